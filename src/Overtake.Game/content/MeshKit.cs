using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Content;

/// <summary>One of the three axes of a mesh's own frame.</summary>
public enum MeshAxis
{
    X,
    Y,
    Z,
}

/// <summary>A colour for each of the six faces of a box, named by the direction the face looks.</summary>
public readonly record struct BoxColors(Color Right, Color Left, Color Top, Color Bottom, Color Front, Color Back)
{
    /// <summary>The same colour on every face.</summary>
    public static BoxColors All(Color color) => new(color, color, color, color, color, color);

    /// <summary>One colour for the top, one for the four sides and one for the bottom (roofs, road slabs).</summary>
    public static BoxColors TopSidesBottom(Color top, Color sides, Color bottom) => new(sides, sides, top, bottom, sides, sides);
}

/// <summary>A mesh placed into a combined mesh: moved, turned, scaled and tinted (vertex colours times the tint).</summary>
public readonly record struct MeshPart(Mesh Mesh, Vector3 Position, Quaternion Rotation, Vector3 Scale, Color Tint)
{
    public MeshPart(Mesh mesh, Vector3 position)
        : this(mesh, position, Quaternion.Identity, Vector3.One, Color.White)
    {
    }

    public MeshPart(Mesh mesh, Vector3 position, Quaternion rotation)
        : this(mesh, position, rotation, Vector3.One, Color.White)
    {
    }
}

