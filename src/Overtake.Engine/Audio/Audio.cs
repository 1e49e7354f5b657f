using Overtake.Engine.Core;

namespace Overtake.Engine.Audio;

/// <summary>A sound: mono float samples from -1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    private static int s_nextId;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

/// <summary>Which volume setting scales a source: the music's, or the sound effects' (everything else).</summary>
public enum AudioCategory
{
    Effects,
    Music,
}

/// <summary>
/// Plays a clip, looping or once, and one-shot clips on top. Modelled in the host so that "is it playing"
/// holds headless too; the window's audio mirrors it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pan;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>The player's music volume scales music sources, the effects volume every other one.</summary>
    public AudioCategory Category { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 1 is the clip as made; the engine hum raises it with speed.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Where it is heard: -1 all left, 0 the middle, 1 all right.</summary>
    public float Pan
    {
        get => _pan;
        set => _pan = Math.Clamp(value, -1f, 1f);
    }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Counts calls of <see cref="Play"/>, so the window can tell a restart from a continuation.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip is null || !IsAlive || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        IsPlaying = true;
        Time = 0f;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    /// <summary>Plays a clip once over whatever this source plays, at a volume scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsAlive || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        Host.Audio.QueueOneShot(this, clip, volumeScale);
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        Time += dt * Pitch;
        if (Time >= Clip.Length)
        {
            if (Loop && Clip.Length > 0f)
            {
                Time %= Clip.Length;
            }
            else
            {
                IsPlaying = false;
                Time = 0f;
            }
        }
    }

    private protected override void OnAttached(GameHost host) => host.Audio.Sources.Add(this);

    private protected override void OnDetached(GameHost host) => host.Audio.Sources.Remove(this);

    private protected override void OnActiveChanged(bool active)
    {
        if (!active)
        {
            Stop();
        }
        else if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }
}

/// <summary>A one-shot play request the window picks up.</summary>
public readonly record struct OneShot(AudioSource Source, AudioClip Clip, float VolumeScale);

/// <summary>The sources in the world, the master volume, and one-shot requests of the current frame.</summary>
public sealed class AudioSystem
{
    private const int MaxPendingOneShots = 64;

    // Made at full size: growing it while a run plays sounds would allocate mid-run.
    private readonly List<OneShot> _oneShots = new(MaxPendingOneShots);
    private float _masterVolume = 1f;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    public List<AudioSource> Sources { get; } = new();

    /// <summary>
    /// A mixer listens (the window's sound device or a capture): behaviours that only shape what is heard may skip
    /// their work while nobody does, so a silent headless run costs nothing for them.
    /// </summary>
    public bool Heard { get; internal set; }

    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's music volume (0 to 1), over <see cref="MasterVolume"/>.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's sound-effects volume (0 to 1): every source that is not music.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The game is silent under a full-screen advertisement, whatever its own volumes say (set by the host).</summary>
    public bool Silenced { get; internal set; }

    /// <summary>What a source plays at: its own volume, the master volume and its category's volume.</summary>
    public float VolumeOf(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Silenced ? 0f : source.Volume * _masterVolume * CategoryVolume(source.Category);
    }

    public float CategoryVolume(AudioCategory category) => category == AudioCategory.Music ? _musicVolume : _effectsVolume;

    /// <summary>One-shots requested since the window last took them.</summary>
    public IReadOnlyList<OneShot> PendingOneShots => _oneShots;

    /// <summary>Every one-shot ever requested, for tests and counters.</summary>
    public long OneShotCount { get; private set; }

    public void ClearOneShots() => _oneShots.Clear();

    /// <summary>Drops the waiting one-shots of sources whose object is gone (a scene unloaded under them).</summary>
    internal void ForgetDestroyed() => _oneShots.RemoveAll(static o => !o.Source.SceneObject.IsAlive);

    internal void QueueOneShot(AudioSource source, AudioClip clip, float volume)
    {
        OneShotCount++;

        // Headless nobody takes them; keep the list from growing without end.
        if (_oneShots.Count >= MaxPendingOneShots)
        {
            _oneShots.RemoveAt(0);
        }

        _oneShots.Add(new OneShot(source, clip, volume));
    }

    internal void Advance(float dt)
    {
        foreach (var s in Sources)
        {
            s.Advance(dt);
        }
    }
}
