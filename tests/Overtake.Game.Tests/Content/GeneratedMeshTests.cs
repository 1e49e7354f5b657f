/*
 * Checks the geometry of the meshes the game generates: cars, traffic, road, scenery and pickups.
 * Catalog gives each mesh a name, MeshNames and SolidNames turn those names into test cases, and
 * each case looks its mesh up again by name. The names therefore also decide which rules apply,
 * since solids and vehicles are picked by prefix and suffix. Winding, normals and outward faces
 * are tested first, then the faces left out on purpose and the sharing of model instances.
 */
using System.Numerics;
using Overtake.Engine.Rendering;
using Overtake.Game.Content;

namespace Overtake.Game.Tests.Content;

public class GeneratedMeshTests
{
    /// <summary>Every generated mesh by a readable name.</summary>
    private static Dictionary<string, Mesh> Catalog()
    {
        // Keys are part of the tests' logic: endings such as " body", " detail" and "pickup"
        // select meshes in SolidNames and in the underside check. Renaming a key can silently drop
        // its mesh from a check.
        var all = new Dictionary<string, Mesh>();
        foreach (var car in CarModels.All)
        {
            all[$"car {car.Index} body"] = car.Body;
            all[$"car {car.Index} detail"] = car.Detail;
            all[$"car {car.Index} lights"] = car.Lights;
            all[$"car {car.Index} brake glow"] = car.BrakeGlow;
            all[$"car {car.Index} nitro flame"] = car.NitroFlame;
            all[$"car {car.Index} nitro body"] = car.NitroBody;
        }

        foreach (var t in TrafficModels.All)
        {
            all[$"{t.Name} body"] = t.Body;
            all[$"{t.Name} detail"] = t.Detail;
            all[$"{t.Name} lights"] = t.Lights;
        }

        all["road ground"] = RoadModels.Ground;
        all["road rails"] = RoadModels.Rails;
        foreach (var p in Scenery.All)
        {
            all[$"{p.Kind}"] = p.Mesh;
            // Glow is optional, so only props that have one add a second entry.
            if (p.Glow is not null)
            {
                all[$"{p.Kind} glow"] = p.Glow;
            }
        }

        all["nitro pickup"] = PickupModels.Nitro.Mesh;
        all["paint pickup"] = PickupModels.PaintCube.Mesh;
        all["coin pickup"] = PickupModels.Coin.Mesh;
        all["star pickup"] = PickupModels.Star.Mesh;
        return all;
    }