/// <summary>
/// Gathers flat-shaded, vertex-coloured faces into one <see cref="Mesh"/>, so a whole car or road piece is one draw.
/// Frame: left-handed, y up, +z forward, +x right. A triangle's front is the side from which its corners run
/// clockwise; its normal is <c>Cross(b - a, c - a)</c> and points out of that side. Every face has its own
/// vertices, so normals are never smoothed across an edge.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>The most vertices one mesh may have: the window draws with 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>One flat triangle, corners clockwise seen from its front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = FaceNormal(a, b, c, "triangle");
        int start = _positions.Count;
        AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        _indices.Add(start);
        _indices.Add(start + 1);
        _indices.Add(start + 2);
        return this;
    }

    /// <summary>One flat four-cornered face, corners in order and clockwise seen from its front; it must be planar.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = FaceNormal(a, b, c, "quad");
        RequireFinite(d, nameof(d), "quad");
        var second = Vector3.Cross(c - a, d - a);
        float secondLength = second.Length();
        if (secondLength < 1e-12f || Vector3.Dot(second / secondLength, n) < 0.999f)
        {
            throw new ArgumentException($"The quad with corners {a}, {b}, {c}, {d} is not flat and convex; split it into triangles.", nameof(d));
        }

        int start = _positions.Count;
        AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        AddVertex(d, n, color);
        AddFan(start, 4);
        return this;
    }

    /// <summary>An axis-aligned box of one colour around <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color) => AddBox(center, size, BoxColors.All(color));

    /// <summary>An axis-aligned box around <paramref name="center"/> with a colour per face.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, BoxColors colors)
    {
        RequirePositive(size, nameof(size), "box");
        var h = size * 0.5f;
        var p000 = center + new Vector3(-h.X, -h.Y, -h.Z);
        var p100 = center + new Vector3(h.X, -h.Y, -h.Z);
        var p010 = center + new Vector3(-h.X, h.Y, -h.Z);
        var p110 = center + new Vector3(h.X, h.Y, -h.Z);
        var p001 = center + new Vector3(-h.X, -h.Y, h.Z);
        var p101 = center + new Vector3(h.X, -h.Y, h.Z);
        var p011 = center + new Vector3(-h.X, h.Y, h.Z);
        var p111 = center + new Vector3(h.X, h.Y, h.Z);

        AddQuad(p100, p110, p111, p101, colors.Right);
        AddQuad(p001, p011, p010, p000, colors.Left);
        AddQuad(p010, p011, p111, p110, colors.Top);
        AddQuad(p000, p100, p101, p001, colors.Bottom);
        AddQuad(p101, p111, p011, p001, colors.Front);
        AddQuad(p000, p010, p110, p100, colors.Back);
        return this;
    }

    /// <summary>
    /// A wedge (ramp) filling the box around <paramref name="center"/>: flat bottom, zero height at the back (-z),
    /// full height at the front (+z), with a vertical front face. Turn it to make a windscreen or a kerb.
    /// </summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Color color) => AddWedge(center, size, color, color);

    /// <summary>A wedge whose sloping top has its own colour.</summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Color sides, Color slope)
    {
        RequirePositive(size, nameof(size), "wedge");
        var h = size * 0.5f;
        var backLeft = center + new Vector3(-h.X, -h.Y, -h.Z);
        var backRight = center + new Vector3(h.X, -h.Y, -h.Z);
        var frontLeft = center + new Vector3(-h.X, -h.Y, h.Z);
        var frontRight = center + new Vector3(h.X, -h.Y, h.Z);
        var topLeft = center + new Vector3(-h.X, h.Y, h.Z);
        var topRight = center + new Vector3(h.X, h.Y, h.Z);

        AddQuad(backLeft, backRight, frontRight, frontLeft, sides);
        AddQuad(frontRight, topRight, topLeft, frontLeft, sides);
        AddQuad(backLeft, topLeft, topRight, backRight, slope);
        AddTriangle(backRight, topRight, frontRight, sides);
        AddTriangle(backLeft, frontLeft, topLeft, sides);
        return this;
    }

    /// <summary>
    /// A closed cylinder around <paramref name="center"/> along <paramref name="axis"/>, its round side cut into
    /// <paramref name="segments"/> flat facets (wheels, posts, barrels).
    /// </summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float length, MeshAxis axis, int segments, Color side, Color? caps = null)
    {
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A cylinder's radius must be a finite number above 0.");
        }

        if (!(length > 0f) || !float.IsFinite(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A cylinder's length must be a finite number above 0.");
        }

        if (segments is < 3 or > 256)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), segments, "A cylinder needs 3 to 256 segments.");
        }

        RequireFinite(center, nameof(center), "cylinder");
        var capColor = caps ?? side;

        // The rim runs from u toward v, with Cross(axis, v) = u, so the side faces wind outward.
        var (along, u, v) = axis switch
        {
            MeshAxis.X => (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            MeshAxis.Y => (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            MeshAxis.Z => (Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis must be X, Y or Z."),
        };
        var top = center + along * (length * 0.5f);
        var bottom = center - along * (length * 0.5f);

        Vector3 Rim(int i)
        {
            float angle = MathF.Tau * (i % segments) / segments;
            return (u * MathF.Cos(angle) + v * MathF.Sin(angle)) * radius;
        }

        for (int i = 0; i < segments; i++)
        {
            var r0 = Rim(i);
            var r1 = Rim(i + 1);
            AddQuad(bottom + r0, top + r0, top + r1, bottom + r1, side);
        }

        // Each cap is one flat face: a fan sharing its vertices.
        AddCap(top, segments, capColor, along, i => top + Rim(segments - i));
        AddCap(bottom, segments, capColor, -along, i => bottom + Rim(i));
        return this;
    }

    /// <summary>A flat rectangle facing up (+y), centred on <paramref name="center"/> (ground, road surface, markings).</summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float depth, Color color)
    {
        if (!(width > 0f) || !(depth > 0f) || !float.IsFinite(width) || !float.IsFinite(depth))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A plane's width and depth must be finite numbers above 0 (got {width} by {depth}).");
        }

        RequireFinite(center, nameof(center), "plane");
        float hx = width * 0.5f;
        float hz = depth * 0.5f;
        return AddQuad(
            center + new Vector3(-hx, 0, -hz),
            center + new Vector3(-hx, 0, hz),
            center + new Vector3(hx, 0, hz),
            center + new Vector3(hx, 0, -hz),
            color);
    }

    /// <summary>Copies a mesh in, moved, turned and scaled (in that order: scale, rotate, move), its colours times <paramref name="tint"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        RequireFinite(position, nameof(position), $"part '{mesh.Name}'");
        if (scale.X == 0f || scale.Y == 0f || scale.Z == 0f || !float.IsFinite(scale.X) || !float.IsFinite(scale.Y) || !float.IsFinite(scale.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, $"Part '{mesh.Name}' needs a finite, non-zero scale on every axis.");
        }

        float rotationLength = rotation.Length();
        if (!float.IsFinite(rotationLength) || rotationLength < 1e-6f)
        {
            throw new ArgumentOutOfRangeException(nameof(rotation), rotation, $"Part '{mesh.Name}' needs a usable rotation.");
        }

        rotation = Quaternion.Normalize(rotation);
        int start = _positions.Count;
        var inverseScale = new Vector3(1f / scale.X, 1f / scale.Y, 1f / scale.Z);
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var p = Vector3.Transform(mesh.Positions[i] * scale, rotation) + position;

            // Normals go through the inverse scale so squashed faces still point straight out.
            var n = Vector3.Transform(mesh.Normals[i] * inverseScale, rotation);
            float len = n.Length();
            AddVertex(p, len > 1e-12f ? n / len : n, mesh.Colors[i] * tint);
        }

        // A mirroring scale turns faces inside out; swap two corners to keep their fronts outside.
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        var indices = mesh.Indices;
        for (int t = 0; t < indices.Length; t += 3)
        {
            _indices.Add(start + indices[t]);
            _indices.Add(start + indices[mirrored ? t + 2 : t + 1]);
            _indices.Add(start + indices[mirrored ? t + 1 : t + 2]);
        }

        return this;
    }

    public MeshBuilder AddMesh(in MeshPart part) => AddMesh(part.Mesh, part.Position, part.Rotation, part.Scale, part.Tint);

    /// <summary>
    /// Makes the mesh; <paramref name="floor"/> says where its upward faces make a solid floor. The builder keeps its
    /// faces, so it can go on to make a bigger one.
    /// </summary>
    public Mesh Build(string name, FloorArea? floor = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_positions.Count == 0)
        {
            throw new InvalidOperationException($"Mesh '{name}' has no faces; add at least one before building.");
        }

        if (_positions.Count > MaxVertices)
        {
            throw new InvalidOperationException(
                $"Mesh '{name}' has {_positions.Count} vertices; one mesh may have at most {MaxVertices}. Split it into parts.");
        }

        return new Mesh(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray()) { Floor = floor };
    }

    private void AddCap(Vector3 centre, int segments, Color color, Vector3 normal, Func<int, Vector3> rim)
    {
        int start = _positions.Count;
        AddVertex(centre, normal, color);
        for (int i = 0; i < segments; i++)
        {
            AddVertex(rim(i), normal, color);
        }

        for (int i = 0; i < segments; i++)
        {
            _indices.Add(start);
            _indices.Add(start + 1 + i);
            _indices.Add(start + 1 + (i + 1) % segments);
        }
    }

    private void AddFan(int start, int count)
    {
        for (int i = 1; i < count - 1; i++)
        {
            _indices.Add(start);
            _indices.Add(start + i);
            _indices.Add(start + i + 1);
        }
    }

    private void AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
    }

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c, string what)
    {
        RequireFinite(a, nameof(a), what);
        RequireFinite(b, nameof(b), what);
        RequireFinite(c, nameof(c), what);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f)
        {
            throw new ArgumentException($"The {what} with corners {a}, {b}, {c} has no area, so it has no front.");
        }

        return n / len;
    }

    private static void RequirePositive(Vector3 size, string argument, string what)
    {
        if (!(size.X > 0f) || !(size.Y > 0f) || !(size.Z > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z))
        {
            throw new ArgumentOutOfRangeException(argument, size, $"A {what}'s size must be finite and above 0 on every axis.");
        }
    }

    private static void RequireFinite(Vector3 point, string argument, string what)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
        {
            throw new ArgumentOutOfRangeException(argument, point, $"A {what} needs finite coordinates.");
        }
    }
}

