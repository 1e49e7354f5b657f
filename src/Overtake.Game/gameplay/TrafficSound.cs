using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Game.Content;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The cars around the player, heard: a few looping voices, each following one of the nearest traffic cars,
/// louder the closer it is and panned to its side of the road. A voice keeps its car while that car stays among
/// the nearest, so nothing jumps from car to car. Sound only: it reads positions and touches no rule, and it does
/// its work only while a mixer listens.
/// </summary>
public sealed class TrafficSound : Behaviour
{
    /// <summary>Metres along the road within which a car is heard.</summary>
    public float range = 45f;

    /// <summary>Metres to the side that pan a car fully to one ear.</summary>
    public float panWidth = 5f;

    /// <summary>The level of a car right beside the player.</summary>
    public float nearVolume = 0.22f;

    public TrafficSpawner? traffic;

    public Transform? player;

    /// <summary>The voices, one looping source each; made by the scene.</summary>
    public AudioSource[] voices = [];

    private TrafficCar?[] _following = [];
    private TrafficCar?[] _nearest = [];
    private float[] _nearestDistance = [];

    protected override void Awake()
    {
        _following = new TrafficCar?[voices.Length];
        _nearest = new TrafficCar?[voices.Length];
        _nearestDistance = new float[voices.Length];
    }

    protected override void Start()
    {
        // Made as the run starts, not when the first car comes near, so no frame of the run pays for it.
        if (Host.Audio.Heard)
        {
            foreach (var voice in voices)
            {
                voice.Clip ??= SoundSynth.TrafficLoop;
            }
        }
    }

    protected override void Update()
    {
        if (!Host.Audio.Heard || traffic is null || player is null)
        {
            return;
        }

        FindNearest();

        // Voices whose car is no longer among the nearest let it go.
        for (int v = 0; v < voices.Length; v++)
        {
            if (_following[v] is { } car && Array.IndexOf(_nearest, car) < 0)
            {
                _following[v] = null;
            }
        }

        // Cars among the nearest that no voice follows take a free voice.
        for (int i = 0; i < _nearest.Length; i++)
        {
            if (_nearest[i] is not { } car || Array.IndexOf(_following, car) >= 0)
            {
                continue;
            }

            int free = Array.IndexOf(_following, null);
            if (free >= 0)
            {
                _following[free] = car;
            }
        }

        var at = player.Position;
        for (int v = 0; v < voices.Length; v++)
        {
            var voice = voices[v];
            if (_following[v] is not { } car)
            {
                voice.Volume = 0f;
                continue;
            }

            var p = car.Transform.Position;
            float along = MathF.Abs(p.Z - at.Z);
            float near = 1f - MathF.Min(1f, along / range);
            voice.Volume = nearVolume * near * near;
            voice.Pan = Math.Clamp((p.X - at.X) / panWidth, -1f, 1f);
            voice.Pitch = 0.85f + car.speed / 120f;
            if (!voice.IsPlaying)
            {
                voice.Clip ??= SoundSynth.TrafficLoop;
                voice.Loop = true;
                voice.Play();
            }
        }
    }

    private void FindNearest()
    {
        Array.Clear(_nearest);
        Array.Fill(_nearestDistance, float.MaxValue);
        var at = player!.Position;
        var pool = traffic!.Pool;
        for (int i = 0; i < pool.Count; i++)
        {
            var car = pool[i];
            if (!car.IsAlive || !car.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            float d = MathF.Abs(car.Transform.Position.Z - at.Z);
            if (d >= range)
            {
                continue;
            }

            // Insert into the short sorted list.
            for (int k = 0; k < _nearest.Length; k++)
            {
                if (d < _nearestDistance[k])
                {
                    for (int m = _nearest.Length - 1; m > k; m--)
                    {
                        _nearest[m] = _nearest[m - 1];
                        _nearestDistance[m] = _nearestDistance[m - 1];
                    }

                    _nearest[k] = car;
                    _nearestDistance[k] = d;
                    break;
                }
            }
        }
    }
}
