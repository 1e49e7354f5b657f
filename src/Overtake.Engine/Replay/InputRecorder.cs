using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Overtake.Engine.Core;
using Overtake.Engine.Input;

namespace Overtake.Engine.Replay;

/// <summary>What a frame of the stream carries beside the run-length bytes.</summary>
[Flags]
internal enum FrameParts : byte
{
    None = 0,
    FrameTime = 1,
    Keys = 2,
    Axes = 4,
    Pointers = 8,
    Mouse = 16,
    Extras = 32,
    Screen = 64,

    /// <summary>Set on a run byte: the low seven bits are the number of unchanged frames less one.</summary>
    Run = 128,
}

/// <summary>
/// Records what reaches the host from outside, frame by frame, as the host samples it: the frame's real time,
/// the keys (a bit mask), the named axes (in the input's own 1/256 steps), pointers, mouse motion and wheel,
/// clicks by name, the screen size, and events the game notes (an advertisement's reward). Only changes are
/// written, and a stretch of frames with none is one byte per 128 frames. The buffer is made once and grows
/// by doubling, so a frame in the steady state allocates nothing.
/// </summary>
public sealed class InputRecorder
{
    public const byte ClickExtra = 0;
    public const byte EventExtra = 1;

    private const int AxisSlots = 6;
    private const short AbsentOverride = short.MinValue;
    private const int Headroom = 256;

    private byte[] _buffer;
    private int _length;
    private int _run;
    private bool _first = true;
    private ulong _dtBits;
    private long _ticks;
    private uint _mask;
    private readonly short[] _axes = new short[AxisSlots];
    private readonly short[] _scratchAxes = new short[AxisSlots];
    private readonly List<PointerSample> _pointers = new(4);
    private int _width;
    private int _height;
    private readonly List<string> _clicks = new(4);
    private readonly List<byte> _events = new(4);

    public InputRecorder(int initialBytes = 256 * 1024)
    {
        _buffer = new byte[Math.Max(Headroom * 2, initialBytes)];
        Reset();
    }

    /// <summary>Frames captured since the last reset.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Bytes of frame stream so far.</summary>
    public int Length => _length + (_run > 0 ? 1 : 0);

    /// <summary>
    /// While this answers true (the game's input is blocked, under the shade before an advertisement), frames are
    /// kept as if nothing was touched: the game sampled nothing of the devices then.
    /// </summary>
    public Func<bool>? Muted { get; set; }

    public void Reset()
    {
        _length = 0;
        _run = 0;
        _first = true;
        _mask = 0;
        _ticks = 0;
        _dtBits = 0;
        for (int i = 0; i < AxisSlots; i++)
        {
            _axes[i] = i < 3 ? AbsentOverride : (short)0;
        }

        _pointers.Clear();
        _width = 0;
        _height = 0;
        _clicks.Clear();
        _events.Clear();
        FrameCount = 0;
    }

    /// <summary>An input script (or a test) pressed a button by name before the next frame.</summary>
    public void NoteClick(string name)
    {
        // A named press acts on the run even under a shade that mutes the devices, so it is always kept (the host
        // sends none here while it is frozen under an advertisement).
        _clicks.Add(name);
    }

    /// <summary>Something from outside the run reached it (e.g. a reward video's outcome); replayed before the next frame.</summary>
    public void NoteEvent(byte code) => _events.Add(code);

    /// <summary>The stream so far, as a new array (at the end of a run).</summary>
    public byte[] ToArray()
    {
        FlushRun();
        return _buffer.AsSpan(0, _length).ToArray();
    }

