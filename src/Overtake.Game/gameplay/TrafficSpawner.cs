using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>
/// A fixed pool of traffic cars made once from templates and recycled into a window ahead of the
/// camera, the lanes used in strict rotation.
/// </summary>
public sealed class TrafficSpawner : Behaviour
{
    /// <summary>Recycled once this far behind the camera.</summary>
    public const float BehindLimit = 15f;

    /// <summary>Recycled once this far ahead of the camera.</summary>
    public const float AheadLimit = 325f;

    /// <summary>One pooled car per entry.</summary>
    public sealed class TrafficCars
    {
        /// <summary>A template whose root carries a <see cref="TrafficCar"/>.</summary>
        public Template? trafficCar;
    }

    /// <summary>The lanes; only their x is used.</summary>
    public List<Transform> trafficLines = new();

    public List<TrafficCars> trafficCars = new();

    private Transform? reference;

    private readonly List<TrafficCar> _trafficCars = new();

    private int index = -1;

    internal IReadOnlyList<TrafficCar> Pool => _trafficCars;

    protected override void Start()
    {
        reference = Host.Render.MainCamera?.Transform;
        index = -1;
        foreach (var entry in trafficCars)
        {
            if (entry.trafficCar is null)
            {
                continue;
            }

            var copy = Host.Instantiate(entry.trafficCar);
            if (copy.GetComponent<TrafficCar>() is { } car)
            {
                _trafficCars.Add(car);
            }

            copy.SetActive(false);
        }

        // One car per lane starts on the road; the rest wait at their templates' places.
        int starting = Math.Min(trafficLines.Count, _trafficCars.Count);
        for (int i = 0; i < starting; i++)
        {
            SpawnTrafficCar(_trafficCars[i]);
        }
    }

    protected override void Update()
    {
        if (reference is null)
        {
            return;
        }

        float z = reference.Position.Z;
        for (int i = 0; i < _trafficCars.Count; i++)
        {
            var car = _trafficCars[i];
            float carZ = car.Transform.Position.Z;
            if (z > carZ + BehindLimit || z < carZ - AheadLimit)
            {
                SpawnTrafficCar(car);
            }
        }
    }

    /// <summary>Places a pooled car in the next lane, 100 to 299 units ahead of the camera, and activates it.</summary>
    public void SpawnTrafficCar(TrafficCar car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (reference is null || trafficLines.Count == 0)
        {
            return;
        }

        if (car.immobilized)
        {
            car.immobilized = false;
        }

        index++;
        if (index >= trafficLines.Count)
        {
            index = 0;
        }

        var position = car.Transform.Position;
        car.Transform.Position = new Vector3(trafficLines[index].Position.X, position.Y, reference.Position.Z + Random.Range(100, 300));
        if (car.bodyCollider is not null)
        {
            car.bodyCollider.Enabled = true;
        }

        car.SceneObject.SetActive(true);
    }
}
