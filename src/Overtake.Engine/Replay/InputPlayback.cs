using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Overtake.Engine.Core;
using Overtake.Engine.Input;

namespace Overtake.Engine.Replay;

/// <summary>
/// Plays a recorded frame stream back into a host: before each frame it hands the host the recorded frame
/// time and replaces the devices' input with the recorded one, presses the recorded clicks and passes the
/// recorded events on. Once the stream is played out, the host gets its live frame time and input again.
/// </summary>
public sealed class InputPlayback
{
    private readonly byte[] _frames;
    private readonly int _frameCount;
    private int _at;
    private int _played;
    private int _runLeft;
    private double _dt;
    private long _ticks;
    private uint _mask;
    private readonly float[] _overrides = [float.NaN, float.NaN, float.NaN];
    private readonly float[] _gamepad = new float[3];
    private readonly List<PointerSample> _pointers = new(4);
    private Vector2 _mouse;
    private float _wheel;

    public InputPlayback(ReplayData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.FramesUnpacked)
        {
            throw new ArgumentException("The recording was read without its frames.", nameof(data));
        }

        _frames = data.Frames;
        _frameCount = data.FrameCount;
    }

    public int FrameCount => _frameCount;

    public int FramesPlayed => _played;

    public bool Finished => _played >= _frameCount;

    /// <summary>The recorded frame time of the frame last played (before any clamp of the host's).</summary>
    public double LastFrameSeconds => _dt;

    /// <summary>Called with each recorded event code, before the frame it was recorded for.</summary>
    public Action<byte>? OnEvent { get; set; }

    /// <summary>Called once, as the host starts the first frame past the end of the recording.</summary>
    public Action? OnFinished { get; set; }

    internal double BeginFrame(GameHost host, double liveSeconds)
    {
        if (Finished)
        {
            if (_played == _frameCount)
            {
                _played++;

                // No advertisement holds the input of a replay once its frames are played out.
                host.Input.GameInputBlocked = false;
                OnFinished?.Invoke();
            }

            return liveSeconds;
        }

        _mouse = Vector2.Zero;
        _wheel = 0f;
        if (_runLeft > 0)
        {
            _runLeft--;
        }
        else
        {
            ReadFrame(host);
        }

        _played++;
        host.Input.ReplaceFrame(_mask, _overrides, _gamepad, _mouse, _wheel, _pointers);
        return _dt;
    }

    private void ReadFrame(GameHost host)
    {
        var span = _frames.AsSpan();
        if (_at >= span.Length)
        {
            throw new InvalidDataException("the recording's frames end before its frame count");
        }

        var parts = (FrameParts)span[_at++];
        if ((parts & FrameParts.Run) != 0)
        {
            _runLeft = (int)(parts & ~FrameParts.Run);
            return;
        }

        if ((parts & FrameParts.FrameTime) != 0)
        {
            byte kind = span[Take(span, 1)];
            if (kind == 0)
            {
                _ticks += VarInt.UnZigZag(VarInt.Read(span, ref _at));
                _dt = _ticks / GameTime.FrameTimeTicks;
            }
            else
            {
                _dt = BitConverter.Int64BitsToDouble((long)BinaryPrimitives.ReadUInt64LittleEndian(span.Slice(Take(span, 8), 8)));
            }

            // Any frame time is taken as the host takes a live one (not finite or negative: no time passes).
        }

        if ((parts & FrameParts.Keys) != 0)
        {
            _mask = VarInt.Read(span, ref _at);
        }

        if ((parts & FrameParts.Axes) != 0)
        {
            int changed = span[Take(span, 1)];
            for (int i = 0; i < 6; i++)
            {
                if ((changed & (1 << i)) == 0)
                {
                    continue;
                }

                int q = VarInt.UnZigZag(VarInt.Read(span, ref _at));

                // The recorder keeps axes in whole steps from -1 to 1 (and the mark of an axis not overridden).
                Require(Math.Abs(q) <= InputState.AxisSteps || (i < 3 && q == short.MinValue), "an axis value");
                if (i < 3)
                {
                    _overrides[i] = q == short.MinValue ? float.NaN : q / InputState.AxisSteps;
                }
                else
                {
                    _gamepad[i - 3] = q / InputState.AxisSteps;
                }
            }
        }

        if ((parts & FrameParts.Pointers) != 0)
        {
            int count = (int)VarInt.Read(span, ref _at);
            _pointers.Clear();
            for (int i = 0; i < count; i++)
            {
                int id = VarInt.UnZigZag(VarInt.Read(span, ref _at));
                float x = ReadSingle(span);
                float y = ReadSingle(span);
                bool down = span[Take(span, 1)] != 0;
                Require(float.IsFinite(x) && float.IsFinite(y), "a pointer's place");
                _pointers.Add(new PointerSample(id, new Vector2(x, y), down));
            }
        }

        if ((parts & FrameParts.Mouse) != 0)
        {
            _mouse = new Vector2(ReadSingle(span), ReadSingle(span));
            _wheel = ReadSingle(span);
            Require(float.IsFinite(_mouse.X) && float.IsFinite(_mouse.Y) && float.IsFinite(_wheel), "the mouse's motion");
        }

        if ((parts & FrameParts.Extras) != 0)
        {
            int count = (int)VarInt.Read(span, ref _at);
            for (int i = 0; i < count; i++)
            {
                byte kind = span[Take(span, 1)];
                if (kind == InputRecorder.BlockExtra)
                {
                    host.Input.GameInputBlocked = span[Take(span, 1)] != 0;
                }
                else if (kind == InputRecorder.EventExtra)
                {
                    // Read whether or not anyone listens, or the stream would slip a byte.
                    byte code = span[Take(span, 1)];
                    OnEvent?.Invoke(code);
                }
                else
                {
                    int n = (int)VarInt.Read(span, ref _at);
                    string name = Encoding.UTF8.GetString(span.Slice(Take(span, n), n));
                    if (!host.Ui.ClickNamed(name))
                    {
                        host.Log.Warning($"Replay: no active button named '{name}' to click at frame {_played + 1}; going on");
                    }
                }
            }
        }

        if ((parts & FrameParts.Screen) != 0)
        {
            int w = (int)VarInt.Read(span, ref _at);
            int h = (int)VarInt.Read(span, ref _at);
            Require(w is >= 1 and <= ReplayData.MaximumScreenSide && h is >= 1 and <= ReplayData.MaximumScreenSide, "a screen size");
            host.Screen.Resize(w, h);
        }
    }

    private void Require(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidDataException($"the recording's frames are damaged ({what} at frame {_played + 1} is out of range)");
        }
    }

    private float ReadSingle(ReadOnlySpan<byte> span)
    {
        return BinaryPrimitives.ReadSingleLittleEndian(span.Slice(Take(span, 4), 4));
    }

    /// <summary>Where the next <paramref name="count"/> bytes start, moving past them; a stream that ends first is damaged.</summary>
    private int Take(ReadOnlySpan<byte> span, int count)
    {
        if (count < 0 || count > span.Length - _at)
        {
            throw new InvalidDataException("the recording's frames end inside a frame");
        }

        int at = _at;
        _at += count;
        return at;
    }
}
