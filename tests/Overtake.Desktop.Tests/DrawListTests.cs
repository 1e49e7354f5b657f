/*
 * Checks that a DrawList reused over several frames draws the same as a new one given the same
 * renderers. One test changes the scene step by step, gathers again with the old list, and
 * compares its batches with those from Fresh. Drawn turns a list into sorted text so that two
 * lists can be compared, and Renderer and Cube build the small scene.
 */
using System.Numerics;
using Overtake.Desktop.Window;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Desktop.Tests;

public sealed class DrawListTests
{
    /// <summary>
    /// Looks from the origin along +Z, the side on which Renderer places its objects.
    /// </summary>
    private static readonly ViewVolume Ahead = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.6f, 16f / 9f, 500f);

    /// <summary>
    /// The list remembers each renderer's batch from frame to frame; a renderer that changes its mesh or material,
    /// or whose place in the render state's list moves, must still be drawn with what it holds now, exactly as a
    /// list meeting the same renderers for the first time draws them.
    /// </summary>
    [Fact]
    public void Renderers_are_batched_by_what_they_hold_now_whatever_changed_since_the_frame_before()
    {
        var host = new GameHost();
        var cube = Cube("cube");
        var wedge = Cube("wedge");
        var red = new Material("red", Color.White);
        var blue = new Material("blue", Color.White);
        // Three different mesh and material pairs, so each renderer starts in a batch of its own.
        var a = Renderer(host, cube, red, 0f);
        var b = Renderer(host, cube, blue, 2f);
        var c = Renderer(host, wedge, red, 4f);
        var list = new DrawList();
        var seen = new List<int>();
        list.Gather(host.Render, Ahead, 1, m => seen.Add(m.Id));
        Assert.Equal(Fresh(host), Drawn(list));
        // The sorted ids are compared with cube before wedge, so this relies on the mesh made
        // first having the lower id.
        Assert.Equal([cube.Id, wedge.Id], seen.Distinct().Order());

        // The changes add up and their order matters. After the first, a and b share cube with
        // blue, so two batches become one; the second then moves b to wedge with blue.
        var changes = new (string What, Action Change)[]
        {
            ("material", () => a.SharedMaterial = blue),
            ("mesh", () => b.Mesh = wedge),
            ("place", () => host.Render.Renderers.Reverse()),
            ("removed", () => host.Render.Renderers.RemoveAt(0)),
            ("added in front", () => host.Render.Renderers.Insert(0, Renderer(host, wedge, blue, 6f))),
            ("mesh taken away", () => c.Mesh = null),
        };
        int frame = 2;
        foreach (var (what, change) in changes)
        {
            change();
            seen.Clear();
            // The frame number rises with each gather, from 2 to 7, while the list keeps what it
            // remembers.
            list.Gather(host.Render, Ahead, frame++, m => seen.Add(m.Id));
            Assert.True(Fresh(host).SequenceEqual(Drawn(list)), $"after the {what} changed");
            // A renderer without a mesh has nothing to report, so it is left out of the ids
            // expected from the callback.
            var live = host.Render.Renderers.Where(r => r.Mesh is not null).Select(r => r.Mesh!.Id).Distinct().Order();
            Assert.Equal(live, seen.Distinct().Order());
        }
    }

    /// <summary>
    /// The reference result: a list with no earlier frame cannot hold anything stale.
    /// </summary>
    private static string[] Fresh(GameHost host)
    {
        var fresh = new DrawList();
        fresh.Gather(host.Render, Ahead, 1, null);
        return Drawn(fresh);
    }

    /// <summary>
    /// Skips batches with a count of zero and reads just the first Count transforms, so leftovers
    /// in a reused list do not matter. Sorting hides the order of batches, but the order of
    /// instances within a batch still counts.
    /// </summary>
    private static string[] Drawn(DrawList list) =>
        list.Batches.Where(b => b.Count > 0)
            .Select(b => $"{b.Mesh.Name}/{b.Material.Name}:" + string.Join(",", b.Transforms.Take(b.Count).Select(m => m.M14)))
            .Order()
            .ToArray();

    private static MeshRenderer Renderer(GameHost host, Mesh mesh, Material material, float x)
    {
        var obj = host.CreateObject("r");
        obj.Transform.Position = new Vector3(x, 0f, 10f);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// One triangle whatever the name says, with normals pointing back towards the viewer; batching
    /// depends on which mesh it is, not on its shape.
    /// </summary>
    private static Mesh Cube(string name) => new(
        name,
        [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)],
        [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        [Color.White, Color.White, Color.White],
        [0, 1, 2]);
}
