using System.Runtime.InteropServices;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>
/// The game's sound in the window: the host's mixer, fed to the sound device through one stream and, with
/// --audio-out, to a capture file as well. Where no device opens the mix still goes to the capture; with
/// neither nothing is mixed at all.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Sample frames per device buffer (the stream has two): about 46 ms.</summary>
    private const int DeviceBufferFrames = 1024;

    private readonly GameHost _host;
    private readonly AudioMixer? _mixer;
    private readonly DeviceFeed? _feed;
    private AudioStream _stream;

    private AudioOutput(GameHost host, bool ready, WavWriter? capture)
    {
        _host = host;
        Ready = ready;
        if (ready || capture is not null)
        {
            _mixer = new AudioMixer(host.Audio);
            if (capture is not null)
            {
                _mixer.AddTarget(capture);
            }
        }

        if (ready)
        {
            Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
            _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 16, AudioMixer.Channels);
            _feed = new DeviceFeed(DeviceBufferFrames);
            _mixer!.AddTarget(_feed);
            Raylib.PlayAudioStream(_stream);
        }
    }

    public bool Ready { get; }

    /// <summary>The mixer the window plays through; null when nobody listens.</summary>
    public AudioMixer? Mixer => _mixer;

    /// <summary>Opens the sound device; a machine without one runs silent (or only into the capture), noting it once in the debug log.</summary>
    public static AudioOutput Open(GameHost host, WavWriter? capture)
    {
        AlsaQuiet.Install();
        using (RaylibLog.Quietly())
        {
            Raylib.InitAudioDevice();
        }

        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            host.Log.Debug(capture is null ? "audio: no sound device; running silent" : "audio: no sound device; the mix goes only to the capture");
        }

        return new AudioOutput(host, ready, capture);
    }

    /// <summary>Mixes the frame just run, then tops up the device's buffers that have played out.</summary>
    public void Update(double frameSeconds)
    {
        if (_mixer is null)
        {
            _host.Audio.ClearOneShots();
            return;
        }

        _mixer.Mix(frameSeconds);
        if (_feed is not null)
        {
            while (Raylib.IsAudioStreamProcessed(_stream))
            {
                fixed (short* data = _feed.Next())
                {
                    Raylib.UpdateAudioStream(_stream, data, DeviceBufferFrames);
                }
            }
        }
    }

    public void Dispose()
    {
        if (Ready)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
    }

    /// <summary>
    /// The mix on its way to the device: a ring a quarter of a second long. The game's clock and the device's
    /// run apart a little (and far apart with a fixed --dt); what does not fit is dropped, a gap is silence.
    /// </summary>
    private sealed class DeviceFeed : IMixTarget
    {
        private readonly short[] _ring = new short[AudioMixer.SampleRate / 4 * AudioMixer.Channels];
        private readonly short[] _buffer;
        private int _read;
        private int _count;

        public DeviceFeed(int bufferFrames) => _buffer = new short[bufferFrames * AudioMixer.Channels];

        public void Write(ReadOnlySpan<short> interleaved)
        {
            int n = Math.Min(interleaved.Length, _ring.Length - _count);
            int write = (_read + _count) % _ring.Length;
            for (int i = 0; i < n; i++)
            {
                _ring[write] = interleaved[i];
                write = write + 1 == _ring.Length ? 0 : write + 1;
            }

            _count += n;
        }

        public short[] Next()
        {
            int n = Math.Min(_buffer.Length, _count);
            for (int i = 0; i < n; i++)
            {
                _buffer[i] = _ring[_read];
                _read = _read + 1 == _ring.Length ? 0 : _read + 1;
            }

            _count -= n;
            Array.Clear(_buffer, n, _buffer.Length - n);
            return _buffer;
        }
    }

    /// <summary>
    /// ALSA prints every failed device probe to stderr itself; a machine without sound would greet the player with
    /// a screen of them. Its error handler is replaced by one that says nothing.
    /// </summary>
    private static class AlsaQuiet
    {
        private static bool s_installed;

        public static void Install()
        {
            if (s_installed || !OperatingSystem.IsLinux())
            {
                return;
            }

            s_installed = true;
            if (NativeLibrary.TryLoad("libasound.so.2", out var lib) && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
            {
                var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler;
                set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
        {
        }
    }
}
