using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>Gives the player's car (and scene events) a handle to the road recycler on the same object.</summary>
public sealed class SpawnManager : Behaviour
{
    private RoadSpawner? roadSpawner;

    protected override void Start() => roadSpawner = GetComponent<RoadSpawner>();

    public void SpawnTriggerEntered() => roadSpawner?.SpawnRoad();
}