    public static TheoryData<string> MeshNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Catalog().Keys)
        {
            data.Add(name);
        }

        return data;
    }

    /// <summary>The closed solids: their faces must point out of them.</summary>
    public static TheoryData<string> SolidNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Catalog().Keys)
        {
            // && binds tighter than ||, so the nitro exclusion covers only the " body" names. "car
            // 0 nitro body" is left out, while "nitro pickup" still enters through its "pickup"
            // ending.
            if (name.EndsWith(" body", StringComparison.Ordinal) && !name.Contains("nitro", StringComparison.Ordinal)
                || name.EndsWith(" detail", StringComparison.Ordinal) || name.EndsWith("pickup", StringComparison.Ordinal)
                || name is "PineTree" or "RoundTree" or "LampPost" or "Building" or "Tower")
            {
                data.Add(name);
            }
        }

        return data;
    }

    // Unit normals, triangles with area, winding that agrees with the stored normals (the front of a
    // triangle is where its corners run clockwise, Cross(b - a, c - a)), and few enough vertices for
    // the window's 16-bit indices.
    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Triangles_have_area_and_face_the_way_their_normals_point(string name)
    {
        var mesh = Catalog()[name];
        Assert.NotEmpty(mesh.Indices);
        Assert.True(mesh.Positions.Length <= MeshBuilder.MaxVertices, $"{name}: {mesh.Positions.Length} vertices");
        foreach (var n in mesh.Normals)
        {
            Assert.InRange(n.Length(), 0.999f, 1.001f);
        }

        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area, so this rejects repeated or
            // collinear corners. It must come before the normalising below, which would give NaN
            // for a zero vector.
            Assert.True(cross.Length() > 1e-7f, $"{name}: triangle {t / 3} has no area");
            var face = Vector3.Normalize(cross);
            for (int k = 0; k < 3; k++)
            {
                // A dot product above 0.999 allows about 2.5 degrees between face and stored
                // normal. Corners must therefore carry the flat normal of their face; normals
                // smoothed across an edge would fail, and reversed winding gives about -1.
                float agreement = Vector3.Dot(face, mesh.Normals[mesh.Indices[t + k]]);
                Assert.True(agreement > 0.999f, $"{name}: triangle {t / 3} winds against its normal ({agreement:F2})");
            }
        }
    }

    // The signed volume of closed solids is positive only when their faces point outward.
    [Theory]
    [MemberData(nameof(SolidNames))]
    public void Solids_face_outward(string name)
    {
        var mesh = Catalog()[name];
        float volume = 0f;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            // Each triangle forms a tetrahedron with the origin, and its signed volume counts
            // positive when the face points away from the origin. For a closed mesh the sum is the
            // enclosed volume wherever the origin lies. A unit cube with a corner at the origin
            // gets 0 from the three faces touching it and 1/6 from each of the other six
            // triangles, 1 in total.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }

        Assert.True(volume > 1e-4f, $"{name}: signed volume {volume:F5}");
    }

    // The rails are open on purpose: the driver, always between and above them, never sees their outer sides,
    // undersides or beam ends. Vehicles likewise have no undersides low down.
    [Fact]
    public void Faces_no_camera_can_see_are_left_out()
    {
        var rails = RoadModels.Rails;
        for (int t = 0; t < rails.Indices.Length; t += 3)
        {
            // The first corner's normal and position stand for the whole triangle, which relies on
            // the flat normals checked above.
            var n = rails.Normals[rails.Indices[t]];
            var p = rails.Positions[rails.Indices[t]];
            Assert.True(n.Y > -0.5f, $"rail triangle {t / 3} faces down");
            // Multiplying by the sign of X treats both sides alike. On the right rail a normal of
            // +X gives 1 and fails, while -X, towards the road, gives -1 and passes; on the left
            // rail the signs swap.
            Assert.True(n.X * MathF.Sign(p.X) < 0.5f, $"rail triangle {t / 3} faces away from the road");
            // Faces along Z are allowed only more than 0.5 inside the segment. A face at either
            // end would be an end cap of a beam.
            Assert.True(MathF.Abs(n.Z) < 0.5f || p.Z > 0.5f && p.Z < RoadModels.Layout.SegmentLength - 0.5f, $"rail triangle {t / 3} closes a beam at the segment's end");
        }

        static bool Solid(string name) => (name.StartsWith("car ", StringComparison.Ordinal) || name.StartsWith("traffic ", StringComparison.Ordinal))
            && (name.EndsWith(" detail", StringComparison.Ordinal) || name.EndsWith(" lights", StringComparison.Ordinal)
                || (name.EndsWith(" body", StringComparison.Ordinal) && !name.Contains("nitro", StringComparison.Ordinal)));
        foreach (var (name, mesh) in Catalog().Where(e => Solid(e.Key)))
        {
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var n = mesh.Normals[mesh.Indices[t]];
                // A triangle counts as low only when all three corners are below 0.45, so downward
                // faces higher up on the vehicle remain allowed. The -0.7 limit takes in faces
                // within about 45 degrees of straight down.
                bool low = Enumerable.Range(0, 3).All(k => mesh.Positions[mesh.Indices[t + k]].Y < 0.45f);
                Assert.False(n.Y < -0.7f && low, $"{name}: triangle {t / 3} is an underside");
            }
        }
    }

    [Fact]
    public void Each_model_is_made_once()
    {
        // Reference equality shows that repeated access returns the same instance and does not
        // build the model again.
        Assert.Same(CarModels.Get(3), CarModels.Get(3));
        Assert.Same(RoadModels.Ground, RoadModels.Ground);
        Assert.Same(Scenery.Get(PropKind.Tower), Scenery.Get(PropKind.Tower));
        // Also ties the order of TrafficModels.All to the numeric values of TrafficKind, so
        // reordering one without the other fails here.
        Assert.Same(TrafficModels.Get(TrafficKind.Bus), TrafficModels.All[(int)TrafficKind.Bus]);
        Assert.Same(SoundSynth.HornLoop, SoundSynth.HornLoop);
    }
}
