using System.Numerics;

namespace Overtake.Engine.Input;

/// <summary>Keys the game and its tools name. The window maps keyboard and gamepad onto these.</summary>
public enum Key
{
    None,
    Space,
    H,
    F,
    A,
    D,
    W,
    S,
    P,
    M,
    Left,
    Right,
    Up,
    Down,
    Escape,
    Enter,
    F11,

    /// <summary>Backspace, and the gamepad's B: back out of a panel.</summary>
    Backspace,
    R,
}

/// <summary>One pointer (the mouse, or a finger) as the window reports it: pixels from the top-left corner.</summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Down);

/// <summary>
/// Input as the behaviours read it. Writers (the window, the input script, tests) set the pending state
/// at any time; the host samples it once per frame, so every behaviour of a frame sees the same input.
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    // How a keyboard axis moves toward its target, per second, like a classic digital axis.
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;
    private const float MouseAxisScale = 0.1f;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _pendingKeys = new bool[KeyCount];
    private readonly bool[] _tapped = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    private readonly Dictionary<string, float> _axisOverrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _gamepadAxes = new(StringComparer.Ordinal);
    private readonly List<PointerSample> _pendingPointers = new();
    private readonly List<PointerSample> _pointers = new();
    private Vector2 _pendingMouseDelta;
    private Vector2 _mouseDelta;
    private float _pendingWheel;
    private float _wheel;
    private float _horizontal;
    private bool _focusLost;
    private bool? _replayedFocusLost;

    public InputState(bool touchMode)
    {
        TouchMode = touchMode;
    }

    /// <summary>Which physical keys and buttons press the game's keys; the window reads through it.</summary>
    public ControlBindings Bindings { get; } = new();

    /// <summary>The rebinding panel's wait for the next physical key or button.</summary>
    public BindingCapture Capture { get; } = new();

    /// <summary>The game runs with touch controls: the phone platform of the game's rules.</summary>
    public bool TouchMode { get; set; }

    /// <summary>
    /// While set (a shade waiting for an advertisement, say), the frames sample nothing: keys read as released,
    /// no pointer, no mouse motion or wheel, and the named axes follow the keyboard's (released) keys alone.
    /// It acts from the next sample on, so every behaviour of a frame sees the same input, and what is sampled is
    /// exactly what a recording keeps. Frames frozen under a full-screen overlay ignore it (the overlay takes the input).
    /// </summary>
    public bool GameInputBlocked { get; set; }

    // Keys that read as released until they are let go: the press that closed a panel or an overlay.
    private readonly bool[] _suppressed = new bool[KeyCount];

    // The game's sampled input, put aside while the app is frozen under a full-screen overlay.
    private readonly bool[] _parkedKeys = new bool[KeyCount];
    private readonly bool[] _parkedPreviousKeys = new bool[KeyCount];
    private readonly List<PointerSample> _parkedPointers = new();
    private Vector2 _parkedMouseDelta;
    private float _parkedWheel;
    private float _parkedHorizontal;
    private bool _sampledBlocked;

    // ------------------------------------------------ typed text

    /// <summary>The most characters (and editing keys) one frame takes; more typed between two frames wait for none.</summary>
    public const int MaxTypedPerFrame = 256;

    /// <summary>In <see cref="Typed"/>: the key that deletes the character before the caret.</summary>
    public const char TypedBackspace = '\b';

    /// <summary>In <see cref="Typed"/>: the key that deletes the character after the caret.</summary>
    public const char TypedDelete = '\u007f';

    /// <summary>In <see cref="Typed"/>: Enter, which keeps what was typed.</summary>
    public const char TypedCommit = '\r';

    /// <summary>In <see cref="Typed"/>: Esc, which gives the field back its text from before.</summary>
    public const char TypedCancel = '\u001b';

    /// <summary>In <see cref="Typed"/>: the caret one character left, right, to the start, to the end.</summary>
    public const char TypedLeft = '\u0002';
    public const char TypedRight = '\u0003';
    public const char TypedHome = '\u0005';
    public const char TypedEnd = '\u0006';

    private readonly char[] _pendingTyped = new char[MaxTypedPerFrame];
    private readonly char[] _typed = new char[MaxTypedPerFrame];
    private int _pendingTypedCount;
    private int _typedCount;

    /// <summary>
    /// Set while a text field is being edited: the frames sample no key at all (a letter typed into a name never
    /// steers, pauses or presses a button), and what the player types reaches <see cref="Typed"/>. A key still
    /// held when typing ends reads as released until it is let go (the Enter that kept the text).
    /// </summary>
    public bool TextEntry { get; set; }

    /// <summary>
    /// A typed character, or one of the editing keys (<see cref="TypedBackspace"/> and the others), for the next
    /// sampled frame. Kept only while <see cref="TextEntry"/> is on when the frame is sampled.
    /// </summary>
    public void Type(char c)
    {
        if (_pendingTypedCount < _pendingTyped.Length)
        {
            _pendingTyped[_pendingTypedCount++] = c;
        }
    }

    public void Type(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            Type(c);
        }
    }

    /// <summary>What was typed for this frame, in order: characters and editing keys; empty unless text entry is on.</summary>
    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, _typedCount);

    // ------------------------------------------------ writers

    public void SetKey(Key key, bool down) => _pendingKeys[(int)key] = down;

    /// <summary>Holds a key down for exactly one sampled frame.</summary>
    public void TapKey(Key key) => _tapped[(int)key] = true;

    /// <summary>Holds a named axis at a value until changed; null gives it back to the devices.</summary>
    public void SetAxisOverride(string name, float? value)
    {
        if (value is { } v)
        {
            _axisOverrides[name] = QuantiseAxis(v);
        }
        else
        {
            _axisOverrides.Remove(name);
        }
    }

    /// <summary>An analogue stick's value for a named axis (0 when released).</summary>
    public void SetGamepadAxis(string name, float value) => _gamepadAxes[name] = QuantiseAxis(value);

    /// <summary>Steps of an analogue value: fine enough for any hand, and a recording keeps them in one or two bytes.</summary>
    public const float AxisSteps = 256f;

    /// <summary>An analogue value clamped to -1..1 and rounded to whole <see cref="AxisSteps"/>ths; NaN reads 0.</summary>
    public static float QuantiseAxis(float value) =>
        float.IsNaN(value) ? 0f : MathF.Round(Math.Clamp(value, -1f, 1f) * AxisSteps) / AxisSteps;

    public void SetPointers(IEnumerable<PointerSample> pointers)
    {
        _pendingPointers.Clear();
        _pendingPointers.AddRange(pointers);
    }

    public void SetPointer(PointerSample pointer)
    {
        for (int i = 0; i < _pendingPointers.Count; i++)
        {
            if (_pendingPointers[i].Id == pointer.Id)
            {
                _pendingPointers[i] = pointer;
                return;
            }
        }

        _pendingPointers.Add(pointer);
    }

    public void AddMouseDelta(Vector2 pixels) => _pendingMouseDelta += pixels;

    /// <summary>Mouse wheel notches since the last frame (positive away from the user, i.e. scroll up).</summary>
    public void AddWheel(float notches) => _pendingWheel += notches;

    /// <summary>Mouse wheel notches turned during the last frame.</summary>
    public float WheelDelta => _wheel;

    // ------------------------------------------------ readers

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _previousKeys[(int)key];

    /// <summary>A named axis: "Horizontal" (-1 left .. 1 right, smoothed), "Mouse X" and "Mouse Y" (pointer motion).</summary>
    public float GetAxis(string name)
    {
        // A blocked frame keeps (and a recording of it holds) no override and a centred pad.
        if (!_sampledBlocked && _axisOverrides.TryGetValue(name, out var forced))
        {
            return forced;
        }

        float pad = !_sampledBlocked && _gamepadAxes.TryGetValue(name, out var p) ? p : 0f;
        float device = name switch
        {
            Horizontal => _horizontal,
            MouseX => _mouseDelta.X * MouseAxisScale,
            MouseY => -_mouseDelta.Y * MouseAxisScale,
            _ => 0f,
        };
        return MathF.Abs(pad) > MathF.Abs(device) ? pad : device;
    }

    public IReadOnlyList<PointerSample> Pointers => _pointers;

    /// <summary>
    /// The window had lost the keyboard focus when this frame's input was sampled. Sampled with the keys (and
    /// recorded with them), so that a run that pauses itself on it replays the pause on the same frame. Samples
    /// false while game input is blocked, as the keys do.
    /// </summary>
    public bool FocusLost => _focusLost;

    /// <summary>Samples the pending state for this frame and moves the smoothed axes.</summary>
    internal void Sample(float realDeltaTime, bool windowFocused = true, bool frozen = false)
    {
        bool blocked = GameInputBlocked && !frozen;
        _sampledBlocked = blocked;
        _focusLost = !blocked && (_replayedFocusLost ?? !windowFocused);
        _replayedFocusLost = null;
        Array.Copy(_keys, _previousKeys, KeyCount);
        bool typing = TextEntry && !blocked;
        _typedCount = 0;
        if (typing && _pendingTypedCount > 0)
        {
            Array.Copy(_pendingTyped, _typed, _pendingTypedCount);
            _typedCount = _pendingTypedCount;
        }

        _pendingTypedCount = 0;
        for (int i = 0; i < KeyCount; i++)
        {
            bool down = !blocked && (_pendingKeys[i] || _tapped[i]);

            // Keys pressed while typing belong to the text; each one counts again only once it is let go.
            if (typing && down)
            {
                _suppressed[i] = true;
            }

            if (_suppressed[i] && !down)
            {
                _suppressed[i] = false;
            }

            _keys[i] = down && !_suppressed[i];
            _tapped[i] = false;
        }

        _pointers.Clear();
        if (!blocked)
        {
            _pointers.AddRange(_pendingPointers);
        }

        _mouseDelta = blocked ? Vector2.Zero : _pendingMouseDelta;
        _pendingMouseDelta = Vector2.Zero;
        _wheel = blocked ? 0f : _pendingWheel;
        _pendingWheel = 0f;

        float raw = (Held(Key.Right) || Held(Key.D) ? 1f : 0f) - (Held(Key.Left) || Held(Key.A) ? 1f : 0f);
        if (raw != 0f)
        {
            // Snap: pressing the other way starts from the centre.
            if (MathF.Sign(raw) != MathF.Sign(_horizontal) && _horizontal != 0f)
            {
                _horizontal = 0f;
            }

            _horizontal = MoveTowards(_horizontal, raw, AxisSensitivity * realDeltaTime);
        }
        else
        {
            _horizontal = MoveTowards(_horizontal, 0f, AxisGravity * realDeltaTime);
        }
    }

    private bool Held(Key key) => _keys[(int)key];

    /// <summary>
    /// Every key held now reads as released, from this moment until it is let go: the press that closed a panel
    /// (or an advertisement) does not go on to reach what is under it.
    /// </summary>
    public void SuppressHeldKeys()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            // The sampled keys only: what the game saw, so a replay suppresses exactly the same.
            if (_keys[i])
            {
                _suppressed[i] = true;
                _keys[i] = false;
            }
        }
    }

    /// <summary>Puts the game's sampled input aside: the frames frozen under a full-screen overlay sample the devices for it.</summary>
    internal void Park()
    {
        Array.Copy(_keys, _parkedKeys, KeyCount);
        Array.Copy(_previousKeys, _parkedPreviousKeys, KeyCount);
        _parkedPointers.Clear();
        _parkedPointers.AddRange(_pointers);
        _parkedMouseDelta = _mouseDelta;
        _parkedWheel = _wheel;
        _parkedHorizontal = _horizontal;
    }

    /// <summary>
    /// Gives the game its input back as it stood before the freeze, so its next frame follows its last one; whatever
    /// is held now (the key that closed the overlay) reads as released until it is let go.
    /// </summary>
    internal void Unpark()
    {
        Array.Copy(_parkedKeys, _keys, KeyCount);
        Array.Copy(_parkedPreviousKeys, _previousKeys, KeyCount);
        _pointers.Clear();
        _pointers.AddRange(_parkedPointers);
        _mouseDelta = _parkedMouseDelta;
        _wheel = _parkedWheel;
        _horizontal = _parkedHorizontal;
        for (int i = 0; i < KeyCount; i++)
        {
            if (_pendingKeys[i])
            {
                _suppressed[i] = true;
            }
        }
    }

    // ------------------------------------------------ recording and playback

    /// <summary>The bit of <see cref="SampledKeyMask"/> above the keys' that says the window had lost the focus.</summary>
    internal const uint FocusLostBit = 1u << 31;

    /// <summary>The keys held this frame, one bit per <see cref="Key"/>, and <see cref="FocusLostBit"/>.</summary>
    internal uint SampledKeyMask
    {
        get
        {
            uint mask = _focusLost ? FocusLostBit : 0u;
            for (int i = 0; i < KeyCount; i++)
            {
                if (_keys[i])
                {
                    mask |= 1u << i;
                }
            }

            return mask;
        }
    }

    internal bool TryGetAxisOverride(string name, out float value) => _axisOverrides.TryGetValue(name, out value);

    internal float GamepadAxis(string name) => _gamepadAxes.TryGetValue(name, out var v) ? v : 0f;

    internal Vector2 SampledMouseDelta => _mouseDelta;

    internal float SampledWheel => _wheel;

    /// <summary>The smoothed keyboard steering, carried from frame to frame.</summary>
    internal float HorizontalState
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    /// <summary>Puts back the keys of the frame before a recording began (they become this frame's previous keys).</summary>
    internal void RestoreSampledKeys(uint mask)
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _keys[i] = (mask & (1u << i)) != 0;
        }
    }

    /// <summary>Replaces whatever the devices wrote with one recorded frame's input.</summary>
    internal void ReplaceFrame(uint keyMask, ReadOnlySpan<float> overrides, ReadOnlySpan<float> gamepad, Vector2 mouseDelta, float wheel, List<PointerSample> pointers)
    {
        // The recorded focus, not the replaying window's.
        _replayedFocusLost = (keyMask & FocusLostBit) != 0;
        for (int i = 0; i < KeyCount; i++)
        {
            _pendingKeys[i] = (keyMask & (1u << i)) != 0;
            _tapped[i] = false;
        }

        for (int i = 0; i < RecordedAxes.Length; i++)
        {
            if (float.IsNaN(overrides[i]))
            {
                _axisOverrides.Remove(RecordedAxes[i]);
            }
            else
            {
                _axisOverrides[RecordedAxes[i]] = overrides[i];
            }

            _gamepadAxes[RecordedAxes[i]] = gamepad[i];
        }

        _pendingMouseDelta = mouseDelta;
        _pendingWheel = wheel;
        _pendingPointers.Clear();
        _pendingPointers.AddRange(pointers);
    }

    /// <summary>The named axes a recording keeps.</summary>
    internal static readonly string[] RecordedAxes = [Horizontal, MouseX, MouseY];

    /// <summary>The bits a recorded key mask can have set: one a key, and the lost focus.</summary>
    internal static uint RecordedKeyMask => (KeyCount >= 31 ? FocusLostBit - 1 : (1u << KeyCount) - 1) | FocusLostBit;

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
