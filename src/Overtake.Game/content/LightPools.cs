using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Content;

/// <summary>
/// Pools of light on the road: flat meshes just above the ground, bright in the middle and clear at the edges,
/// drawn with <see cref="SharedMaterials.LightPools"/>, whose colour the time of day sets (clear by day).
/// </summary>
public static class LightPools
{
    /// <summary>Height above the ground, enough to stay clear of the road surface in the depth buffer.</summary>
    private const float Lift = 0.05f;

    private static readonly Color Headlight = new(1f, 0.95f, 0.78f);
    private static readonly Color Lamp = new(1f, 0.86f, 0.55f);
    private static readonly Color TailGlow = new(1f, 0.12f, 0.08f);

    /// <summary>
    /// The beams of a vehicle's headlights on the road ahead: from the bumper at <paramref name="frontZ"/> out to
    /// <paramref name="reach"/> metres, widening as it goes and fading out at its sides and far end.
    /// </summary>
    public static Mesh Headlights(string name, float width, float frontZ, float reach = 18f) =>
        VehicleNightLights(name, width, frontZ, [], reach);

    /// <summary>
    /// A vehicle's lights after dark: the headlight beams on the road (<see cref="Headlights"/>) and a soft red halo
    /// around each tail lamp, facing backwards, so cars ahead read from far behind.
    /// </summary>
    internal static Mesh VehicleNightLights(string name, float width, float frontZ, IReadOnlyList<(Vector3 Centre, float Width, float Height)> tailLamps, float reach = 18f)
    {
        // Rows along the beam: distance from the bumper, half width, brightness on the centre line.
        ReadOnlySpan<(float Z, float Half, float Alpha)> rows =
        [
            (0.2f, width * 0.45f, 0.45f),
            (reach * 0.2f, width * 0.8f, 0.6f),
            (reach * 0.55f, width * 1.25f, 0.4f),
            (reach, width * 1.7f, 0f),
        ];
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        foreach (var row in rows)
        {
            // Across the beam: clear edge, bright middle, clear edge.
            positions.Add(new Vector3(-row.Half, Lift, frontZ + row.Z));
            positions.Add(new Vector3(0f, Lift, frontZ + row.Z));
            positions.Add(new Vector3(row.Half, Lift, frontZ + row.Z));
            colors.Add(Headlight.WithAlpha(0f));
            colors.Add(Headlight.WithAlpha(row.Alpha));
            colors.Add(Headlight.WithAlpha(0f));
        }

        var indices = new List<int>();
        for (int r = 0; r + 1 < rows.Length; r++)
        {
            for (int c = 0; c < 2; c++)
            {
                int a = (r * 3) + c;
                int b = a + 1;
                int d = a + 3;
                int e = d + 1;
                AddUp(positions, indices, a, b, e);
                AddUp(positions, indices, a, e, d);
            }
        }

        var normals = new List<Vector3>();
        normals.AddRange(Enumerable.Repeat(Vector3.UnitY, positions.Count));
        foreach (var lamp in tailLamps)
        {
            Halo(positions, normals, colors, indices, lamp.Centre, (lamp.Width * 0.9f) + 0.08f, (lamp.Height * 1.2f) + 0.08f);
        }

        return new Mesh(name, positions.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray());
    }

    /// <summary>A glow card facing -z: bright at the lamp, clear at its edges.</summary>
    private static void Halo(List<Vector3> positions, List<Vector3> normals, List<Color> colors, List<int> indices, Vector3 centre, float halfWidth, float halfHeight)
    {
        int start = positions.Count;
        positions.Add(centre);
        colors.Add(TailGlow.WithAlpha(0.45f));
        ReadOnlySpan<(float X, float Y)> ring = [(-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f)];
        foreach (var (x, y) in ring)
        {
            positions.Add(centre + new Vector3(x * halfWidth, y * halfHeight, 0f));
            colors.Add(TailGlow.WithAlpha(0f));
        }

        for (int i = 0; i < 5; i++)
        {
            normals.Add(-Vector3.UnitZ);
        }

        for (int i = 0; i < 4; i++)
        {
            int a = start + 1 + i;
            int b = start + 1 + ((i + 1) % 4);

            // Seen from behind (-z), clockwise in the left-handed frame: the cross product points along -z.
            var n = Vector3.Cross(positions[a] - positions[start], positions[b] - positions[start]);
            if (n.Z > 0f)
            {
                (a, b) = (b, a);
            }

            indices.Add(start);
            indices.Add(a);
            indices.Add(b);
        }
    }

    /// <summary>A round pool of lamp light on the ground around <paramref name="centre"/>.</summary>
    public static Mesh LampPool(string name, Vector3 centre, float radius, int segments = 10)
    {
        var positions = new List<Vector3> { new(centre.X, Lift, centre.Z) };
        var colors = new List<Color> { Lamp.WithAlpha(0.5f) };
        float inner = radius * 0.45f;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            positions.Add(new Vector3(centre.X, Lift, centre.Z) + (d * inner));
            colors.Add(Lamp.WithAlpha(0.32f));
            positions.Add(new Vector3(centre.X, Lift, centre.Z) + (d * radius));
            colors.Add(Lamp.WithAlpha(0f));
        }

        var indices = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            int i1 = 1 + (i * 2);
            int j1 = 1 + (j * 2);
            AddUp(positions, indices, 0, i1, j1);
            AddUp(positions, indices, i1, i1 + 1, j1 + 1);
            AddUp(positions, indices, i1, j1 + 1, j1);
        }

        return Build(name, positions, colors, indices);
    }

    /// <summary>A triangle facing up: clockwise seen from above in the world's left-handed frame.</summary>
    private static void AddUp(List<Vector3> positions, List<int> indices, int a, int b, int c)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (n.Y < 0f)
        {
            (b, c) = (c, b);
        }

        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    private static Mesh Build(string name, List<Vector3> positions, List<Color> colors, List<int> indices)
    {
        var normals = new Vector3[positions.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh(name, positions.ToArray(), normals, colors.ToArray(), indices.ToArray());
    }
}
