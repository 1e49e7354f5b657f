using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Content;

/// <summary>
/// Gathers flat-shaded, vertex-coloured solids into one <see cref="Mesh"/>.
/// Winding: seen from outside, triangles run clockwise in the left-handed world frame, so
/// Cross(b - a, c - a) points along the outward normal. Every solid is oriented from its own
/// centre, so callers list corners in any order that walks around each face.
/// </summary>
internal sealed class ShapeBuilder
{
    private const float MinArea = 1e-7f;

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>
    /// Faces turned downwards with every corner below this height (in the built mesh's frame) are left out: the
    /// driving camera always looks from above them, so they would only cost vertex work. Off where null.
    /// </summary>
    public float? HiddenBelow { get; init; }

    /// <summary>Places the parts added until the matching <see cref="Pop"/>: rotation, then translation.</summary>
    public void Push(Vector3 translation, float yawDegrees = 0f, float pitchDegrees = 0f, float rollDegrees = 0f, float scale = 1f)
    {
        _stack.Push(_transform);
        var local = Matrix4x4.CreateScale(scale)
            * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(pitchDegrees, yawDegrees, rollDegrees))
            * Matrix4x4.CreateTranslation(translation);
        _transform = local * _transform;
    }

    public void Pop() => _transform = _stack.Pop();

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.Length() < MinArea)
        {
            return;
        }

        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }

        if (Hidden(n, a, b, c, c))
        {
            return;
        }

        int start = _positions.Count;
        Emit(a, n, color);
        Emit(b, n, color);
        Emit(c, n, color);
        _indices.Add(start);
        _indices.Add(start + 1);
        _indices.Add(start + 2);
    }

    /// <summary>A four-cornered face (corners in walking order), facing along <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        // Newell's normal stays sensible for slightly warped or half-collapsed quads.
        var n = Vector3.Cross(a - c, b - d);
        if (n.Length() < MinArea)
        {
            return;
        }

        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, d) = (d, b);
            n = -n;
        }

        var n1 = Vector3.Cross(b - a, c - a);
        var n2 = Vector3.Cross(c - a, d - a);
        bool first = n1.Length() >= MinArea;
        bool second = n2.Length() >= MinArea;
        if (!first && !second)
        {
            return;
        }

        // A warped quad (a wedge's side) is two flat triangles, each lit by its own normal.
        if (first && second && Vector3.Dot(Vector3.Normalize(n1), Vector3.Normalize(n2)) < 0.9995f)
        {
            Triangle(a, b, c, color, n);
            Triangle(a, c, d, color, n);
            return;
        }

        if (Hidden(n, a, b, c, d))
        {
            return;
        }

        int start = _positions.Count;
        Emit(a, n, color);
        Emit(b, n, color);
        Emit(c, n, color);
        Emit(d, n, color);
        if (first)
        {
            _indices.Add(start);
            _indices.Add(start + 1);
            _indices.Add(start + 2);
        }

        if (second)
        {
            _indices.Add(start);
            _indices.Add(start + 2);
            _indices.Add(start + 3);
        }
    }

    /// <summary>An up-facing rectangle on the plane y, from (x0, z0) to (x1, z1).</summary>
    public void Flat(float x0, float x1, float z0, float z1, float y, Color color) =>
        Quad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), color, Vector3.UnitY);

    /// <summary>
    /// A soft up-facing glow on the plane y: an ellipse around (x, z) at full <paramref name="color"/> in the middle
    /// that fades through rings to fully transparent at its rim, so it reads as light spilled on the ground.
    /// </summary>
    public void Glow(float x, float z, float radiusX, float radiusZ, float y, Color color, int segments = 20)
    {
        // Ring radii (as fractions of the rim) and how much of the colour's opacity each keeps.
        ReadOnlySpan<float> radii = [0.35f, 0.7f, 1f];
        ReadOnlySpan<float> alphas = [0.8f, 0.35f, 0f];
        var up = Vector3.UnitY;
        int centre = _positions.Count;
        Emit(new Vector3(x, y, z), up, color);
        for (int r = 0; r < radii.Length; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                float angle = i * 2f * MathF.PI / segments;
                var p = new Vector3(x + (MathF.Cos(angle) * radiusX * radii[r]), y, z + (MathF.Sin(angle) * radiusZ * radii[r]));
                Emit(p, up, color.WithAlpha(color.A * alphas[r]));
            }
        }

        int Ring(int r, int i) => centre + 1 + (r * segments) + (i % segments);
        for (int i = 0; i < segments; i++)
        {
            // Counter-clockwise in x-z seen from above, so each triangle faces up.
            AddUpTriangle(centre, Ring(0, i + 1), Ring(0, i));
            for (int r = 0; r + 1 < radii.Length; r++)
            {
                AddUpTriangle(Ring(r, i), Ring(r, i + 1), Ring(r + 1, i + 1));
                AddUpTriangle(Ring(r, i), Ring(r + 1, i + 1), Ring(r + 1, i));
            }
        }
    }

    /// <summary>
    /// A streak of light from <paramref name="from"/> to <paramref name="to"/>: two crossed ribbons, seen from either
    /// side, at full <paramref name="color"/> where it starts and fading to nothing where it ends.
    /// </summary>
    public void LightTrail(Vector3 from, Vector3 to, float width, Color color)
    {
        var axis = to - from;
        if (axis.Length() < MinArea)
        {
            return;
        }

        Basis(Vector3.Normalize(axis), out var u, out var v);
        var gone = color.WithAlpha(0f);
        foreach (var side in (ReadOnlySpan<Vector3>)[u, v])
        {
            var half = side * (width * 0.5f);
            // A face each way, so the ribbon shows from both of its sides.
            var n = Vector3.Normalize(Vector3.Cross(side, axis));
            for (int face = 0; face < 2; face++)
            {
                var normal = face == 0 ? n : -n;
                int start = _positions.Count;
                Emit(from - half, normal, color);
                Emit(from + half, normal, color);
                Emit(to + half, normal, gone);
                Emit(to - half, normal, gone);
                ReadOnlySpan<int> corners = face == 0 ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
                foreach (int c in corners)
                {
                    _indices.Add(start + c);
                }
            }
        }
    }

    /// <summary>A single upright rectangle centred at <paramref name="centre"/> facing along a horizontal <paramref name="facing"/>.</summary>
    public void Panel(Vector3 centre, float width, float height, Vector3 facing, Color color)
    {
        var n = Vector3.Normalize(facing);
        var u = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) * (width * 0.5f);
        var v = Vector3.UnitY * (height * 0.5f);
        Quad(centre - u - v, centre + u - v, centre + u + v, centre - u + v, color, n);
    }

    /// <summary>
    /// A six-faced solid from eight corners: bottom ring then top ring, each walking
    /// (-x,-z), (+x,-z), (+x,+z), (-x,+z). Collapsed faces are left out, so wedges come free.
    /// </summary>
    public void Hexahedron(ReadOnlySpan<Vector3> c, Color color, Color? topColor = null, BoxFaces omit = BoxFaces.None)
    {
        if (c.Length != 8)
        {
            throw new ArgumentException("A hexahedron needs eight corners.", nameof(c));
        }

        var centre = Vector3.Zero;
        foreach (var p in c)
        {
            centre += p;
        }

        centre /= 8f;
        if ((omit & BoxFaces.Bottom) == 0)
        {
            Face(c[0], c[1], c[2], c[3], centre, color);
        }

        if ((omit & BoxFaces.Top) == 0)
        {
            Face(c[4], c[5], c[6], c[7], centre, topColor ?? color);
        }

        if ((omit & BoxFaces.Back) == 0)
        {
            Face(c[0], c[1], c[5], c[4], centre, color);
        }

        if ((omit & BoxFaces.Right) == 0)
        {
            Face(c[1], c[2], c[6], c[5], centre, color);
        }

        if ((omit & BoxFaces.Front) == 0)
        {
            Face(c[2], c[3], c[7], c[6], centre, color);
        }

        if ((omit & BoxFaces.Left) == 0)
        {
            Face(c[3], c[0], c[4], c[7], centre, color);
        }
    }

    public void Box(Vector3 centre, Vector3 size, Color color, Color? topColor = null, BoxFaces omit = BoxFaces.None)
    {
        var h = size * 0.5f;
        Span<Vector3> c =
        [
            centre + new Vector3(-h.X, -h.Y, -h.Z), centre + new Vector3(h.X, -h.Y, -h.Z),
            centre + new Vector3(h.X, -h.Y, h.Z), centre + new Vector3(-h.X, -h.Y, h.Z),
            centre + new Vector3(-h.X, h.Y, -h.Z), centre + new Vector3(h.X, h.Y, -h.Z),
            centre + new Vector3(h.X, h.Y, h.Z), centre + new Vector3(-h.X, h.Y, h.Z),
        ];
        Hexahedron(c, color, topColor, omit);
    }

    /// <summary>
    /// A block whose top is a smaller rectangle: bottom spans x ±bottomHalfX, z bottomZ0..bottomZ1 at y0;
    /// top spans x ±topHalfX, z topZ0..topZ1 at y1. Cabins, bonnets and sloped tails.
    /// </summary>
    public void Taper(float y0, float y1, float bottomHalfX, float bottomZ0, float bottomZ1, float topHalfX, float topZ0, float topZ1, Color color, float centreX = 0f)
    {
        Span<Vector3> c =
        [
            new(centreX - bottomHalfX, y0, bottomZ0), new(centreX + bottomHalfX, y0, bottomZ0),
            new(centreX + bottomHalfX, y0, bottomZ1), new(centreX - bottomHalfX, y0, bottomZ1),
            new(centreX - topHalfX, y1, topZ0), new(centreX + topHalfX, y1, topZ0),
            new(centreX + topHalfX, y1, topZ1), new(centreX - topHalfX, y1, topZ1),
        ];
        Hexahedron(c, color);
    }

    /// <summary>
    /// A cylinder from <paramref name="from"/> to <paramref name="to"/>, closed at the ends <paramref name="ends"/>
    /// names (an end hidden inside something else is best left open). <paramref name="phase"/> turns the facets
    /// by that share of one facet.
    /// </summary>
    public void Cylinder(Vector3 from, Vector3 to, float radius, int segments, Color side, Color? caps = null, float endRadius = -1f, CylinderEnds ends = CylinderEnds.Both, float phase = 0f)
    {
        float r1 = endRadius < 0f ? radius : endRadius;
        var axis = Vector3.Normalize(to - from);
        Basis(axis, out var u, out var v);
        var capColor = caps ?? side;
        var centre = (from + to) * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * (i + phase) / segments;
            float a1 = MathF.Tau * (i + 1 + phase) / segments;
            var d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            var mid = Vector3.Normalize(d0 + d1);
            Quad(from + d0 * radius, from + d1 * radius, to + d1 * r1, to + d0 * r1, side, mid);
            if ((ends & CylinderEnds.From) != 0)
            {
                Triangle(from, from + d0 * radius, from + d1 * radius, capColor, from - centre);
            }

            if ((ends & CylinderEnds.To) != 0)
            {
                Triangle(to, to + d0 * r1, to + d1 * r1, capColor, to - centre);
            }
        }
    }

    /// <summary>A cone standing on its base circle, tip along <paramref name="tip"/>.</summary>
    public void Cone(Vector3 baseCentre, Vector3 tip, float radius, int segments, Color side, Color? baseColor = null)
    {
        var axis = Vector3.Normalize(tip - baseCentre);
        Basis(axis, out var u, out var v);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments;
            float a1 = MathF.Tau * (i + 1) / segments;
            var p0 = baseCentre + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var p1 = baseCentre + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            var outward = Vector3.Normalize((p0 + p1) * 0.5f - baseCentre) + axis * (radius / Vector3.Distance(tip, baseCentre));
            Triangle(p0, p1, tip, side, outward);
            Triangle(baseCentre, p0, p1, baseColor ?? side, -axis);
        }
    }

    /// <summary>A faceted ball (icosahedron), squashed or stretched by <paramref name="radii"/>.</summary>
    public void Ball(Vector3 centre, Vector3 radii, Color color, Color? lowerColor = null)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Span<Vector3> p =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        for (int i = 0; i < p.Length; i++)
        {
            p[i] = centre + Vector3.Normalize(p[i]) * radii;
        }

        ReadOnlySpan<int> f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = p[f[i]];
            var b = p[f[i + 1]];
            var c = p[f[i + 2]];
            var mid = (a + b + c) / 3f;
            var col = lowerColor is { } low && mid.Y < centre.Y ? low : color;
            Triangle(a, b, c, col, mid - centre);
        }
    }

    /// <summary>
    /// A flat plate: an outline in the x-y plane (star-shaped around its first point's centre)
    /// extruded along z by <paramref name="thickness"/>, centred on z = 0.
    /// </summary>
    public void Plate(ReadOnlySpan<Vector2> outline, float thickness, Color face, Color edge)
    {
        var c2 = Vector2.Zero;
        foreach (var q in outline)
        {
            c2 += q;
        }

        c2 /= outline.Length;
        float hz = thickness * 0.5f;
        var front = new Vector3(c2, -hz);
        var back = new Vector3(c2, hz);
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            Triangle(front, new Vector3(a, -hz), new Vector3(b, -hz), face, -Vector3.UnitZ);
            Triangle(back, new Vector3(a, hz), new Vector3(b, hz), face, Vector3.UnitZ);
            var mid = (a + b) * 0.5f - c2;
            Quad(new Vector3(a, -hz), new Vector3(b, -hz), new Vector3(b, hz), new Vector3(a, hz), edge, new Vector3(mid, 0f));
        }
    }

    /// <summary>Makes the mesh; <paramref name="floor"/> says where its upward faces make a solid floor.</summary>
    public Mesh Build(string name, FloorArea? floor = null) =>
        new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray()) { Floor = floor };

    private bool Hidden(Vector3 n, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (HiddenBelow is not { } below)
        {
            return false;
        }

        var t = _transform;
        var world = Vector3.TransformNormal(n, t);
        if (world.Y >= -0.5f * world.Length())
        {
            return false;
        }

        return Vector3.Transform(a, t).Y < below && Vector3.Transform(b, t).Y < below
            && Vector3.Transform(c, t).Y < below && Vector3.Transform(d, t).Y < below;
    }

    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 solidCentre, Color color) =>
        Quad(a, b, c, d, color, (a + b + c + d) * 0.25f - solidCentre);

    // Three emitted corners as one triangle, wound to face along the positive y of the local frame.
    private void AddUpTriangle(int a, int b, int c)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        var up = Vector3.TransformNormal(Vector3.UnitY, _transform);
        if (Vector3.Dot(n, up) < 0f)
        {
            (b, c) = (c, b);
        }

        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    private void Emit(Vector3 p, Vector3 n, Color color)
    {
        _positions.Add(Vector3.Transform(p, _transform));
        _normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, _transform)));
        _colors.Add(color);
    }

    private static void Basis(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, axis));
        v = Vector3.Cross(axis, u);
    }
}

/// <summary>Faces of a box, by the side they face.</summary>
[Flags]
internal enum BoxFaces
{
    None = 0,
    Bottom = 1,
    Top = 2,

    /// <summary>Facing -z.</summary>
    Back = 4,

    /// <summary>Facing +x.</summary>
    Right = 8,

    /// <summary>Facing +z.</summary>
    Front = 16,

    /// <summary>Facing -x.</summary>
    Left = 32,
}

/// <summary>Which ends of a cylinder are closed.</summary>
[Flags]
internal enum CylinderEnds
{
    None = 0,
    From = 1,
    To = 2,
    Both = From | To,
}
