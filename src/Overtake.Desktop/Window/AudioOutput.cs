using System.Runtime.InteropServices;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>
/// Mirrors the host's audio sources on the sound device: one sound per clip, an alias of it per source (so many
/// sources can play one clip at once), and a small pool of aliases for one-shots. Silent where no device opens.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int OneShotVoices = 12;

    private readonly GameHost _host;
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly OneShotVoice[] _oneShots = new OneShotVoice[OneShotVoices];
    private int _frame;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public int PlayCount;
        public bool Playing;
        public float Volume = -1f;
        public float Pitch = -1f;
        public int SeenFrame;
    }

    private struct OneShotVoice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public long StartedFrame;
    }

    private AudioOutput(GameHost host, bool ready)
    {
        _host = host;
        Ready = ready;
    }

    public bool Ready { get; }

    /// <summary>Opens the sound device; a machine without one runs silent, noting it once in the debug log.</summary>
    public static AudioOutput Open(GameHost host)
    {
        AlsaQuiet.Install();
        using (RaylibLog.Quietly())
        {
            Raylib.InitAudioDevice();
        }

        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            host.Log.Debug("audio: no sound device; running silent");
        }

        return new AudioOutput(host, ready);
    }

    /// <summary>Follows the sources after a host frame, then plays and clears the frame's one-shots.</summary>
    public void Update()
    {
        var audio = _host.Audio;
        if (!Ready)
        {
            audio.ClearOneShots();
            return;
        }

        _frame++;
        float master = audio.MasterVolume;
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!_voices.TryGetValue(source, out var voice))
            {
                voice = new Voice();
                _voices.Add(source, voice);
            }

            voice.SeenFrame = _frame;
            Follow(source, voice);
        }

        // Sources gone from the world stop and give back their alias.
        _gone.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (voice.SeenFrame != _frame)
            {
                _gone.Add(source);
            }
        }

        foreach (var source in _gone)
        {
            Release(_voices[source]);
            _voices.Remove(source);
        }

        var shots = audio.PendingOneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            PlayOneShot(shots[i], master);
        }

        audio.ClearOneShots();
    }

    private void Follow(AudioSource source, Voice voice)
    {
        var clip = source.Clip;
        bool wanted = source.IsPlaying && clip is not null && source.IsAlive;
        if (clip != voice.Clip)
        {
            Release(voice);
            voice.Clip = clip;
            if (clip is not null && SoundOf(clip) is { } sound)
            {
                voice.Sound = Raylib.LoadSoundAlias(sound);
            }
        }

        if (voice.Clip is null || voice.Sound.FrameCount == 0)
        {
            return;
        }

        float volume = _host.Audio.VolumeOf(source);
        if (volume != voice.Volume)
        {
            voice.Volume = volume;
            Raylib.SetSoundVolume(voice.Sound, volume);
        }

        float pitch = Math.Clamp(source.Pitch, 0.05f, 8f);
        if (pitch != voice.Pitch)
        {
            voice.Pitch = pitch;
            Raylib.SetSoundPitch(voice.Sound, pitch);
        }

        if (!wanted)
        {
            if (voice.Playing)
            {
                Raylib.StopSound(voice.Sound);
                voice.Playing = false;
            }

            voice.PlayCount = source.PlayCount;
            return;
        }

        bool restart = source.PlayCount != voice.PlayCount || !voice.Playing;
        voice.PlayCount = source.PlayCount;
        if (restart || (source.Loop && !Raylib.IsSoundPlaying(voice.Sound)))
        {
            // A loop replays as soon as its sound runs out.
            Raylib.PlaySound(voice.Sound);
            voice.Playing = true;
        }
    }

    private void PlayOneShot(in OneShot shot, float master)
    {
        if (SoundOf(shot.Clip) is not { } sound)
        {
            return;
        }

        // A finished voice of the same clip first, then any finished voice, then the oldest one.
        int pick = -1;
        for (int i = 0; i < _oneShots.Length && pick < 0; i++)
        {
            if (_oneShots[i].Clip == shot.Clip && !Raylib.IsSoundPlaying(_oneShots[i].Sound))
            {
                pick = i;
            }
        }

        for (int i = 0; i < _oneShots.Length && pick < 0; i++)
        {
            if (_oneShots[i].Clip is null || !Raylib.IsSoundPlaying(_oneShots[i].Sound))
            {
                pick = i;
            }
        }

        if (pick < 0)
        {
            pick = 0;
            for (int i = 1; i < _oneShots.Length; i++)
            {
                if (_oneShots[i].StartedFrame < _oneShots[pick].StartedFrame)
                {
                    pick = i;
                }
            }
        }

        ref var slot = ref _oneShots[pick];
        if (slot.Clip != shot.Clip)
        {
            if (slot.Clip is not null)
            {
                Raylib.StopSound(slot.Sound);
                Raylib.UnloadSoundAlias(slot.Sound);
            }

            slot.Clip = shot.Clip;
            slot.Sound = Raylib.LoadSoundAlias(sound);
        }

        var source = shot.Source;
        float volume = shot.VolumeScale * (source.IsAlive ? _host.Audio.VolumeOf(source) : master * _host.Audio.EffectsVolume);
        Raylib.SetSoundVolume(slot.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(slot.Sound, Math.Clamp(source.Pitch, 0.05f, 8f));
        Raylib.PlaySound(slot.Sound);
        slot.StartedFrame = _frame;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound))
        {
            return sound.FrameCount == 0 ? null : sound;
        }

        sound = default;
        var samples = clip.Samples;
        if (samples.Length > 0)
        {
            var pcm = new short[samples.Length];
            for (int i = 0; i < samples.Length; i++)
            {
                pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            }

            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }

        _clips.Add(clip, sound);
        return sound.FrameCount == 0 ? null : sound;
    }

    private static void Release(Voice voice)
    {
        if (voice.Clip is not null && voice.Sound.FrameCount != 0)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }

        voice.Clip = null;
        voice.Sound = default;
        voice.Playing = false;
        voice.Volume = -1f;
        voice.Pitch = -1f;
    }

    public void Dispose()
    {
        if (Ready)
        {
            foreach (var voice in _voices.Values)
            {
                Release(voice);
            }

            foreach (var shot in _oneShots)
            {
                if (shot.Clip is not null)
                {
                    Raylib.UnloadSoundAlias(shot.Sound);
                }
            }

            // Aliases first: they share these sounds' buffers.
            foreach (var sound in _clips.Values)
            {
                if (sound.FrameCount != 0)
                {
                    Raylib.UnloadSound(sound);
                }
            }

            Raylib.CloseAudioDevice();
        }

        _voices.Clear();
        _clips.Clear();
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
