using Overtake.Engine.Core;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Menu;

/// <summary>
/// The menu's attract mode: after <see cref="IdleSeconds"/> real seconds on the main menu without a key, a click,
/// the wheel or a move of the mouse, a demo run starts behind a "DEMO" label. Time on another panel, under an
/// overlay or an advertisement, or on the way to a run does not count.
/// </summary>
public sealed class AttractMode : Behaviour
{
    public const float IdleSeconds = 30f;

    public SceneObject? mainMenu;

    /// <summary>Overlays over the main menu (free cash, reward notice) that stop the count.</summary>
    public SceneObject[] overlays = [];

    private float _idle;

    /// <summary>Real seconds of quiet so far.</summary>
    public float Idle => _idle;

    protected override void Update()
    {
        if (!Waiting() || DemoRun.AnyInput(Input, skipSpace: false, skipNitro: false))
        {
            _idle = 0f;
            return;
        }

        _idle += Time.UnscaledDeltaTime;
        if (_idle >= IdleSeconds)
        {
            _idle = 0f;
            DemoRun.Begin(Host);
        }
    }

    private bool Waiting()
    {
        if (mainMenu is not { ActiveInHierarchy: true } || Input.GameInputBlocked || Host.Scenes.HasPendingLoad)
        {
            return false;
        }

        foreach (var overlay in overlays)
        {
            if (overlay is { IsAlive: true, ActiveInHierarchy: true })
            {
                return false;
            }
        }

        return true;
    }
}
