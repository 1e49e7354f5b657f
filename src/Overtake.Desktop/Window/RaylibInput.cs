using System.Numerics;
using Overtake.Engine.Input;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>
/// Keyboard, mouse, touch and the first gamepad, read from Raylib into the host's input once per frame.
/// Keys are written only when a device changes them, so keys an input script holds stay held.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>Touch points get ids from here up, apart from the mouse (pointer 0).</summary>
    public const int FirstTouchId = 100;

    private const float StickDeadZone = 0.15f;
    private const float TriggerPressed = 0.5f;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Space, KeyboardKey.Space),
        (Key.H, KeyboardKey.H),
        (Key.F, KeyboardKey.F),
        (Key.A, KeyboardKey.A),
        (Key.D, KeyboardKey.D),
        (Key.W, KeyboardKey.W),
        (Key.S, KeyboardKey.S),
        (Key.P, KeyboardKey.P),
        (Key.M, KeyboardKey.M),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Enter, KeyboardKey.KpEnter),
        (Key.F11, KeyboardKey.F11),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.R, KeyboardKey.R),
    ];

    private readonly bool[] _deviceDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _wanted = new bool[Enum.GetValues<Key>().Length];
    private readonly List<PointerSample> _pointers = new();

    public void Read(InputState input)
    {
        Array.Clear(_wanted);
        foreach (var (key, rl) in KeyMap)
        {
            if (Raylib.IsKeyDown(rl))
            {
                _wanted[(int)key] = true;
            }
        }

        ReadGamepad(input);
        for (int i = 0; i < _wanted.Length; i++)
        {
            if (_wanted[i] != _deviceDown[i])
            {
                _deviceDown[i] = _wanted[i];
                input.SetKey((Key)i, _wanted[i]);
            }
        }

        var mouse = Raylib.GetMousePosition();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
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

    private void ReadGamepad(InputState input)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            input.SetGamepadAxis(InputState.Horizontal, 0f);
            return;
        }

        float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        input.SetGamepadAxis(InputState.Horizontal, MathF.Abs(x) < StickDeadZone ? 0f : x);
        // A brakes while driving and presses the focused button of a panel; B backs out of a panel.
        Press(Key.Space, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown));
        Press(Key.Enter, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown));
        Press(Key.Backspace, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight));
        Press(Key.Up, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp));
        Press(Key.Down, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown));
        Press(Key.F, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft)
            || Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2)
            || Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > TriggerPressed);
        Press(Key.H, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceUp));
        Press(Key.Left, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft));
        Press(Key.Right, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight));
        Press(Key.Escape, Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight));
    }

    private void Press(Key key, bool down)
    {
        if (down)
        {
            _wanted[(int)key] = true;
        }
    }
}
