/*
 * Checks the geometry MeshKit and MeshBuilder produce by walking the vertex and index arrays of
 * finished meshes. One theory builds each named shape through Make and compares the winding of its
 * triangles with the stored normals and with a point inside the solid. The facts then pin sizes,
 * colours and triangle counts, and the way Combine transforms and appends its parts. A last theory
 * runs calls that must throw and looks for the named problem in the exception. The tests share
 * only a constant colour, so they can run in any order.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Game.Content;

namespace Overtake.Game.Tests.Content;

public class MeshKitTests
{
    private static readonly Color Paint = new(0.8f, 0.2f, 0.1f);

    public static TheoryData<string> Shapes => new() { "box", "wedge", "cylinder x", "cylinder y", "cylinder z", "plane", "combined" };

    /// <summary>
    /// The last arm answers for every name not listed above it, so a new shape needs its own arm or
    /// it will test the combined mesh again. The cylinders use 12, 5 and 3 segments: an even count,
    /// an odd one and the smallest, since 2 is refused below. The second combined part is scaled by
    /// -1 along x; a mirror reverses the winding of a triangle, so the mesh only passes if the
    /// builder turns the order back.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshKit.Box("box", new Vector3(2f, 1f, 4f), Paint),
        "wedge" => MeshKit.Wedge("wedge", new Vector3(2f, 1f, 3f), Paint, Color.White),
        "cylinder x" => MeshKit.Cylinder("c", 0.4f, 0.3f, MeshAxis.X, 12, Paint),
        "cylinder y" => MeshKit.Cylinder("c", 0.4f, 0.3f, MeshAxis.Y, 5, Paint),
        "cylinder z" => MeshKit.Cylinder("c", 0.4f, 2f, MeshAxis.Z, 3, Paint),
        "plane" => MeshKit.Plane("p", 3f, 5f, Paint),
        _ => MeshKit.Combine("combined", [
            new MeshPart(MeshKit.Box("b", Vector3.One, Paint), new Vector3(3f, 0f, 0f), MathUtil.Euler(30f, 45f, 10f), new Vector3(1f, 2f, 0.5f), Color.White),
            new MeshPart(MeshKit.Cylinder("w", 0.4f, 0.3f, MeshAxis.X, 8, Paint), Vector3.Zero, Quaternion.Identity, new Vector3(-1f, 1f, 1f), Color.White),
        ]),
    };

    // Every triangle winds clockwise seen from outside: its cross product, its stored normals and the
    // direction away from the shape's middle all agree, and every normal is a unit vector.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_is_flat_and_faces_outward(string shape)
    {
        var mesh = Make(shape);
        // Each centre must lie strictly inside its solid for the outward test to mean anything.
        // The wedge's slope runs from the low back edge to the high front edge and so passes
        // through the origin, where the test would give 0; its point is therefore moved down and
        // forward, under the slope.
        var solidCentres = shape == "combined"
            ? new[] { new Vector3(3f, 0f, 0f), Vector3.Zero }
            : new[] { shape == "wedge" ? new Vector3(0f, -0.2f, 0.4f) : Vector3.Zero };

        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var pa = mesh.Positions[a];
            // A triangle without area would give NaN here, and since comparisons with NaN are
            // false it fails the check below.
            var winding = Vector3.Normalize(Vector3.Cross(mesh.Positions[b] - pa, mesh.Positions[c] - pa));
            foreach (int i in new[] { a, b, c })
            {
                Assert.Equal(1f, mesh.Normals[i].Length(), 4);
                // A dot product of 0.999 allows about 2.6 degrees, which rules out smoothed
                // normals: on the 12-sided cylinder a normal averaged between two sides would be
                // 15 degrees off, a dot product of 0.966.
                Assert.True(Vector3.Dot(winding, mesh.Normals[i]) > 0.999f, $"{shape}: triangle {t / 3} winds against its normal");
            }

            var middle = (pa + mesh.Positions[b] + mesh.Positions[c]) / 3f;
            // The combined mesh holds two solids, so each triangle is judged against the part it
            // is closest to.
            var nearest = solidCentres.MinBy(s => Vector3.Distance(s, middle));
            // A plane encloses nothing, so there is no inner point to measure from; it has to face
            // up instead.
            if (shape != "plane")
            {
                Assert.True(Vector3.Dot(winding, middle - nearest) > 0f, $"{shape}: triangle {t / 3} faces inward");
            }
            else
            {
                Assert.True(winding.Y > 0.999f);
            }
        }
    }

    [Fact]
    public void A_box_fills_its_size_and_colours_each_face_by_the_way_it_looks()
    {
        // Six different colours, given in the order +x, -x, +y, -y, +z, -z, so that any two faces
        // swapped would show up in the table below.
        var colors = new BoxColors(Color.Red, Color.Green, Color.Blue, Color.Black, Color.White, Color.Yellow);
        var mesh = MeshKit.Box("box", new Vector3(2f, 1f, 4f), colors);

        Assert.Equal(new Vector3(2f, 1f, 4f), mesh.LocalBounds.Size);
        Assert.Equal(12, mesh.TriangleCount);
        var byNormal = new Dictionary<Vector3, Color>
        {
            [Vector3.UnitX] = Color.Red,
            [-Vector3.UnitX] = Color.Green,
            [Vector3.UnitY] = Color.Blue,
            [-Vector3.UnitY] = Color.Black,
            [Vector3.UnitZ] = Color.White,
            [-Vector3.UnitZ] = Color.Yellow,
        };
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            // The lookup needs normals that equal the axes exactly; one that is slightly off ends
            // the test with a missing key.
            Assert.Equal(byNormal[mesh.Normals[i]], mesh.Colors[i]);
        }
    }

    [Fact]
    public void A_wedge_rises_toward_the_front_and_a_cylinder_lies_along_its_axis()
    {
        var wedge = MeshKit.Wedge("ramp", new Vector3(2f, 1f, 4f), Paint, Color.White);
        // No vertex may be both high and at the back, which leaves the high edge at the front.
        Assert.All(wedge.Positions, p => Assert.True(p.Y < 0f || p.Z > 0f, $"{p} is high at the back"));
        // The slope's own normal points up and backwards.
        Assert.Contains(wedge.Normals, n => n.Y > 0f && n.Z < 0f);

        var wheel = MeshKit.Cylinder("wheel", 0.5f, 0.2f, MeshAxis.X, 16, Paint);
        // The length lies on x and the diameter, 2 * 0.5, on y and z. The full diameter is reached
        // because 16 divides by four, which lets vertices fall on the ends of both axes; a ring of
        // 5 would fall short.
        Assert.Equal(new Vector3(0.2f, 1f, 1f), wheel.LocalBounds.Size);
        // Two triangles for each side face, then one per segment on each of the two caps: 64 in
        // all.
        Assert.Equal(16 * 2 + 16 * 2, wheel.TriangleCount);
    }

    [Fact]
    public void Combining_moves_turns_scales_and_tints_each_part_into_one_mesh()
    {
        var unit = MeshKit.Box("unit", Vector3.One, Color.White);
        var turn = MathUtil.Euler(0f, 90f, 0f);
        var mesh = MeshKit.Combine("car", [
            new MeshPart(unit, new Vector3(0f, 1f, 0f), turn, new Vector3(4f, 1f, 2f), Paint),
            new MeshPart(unit, new Vector3(0f, 0f, 5f)),
        ]);

        Assert.Equal(unit.Positions.Length * 2, mesh.Positions.Length);
        Assert.Equal(unit.TriangleCount * 2, mesh.TriangleCount);

        // The first part, 4 wide and turned a quarter, spans 4 along z and 2 along x.
        var first = Bounds(mesh.Positions.AsSpan(0, unit.Positions.Length));
        // Scaling has to come before the turn. Turned first and scaled afterwards, the box would
        // measure (4, 1, 2).
        HostSteps.AssertNear(new Vector3(2f, 1f, 4f), first.Max - first.Min);
        HostSteps.AssertNear(new Vector3(0f, 1f, 0f), (first.Max + first.Min) / 2f);
        // The unit box is white, so a tinted vertex must come out as exactly the tint.
        Assert.All(mesh.Colors.AsSpan(0, unit.Positions.Length).ToArray(), c => Assert.Equal(Paint, c));
        Assert.All(mesh.Colors.AsSpan(unit.Positions.Length).ToArray(), c => Assert.Equal(Color.White, c));
        // The second part's indices have to be shifted by the first part's vertex count, or its
        // triangles would draw the first part's vertices.
        Assert.All(mesh.Indices.AsSpan(unit.Indices.Length).ToArray(), i => Assert.True(i >= unit.Positions.Length));
    }

    /// <summary>
    /// Each row pairs a parameter name or a phrase from the message with a call, kept as an Action
    /// so that it throws inside the test and not while the rows are built. The default quaternion
    /// is all zeros and so no rotation; the "no area" points lie on one line; the fourth "not flat"
    /// corner has x = 1 and z = 0.2, off the plane x = z that the other three share.
    /// </summary>
    public static TheoryData<string, Action> BadArguments => new()
    {
        { "size", () => MeshKit.Box("b", new Vector3(1f, 0f, 1f), Paint) },
        { "size", () => MeshKit.Wedge("w", new Vector3(1f, 1f, float.NaN), Paint, Paint) },
        { "radius", () => MeshKit.Cylinder("c", -1f, 1f, MeshAxis.Y, 8, Paint) },
        { "length", () => MeshKit.Cylinder("c", 1f, 0f, MeshAxis.Y, 8, Paint) },
        { "segments", () => MeshKit.Cylinder("c", 1f, 1f, MeshAxis.Y, 2, Paint) },
        { "axis", () => MeshKit.Cylinder("c", 1f, 1f, (MeshAxis)7, 8, Paint) },
        { "width", () => MeshKit.Plane("p", 0f, 1f, Paint) },
        { "scale", () => new MeshBuilder().AddMesh(MeshKit.Plane("p", 1f, 1f, Paint), Vector3.Zero, Quaternion.Identity, new Vector3(1f, 0f, 1f), Color.White) },
        { "rotation", () => new MeshBuilder().AddMesh(MeshKit.Plane("p", 1f, 1f, Paint), Vector3.Zero, default, Vector3.One, Color.White) },
        { "parts", () => MeshKit.Combine("empty", []) },
        { "no area", () => new MeshBuilder().AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f, Paint) },
        { "not flat", () => new MeshBuilder().AddQuad(Vector3.Zero, Vector3.UnitY, Vector3.One, new Vector3(1f, 0f, 0.2f), Paint) },
        { "no faces", () => new MeshBuilder().Build("nothing") },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_are_refused_with_a_message_naming_the_problem(string problem, Action make)
    {
        var e = Assert.ThrowsAny<Exception>(() => { make(); });
        // ThrowsAny accepts every exception type, so this narrows it to deliberate refusals; an
        // index or null error from deeper down fails here.
        Assert.True(e is ArgumentException or InvalidOperationException, e.GetType().Name);
        var paramName = (e as ArgumentException)?.ParamName;
        Assert.True(paramName == problem || e.Message.Contains(problem, StringComparison.Ordinal), $"'{e.Message}' ({paramName}) does not name {problem}");
    }

    /// <summary>
    /// Starts from the first point and not from zero, which would stretch the box of points lying
    /// away from the origin. The span must hold at least one point, as an empty one throws.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(ReadOnlySpan<Vector3> points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }
}
