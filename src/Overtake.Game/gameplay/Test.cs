using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Gameplay;

/// <summary>A layout aid for scene building: lays its segments end to end by their measured ground length.</summary>
public sealed class Test : Behaviour
{
    public const string GroundTag = "Ground";

    public List<SceneObject> roads = new();

    protected override void Update()
    {
        if (roads.Count < 2)
        {
            return;
        }

        for (int i = 0; i + 1 < roads.Count; i++)
        {
            var next = roads[i + 1];
            var ground = GetChildObject(next.Transform, GroundTag);
            if (ground?.GetComponent<MeshRenderer>() is not { } renderer)
            {
                // Nothing to measure this segment by; leave it where it is.
                continue;
            }

            // The 0.01 overlap hides the seam between neighbours.
            float length = renderer.Bounds.Size.Z;
            next.Transform.Position = roads[i].Transform.Position + Vector3.UnitZ * (length - 0.01f);
        }
    }

    /// <summary>The first descendant tagged <paramref name="tag"/>, searched depth first in child order.</summary>
    public static SceneObject? GetChildObject(Transform parent, string tag)
    {
        ArgumentNullException.ThrowIfNull(parent);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.CompareTag(tag))
            {
                return child.SceneObject;
            }

            if (child.ChildCount > 0 && GetChildObject(child, tag) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
