using System.Numerics;
using Overtake.Engine.Rendering;
using Overtake.Game.Scenes;
using Overtake.Game.Tests.Menu;
using Overtake.Game.Tests.Scenes;

namespace Overtake.Game.Tests.Content;

/// <summary>
/// A mesh that says it is a solid floor lets the window leave the sky out behind it, so the claim must hold: every
/// point of the floor's rectangle lies under one of the mesh's own faces that points up, at the floor's height.
/// </summary>
public sealed class FloorTests
{
    [Theory]
    [InlineData(RunScene.BuildIndex)]
    [InlineData(MenuScene.BuildIndex)]
    [InlineData(ShowcaseScene.BuildIndex)]
    public void Every_floor_a_scene_declares_is_covered_by_its_upward_faces_without_a_gap(int scene)
    {
        using var world = new MenuWorld();
        world.Host.Scenes.Load(scene);
        world.Host.RunFrame(RunWorld.Dt);
        var floors = world.Host.Render.Renderers
            .Select(static r => r.Mesh)
            .OfType<Mesh>()
            .Where(static m => m.Floor is not null)
            .Distinct()
            .ToList();

        Assert.NotEmpty(floors);
        foreach (var mesh in floors)
        {
            var floor = mesh.Floor!.Value;
            const int Steps = 60;
            for (int i = 0; i <= Steps; i++)
            {
                for (int k = 0; k <= Steps; k++)
                {
                    var at = new Vector2(
                        float.Lerp(floor.MinX, floor.MaxX, i / (float)Steps),
                        float.Lerp(floor.MinZ, floor.MaxZ, k / (float)Steps));
                    Assert.True(CoveredFromAbove(mesh, at, floor.Y), $"{mesh.Name}: nothing covers ({at.X}, {at.Y}) of its floor");
                }
            }
        }
    }

    [Fact]
    public void A_floor_claimed_past_the_mesh_is_caught()
    {
        var ground = Overtake.Game.Content.RoadModels.Ground;
        Assert.False(CoveredFromAbove(ground, new Vector2(70.5f, 10f), 0f));
        Assert.False(CoveredFromAbove(ground, new Vector2(0f, 10f), 0.5f));
        Assert.True(CoveredFromAbove(ground, new Vector2(69.9f, 0.01f), 0f));
    }

    /// <summary>
    /// Whether a face of the mesh that the camera sees from above (its corners clockwise seen from up there, as the
    /// window draws fronts) lies at <paramref name="y"/> over the point.
    /// </summary>
    private static bool CoveredFromAbove(Mesh mesh, Vector2 at, float y)
    {
        var p = mesh.Positions;
        var indices = mesh.Indices;
        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = p[indices[t]];
            var b = p[indices[t + 1]];
            var c = p[indices[t + 2]];
            if (MathF.Abs(a.Y - y) > 1e-3f || MathF.Abs(b.Y - y) > 1e-3f || MathF.Abs(c.Y - y) > 1e-3f)
            {
                continue;
            }

            if (Vector3.Cross(b - a, c - a).Y <= 0f)
            {
                continue;
            }

            // Inside (edges included) for a triangle wound this way round in x–z.
            const float Edge = -1e-4f;
            if (Side(a, b, at) >= Edge && Side(b, c, at) >= Edge && Side(c, a, at) >= Edge)
            {
                return true;
            }
        }

        return false;
    }

    private static float Side(Vector3 from, Vector3 to, Vector2 at) =>
        ((at.X - from.X) * (to.Z - from.Z)) - ((at.Y - from.Z) * (to.X - from.X));
}
