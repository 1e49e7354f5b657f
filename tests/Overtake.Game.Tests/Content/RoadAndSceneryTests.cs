/*
 * Checks the road's meshes and scenery against the measurements in RoadModels.Layout. The first
 * tests hold the ground, lanes and rails to those numbers, so that segments can be laid end to end
 * and cars fit between the rails. The others call Scenery.Layout with a range of seeds and examine
 * the returned placements, combining each with its model from Scenery.Get to learn how much room
 * it takes and where it points.
 */
using System.Numerics;
using Overtake.Game.Content;

namespace Overtake.Game.Tests.Content;

public class RoadAndSceneryTests
{
    private static readonly RoadLayout Road = RoadModels.Layout;

    [Fact]
    public void A_segment_runs_from_its_origin_for_one_road_length()
    {
        var bounds = RoadModels.Ground.LocalBounds;
        Assert.Equal(0f, bounds.Min.Z, 3);
        // The length is also pinned as a literal, because a comparison with SegmentLength alone
        // would pass whatever value the layout held.
        Assert.InRange(bounds.Max.Z - bounds.Min.Z, 61.7014f - 1e-3f, 61.7014f + 1e-3f);
        Assert.Equal(Road.SegmentLength, bounds.Max.Z, 3);
        Assert.InRange(RoadModels.Rails.LocalBounds.Min.Z, -1e-3f, 1e-3f);
        Assert.InRange(RoadModels.Rails.LocalBounds.Max.Z, Road.SegmentLength - 1e-3f, Road.SegmentLength + 1e-3f);
    }

    // Laid end to end, the ground's edges must meet: every x at which the start edge changes colour
    // is an x at which the end edge does too, so lines and verges run on across the join.
    [Fact]
    public void Segments_join_without_a_step()
    {
        var mesh = RoadModels.Ground;
        // Sets drop the vertices that neighbouring faces repeat, and sorting makes the comparison
        // independent of the order in which the mesh lists them.
        var start = new SortedSet<(float, float)>();
        var end = new SortedSet<(float, float)>();
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            // Rounding to three decimals lets positions that differ only by float error count as
            // the same point.
            var key = (MathF.Round(p.X, 3), MathF.Round(p.Y, 3));
            if (MathF.Abs(p.Z) < 1e-4f)
            {
                start.Add(key);
            }
            else if (MathF.Abs(p.Z - Road.SegmentLength) < 1e-3f)
            {
                end.Add(key);
            }
        }

