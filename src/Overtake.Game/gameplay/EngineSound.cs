using Overtake.Engine.Audio;
using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The engine's hum: a looping note whose pitch and level rise with the road speed, and rise a little more
/// while nitro burns. Sound only; it touches no rule.
/// </summary>
public sealed class EngineSound : Behaviour
{
    public RoadMovement? roadMovement;

    /// <summary>A looping source with the hum; the one on this object when not set.</summary>
    public AudioSource? source;

    /// <summary>Pitch at standstill.</summary>
    public float idlePitch = 0.6f;

    /// <summary>Road speed that adds one to the pitch.</summary>
    public float speedPerPitch = 100f;

    /// <summary>The hum's level at standstill and at <see cref="speedPerPitch"/>.</summary>
    public float idleVolume = 0.2f;

    public float fullVolume = 0.34f;

    /// <summary>Nitro raises the pitch by this factor and the level by this much.</summary>
    public float nitroPitch = 1.06f;

    public float nitroVolume = 0.06f;

    // Nitro swells in and out over a fifth of a second rather than jumping.
    private float _nitro;

    protected override void Start()
    {
        source ??= GetComponent<AudioSource>();
        if (source is null)
        {
            return;
        }

        source.Loop = true;
        Follow(0f);
        if (!source.IsPlaying)
        {
            source.Play();
        }
    }

    protected override void Update() => Follow(Time.UnscaledDeltaTime);

    private void Follow(float dt)
    {
        if (source is null || roadMovement is null || speedPerPitch <= 0f)
        {
            return;
        }

        float target = roadMovement.useNOS ? 1f : 0f;
        _nitro += Math.Clamp(target - _nitro, -dt * 5f, dt * 5f);
        float speed = MathF.Max(0f, roadMovement.speed);
        float pitch = idlePitch + speed / speedPerPitch;
        source.Pitch = pitch * (1f + (nitroPitch - 1f) * _nitro);
        float level = idleVolume + (fullVolume - idleVolume) * MathF.Min(1.3f, speed / speedPerPitch);
        source.Volume = level + nitroVolume * _nitro;
    }
}