/// <summary>Ready-made shapes as whole meshes, and the combiner that merges placed parts into one mesh.</summary>
public static class MeshKit
{
    public static Mesh Box(string name, Vector3 size, Color color) => new MeshBuilder().AddBox(Vector3.Zero, size, color).Build(name);

    public static Mesh Box(string name, Vector3 size, BoxColors colors) => new MeshBuilder().AddBox(Vector3.Zero, size, colors).Build(name);

    /// <summary>A wedge centred on the origin, rising from the back (-z) to full height at the front (+z).</summary>
    public static Mesh Wedge(string name, Vector3 size, Color sides, Color slope) =>
        new MeshBuilder().AddWedge(Vector3.Zero, size, sides, slope).Build(name);

    public static Mesh Cylinder(string name, float radius, float length, MeshAxis axis, int segments, Color side, Color? caps = null) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, length, axis, segments, side, caps).Build(name);

    public static Mesh Plane(string name, float width, float depth, Color color) =>
        new MeshBuilder().AddPlane(Vector3.Zero, width, depth, color).Build(name);

    /// <summary>Merges placed parts into one mesh, so they draw in one call.</summary>
    public static Mesh Combine(string name, IReadOnlyList<MeshPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0)
        {
            throw new ArgumentException($"Mesh '{name}' needs at least one part to combine.", nameof(parts));
        }

        var builder = new MeshBuilder();
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.Mesh is null)
            {
                throw new ArgumentException($"Part {i} of mesh '{name}' has no mesh.", nameof(parts));
            }

            builder.AddMesh(part);
        }

        return builder.Build(name);
    }
}
