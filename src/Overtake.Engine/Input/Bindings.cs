using System.Text.Json;
using Overtake.Engine.Core;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;

namespace Overtake.Engine.Input;

/// <summary>Every action a player can rebind. Each one presses the game's own key for it (see <see cref="ControlBindings.KeyOf"/>).</summary>
public enum InputAction
{
    SteerLeft,
    SteerRight,
    Brake,
    Nitro,
    Horn,
    Pause,
    MenuUp,
    MenuDown,
    Confirm,
    Back,
    Restart,
}

/// <summary>Gamepad buttons by position (south is A on an Xbox pad, cross on a PlayStation one).</summary>
public enum PadButton
{
    South,
    East,
    West,
    North,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Select,
    Start,
    LeftStick,
    RightStick,
}

/// <summary>Where an action is used: an input may do two things only if they never meet on one screen.</summary>
public enum ActionContext
{
    Driving,
    Menus,
    Both,
}

public enum BindingDevice
{
    Keyboard,
    Gamepad,
}

/// <summary>
/// Which keyboard keys (two slots an action) and gamepad buttons (two slots) press each action, with the stick's
/// dead zone and steering sensitivity. The window turns physical input into the game's keys through it, so the
/// game never sees which key the player chose. Keyboard keys are named as the window names them ("Space", "A", "Left").
/// </summary>
public sealed class ControlBindings
{
    public const string FileName = "controls.json";
    public const int Slots = 2;
    public const float DefaultDeadZone = 0.15f;
    public const float MaxDeadZone = 0.9f;
    public const float MinSensitivity = 0.25f;
    public const float MaxSensitivity = 3f;

    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    // The game's key each keyboard slot presses: the second slot keeps the game's own second key (A steers as A).
    private static readonly Key[][] SlotKeys =
    [
        [Key.Left, Key.A],
        [Key.Right, Key.D],
        [Key.Space, Key.Space],
        [Key.F, Key.F],
        [Key.H, Key.H],
        [Key.Escape, Key.P],
        [Key.Up, Key.Up],
        [Key.Down, Key.Down],
        [Key.Enter, Key.Enter],
        [Key.Backspace, Key.Backspace],
        [Key.R, Key.R],
    ];

    private static readonly string?[][] DefaultKeys =
    [
        ["Left", "A"],
        ["Right", "D"],
        ["Space", null],
        ["F", null],
        ["H", null],
        ["Escape", "P"],
        ["Up", null],
        ["Down", null],
        ["Enter", "KpEnter"],
        ["Backspace", null],
        ["R", null],
    ];

    private static readonly PadButton?[][] DefaultButtons =
    [
        [PadButton.DPadLeft, null],
        [PadButton.DPadRight, null],
        [PadButton.South, null],
        [PadButton.West, PadButton.RightTrigger],
        [PadButton.North, null],
        [PadButton.Start, null],
        [PadButton.DPadUp, null],
        [PadButton.DPadDown, null],
        [PadButton.South, null],
        [PadButton.East, null],
        [null, null],
    ];

    private readonly string?[,] _keys = new string?[Actions.Length, Slots];
    private readonly PadButton?[,] _buttons = new PadButton?[Actions.Length, Slots];
    private float _deadZone = DefaultDeadZone;
    private float _sensitivity = 1f;

    public ControlBindings()
    {
        Reset();
    }

    /// <summary>Goes up with every change, so the window rebuilds its table only then.</summary>
    public int Version { get; private set; }

    /// <summary>Stick travel from the centre that counts as none (0 to 0.9).</summary>
    public float DeadZone
    {
        get => _deadZone;
        set
        {
            _deadZone = Math.Clamp(value, 0f, MaxDeadZone);
            Version++;
        }
    }

    /// <summary>How far the stick steers for its travel past the dead zone (0.25 to 3; 1 is as it moves).</summary>
    public float SteeringSensitivity
    {
        get => _sensitivity;
        set
        {
            _sensitivity = Math.Clamp(value, MinSensitivity, MaxSensitivity);
            Version++;
        }
    }

    public static Key KeyOf(InputAction action, int slot) => SlotKeys[(int)action][slot];

    public static ActionContext ContextOf(InputAction action) => action switch
    {
        InputAction.Brake or InputAction.Nitro or InputAction.Horn => ActionContext.Driving,
        InputAction.MenuUp or InputAction.MenuDown or InputAction.Confirm or InputAction.Back or InputAction.Restart => ActionContext.Menus,
        _ => ActionContext.Both,
    };

    /// <summary>Whether one input may not press both actions: they can be wanted on the same screen.</summary>
    public static bool CanClash(InputAction a, InputAction b)
    {
        var ca = ContextOf(a);
        var cb = ContextOf(b);
        return ca == ActionContext.Both || cb == ActionContext.Both || ca == cb;
    }

