using Overtake.Engine.Audio;
using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>Wind past the car: silent at a standstill, rising with the square of the road speed. Sound only.</summary>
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
        if (source is null)
        {
            return;
        }

        source.Loop = true;
        Follow();
        source.Play();
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (source is null || roadMovement is null || fullSpeed <= 0f)
        {
            return;
        }

        float x = Math.Clamp(roadMovement.speed / fullSpeed, 0f, 1.4f);
        source.Volume = fullVolume * x * x;
        source.Pitch = 0.8f + 0.35f * x;
    }
}
