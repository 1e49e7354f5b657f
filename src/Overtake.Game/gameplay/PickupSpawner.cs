using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Services;

namespace Overtake.Game.Gameplay;

/// <summary>
/// A fixed pool of pickups kept in a window ahead of the camera, each recycled into a random lane; the coin
/// rows are recycled the same way, a whole row at a time, with every coin of the row shown again.
/// </summary>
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

    /// <summary>Rows of coins placed in the scene; a row the camera has passed is laid again ahead.</summary>
    public List<ShowAfterTime> coinRows = new();

    private Transform? reference;

    // The rows draw from a stream of their own, seeded from the run's, so laying coins leaves the
    // traffic and pickups of a seeded run as they were.
    private GameRandom? _coinRandom;

    private readonly List<Pickup> _pickups = new();

    internal IReadOnlyList<Pickup> Pool => _pickups;

    protected override void Start()
    {
        reference = Host.Render.MainCamera?.Transform;
        _coinRandom = new GameRandom(unchecked(Random.Seed * 31 + 7));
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

        for (int i = 0; i < coinRows.Count; i++)
        {
            var row = coinRows[i];
            if (row.pickups.Length > 0 && z > row.pickups[^1].Transform.Position.Z + TrafficSpawner.BehindLimit)
            {
                SpawnCoinRow(row);
            }
        }
    }

    /// <summary>Lays a coin row in a random lane, its first coin 100 to 299 units ahead of the camera, with every coin shown.</summary>
    public void SpawnCoinRow(ShowAfterTime row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (reference is null || trafficLines.Count == 0)
        {
            return;
        }

        var random = _coinRandom ??= new GameRandom(unchecked(Random.Seed * 31 + 7));
        int lane = random.Range(0, trafficLines.Count);
        var position = row.Transform.Position;
        row.Transform.Position = new Vector3(trafficLines[lane].Position.X, position.Y, reference.Position.Z + random.Range(100, 300));
        row.Show();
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
