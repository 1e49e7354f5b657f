namespace Overtake.Engine.Audio;

/// <summary>Where the mix goes: the sound device, a capture file, a test's buffer.</summary>
public interface IMixTarget
{
    /// <summary>Interleaved stereo 16-bit samples (left, right), in the order they are heard.</summary>
    void Write(ReadOnlySpan<short> interleaved);
}

/// <summary>
/// Mixes every playing source of the host into 16-bit stereo, on the game's clock: each frame adds exactly the
/// samples of its frame time, so a run of fixed frames mixes the same bytes every time. The window plays this mix
/// and a capture writes it; nothing here draws from the run's random source.
/// </summary>
/// <remarks>
/// Each source plays at its volume × its category's volume × the master volume, placed by its pan. Gains move
/// linearly over a frame's samples, so a source that stops, a pause (master 0) or a slider fades within the
/// frame instead of clicking. Every buffer is made when the mixer is: a frame's mix allocates nothing.
/// </remarks>
public sealed class AudioMixer
{
    /// <summary>The rate every clip of the game is made at: mixed at it, a clip at its own pitch is its samples exactly.</summary>
    public const int SampleRate = 22050;
    public const int Channels = 2;

    /// <summary>One-shots sounding at once; a new one past these takes the oldest one's place.</summary>
    public const int OneShotVoices = 24;

    /// <summary>
    /// Copies of one clip sounding at once: a row of coins would otherwise stack a chime on a chime. A new one past
    /// these fades the oldest copy out over the frame.
    /// </summary>
    public const int SameClipVoices = 2;

    /// <summary>The bus limiter's ceiling: the mix never reaches full scale.</summary>
    public const float Ceiling = 0.97f;

    /// <summary>How fast the limiter lets go again: a time constant of 150 ms.</summary>
    private static readonly float s_release = 1f - MathF.Exp(-1f / (0.15f * SampleRate));

    /// <summary>Samples mixed in one go; a longer frame is mixed in several.</summary>
    private const int ChunkFrames = 4096;

    private readonly AudioSystem _audio;
    private readonly List<IMixTarget> _targets = new(4);
    private readonly Dictionary<AudioSource, Voice> _voices = new(256);
    private readonly List<AudioSource> _gone = new(64);
    private readonly OneShotVoice[] _oneShots = new OneShotVoice[OneShotVoices];
    private readonly float[] _mix = new float[ChunkFrames * Channels];
    private readonly short[] _pcm = new short[ChunkFrames * Channels];
    /// <summary>Seconds in which a stopped source dies away to a third of its level.</summary>
    private const float StopRelease = 0.04f;

    /// <summary>Gain below which the limiter counts as acting: 1 dB down.</summary>
    private const float LimitingGain = 0.891f;

