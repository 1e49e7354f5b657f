using System.Numerics;
using Overtake.Engine.Input;
using Overtake.Engine.Services;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>
/// Keyboard, mouse, touch and the first gamepad, read from Raylib into the host's input once per frame. Physical
/// keys and buttons become the game's keys through the player's bindings (<see cref="InputState.Bindings"/>).
/// Keys are written only when a device changes them, so keys an input script holds stay held. While the
/// rebinding panel listens, the next key or button goes to it and none reach the game until all are released.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>Touch points get ids from here up, apart from the mouse (pointer 0).</summary>
    public const int FirstTouchId = 100;

    private const float TriggerPressed = 0.5f;
    private const int Pad = 0;

    // Keys that are no action of their own and pass straight through.
    private static readonly (KeyboardKey Raylib, Key Key)[] FixedKeys =
    [
        (KeyboardKey.W, Key.W),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.F11, Key.F11),
    ];

    private static readonly PadButton[] AllButtons = Enum.GetValues<PadButton>();

    private readonly bool[] _deviceDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _wanted = new bool[Enum.GetValues<Key>().Length];
    private readonly List<PointerSample> _pointers = new();
    private readonly List<(KeyboardKey Raylib, Key Key)> _keys = new();
    private readonly List<(PadButton Button, Key Key)> _buttons = new();
    private readonly Log _log;

    // Names already warned about: the bindings change on every step of a slider drag, and one line a name is enough.
    private readonly HashSet<string> _unknownNames = new(StringComparer.Ordinal);
    private int _bindingsVersion = -1;
    private bool _quiet;

    // The mouse button as the game was last told, and a quick click still to be let go (see Read).
    private bool _mouseShownDown;
    private bool _releaseQuickClick;

    public RaylibInput(Log log)
    {
        _log = log;
    }

    /// <summary>The X server's own count of clicks, where it can be had; opened with the window.</summary>
    public QuickClicks? Clicks { get; set; }

    /// <summary>A key name of the bindings as Raylib's key, or null for a name it does not know.</summary>
    internal static KeyboardKey? KeyNamed(string? name) =>
        name is not null && ControlBindings.IsKeyName(name) && !char.IsAsciiDigit(name[0])
        && Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var k) && Enum.IsDefined(k) && k != KeyboardKey.Null ? k : null;

    public void Read(InputState input)
    {
        var bindings = input.Bindings;
        if (bindings.Version != _bindingsVersion)
        {
            Rebuild(bindings);
        }

        Array.Clear(_wanted);
        if (input.Capture.Listening)
        {
            Capture(input.Capture);
            _quiet = true;
        }
        else
        {
            ReadKeys(input);
            if (_quiet && Array.IndexOf(_wanted, true) >= 0)
            {
                // The key that was just bound is still down: it starts to count once let go.
                Array.Clear(_wanted);
            }
            else
            {
                _quiet = false;
            }
        }

        for (int i = 0; i < _wanted.Length; i++)
        {
            if (_wanted[i] != _deviceDown[i])
            {
                _deviceDown[i] = _wanted[i];
                input.SetKey((Key)i, _wanted[i]);
            }
        }

        ReadText(input);
        var mouse = Raylib.GetMousePosition();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        mouseDown |= QuickClick(mouse, mouseDown);
        input.AddMouseDelta(Raylib.GetMouseDelta());
        input.AddWheel(Raylib.GetMouseWheelMove());

        // The mouse is pointer 0; in touch mode every finger is a pointer too, and the mouse stays one so a desktop user can click.
        _pointers.Clear();
        _pointers.Add(new PointerSample(0, mouse, mouseDown));
        int touches = input.TouchMode ? Raylib.GetTouchPointCount() : 0;
        for (int i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);

            // On the desktop Raylib reports the held mouse as touch point 0 too; that one is the mouse already.
            if (mouseDown && Vector2.DistanceSquared(p, mouse) < 0.25f)
            {
                continue;
            }

            _pointers.Add(new PointerSample(FirstTouchId + Raylib.GetTouchPointId(i), p, true));
        }

        input.SetPointers(_pointers);
    }

    /// <summary>
    /// A click whose press and release both came between two frames: Raylib saw the button up at both, the X server
    /// counted the press and the release. The game gets it as a press held for this frame, let go on the next.
    /// </summary>
    private bool QuickClick(Vector2 mouse, bool down)
    {
        bool quick = false;
        if (_releaseQuickClick)
        {
            _releaseQuickClick = false;
        }
        else if (Clicks is { } clicks)
        {
            clicks.Poll();
            if (down || clicks.Presses == 0)
            {
                // Seen by Raylib as it should be (or only a release left over): nothing to add.
                clicks.Take();
            }
            else if (!_mouseShownDown && clicks.Releases >= clicks.Presses)
            {
                clicks.Take();
                quick = mouse.X >= 0f && mouse.Y >= 0f && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
                _releaseQuickClick = quick;
            }

            // Otherwise a press whose release has not arrived yet: the counts wait for it.
        }

        _mouseShownDown = down || quick;
        return quick;
    }

    private void Rebuild(ControlBindings bindings)
    {
        _bindingsVersion = bindings.Version;
        _keys.Clear();
        _buttons.Clear();
        _keys.AddRange(FixedKeys);
        foreach (var action in ControlBindings.Actions)
        {
            for (int slot = 0; slot < ControlBindings.Slots; slot++)
            {
                if (bindings.KeyAt(action, slot) is { } name)
                {
                    if (KeyNamed(name) is { } k)
                    {
                        _keys.Add((k, ControlBindings.KeyOf(action, slot)));
                    }
                    else if (_unknownNames.Add(name))
                    {
                        _log.Warning($"controls: '{name}' ({action}) is no key this window knows; it does nothing.");
                    }
                }

                // Either gamepad slot presses the action's first key: the pad has no second key of its own.
                if (bindings.ButtonAt(action, slot) is { } b)
                {
                    _buttons.Add((b, ControlBindings.KeyOf(action, 0)));
                }
            }
        }
    }

    private void ReadKeys(InputState input)
    {
        foreach (var (rl, key) in _keys)
        {
            if (Raylib.IsKeyDown(rl))
            {
                _wanted[(int)key] = true;
            }
        }

        if (!Raylib.IsGamepadAvailable(Pad))
        {
            input.SetGamepadAxis(InputState.Horizontal, 0f);
            return;
        }

        input.SetGamepadAxis(InputState.Horizontal, Stick(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), input.Bindings));
        foreach (var (button, key) in _buttons)
        {
            if (ButtonDown(button))
            {
                _wanted[(int)key] = true;
            }
        }
    }

    // The editing keys while a text field takes the keys: held ones repeat as the system repeats them.
    private static readonly (KeyboardKey Key, char Typed)[] EditingKeys =
    [
        (KeyboardKey.Backspace, InputState.TypedBackspace),
        (KeyboardKey.Delete, InputState.TypedDelete),
        (KeyboardKey.Left, InputState.TypedLeft),
        (KeyboardKey.Right, InputState.TypedRight),
        (KeyboardKey.Home, InputState.TypedHome),
        (KeyboardKey.End, InputState.TypedEnd),
    ];

    /// <summary>
    /// The characters typed since the last frame (the system's queue is always emptied, so nothing typed before a
    /// field was opened turns up in it), and while a field is being edited its editing keys: Enter or the pad's
    /// confirm button keeps the text, Esc or the pad's back button gives the old one back.
    /// </summary>
    private static void ReadText(InputState input)
    {
        bool typing = input.TextEntry;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (typing && c is > 0 and < 0x10000 && !char.IsControl((char)c) && !char.IsSurrogate((char)c))
            {
                input.Type((char)c);
            }
        }

        if (!typing)
        {
            return;
        }

        // Presses from the system's queue, so a tap shorter than a frame is not lost; held keys repeat.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (EditingKey((KeyboardKey)k) is { } typed)
            {
                input.Type(typed);
            }
        }

        foreach (var (key, typed) in EditingKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                input.Type(typed);
            }
        }

        var bindings = input.Bindings;
        if (PadPressed(bindings, InputAction.Confirm))
        {
            input.Type(InputState.TypedCommit);
        }
        else if (PadPressed(bindings, InputAction.Back))
        {
            input.Type(InputState.TypedCancel);
        }
    }

    private static char? EditingKey(KeyboardKey key)
    {
        foreach (var (k, typed) in EditingKeys)
        {
            if (k == key)
            {
                return typed;
            }
        }

        return key switch
        {
            KeyboardKey.Enter or KeyboardKey.KpEnter => InputState.TypedCommit,
            KeyboardKey.Escape => InputState.TypedCancel,
            _ => null,
        };
    }

    private static bool PadPressed(ControlBindings bindings, InputAction action)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            return false;
        }

        for (int slot = 0; slot < ControlBindings.Slots; slot++)
        {
            if (bindings.ButtonAt(action, slot) is { } button && ButtonPressed(button))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The stick past the dead zone, rescaled to start from 0 there, times the steering sensitivity.</summary>
    internal static float Stick(float x, ControlBindings bindings)
    {
        float dead = bindings.DeadZone;
        float a = MathF.Abs(x);
        if (a <= dead || dead >= 1f)
        {
            return 0f;
        }

        return MathF.Sign(x) * MathF.Min(1f, (a - dead) / (1f - dead) * bindings.SteeringSensitivity);
    }

    private void Capture(BindingCapture capture)
    {
        if (capture.Device == BindingDevice.Keyboard)
        {
            for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            {
                var key = (KeyboardKey)k;
                if (Enum.IsDefined(key))
                {
                    capture.ReportKey(key.ToString());
                    return;
                }
            }

            return;
        }

        if (!Raylib.IsGamepadAvailable(Pad))
        {
            return;
        }

        foreach (var button in AllButtons)
        {
            if (ButtonPressed(button))
            {
                capture.ReportButton(button);
                return;
            }
        }
    }

    private static bool ButtonDown(PadButton button) => button switch
    {
        PadButton.LeftTrigger => Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftTrigger2) || Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) > TriggerPressed,
        PadButton.RightTrigger => Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > TriggerPressed,
        _ => Raylib.IsGamepadButtonDown(Pad, RaylibButton(button)),
    };

    private static bool ButtonPressed(PadButton button) => Raylib.IsGamepadButtonPressed(Pad, RaylibButton(button));

    private static GamepadButton RaylibButton(PadButton button) => button switch
    {
        PadButton.South => GamepadButton.RightFaceDown,
        PadButton.East => GamepadButton.RightFaceRight,
        PadButton.West => GamepadButton.RightFaceLeft,
        PadButton.North => GamepadButton.RightFaceUp,
        PadButton.DPadUp => GamepadButton.LeftFaceUp,
        PadButton.DPadDown => GamepadButton.LeftFaceDown,
        PadButton.DPadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DPadRight => GamepadButton.LeftFaceRight,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.LeftTrigger => GamepadButton.LeftTrigger2,
        PadButton.RightTrigger => GamepadButton.RightTrigger2,
        PadButton.Select => GamepadButton.MiddleLeft,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        _ => GamepadButton.RightThumb,
    };
}