    public string? KeyAt(InputAction action, int slot) => _keys[(int)action, slot];

    public PadButton? ButtonAt(InputAction action, int slot) => _buttons[(int)action, slot];

    /// <summary>What a slot holds as the panel shows it ("SPACE", "SOUTH"), or "-" when empty.</summary>
    public string Describe(BindingDevice device, InputAction action, int slot) =>
        (device == BindingDevice.Keyboard ? KeyAt(action, slot) : ButtonAt(action, slot)?.ToString())?.ToUpperInvariant() ?? "-";

    public void Reset()
    {
        for (int a = 0; a < Actions.Length; a++)
        {
            for (int s = 0; s < Slots; s++)
            {
                _keys[a, s] = DefaultKeys[a][s];
                _buttons[a, s] = DefaultButtons[a][s];
            }
        }

        _deadZone = DefaultDeadZone;
        _sensitivity = 1f;
        Version++;
    }

    public void CopyFrom(ControlBindings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other._keys, _keys, _keys.Length);
        Array.Copy(other._buttons, _buttons, _buttons.Length);
        _deadZone = other._deadZone;
        _sensitivity = other._sensitivity;
        Version++;
    }

    /// <summary>
    /// Puts a key in an action's slot. Where an action that can clash with this one already has the key, the two
    /// swap: that action gets what this slot held. Returns the action swapped with, or null.
    /// </summary>
    public InputAction? BindKey(InputAction action, int slot, string key)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        if (!IsKeyName(key))
        {
            throw new ArgumentException($"'{key}' is not a key name", nameof(key));
        }

        return Bind(_keys, action, slot, key, (x, y) => string.Equals(x, y, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Puts a gamepad button in an action's slot, swapping as <see cref="BindKey"/> does.</summary>
    public InputAction? BindButton(InputAction action, int slot, PadButton button) =>
        Bind(_buttons, action, slot, button, static (x, y) => x == y);

    private InputAction? Bind<T>(T?[,] table, InputAction action, int slot, T value, Func<T?, T?, bool> same)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        int a = (int)action;
        var old = table[a, slot];
        InputAction? swapped = null;
        for (int o = 0; o < Actions.Length; o++)
        {
            for (int s = 0; s < Slots; s++)
            {
                if ((o == a && s == slot) || !same(table[o, s], value))
                {
                    continue;
                }

                if (o == a || CanClash(action, (InputAction)o))
                {
                    table[o, s] = old;
                    if (o != a)
                    {
                        swapped = (InputAction)o;
                    }
                }
            }
        }

        table[a, slot] = value;
        Version++;
        return swapped;
    }

    /// <summary>Whether the action shares a key (or button) with another where both can be wanted at once (a hand-edited file).</summary>
    public bool HasConflict(InputAction action, BindingDevice device)
    {
        for (int s = 0; s < Slots; s++)
        {
            if (HasConflict(action, device, s))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether this slot's key (or button) is also another action's where both can be wanted at once.</summary>
    public bool HasConflict(InputAction action, BindingDevice device, int slot)
    {
        int a = (int)action;
        foreach (var other in Actions)
        {
            int o = (int)other;
            if (o == a || !CanClash(action, other))
            {
                continue;
            }

            for (int t = 0; t < Slots; t++)
            {
                bool same = device == BindingDevice.Keyboard
                    ? _keys[a, slot] is { } k && string.Equals(k, _keys[o, t], StringComparison.OrdinalIgnoreCase)
                    : _buttons[a, slot] is { } b && b == _buttons[o, t];
                if (same)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>A plausible key name: letters and digits, up to 24 of them. The window ignores names it does not know.</summary>
    public static bool IsKeyName(string? name) =>
        name is { Length: > 0 and <= 24 } && name.All(char.IsAsciiLetterOrDigit);

    // ------------------------------------------------------------------ the file

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("deadZone", MathF.Round(_deadZone, 3));
            w.WriteNumber("steeringSensitivity", MathF.Round(_sensitivity, 3));
            WriteTable(w, "keyboard", (a, s) => _keys[a, s]);
            WriteTable(w, "gamepad", (a, s) => _buttons[a, s]?.ToString());
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteTable(Utf8JsonWriter w, string name, Func<int, int, string?> slot)
    {
        w.WriteStartObject(name);
        foreach (var action in Actions)
        {
            w.WriteStartArray(action.ToString());
            for (int s = 0; s < Slots; s++)
            {
                if (slot((int)action, s) is { } v)
                {
                    w.WriteStringValue(v);
                }
                else
                {
                    w.WriteNullValue();
                }
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    /// <summary>Bindings from a file's text; null and the reason when it cannot be used. Actions it leaves out keep their defaults.</summary>
    public static ControlBindings? Parse(string json, out string? problem)
    {
        var b = new ControlBindings();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not an object";
                return null;
            }

            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "deadZone":
                        if (prop.Value.ValueKind != JsonValueKind.Number || prop.Value.GetSingle() is < 0f or > MaxDeadZone)
                        {
                            problem = $"deadZone is not a number from 0 to {MaxDeadZone}";
                            return null;
                        }

                        b._deadZone = prop.Value.GetSingle();
                        break;
                    case "steeringSensitivity":
                        if (prop.Value.ValueKind != JsonValueKind.Number || prop.Value.GetSingle() is < MinSensitivity or > MaxSensitivity)
                        {
                            problem = $"steeringSensitivity is not a number from {MinSensitivity} to {MaxSensitivity}";
                            return null;
                        }

                        b._sensitivity = prop.Value.GetSingle();
                        break;
                    case "keyboard":
                    case "gamepad":
                        if (ReadTable(b, prop.Value, prop.Name == "keyboard") is { } bad)
                        {
                            problem = $"{prop.Name}: {bad}";
                            return null;
                        }

                        break;
                    default:
                        problem = $"'{prop.Name}' is not a setting";
                        return null;
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            problem = e.Message;
            return null;
        }

        problem = null;
        return b;
    }

    private static string? ReadTable(ControlBindings b, JsonElement table, bool keyboard)
    {
        if (table.ValueKind != JsonValueKind.Object)
        {
            return "not an object";
        }

        foreach (var entry in table.EnumerateObject())
        {
            // By name only: the enum parser also takes numbers ("1") and flag lists ("Horn, Nitro").
            if (!Enum.TryParse<InputAction>(entry.Name, ignoreCase: false, out var action) || Enum.GetName(action) != entry.Name)
            {
                return $"'{entry.Name}' is not an action";
            }

            if (entry.Value.ValueKind != JsonValueKind.Array || entry.Value.GetArrayLength() > Slots)
            {
                return $"{entry.Name} is not a list of up to {Slots} names";
            }

            int a = (int)action;
            for (int s = 0; s < Slots; s++)
            {
                b._keys[a, s] = keyboard ? null : b._keys[a, s];
                b._buttons[a, s] = keyboard ? b._buttons[a, s] : null;
            }

            int slot = 0;
            foreach (var item in entry.Value.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Null)
                {
                    slot++;
                    continue;
                }

                string? name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
                if (keyboard)
                {
                    if (!IsKeyName(name))
                    {
                        return $"{entry.Name} has '{item}', which is not a key name";
                    }

                    b._keys[a, slot] = name;
                }
                else
                {
                    if (!Enum.TryParse<PadButton>(name, ignoreCase: false, out var button) || Enum.GetName(button) != name)
                    {
                        return $"{entry.Name} has '{item}', which is not a gamepad button";
                    }

                    b._buttons[a, slot] = button;
                }

                slot++;
            }
        }

        return null;
    }

    /// <summary>The bindings in the data folder's controls.json; missing gives the defaults quietly, unusable the defaults and one log line.</summary>
    public static ControlBindings Load(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return new ControlBindings();
            }

            text = DataFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} could not be read ({e.Message}); the controls are the defaults.");
            return new ControlBindings();
        }

        if (Parse(text, out var problem) is { } b)
        {
            return b;
        }

        log.Warning($"{FileName} is not valid ({problem}); the controls are the defaults.");
        return new ControlBindings();
    }

    public bool Save(string path, Log log) => SettingsFile.Write(path, ToJson(), log);
}

/// <summary>
/// The rebinding panel's "press a key": it asks for the next physical key or button, the window reports the
/// first one pressed (and keeps it from the game), and the panel takes it.
/// </summary>
public sealed class BindingCapture
{
    private string? _key;
    private PadButton? _button;

    /// <summary>Waiting for the next key (or button) of this device.</summary>
    public bool Listening { get; private set; }

    public BindingDevice Device { get; private set; }

    public void Begin(BindingDevice device)
    {
        Device = device;
        Listening = true;
        _key = null;
        _button = null;
    }

    public void Cancel()
    {
        Listening = false;
        _key = null;
        _button = null;
    }

    /// <summary>The window: a keyboard key was pressed (named as in the bindings).</summary>
    public void ReportKey(string name)
    {
        if (Listening && Device == BindingDevice.Keyboard && ControlBindings.IsKeyName(name))
        {
            _key = name;
            Listening = false;
        }
    }

    /// <summary>The window: a gamepad button was pressed.</summary>
    public void ReportButton(PadButton button)
    {
        if (Listening && Device == BindingDevice.Gamepad)
        {
            _button = button;
            Listening = false;
        }
    }

    public bool TryTakeKey(out string key)
    {
        key = _key ?? "";
        _key = null;
        return key.Length > 0;
    }

    public bool TryTakeButton(out PadButton button)
    {
        button = _button ?? default;
        bool had = _button is not null;
        _button = null;
        return had;
    }
}
