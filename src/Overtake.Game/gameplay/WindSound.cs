using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Game.Content;

namespace Overtake.Game.Gameplay;

/// <summary>
/// Wind past the car: silent at a standstill, rising with the square of the road speed. Sound only; while no mixer
/// listens it does nothing, and its sound is not even made.
/// </summary>
public sealed class WindSound : Behaviour
{
    public RoadMovement? roadMovement;

    /// <summary>A looping source with the wind; the one on this object when not set.</summary>
    public AudioSource? source;

    /// <summary>The wind's level at <see cref="fullSpeed"/>.</summary>
    public float fullVolume = 0.3f;

    public float fullSpeed = 100f;

    protected override void Start()
    {
        source ??= GetComponent<AudioSource>();
        if (source is not null && Host.Audio.Heard)
        {
            source.Clip ??= SoundSynth.WindLoop;
        }
    }

    protected override void Update()
    {
        if (!Host.Audio.Heard || source is null || roadMovement is null || fullSpeed <= 0f)
        {
            return;
        }

        if (!source.IsPlaying)
        {
            source.Clip ??= SoundSynth.WindLoop;
            source.Loop = true;
            source.Play();
        }

        float x = Math.Clamp(roadMovement.speed / fullSpeed, 0f, 1.4f);
        source.Volume = fullVolume * x * x;
        source.Pitch = 0.8f + 0.35f * x;
    }
}