        // Two empty sets would be equal, so the comparison only counts once vertices have been
        // found at the edge.
        Assert.NotEmpty(start);
        Assert.Equal(start, end);
    }

    [Fact]
    public void Lanes_lie_inside_the_road_and_rails_outside_it()
    {
        Assert.True(Road.LaneX.Count >= 2);
        for (int i = 0; i < Road.LaneX.Count; i++)
        {
            Assert.True(MathF.Abs(Road.LaneX[i]) + Road.LaneWidth * 0.5f <= Road.RoadHalfWidth + 1e-4f, $"lane {i} leaves the road");
            if (i > 0)
            {
                Assert.Equal(Road.LaneWidth, Road.LaneX[i] - Road.LaneX[i - 1], 3);
            }
        }

        // Lanes run from -x to +x at equal steps, so outer lanes that mirror each other mean the
        // whole row is centred on the road.
        Assert.Equal(0f, Road.LaneX[0] + Road.LaneX[^1], 3);

        // The widest car in the outer lane clears the rails; the rail boxes cover the whole segment.
        float widest = TrafficModels.All.Max(t => t.Width);
        // Checking the right outer lane covers the left one too, given the symmetry just shown.
        Assert.True(Road.LaneX[^1] + widest * 0.5f < Road.RailX);
        Assert.Equal(2, Road.Rails.Count);
        foreach (var rail in Road.Rails)
        {
            // Taking the absolute centre first gives the face towards the road for the left and
            // the right rail alike.
            float inner = MathF.Abs(rail.Center.X) - rail.Size.X * 0.5f;
            Assert.Equal(Road.RailX, inner, 3);
            Assert.True(Road.RailX >= Road.ShoulderHalfWidth && Road.ShoulderHalfWidth >= Road.RoadHalfWidth);
            Assert.Equal(Road.SegmentLength * 0.5f, rail.Center.Z, 3);
            Assert.Equal(Road.SegmentLength, rail.Size.Z, 3);
            Assert.True(rail.Center.Y - rail.Size.Y * 0.5f <= 0f && rail.Center.Y + rail.Size.Y * 0.5f >= 1.2f, "a car's body passes over or under the rail box");
        }

        // The order is fixed: the left rail comes first.
        Assert.True(Road.Rails[0].Center.X < 0f && Road.Rails[1].Center.X > 0f);
    }

    [Fact]
    public void A_seed_always_gives_the_same_props_and_seeds_differ()
    {
        var first = Scenery.Layout(12);
        Assert.Equal(first, Scenery.Layout(12));

        // The list starts with a leftover hill, so the overload that fills a caller's list passes
        // only if it clears the list first.
        var reused = new List<PropPlacement> { new(PropKind.Hill, Vector3.Zero, 0f, 1f) };
        Scenery.Layout(12, reused);
        Assert.Equal(first, reused);

        int differing = 0;
        for (int seed = 0; seed < 20; seed++)
        {
            // Neighbouring seeds are compared, 0 with 1 up to 19 with 20, and all 20 pairs must
            // differ.
            if (!Scenery.Layout(seed).SequenceEqual(Scenery.Layout(seed + 1)))
            {
                differing++;
            }
        }

        Assert.Equal(20, differing);
    }

    // Over many seeds: nothing stands on the road or shoulders, everything stays on its segment,
    // and no two props (other than the far hills) stand inside each other.
    [Fact]
    public void Props_stay_off_the_road_and_apart()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            var props = Scenery.Layout(seed);
            Assert.Contains(props, p => p.Kind == PropKind.LampPost && p.Position.X > 0f);
            Assert.Contains(props, p => p.Kind == PropKind.LampPost && p.Position.X < 0f);
            foreach (var p in props)
            {
                // A model's radius is given at scale 1, so it grows with the placement.
                float r = Scenery.Get(p.Kind).Radius * p.Scale;
                // Measures from the edge of the prop nearest the road and not from its centre: one
                // of radius 2 at x = -12 reaches in to 10.
                Assert.True(MathF.Abs(p.Position.X) - r >= Road.ShoulderHalfWidth, $"seed {seed}: {p.Kind} at x {p.Position.X:F1} reaches the road");
                Assert.InRange(p.Position.Z, 0f, Road.SegmentLength);
                Assert.Equal(0f, p.Position.Y);
                Assert.True(p.Scale > 0f);
            }

            for (int i = 0; i < props.Count; i++)
            {
                for (int j = i + 1; j < props.Count; j++)
                {
                    // Hills may overlap each other and anything else, so a pair with a hill in it
                    // is not measured.
                    if (props[i].Kind == PropKind.Hill || props[j].Kind == PropKind.Hill)
                    {
                        continue;
                    }

                    float apart = Vector3.Distance(props[i].Position, props[j].Position);
                    float reach = Scenery.Get(props[i].Kind).Radius * props[i].Scale + Scenery.Get(props[j].Kind).Radius * props[j].Scale;
                    // Half the summed radii is enough, so outlines may overlap a little: props of
                    // radius 2 and 1 must stand at least 1.5 apart, not 3.
                    Assert.True(apart >= reach * 0.5f, $"seed {seed}: {props[i].Kind} and {props[j].Kind} overlap");
                }
            }
        }
    }

    [Fact]
    public void Lamps_reach_over_the_road_and_glow()
    {
        var lamp = Scenery.Get(PropKind.LampPost);
        Assert.NotNull(lamp.Glow);
        Assert.True(lamp.Glow.LocalBounds.Center.X < -1f, "the lamp head should hang towards -x, over the road");
        var left = Scenery.Layout(0).First(p => p.Kind == PropKind.LampPost && p.Position.X < 0f);
        // The model's head hangs towards -x, which suits a lamp on the right; on the left the
        // placement's rotation has to turn it round. With a lamp at x = -10 and a head 2 out, no
        // turn would put the head at -12, away from the road, and a half turn puts it at -8. Scale
        // is left out, as it changes the reach but not the side.
        var head = left.Position + Vector3.Transform(lamp.Glow.LocalBounds.Center, left.Rotation);
        Assert.True(MathF.Abs(head.X) < MathF.Abs(left.Position.X), "a left lamp's head must hang towards the road too");
    }
}
