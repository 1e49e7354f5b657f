using Overtake.Engine.Audio;
using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>The engine's hum: a looping note whose pitch rises with the road speed. Sound only; it touches no rule.</summary>
public sealed class EngineSound : Behaviour
{
    public RoadMovement? roadMovement;

    /// <summary>A looping source with the hum; the one on this object when not set.</summary>
    public AudioSource? source;

    /// <summary>Pitch at standstill.</summary>
    public float idlePitch = 0.6f;

    /// <summary>Road speed that adds one to the pitch.</summary>
    public float speedPerPitch = 100f;

    protected override void Start()
    {
        source ??= GetComponent<AudioSource>();
        if (source is null)
        {
            return;
        }

        source.Loop = true;
        Follow();
        if (!source.IsPlaying)
        {
            source.Play();
        }
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (source is not null && roadMovement is not null && speedPerPitch > 0f)
        {
            source.Pitch = idlePitch + roadMovement.speed / speedPerPitch;
        }
    }
}
