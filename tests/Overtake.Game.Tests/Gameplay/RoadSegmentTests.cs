/*
 * Exercises the endless road: a ring of segments in which the rearmost is moved ahead of the
 * foremost, the trigger that sets off that move, and two helpers that measure and lay out
 * segments. Tests that need a car or a wired road build a RunFixture, which must be disposed; the
 * others put bare objects on their own GameHost. In the ring, list order is road order, so index 0
 * is the rear and the last entry is the front.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Tests.Gameplay;

[Collection(RunCollection.Name)]
public class RoadSegmentTests
{
    private const float Length = RunFixture.SegmentLength;

    /// <summary>
    /// The rear segment is first knocked off line. It must land one length past the foremost,
    /// 123.4028 + 61.7014 = 185.1042, with X and Y back at zero, so its old position plays no part.
    /// </summary>
    [Fact]
    public void A_recycle_lays_the_rearmost_segment_after_the_foremost_on_the_centre_line()
    {
        using var run = new RunFixture(withRoad: true);
        var (first, second, third) = (run.Segments[0], run.Segments[1], run.Segments[2]);
        first.Transform.Position = new Vector3(2.5f, -1f, 0f);

        run.Roads!.SpawnRoad();

        Assert.Equal([second, third, first], run.Roads.roads);
        Assert.Equal(new Vector3(0f, 0f, 185.1042f), first.Transform.Position);
    }

    [Fact]
    public void Repeated_recycles_keep_every_gap_one_segment_long()
    {
        using var run = new RunFixture(withRoad: true);
        for (int i = 0; i < 10; i++)
        {
            // Wherever the rear segment was left, it comes back in line.
            run.Roads!.roads[0].Transform.Position = new Vector3(i, i, -1000f * i);
            run.Roads.SpawnRoad();
        }

        var roads = run.Roads!.roads;
        for (int i = 1; i < roads.Count; i++)
        {
            Assert.Equal(Length, roads[i].Transform.Position.Z - roads[i - 1].Transform.Position.Z, 2);
        }

        // The foremost starts at 2 lengths and each of the ten recycles adds one, giving 12. The
        // looser tolerance leaves room for rounding that builds up over repeated float additions.
        Assert.Equal(12 * Length, roads[^1].Transform.Position.Z, 1);
    }

    [Fact]
    public void Driving_into_a_respawn_trigger_recycles_one_segment()
    {
        using var run = new RunFixture(withRoad: true);
        var first = run.Segments[0];

        // The first segment's trigger sits 40 units in; the car moves at half the road speed.
        run.PlayerObject.Transform.Position = new Vector3(0f, 0f, 36f);
        run.Road.speed = 70f;
        // The car's nose starts at 38 and the trigger's near face is at 39.5. Ten frames at about
        // 35 units a second cover some 7 units, enough to enter it.
        run.Frames(10);

        Assert.Same(first, run.Roads!.roads[^1]);
        Assert.Equal(3 * Length, first.Transform.Position.Z, 3);
        // A second recycle would have moved this segment to the front as well, so this proves the
        // trigger fired once.
        Assert.Same(run.Segments[1], run.Roads.roads[0]);
    }

    [Fact]
    public void A_ring_of_one_segment_leapfrogs_itself_and_an_empty_ring_does_nothing()
    {
        var host = new GameHost();
        var only = host.CreateObject("Segment").At(new Vector3(0f, 0f, 10f));
        var spawner = host.CreateObject("Road Spawner").AddComponent(new RoadSpawner { roads = [only] });
        spawner.SpawnRoad();
        // With one segment the rear is also the front, so it steps past itself: 10 + 61.7014.
        Assert.Equal(10f + Length, only.Transform.Position.Z, 3);

        spawner.roads.Clear();
        spawner.SpawnRoad();
        Assert.Empty(spawner.roads);
    }

    [Fact]
    public void The_layout_aid_finds_the_ground_depth_first_and_lays_segments_by_its_length()
    {
        var host = new GameHost();
        var segments = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var segment = host.CreateObject("Segment" + i).At(new Vector3(0f, 0f, 500f * i));
            host.CreateObject("Rail", segment.Transform).Tag = "Rail";
            var deco = host.CreateObject("Deco", segment.Transform);
            var ground = host.CreateObject("Ground", deco.Transform);
            ground.Tag = "Ground";
            ground.AddComponent(new MeshRenderer { Mesh = Pieces.Slab(10f, 40f + 10f * i) });
            segments.Add(segment);
        }

        Assert.Equal("Ground", Test.GetChildObject(segments[1].Transform, "Ground")!.Name);
        Assert.Null(Test.GetChildObject(segments[1].Transform, "Respawn"));

        host.CreateObject("Layout").AddComponent(new Test { roads = segments });
        host.Step(1);

        // Each segment moves on by its own ground length, less a 0.01 overlap, not by that of the
        // one before. Lengths of 50 and 60 give 49.99 and then 109.98; the starting gaps of 500
        // must vanish.
        Assert.Equal(50f - 0.01f, segments[1].Transform.Position.Z, 3);
        Assert.Equal(50f - 0.01f + 60f - 0.01f, segments[2].Transform.Position.Z, 3);
    }

    [Fact]
    public void The_length_aid_logs_its_segment_length_when_shown()
    {
        var host = new GameHost();
        var obj = host.CreateObject("Segment");
        obj.SetActive(false);
        obj.AddComponent(new MeshRenderer { Mesh = Pieces.Slab(10f, RunFixture.SegmentLength) });
        obj.AddComponent<GetRoadLength>();
        // No frame is run, so activation alone has to produce the log line.
        obj.SetActive(true);
        Assert.True(host.Log.Contains("61.7014"));
    }
}
