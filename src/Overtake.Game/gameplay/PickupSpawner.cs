using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>A fixed pool of pickups kept in a window ahead of the camera, each recycled into a random lane.</summary>
public sealed class PickupSpawner : Behaviour
{
    /// <summary>One pooled pickup per entry.</summary>
    public sealed class Pickups
    {
        /// <summary>A template whose root carries a <see cref="Gameplay.Pickup"/>.</summary>
        public Template? pickup;
    }

    /// <summary>The lanes; only their x is used.</summary>
    public List<Transform> trafficLines = new();

    public List<Pickups> pickups = new();

    private Transform? reference;

    private readonly List<Pickup> _pickups = new();

    internal IReadOnlyList<Pickup> Pool => _pickups;

    protected override void Start()
    {
        reference = Host.Render.MainCamera?.Transform;
        foreach (var entry in pickups)
        {
            if (entry.pickup is null)
            {
                continue;
            }

            var copy = Host.Instantiate(entry.pickup);
            if (copy.GetComponent<Pickup>() is { } pickup)
            {
                _pickups.Add(pickup);
            }

            copy.SetActive(false);
        }

        for (int i = 0; i < _pickups.Count; i++)
        {
            SpawnPickup(_pickups[i]);
        }
    }

    protected override void Update()
    {
        if (reference is null)
        {
            return;
        }

        float z = reference.Position.Z;
        for (int i = 0; i < _pickups.Count; i++)
        {
            var pickup = _pickups[i];
            float pickupZ = pickup.Transform.Position.Z;
            if (z > pickupZ + TrafficSpawner.BehindLimit || z < pickupZ - TrafficSpawner.AheadLimit)
            {
                SpawnPickup(pickup);
            }
        }
    }

    /// <summary>Places a pooled pickup in a random lane, 100 to 299 units ahead of the camera, and activates it.</summary>
    public void SpawnPickup(Pickup pickup)
    {
        ArgumentNullException.ThrowIfNull(pickup);
        if (reference is null || trafficLines.Count == 0)
        {
            return;
        }

        int lane = Random.Range(0, trafficLines.Count);
        var position = pickup.Transform.Position;
        pickup.Transform.Position = new Vector3(trafficLines[lane].Position.X, position.Y, reference.Position.Z + Random.Range(100, 300));
        pickup.SceneObject.SetActive(true);
    }
}
