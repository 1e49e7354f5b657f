using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The endless road: a fixed ring of segments laid end to end along +z. Each recycle lifts the
/// segment furthest behind and lays it down one segment length past the one furthest ahead.
/// </summary>
public sealed class RoadSpawner : Behaviour
{
    /// <summary>The segments in road order: the first is furthest behind, the last furthest ahead.</summary>
    public List<SceneObject> roads = new();

    // The segment model's length; the recycler never measures it.
    private float roadLength = 61.7014f;

    internal float RoadLength => roadLength;

    public void SpawnRoad()
    {
        if (roads.Count == 0)
        {
            return;
        }

        var segment = roads[0];
        roads.RemoveAt(0);

        // A ring of one segment simply leapfrogs itself.
        float lastZ = roads.Count > 0 ? roads[^1].Transform.Position.Z : segment.Transform.Position.Z;
        segment.Transform.Position = new Vector3(0f, 0f, lastZ + roadLength);
        roads.Add(segment);
    }
}