    private float _gain = 1f;
    private double _clock;
    private long _frames;
    private int _block;
    private long _oneShotsStarted;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public double Position;
        public float Left;
        public float Right;
        public int PlayCount;
        public int Seen;
    }

    private struct OneShotVoice
    {
        public AudioClip? Clip;
        public AudioSource? Source;
        public float Scale;
        public double Position;
        public float Left;
        public float Right;
        public long Order;
        public bool Releasing;
    }

    public AudioMixer(AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        _audio = audio;
        audio.Heard = true;
    }

    /// <summary>Stereo sample frames mixed so far.</summary>
    public long FramesMixed => _frames;

    /// <summary>The loudest sample of the mix before the limiter (1 is full scale) and the sample frame it fell on.</summary>
    public float Peak { get; private set; }

    public long PeakFrame { get; private set; }

    /// <summary>Samples that went past full scale and were cut to it (the limiter keeps this at 0).</summary>
    public long ClippedSamples { get; private set; }

    /// <summary>Sample frames on which the limiter held the mix down by more than 1 dB.</summary>
    public long LimitedFrames { get; private set; }

    /// <summary>The limiter's lowest gain so far (1: it never acted).</summary>
    public float MinimumGain { get; private set; } = 1f;

    public void AddTarget(IMixTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _targets.Add(target);
    }

    /// <summary>Mixes one frame of <paramref name="seconds"/> of the game's clock and hands it to every target.</summary>
    public void Mix(double seconds)
    {
        if (!(seconds > 0))
        {
            TakeOneShots();
            return;
        }

        _clock += seconds;
        long total = (long)Math.Round(_clock * SampleRate);
        int count = (int)Math.Min(int.MaxValue, total - _frames);
        _block++;
        BeginBlock();
        int done = 0;
        while (done < count)
        {
            int n = Math.Min(ChunkFrames, count - done);

            // Gains ramp over the whole frame, chunk by chunk.
            MixChunk(n, done, count);
            done += n;
        }

        EndBlock();
    }

    private void BeginBlock()
    {
        var sources = _audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!_voices.TryGetValue(source, out var voice))
            {
                voice = new Voice { PlayCount = source.PlayCount - 1 };
                _voices.Add(source, voice);
            }

            voice.Seen = _block;
        }

        _gone.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (voice.Seen != _block)
            {
                _gone.Add(source);
            }
        }

        TakeOneShots();
    }

    private void EndBlock()
    {
        // Sources gone from the world have faded out over this frame.
        foreach (var source in _gone)
        {
            _voices.Remove(source);
        }

        _gone.Clear();
    }

    private void TakeOneShots()
    {
        var shots = _audio.PendingOneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            StartOneShot(shots[i]);
        }

        _audio.ClearOneShots();
    }

    private void StartOneShot(in OneShot shot)
    {
        int same = 0;
        int oldestSame = -1;
        for (int i = 0; i < _oneShots.Length; i++)
        {
            if (_oneShots[i].Clip == shot.Clip && !_oneShots[i].Releasing)
            {
                same++;
                if (oldestSame < 0 || _oneShots[i].Order < _oneShots[oldestSame].Order)
                {
                    oldestSame = i;
                }
            }
        }

        if (same >= SameClipVoices)
        {
            _oneShots[oldestSame].Releasing = true;
        }

        int pick = 0;
        for (int i = 0; i < _oneShots.Length; i++)
        {
            if (_oneShots[i].Clip is null)
            {
                pick = i;
                break;
            }

            if (_oneShots[i].Order < _oneShots[pick].Order)
            {
                pick = i;
            }
        }

        ref var slot = ref _oneShots[pick];
        slot.Clip = shot.Clip;
        slot.Source = shot.Source;
        slot.Scale = shot.VolumeScale;
        slot.Position = 0;
        slot.Releasing = false;
        slot.Order = ++_oneShotsStarted;

        // A one-shot starts at its level at once: its own attack is in the clip.
        var (left, right) = OneShotGains(slot);
        slot.Left = left;
        slot.Right = right;
    }

    private void MixChunk(int n, int offset, int count)
    {
        var mix = _mix.AsSpan(0, n * Channels);
        mix.Clear();
        var sources = _audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            var voice = _voices[source];
            Follow(source, voice, mix, n, offset, count, gone: false);
        }

        foreach (var source in _gone)
        {
            Follow(source, _voices[source], mix, n, offset, count, gone: true);
        }

        for (int i = 0; i < _oneShots.Length; i++)
        {
            if (_oneShots[i].Clip is not null)
            {
                MixOneShot(ref _oneShots[i], mix, n, offset, count);
            }
        }

        Convert(mix, n);
    }

    private void Follow(AudioSource source, Voice voice, Span<float> mix, int n, int offset, int count, bool gone)
    {
        var clip = source.Clip;
        bool wanted = !gone && source.IsPlaying && clip is not null;
        if (offset == 0)
        {
            if (clip != voice.Clip)
            {
                voice.Clip = clip;
                voice.Position = 0;
                voice.Left = 0f;
                voice.Right = 0f;
            }

            if (source.PlayCount != voice.PlayCount)
            {
                voice.PlayCount = source.PlayCount;

                // A loop played again while it is still fading out carries on where it is: a jump to its start would click.
                bool sounding = voice.Left != 0f || voice.Right != 0f;
                if (wanted && !(sounding && source.Loop))
                {
                    voice.Position = 0;
                }
            }
        }

        float targetLeft = 0f;
        float targetRight = 0f;
        if (wanted)
        {
            float volume = _audio.VolumeOf(source);
            (targetLeft, targetRight) = Pan(volume, source.Pan);
        }
        else if (!gone)
        {
            // A source that stops dies away over a few frames rather than one: nitro or a horn tapped on and off
            // swells and fades instead of stuttering at the frame rate. (A pause is the master volume, at once.)
            float keep = MathF.Exp(-count / (StopRelease * SampleRate));
            targetLeft = voice.Left * keep < 1e-3f ? 0f : voice.Left * keep;
            targetRight = voice.Right * keep < 1e-3f ? 0f : voice.Right * keep;
        }

        if (voice.Clip is not { } playing || (voice.Left == 0f && voice.Right == 0f && targetLeft == 0f && targetRight == 0f))
        {
            return;
        }

        float startLeft = voice.Left;
        float startRight = voice.Right;
        double step = Step(playing, source.Pitch);
        bool ended = Render(playing, source.Loop, ref voice.Position, step, mix, n, offset, count, startLeft, startRight, targetLeft, targetRight);
        if (offset + n == count)
        {
            voice.Left = targetLeft;
            voice.Right = targetRight;
        }

        if (ended)
        {
            voice.Position = 0;
            voice.Left = 0f;
            voice.Right = 0f;
        }
        else if (!wanted && offset + n == count && targetLeft == 0f && targetRight == 0f)
        {
            // Faded out: the next play starts from the top.
            voice.Position = 0;
        }
    }

    private void MixOneShot(ref OneShotVoice shot, Span<float> mix, int n, int offset, int count)
    {
        var (targetLeft, targetRight) = shot.Releasing ? (0f, 0f) : OneShotGains(shot);
        float pitch = shot.Source is { IsAlive: true } s ? s.Pitch : 1f;
        bool ended = Render(shot.Clip!, loop: false, ref shot.Position, Step(shot.Clip!, pitch), mix, n, offset, count, shot.Left, shot.Right, targetLeft, targetRight);
        if (offset + n == count)
        {
            shot.Left = targetLeft;
            shot.Right = targetRight;
        }

        if (ended || (shot.Releasing && offset + n == count))
        {
            shot.Clip = null;
            shot.Source = null;
            shot.Releasing = false;
        }
    }

    private (float Left, float Right) OneShotGains(in OneShotVoice shot)
    {
        var source = shot.Source;
        if (source is { IsAlive: true })
        {
            return Pan(shot.Scale * _audio.VolumeOf(source), source.Pan);
        }

        // Its source is gone: it plays on as an effect, centred.
        float volume = shot.Scale * _audio.MasterVolume * _audio.EffectsVolume;
        return (volume, volume);
    }

    /// <summary>The balance law: the centre is full in both ears, and a side takes the other ear down to nothing.</summary>
    internal static (float Left, float Right) Pan(float volume, float pan) =>
        (volume * (pan > 0f ? 1f - pan : 1f), volume * (pan < 0f ? 1f + pan : 1f));

    private static double Step(AudioClip clip, float pitch) => clip.SampleRate * (double)Math.Clamp(pitch, 0.05f, 8f) / SampleRate;

    /// <summary>Adds a clip's samples from <paramref name="position"/>, read between samples, gains ramping over the frame.</summary>
    /// <returns>Whether a clip that does not loop ran out.</returns>
    private static bool Render(AudioClip clip, bool loop, ref double position, double step, Span<float> mix, int n, int offset, int count,
        float fromLeft, float fromRight, float toLeft, float toRight)
    {
        var samples = clip.Samples;
        int length = samples.Length;
        if (length == 0)
        {
            return true;
        }

        float perLeft = (toLeft - fromLeft) / count;
        float perRight = (toRight - fromRight) / count;
        double pos = position;
        for (int i = 0; i < n; i++)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    position = pos;
                    return true;
                }

                pos -= length * Math.Floor(pos / length);
            }

            int index = (int)pos;
            float frac = (float)(pos - index);
            int next = index + 1;
            float b = next < length ? samples[next] : loop ? samples[0] : 0f;
            float v = samples[index] + ((b - samples[index]) * frac);
            int k = offset + i + 1;
            mix[2 * i] += v * (fromLeft + (perLeft * k));
            mix[(2 * i) + 1] += v * (fromRight + (perRight * k));
            pos += step;
        }

        if (loop && pos >= length)
        {
            pos -= length * Math.Floor(pos / length);
        }

        position = pos;
        return !loop && pos >= length;
    }

    /// <summary>
    /// The bus limiter, then 16 bits. A frame louder than the ceiling turns the gain down at once to meet it; the
    /// gain then recovers smoothly. The levels are set so it seldom has work: it is the safety, not the sound.
    /// </summary>
    private void Convert(Span<float> mix, int n)
    {
        var pcm = _pcm.AsSpan(0, n * Channels);
        float peak = Peak;
        float gain = _gain;
        for (int f = 0; f < n; f++)
        {
            float left = mix[2 * f];
            float right = mix[(2 * f) + 1];
            float a = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            if (a > peak)
            {
                peak = a;
                PeakFrame = _frames + f;
            }

            gain += (1f - gain) * s_release;
            if (a * gain > Ceiling)
            {
                gain = Ceiling / a;
            }

            if (gain < LimitingGain)
            {
                LimitedFrames++;
            }

            MinimumGain = MathF.Min(MinimumGain, gain);
            pcm[2 * f] = ToPcm(left * gain);
            pcm[(2 * f) + 1] = ToPcm(right * gain);
        }

        _gain = gain;
        Peak = peak;
        _frames += n;
        for (int t = 0; t < _targets.Count; t++)
        {
            _targets[t].Write(pcm);
        }
    }

    private short ToPcm(float v)
    {
        if (MathF.Abs(v) > 1f)
        {
            ClippedSamples++;
            v = v > 0f ? 1f : -1f;
        }

        return (short)MathF.Round(v * short.MaxValue);
    }
}
