using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;

namespace Overtake.Game.Scenes;

/// <summary>
/// The driving screen's line of key hints, written from the player's bindings: rewritten only when they change
/// (the controls panel over a paused run), so the hints never name a key that no longer does the job.
/// </summary>
public sealed class KeyHints : Behaviour
{
    public Text? label;

    private int _shown = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var bindings = Input.Bindings;
        if (bindings.Version == _shown || label is null)
        {
            return;
        }

        _shown = bindings.Version;
        label.Value = Describe(bindings);
    }

    /// <summary>The hint line for these bindings, each action by its first bound key; an action with none is left out.</summary>
    public static string Describe(ControlBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var parts = new List<string>(4);
        string? left = KeyOf(bindings, InputAction.SteerLeft);
        string? right = KeyOf(bindings, InputAction.SteerRight);
        if (left is not null || right is not null)
        {
            parts.Add((left ?? "-") + "/" + (right ?? "-") + " steer");
        }

        Add(parts, bindings, InputAction.Brake, "brake");
        Add(parts, bindings, InputAction.Nitro, "nitro");
        Add(parts, bindings, InputAction.Pause, "pause");
        return string.Join(" · ", parts);
    }

    private static void Add(List<string> parts, ControlBindings bindings, InputAction action, string verb)
    {
        if (KeyOf(bindings, action) is { } key)
        {
            parts.Add(key + " " + verb);
        }
    }

    private static string? KeyOf(ControlBindings bindings, InputAction action)
    {
        for (int slot = 0; slot < ControlBindings.Slots; slot++)
        {
            if (bindings.KeyAt(action, slot) is { } key)
            {
                return Display(key);
            }
        }

        return null;
    }

    private static string Display(string key) => key switch
    {
        "Left" => "←",
        "Right" => "→",
        "Up" => "↑",
        "Down" => "↓",
        "Escape" => "Esc",
        "Space" => "Space",
        _ when key.Length == 1 => key.ToUpperInvariant(),
        _ => key,
    };
}
