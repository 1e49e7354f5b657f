/*
 * Tests how the player's car reacts to contacts, trigger zones and steering on a full run. Touch
 * and PassThrough bring an object to the car, run a frame, and park it far away again for another
 * frame, so each call makes one complete contact. The tag on the object selects the reaction, and
 * the road speed set by the helper decides whether a hit or near miss counts. The steering tests
 * feed input through touch buttons or an axis override instead.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;
using Overtake.Engine.Rendering;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Tests.Gameplay;

[Collection(RunCollection.Name)]
public class PlayerControllerTests
{
    /// <summary>
    /// A parking place far off the road and behind the car, so that objects waiting there touch
    /// nothing.
    /// </summary>
    private static readonly Vector3 Away = new(500f, 0f, -5000f);

    /// <summary>Puts <paramref name="other"/> against the car's nose for one frame at a given speed, then takes it away.</summary>
    private static void Touch(RunFixture run, SceneObject other, float speed, float side = 0f)
    {
        // Traffic is 4 long, so centred 3 ahead it spans 1 to 5 units in front of the car's
        // position and overlaps the nose. A nonzero side moves the contact to the right or, if
        // negative, to the left.
        other.Transform.Position = run.PlayerObject.Transform.Position + new Vector3(side, 0.6f, 3f);
        run.Road.speed = speed;
        run.Frames(1);
        other.Transform.Position = Away;
        // This second frame ends the contact, so the next Touch counts as a new one. A test that
        // needs the state right after the impact can't use this helper.
        run.Frames(1);
    }

    /// <summary>
    /// Created at the parking place, so it touches the car only once a test moves it there.
    /// </summary>
    private static SceneObject Traffic(RunFixture run, string tag = "TrafficCar") =>
        Pieces.Box(run.Host, "Traffic", Away, new Vector3(1.8f, 1.2f, 4f), tag: tag, body: true);

    /// <summary>Takes a trigger zone over the car and leaves it at a given speed.</summary>
    private static void PassThrough(RunFixture run, SceneObject zone, float speed)
    {
        zone.Transform.Position = run.PlayerObject.Transform.Position;
        run.Frames(1);
        zone.Transform.Position = Away;
        // Set after the entry frame, so this is the speed at which the car leaves the zone.
        run.Road.speed = speed;
        run.Frames(1);
    }

    /// <summary>
    /// The limit itself counts: 50 is twenty below a top speed of 70, and 49.99 is already too
    /// slow.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(49.99f, false)]
    public void Near_misses_and_hits_count_from_exactly_twenty_below_top_speed(float speed, bool counts)
    {
        using (var run = new RunFixture())
        {
            var zone = Pieces.Box(run.Host, "Near Miss", Away, new Vector3(4f, 2f, 8f), trigger: true, tag: "CloseCall");
            long sounds = run.Host.Audio.OneShotCount;
            PassThrough(run, zone, speed);

            Assert.Equal(counts ? 1 : 0, run.Game.closeCallCounter);
            Assert.Equal(counts, run.CloseCallPopup.ActiveSelf);
            Assert.Equal(counts ? 1 : 0, run.Host.Audio.OneShotCount - sounds);
        }

        // A fresh run, so the near miss above can't add to the sounds or counters checked here.
        using (var run = new RunFixture())
        {
            long sounds = run.Host.Audio.OneShotCount;
            Touch(run, Traffic(run), speed);

            Assert.Equal(counts ? 1f : 0f, run.Game.hitCount);
            Assert.Equal(counts, run.Flash.Enabled);
            Assert.Equal(counts ? 1 : 0, run.Host.Audio.OneShotCount - sounds);

            // Counted or not, the bump throws sparks.
            Assert.True(run.Player.ContactSparks[0].IsPlaying);
        }
    }

    [Fact]
    public void A_hit_in_the_no_damage_mode_slows_and_flashes_but_costs_nothing_and_throws_no_sparks()
    {
        using var run = new RunFixture(mode: 4);
        long sounds = run.Host.Audio.OneShotCount;
        run.Road.speed = 70f;
        var car = Traffic(run);
        // Placed by hand because Touch would run another frame, whose acceleration would change
        // the speed checked below.
        car.Transform.Position = run.PlayerObject.Transform.Position + new Vector3(0f, 0.6f, 3f);
        run.Frames(1);

        Assert.True(run.Flash.Enabled);
        // The hit drops the speed to 20, and the same frame then accelerates by 20 * 0.02 = 0.4,
        // which gives 20.4.
        Assert.Equal(20f + 20f * 0.02f, run.Road.speed, 4);
        Assert.Equal(0f, run.Game.hitCount);
        Assert.Equal(sounds, run.Host.Audio.OneShotCount);
        Assert.All(run.Player.ContactSparks, s => Assert.False(s.IsPlaying));
    }

    /// <summary>
    /// Mode 0 has its own message; modes 1 to 3 share the failed-level one.
    /// </summary>
    [Theory]
    [InlineData(0, "CRASHED!!!")]
    [InlineData(1, "Level Failed!!!")]
    [InlineData(2, "Level Failed!!!")]
    [InlineData(3, "Level Failed!!!")]
    public void The_third_counted_hit_ends_the_run_and_hits_during_the_flash_do_not_count(int mode, string reason)
    {
        using var run = new RunFixture(mode: mode);
        var car = Traffic(run);
        Touch(run, car, 70f);
        // Only two frames, or 0.04 s, after the first impact the flash is still on, so this hit
        // isn't counted.
        Touch(run, car, 70f);
        Assert.Equal(1f, run.Game.hitCount);

        // 30 frames are 0.6 s, long enough for the flash to end and for hits to count again.
        run.Frames(30);
        Assert.False(run.Flash.Enabled);
        Touch(run, car, 70f);
        Assert.Equal(2f, run.Game.hitCount);
        Assert.False(run.Game.isGameOver);

        run.Frames(30);
        // The fourth contact but the third counted hit, and the one that ends the run.
        Touch(run, car, 70f);
        Assert.True(run.Game.isGameOver);
        Assert.Equal(reason, run.Game.GameOverReason);
        Assert.False(run.Game.LevelCompleted);
    }

    [Fact]
    public void A_race_opponent_hit_slows_and_recentres_the_car_without_damage()
    {
        using var run = new RunFixture();
        // Starting off centre makes the recentring visible; Touch places the opponent relative to
        // the car, so they still meet.
        run.PlayerObject.Transform.Position = new Vector3(3f, 0f, 10f);
        Touch(run, Traffic(run, "RaceCar"), 70f);

        Assert.True(run.Flash.Enabled);
        Assert.Equal(0f, run.PlayerObject.Transform.Position.X);
        Assert.Equal(0f, run.Game.hitCount);
    }

    [Fact]
    public void Sparks_start_from_the_idle_front_of_the_pool_and_none_while_the_first_still_plays()
    {
        using var run = new RunFixture();
        var sparks = run.Player.ContactSparks;
        Assert.Equal(5, sparks.Count);
        // Single also fails if the car has no such holder or more than one.
        var holder = run.PlayerObject.Transform.Children.Single(c => c.SceneObject.Name == PlayerController.AllContactParticlesName);
        Assert.All(sparks, s => Assert.Same(holder, s.Transform.Parent));
        Assert.All(sparks, s => Assert.False(s.EmissionEnabled));

        var wall = Traffic(run, "Untagged");
        // A speed of 30 is below the limit for a counted hit, so the sparks are tested without
        // damage.
        Touch(run, wall, 30f, side: 1f);

        // The sparks ride along with the car, so compare where they sit on it.
        var first = sparks[0].Transform.LocalPosition;
        Assert.True(first.X > 0f);
        Assert.All(sparks, s => Assert.True(s.IsPlaying && s.EmissionEnabled));
        Assert.All(sparks, s => Assert.Equal(first, s.Transform.LocalPosition));

        // The contact is now on the other side, but the first spark is still playing, so the
        // positions must stay as the right-hand touch left them.
        Touch(run, wall, 30f, side: -1f);
        Assert.All(sparks, s => Assert.Equal(first, s.Transform.LocalPosition));
        Assert.Equal(0f, run.Game.hitCount);
    }

    /// <summary>
    /// The test is on the reserve before refilling: 99 goes to 129, past the full mark, while 100
    /// and anything above it stay unchanged.
    /// </summary>
    [Theory]
    [InlineData(80f, 110f)]
    [InlineData(99f, 129f)]
    [InlineData(100f, 100f)]
    [InlineData(120f, 120f)]
    public void Refilling_nitro_adds_thirty_below_a_full_reserve_without_a_cap(float nos, float expected)
    {
        using var run = new RunFixture();
        run.Road.nos = nos;
        run.Player.RefilNOS();
        Assert.Equal(expected, run.Road.nos);
    }

    [Fact]
    public void Each_sky_trigger_moves_the_time_of_day_on_and_the_third_returns_to_day()
    {
        using var run = new RunFixture();
        var render = run.Host.Render;
        Assert.Same(run.Day, render.Sky);
        Assert.Equal(run.Player.dayEnvColor, run.Scenery.Color);

        var zone = Pieces.Box(run.Host, "Sky", Away, new Vector3(20f, 5f, 1f), trigger: true, tag: "SkyboxTrigger");
        // The index goes from 0 to 1, then 2, then back to 0; each pass enters and leaves the zone
        // once and so moves on by one step.
        PassThrough(run, zone, 40f);
        Assert.Equal(1, run.Player.SkyboxIndex);
        Assert.Same(run.Sunset, render.Sky);
        Assert.Equal(run.Player.sunsetFogColor, render.FogColor);
        Assert.Equal(run.Player.sunsetAmbientColor, render.AmbientColor);
        Assert.Equal(run.Player.sunsetEnvColor, run.Scenery.Color);

        PassThrough(run, zone, 40f);
        Assert.Same(run.Night, render.Sky);
        PassThrough(run, zone, 40f);
        Assert.Equal(0, run.Player.SkyboxIndex);
        Assert.Same(run.Day, render.Sky);
        Assert.Equal(run.Player.dayFogColor, render.FogColor);
        Assert.Equal(run.Player.dayAmbientColor, render.AmbientColor);
    }

    [Fact]
    public void Braking_while_steering_right_lights_up_and_leaves_the_trails_on_until_steering_centres()
    {
        using var run = new RunFixture(touch: true);
        run.Brake.pressing = true;
        run.Brake.input = 1f;
        run.Right.pressing = true;
        run.Right.input = 1f;
        run.Frames(1);

        Assert.All(run.BrakeLights, l => Assert.True(l.ActiveSelf));
        Assert.All(run.Skids, t => Assert.True(t.Emitting));
        // One frame of full steering moves the car 10 * 0.02 = 0.2 units to the right.
        Assert.Equal(10f * 0.02f, run.PlayerObject.Transform.Position.X, 4);
        var angles = run.PlayerObject.Transform.EulerAngles;
        Assert.Equal(1f, angles.X, 3);
        Assert.Equal(2.5f, angles.Y, 3);
        Assert.Equal(1.5f, angles.Z, 3);

        // Only the brake is released. The lights must go out at once, while the trails stay on
        // because the car is still steering.
        run.Brake.pressing = false;
        run.Brake.input = 0f;
        run.Frames(1);
        Assert.All(run.BrakeLights, l => Assert.False(l.ActiveSelf));
        Assert.All(run.Skids, t => Assert.True(t.Emitting));

        run.Right.pressing = false;
        run.Right.input = 0f;
        run.Frames(1);
        Assert.All(run.Skids, t => Assert.False(t.Emitting));
        Assert.Equal(0f, run.PlayerObject.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Steering_left_switches_on_only_the_second_trail()
    {
        using var run = new RunFixture();
        run.Host.Input.SetAxisOverride("Horizontal", -1f);
        run.Frames(1);

        // Full left steering without the brake: of the three trails only index 1 may emit.
        Assert.Equal([false, true, false], run.Skids.Select(t => t.Emitting).ToArray());
        Assert.Equal(-10f * 0.02f, run.PlayerObject.Transform.Position.X, 4);
        // Euler angles are reported from 0 to 360, so a roll of -1.5 degrees reads as 358.5.
        Assert.Equal(360f - 1.5f, run.PlayerObject.Transform.EulerAngles.Z, 3);
    }
}