    internal void Capture(double realSeconds, GameHost host)
    {
        var input = host.Input;
        bool muted = Muted?.Invoke() == true;
        var parts = FrameParts.None;

        ulong dtBits = (ulong)BitConverter.DoubleToInt64Bits(realSeconds);
        if (_first || dtBits != _dtBits)
        {
            parts |= FrameParts.FrameTime;
        }

        uint mask = muted ? 0u : input.SampledKeyMask;
        if (mask != _mask)
        {
            parts |= FrameParts.Keys;
        }

        var axes = _scratchAxes;
        var names = InputState.RecordedAxes;
        for (int i = 0; i < 3; i++)
        {
            axes[i] = !muted && input.TryGetAxisOverride(names[i], out float v) ? Step(v) : AbsentOverride;
            axes[3 + i] = muted ? (short)0 : Step(input.GamepadAxis(names[i]));
        }

        int changedAxes = 0;
        for (int i = 0; i < AxisSlots; i++)
        {
            if (axes[i] != _axes[i])
            {
                changedAxes |= 1 << i;
            }
        }

        if (changedAxes != 0)
        {
            parts |= FrameParts.Axes;
        }

        var pointers = input.Pointers;
        int pointerCount = muted ? 0 : pointers.Count;
        bool pointersChanged = pointerCount != _pointers.Count;
        for (int i = 0; !pointersChanged && i < pointerCount; i++)
        {
            pointersChanged = pointers[i] != _pointers[i];
        }

        if (pointersChanged)
        {
            parts |= FrameParts.Pointers;
        }

        var mouse = muted ? Vector2.Zero : input.SampledMouseDelta;
        float wheel = muted ? 0f : input.SampledWheel;
        if (mouse != Vector2.Zero || wheel != 0f)
        {
            parts |= FrameParts.Mouse;
        }

        if (_clicks.Count > 0 || _events.Count > 0)
        {
            parts |= FrameParts.Extras;
        }

        var screen = host.Screen;
        if (screen.Width != _width || screen.Height != _height)
        {
            parts |= FrameParts.Screen;
        }

        FrameCount++;
        _first = false;
        if (parts == FrameParts.None)
        {
            if (++_run == 128)
            {
                FlushRun();
            }

            return;
        }

        FlushRun();
        Ensure(Headroom);
        _buffer[_length++] = (byte)parts;
        if ((parts & FrameParts.FrameTime) != 0)
        {
            WriteFrameTime(realSeconds, dtBits);
        }

        if ((parts & FrameParts.Keys) != 0)
        {
            _length = VarInt.Write(_buffer, _length, mask);
            _mask = mask;
        }

        if ((parts & FrameParts.Axes) != 0)
        {
            _buffer[_length++] = (byte)changedAxes;
            for (int i = 0; i < AxisSlots; i++)
            {
                if ((changedAxes & (1 << i)) != 0)
                {
                    _length = VarInt.Write(_buffer, _length, (uint)VarInt.ZigZag(axes[i]));
                    _axes[i] = axes[i];
                }
            }
        }

        if ((parts & FrameParts.Pointers) != 0)
        {
            Ensure(Headroom + pointerCount * 16);
            _length = VarInt.Write(_buffer, _length, (uint)pointerCount);
            _pointers.Clear();
            for (int i = 0; i < pointerCount; i++)
            {
                var p = pointers[i];
                _length = VarInt.Write(_buffer, _length, (uint)VarInt.ZigZag(p.Id));
                WriteSingle(p.Position.X);
                WriteSingle(p.Position.Y);
                _buffer[_length++] = p.Down ? (byte)1 : (byte)0;
                _pointers.Add(p);
            }
        }

        if ((parts & FrameParts.Mouse) != 0)
        {
            WriteSingle(mouse.X);
            WriteSingle(mouse.Y);
            WriteSingle(wheel);
        }

        if ((parts & FrameParts.Extras) != 0)
        {
            WriteExtras();
        }

        if ((parts & FrameParts.Screen) != 0)
        {
            _length = VarInt.Write(_buffer, _length, (uint)screen.Width);
            _length = VarInt.Write(_buffer, _length, (uint)screen.Height);
            _width = screen.Width;
            _height = screen.Height;
        }
    }

    private static short Step(float value) => (short)MathF.Round(Math.Clamp(value, -1f, 1f) * InputState.AxisSteps);

    private void WriteFrameTime(double seconds, ulong bits)
    {
        double ticks = seconds * GameTime.FrameTimeTicks;
        if (ticks >= 0 && ticks < int.MaxValue && ticks == Math.Floor(ticks) && (long)ticks / GameTime.FrameTimeTicks == seconds)
        {
            long t = (long)ticks;
            _buffer[_length++] = 0;
            _length = VarInt.Write(_buffer, _length, (uint)VarInt.ZigZag((int)(t - _ticks)));
            _ticks = t;
        }
        else
        {
            _buffer[_length++] = 1;
            BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), bits);
            _length += 8;
        }

        _dtBits = bits;
    }

    private void WriteSingle(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    private void WriteExtras()
    {
        int bytes = 0;
        foreach (var c in _clicks)
        {
            bytes += Encoding.UTF8.GetMaxByteCount(c.Length) + 6;
        }

        Ensure(Headroom + bytes + _events.Count * 2);
        _length = VarInt.Write(_buffer, _length, (uint)(_clicks.Count + _events.Count));
        foreach (var e in _events)
        {
            _buffer[_length++] = EventExtra;
            _buffer[_length++] = e;
        }

        foreach (var c in _clicks)
        {
            _buffer[_length++] = ClickExtra;
            int n = Encoding.UTF8.GetByteCount(c);
            _length = VarInt.Write(_buffer, _length, (uint)n);
            _length += Encoding.UTF8.GetBytes(c, _buffer.AsSpan(_length));
        }

        _clicks.Clear();
        _events.Clear();
    }

    private void FlushRun()
    {
        if (_run == 0)
        {
            return;
        }

        Ensure(1);
        _buffer[_length++] = (byte)((byte)FrameParts.Run | (_run - 1));
        _run = 0;
    }

    private void Ensure(int free)
    {
        if (_length + free <= _buffer.Length)
        {
            return;
        }

        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + free));
    }
}
