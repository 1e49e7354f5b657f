/*
 * Compares positions in the world's frame with what Raylib makes of them once WorldToRaylib has
 * converted cameras, points, matrices and triangle order. Three tests build a camera from a world
 * position and rotation, send world points through Project and judge the pixels. The matrix test
 * stays in 3D and compares two routes to the same point. Camera and points must both be converted,
 * since mixing mirrored and unmirrored values would swap left and right.
 */
using System.Numerics;
using Overtake.Desktop.Window;
using Overtake.Engine.Core;
using Overtake.Game.Content;
using Raylib_cs;

namespace Overtake.Desktop.Tests;

/// <summary>
/// The mirror between the world's left-handed frame and Raylib's right-handed one, checked through Raylib's own
/// projection (GetWorldToScreenEx is plain math: no window needed).
/// </summary>
public sealed class WorldToRaylibTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>Cameras as the game places them: level at the origin, a chase camera above and behind, one turned and rolled.</summary>
    public static TheoryData<Vector3, Vector3> Cameras => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(0f, 3.4f, -8f), new Vector3(15f, 0f, 0f) },
        { new Vector3(4f, 2f, 30f), new Vector3(-10f, 35f, 8f) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Steering_right_lands_on_the_right_of_the_screen_and_up_stays_up(Vector3 position, Vector3 euler)
    {
        var rotation = MathUtil.Euler(euler);
        var camera = WorldToRaylib.Camera(position, rotation, 60f);
        // Local +Z is forward, so this point must land on the screen centre whatever the turn or
        // roll; the offsets below follow the camera's own right and up for the same reason.
        var ahead = position + Vector3.Transform(Vector3.UnitZ, rotation) * 10f;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        var centre = Project(ahead, camera);
        var toRight = Project(ahead + right * 2f, camera);
        var toLeft = Project(ahead - right * 2f, camera);
        var above = Project(ahead + up * 2f, camera);

        Assert.Equal(Width / 2f, centre.X, 1f);
        Assert.Equal(Height / 2f, centre.Y, 1f);
        // Two units aside at depth 10 in a 60 degree vertical view is about 2 / (10 * tan 30) *
        // 360 = 125 pixels, so a margin of 50 catches a swapped side without fixing the exact
        // scale.
        Assert.True(toRight.X > Width / 2f + 50f, $"a point to the right drew at x={toRight.X}");
        Assert.True(toLeft.X < Width / 2f - 50f, $"a point to the left drew at x={toLeft.X}");
        Assert.True(above.Y < Height / 2f - 50f, $"a point above drew at y={above.Y}");
    }

    [Fact]
    public void A_car_driving_along_world_plus_x_moves_right_on_a_camera_looking_down_the_road()
    {
        var camera = WorldToRaylib.Camera(new Vector3(0f, 3f, -8f), MathUtil.Euler(12f, 0f, 0f), 60f);
        float before = Project(new Vector3(0f, 0.5f, 10f), camera).X;
        float after = Project(new Vector3(1.5f, 0.5f, 10f), camera).X;
        Assert.True(after > before + 20f, $"one lane right moved the car from x={before} to x={after}");
    }

    [Fact]
    public void The_model_matrix_places_mirrored_vertices_where_the_world_matrix_places_world_vertices()
    {
        // System.Numerics uses row vectors, so this scales, then rotates, then moves. Unequal
        // scales with a three-axis rotation make a transposed or half-mirrored matrix show up.
        var world = Matrix4x4.CreateScale(new Vector3(1.5f, 0.5f, 2f))
            * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(20f, -40f, 10f))
            * Matrix4x4.CreateTranslation(3f, 1f, -7f);
        var model = WorldToRaylib.ModelMatrix(world);
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(-0.3f, 2f, 0.7f) })
        {
            var expected = WorldToRaylib.Point(Vector3.Transform(local, world));
            // Mirroring first and then applying the model must equal applying the world matrix and
            // mirroring last; the zero vertex checks translation alone.
            var actual = Raymath.Vector3Transform(WorldToRaylib.Point(local), model);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: expected {expected}, Raylib put it at {actual}");
        }
    }

    [Fact]
    public void Faces_the_camera_sees_wind_counter_clockwise_after_upload_and_hidden_faces_clockwise()
    {
        // A real generated box, seen from in front, a little above and to the side, so three faces show.
        var mesh = MeshKit.Box("probe", new Vector3(1f, 1f, 1f), Overtake.Engine.Core.Color.White);
        var eye = new Vector3(1.5f, 1.8f, -4f);
        var rotation = MathUtil.Euler(20f, -18f, 0f);
        var camera = WorldToRaylib.Camera(eye, rotation, 60f);
        int front = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = WorldToRaylib.Winding(mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
            var pa = mesh.Positions[a];
            // Taken from world normals alone, so it does not depend on the projection being
            // checked.
            bool facesEye = Vector3.Dot(mesh.Normals[a], eye - pa) > 0f;
            var sa = Project(pa, camera);
            var sb = Project(mesh.Positions[b], camera);
            var sc = Project(mesh.Positions[c], camera);

            // Screen y grows downwards, so OpenGL's counter-clockwise front has a negative signed area here.
            float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
            // An edge-on triangle has no reliable sign. Skipping it leaves front unchanged, so
            // losing a visible one still fails the final count of three faces with two triangles
            // each.
            if (MathF.Abs(area) < 1e-3f)
            {
                continue;
            }

            // Corners at (0,0), (0,10) and (10,0) give 0 * 0 - 10 * 10 = -100, counter-clockwise
            // on screen, so such a triangle must face the eye.
            Assert.True(facesEye == (area < 0f), $"triangle {t / 3} (normal {mesh.Normals[a]}) would be {(area < 0f ? "drawn" : "culled")}");
            front += facesEye ? 1 : 0;
        }

        Assert.Equal(6, front);
    }

    private static Vector2 Project(Vector3 world, Camera3D camera) =>
        Raylib.GetWorldToScreenEx(WorldToRaylib.Point(world), camera, Width, Height);
}
