using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;

namespace Overtake.Engine.Rendering;

/// <summary>Triangles with per-vertex normals and colours, built by code. Immutable once made.</summary>
public sealed class Mesh
{
    private static int s_nextId;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length || colors.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh '{name}': positions, normals and colours must have one entry per vertex.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': {indices.Length} indices do not make whole triangles.");
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
            {
                throw new ArgumentException($"Mesh '{name}': index {i} is outside its {positions.Length} vertices.");
            }
        }

        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Id = Interlocked.Increment(ref s_nextId);
        if (positions.Length > 0)
        {
            var min = positions[0];
            var max = positions[0];
            foreach (var p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            LocalBounds = Bounds.FromMinMax(min, max);
        }
    }

    public int Id { get; }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Color[] Colors { get; }

    public int[] Indices { get; }

    public Bounds LocalBounds { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Where the mesh is a solid floor: a rectangle its own upward faces cover without a gap, so from above nothing
    /// behind it (the sky) can show through there. The window leaves out what such floors hide; null for most meshes.
    /// </summary>
    public FloorArea? Floor { get; init; }
}

/// <summary>A rectangle of a mesh's own x–z plane at height <see cref="Y"/>, covered by the mesh's upward faces.</summary>
public readonly record struct FloorArea(float MinX, float MaxX, float MinZ, float MaxZ, float Y);

/// <summary>A shared surface look. Changing a shared material changes every renderer that uses it.</summary>
public sealed class Material(string name, Color color)
{
    public string Name { get; } = name;

    /// <summary>Multiplies the mesh's vertex colours.</summary>
    public Color Color { get; set; } = color;

    /// <summary>Drawn at full brightness, without light or fog (lamps, flames, sky objects).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// How strongly the window lights this material's silhouette when the scene is dark (0 none, 1 full), so
    /// vehicles read against a dark road whatever their paint.
    /// </summary>
    public float Rim { get; set; }

    public override string ToString() => Name;
}
