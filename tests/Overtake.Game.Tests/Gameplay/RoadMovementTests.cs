/*
 * Drives the player's road movement through a real run and pins its numbers: speed, braking,
 * nitro, the bonus for fast driving, the read-outs and the horn. Each test builds its own run
 * fixture, writes the starting state straight into the road, game or input objects, advances
 * frames and then compares fields, labels and sounds. The expected figures rest on a 0.02 s step,
 * so a rate of 25 per second shows up as 0.5 per frame. A frame of zero length takes in held keys
 * or redraws labels without moving the car, and tests that need either call it before they advance
 * or assert.
 */
using System.Globalization;
using Overtake.Engine.Input;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the current run is reached through a static instance.
/// </summary>
[Collection(RunCollection.Name)]
public class RoadMovementTests
{
    // The default car (index 0) has a top speed of 70.
    [Theory]
    [InlineData(50f, false)]
    [InlineData(50.01f, true)]
    [InlineData(70f, true)]
    public void The_top_speed_bonus_needs_strictly_more_than_twenty_below_top_speed(float speed, bool accrues)
    {
        using var run = new RunFixture();
        run.Road.speed = speed;
        run.Frames(1);

        // The limit is 70 - 20 = 50, itself excluded. The score uses the speed as set above: at 70
        // one frame gives 70 * 0.02 * 0.05 = 0.07.
        Assert.Equal(accrues ? 0.02f : 0f, run.Game.highSpeedTotal, 6);
        Assert.Equal(accrues ? speed * 0.02f * 0.05f : 0f, run.Game.score, 6);
    }

    /// <summary>
    /// One braked frame takes 70 * 0.02 = 1.4, so 70 becomes 68.6, while 21 would reach 19.6 and is
    /// held at 20. The floor also lifts a slower car: 5 becomes 20.
    /// </summary>
    [Theory]
    [InlineData(70f, 1, 68.6f)]
    [InlineData(21f, 1, 20f)]
    [InlineData(5f, 1, 20f)]
    [InlineData(70f, 40, 20f)]
    public void Braking_takes_off_top_speed_per_second_and_never_leaves_less_than_twenty(float start, int frames, float expected)
    {
        using var run = new RunFixture();
        run.Road.speed = start;
        run.Host.Input.SetKey(Key.Space, true);
        run.Frames(frames);

        Assert.Equal(expected, run.Road.speed, 4);
        Assert.True(run.Road.useBrake);
        Assert.Equal(50f, run.Chase.tpsFOV);
    }

    [Fact]
    public void Braking_above_twenty_squeals_and_shakes_and_letting_go_accelerates_again()
    {
        using var run = new RunFixture();
        run.Road.speed = 60f;
        run.Host.Input.SetKey(Key.Space, true);
        run.Frames(1);
        Assert.True(run.BrakeAudio.IsPlaying);
        Assert.True(run.Chase.canShake);

        run.Host.Input.SetKey(Key.Space, false);
        // Read after the braked frame, so the gain below is that of the released frame alone: 20 *
        // 0.02 = 0.4.
        float before = run.Road.speed;
        run.Frames(1);
        Assert.False(run.BrakeAudio.IsPlaying);
        Assert.False(run.Chase.canShake);
        Assert.Equal(55f, run.Chase.tpsFOV);
        Assert.Equal(before + 20f * 0.02f, run.Road.speed, 4);
    }

    /// <summary>
    /// The two limits differ in kind: a touch input of exactly 0.8 starts nitro, a reserve of
    /// exactly 5 does not. From 5.01 the first frame burns 0.5 and leaves 4.51, with nitro still on
    /// for that frame.
    /// </summary>
    [Theory]
    [InlineData(true, 0.79f, 100f, false)]
    [InlineData(true, 0.8f, 100f, true)]
    [InlineData(true, 1f, 5f, false)]
    [InlineData(true, 1f, 5.01f, true)]
    [InlineData(false, 1f, 100f, true)]
    [InlineData(false, 0f, 100f, false)]
    public void Nitro_starts_from_a_reserve_above_five_and_a_button_at_eight_tenths(bool touch, float input, float nos, bool starts)
    {
        using var run = new RunFixture(touch: touch);
        run.Road.nos = nos;
        run.Road.speed = 60f;
        if (touch)
        {
            run.Nitro.input = input;
        }
        else
        {
            // A key has no partial press, so the input column only says held or not.
            run.Host.Input.SetKey(Key.F, input > 0f);
        }

        // Keys are sampled after the frame's physics steps, so let one empty frame take them in.
        run.Host.RunFrame(0);
        run.Frames(1);

        Assert.Equal(starts, run.Road.useNOS);
        Assert.Equal(starts ? 100f : 70f, run.Road.maxSpeed);
        Assert.Equal(starts ? 40f : 20f, run.Road.Acceleration);
        Assert.Equal(starts ? nos - 25f * 0.02f : nos, run.Road.nos, 4);
        Assert.Equal(starts ? 75f : 55f, run.Chase.tpsFOV);
        Assert.Equal(starts, run.NosBody.ActiveSelf);
        Assert.Equal(starts, run.NosAudio.IsPlaying);
    }

    [Fact]
    public void A_full_reserve_burns_down_to_five_and_top_speed_falls_back_at_once()
    {
        using var run = new RunFixture();
        run.Host.Input.SetKey(Key.F, true);
        // About 60 of the 100 units are gone here, well short of the 190 or so frames that burning
        // down to 5 takes.
        run.Frames(120);
        Assert.True(run.Road.useNOS);
        Assert.True(run.Road.speed > 70f);

        run.Frames(80);
        Assert.False(run.Road.useNOS);
        // The reserve is tested before a step of 0.5 is burnt, so the last step may end slightly
        // below 5.
        Assert.InRange(run.Road.nos, 4.5f, 5f);
        // Exact equality: the extra speed is cut to the normal top speed, not lost gradually.
        Assert.Equal(70f, run.Road.speed);
    }

    [Fact]
    public void Brake_and_nitro_together_burn_nitro_but_slow_down_with_the_braking_view()
    {
        using var run = new RunFixture();
        run.Road.speed = 70f;
        run.Host.Input.SetKey(Key.F, true);
        run.Host.Input.SetKey(Key.Space, true);
        run.Host.RunFrame(0);
        run.Frames(3);

        Assert.True(run.Road.useNOS);
        Assert.Equal(100f, run.Road.maxSpeed);
        // Braking scales with the current top speed, which nitro raises to 100: 2 a frame instead
        // of 1.4, so three frames end at 64.
        Assert.Equal(70f - 3 * 100f * 0.02f, run.Road.speed, 3);
        Assert.Equal(50f, run.Chase.tpsFOV);
    }

    /// <summary>
    /// The fraction is dropped before doubling: 69.9 gives 69 * 2 = 138, where doubling first would
    /// give 139.
    /// </summary>
    [Theory]
    [InlineData(69.9f, "138 KM/H")]
    [InlineData(20f, "40 KM/H")]
    [InlineData(0f, "0 KM/H")]
    public void The_speedometer_shows_twice_the_whole_speed(float speed, string shown)
    {
        using var run = new RunFixture();
        run.Road.speed = speed;
        run.Host.RunFrame(0);
        Assert.Equal(shown, run.SpeedText.Value);
    }

    [Theory]
    [InlineData(0f, 0f, "0.00 KM", "0")]
    [InlineData(1.234f, 359.7f, "1.23 KM", "360")]
    [InlineData(12.3f, 42.2f, "12.30 KM", "42")]
    public void Distance_shows_two_decimals_and_score_none(float distance, float score, string distanceShown, string scoreShown)
    {
        using var run = new RunFixture();
        run.Road.distance = distance;
        run.Game.score = score;
        run.Host.RunFrame(0);
        Assert.Equal(distanceShown, run.DistanceText.Value);
        Assert.Equal(scoreShown, run.ScoreText.Value);
        Assert.Equal(1f, run.NosGauge.FillAmount);
    }

    [Fact]
    public void The_read_outs_always_match_a_fresh_format_of_the_values()
    {
        // Walks across rounding edges (0.125 is exact in binary) to catch a stale cached label.
        using var run = new RunFixture();
        for (int i = 0; i <= 400; i++)
        {
            // Steps of a quarter of the last shown digit, for distance and score alike, so a label
            // must stay the same over some frames and change on others.
            run.Road.distance = i * 0.0025f;
            run.Game.score = i * 0.25f;
            run.Host.RunFrame(0);
            Assert.Equal(run.Road.distance.ToString("F2", CultureInfo.InvariantCulture) + " KM", run.DistanceText.Value);
            Assert.Equal(run.Game.score.ToString("F0", CultureInfo.InvariantCulture), run.ScoreText.Value);
        }
    }

    [Fact]
    public void The_world_moves_back_by_the_speed_and_the_distance_counts_last_frames_move()
    {
        using var run = new RunFixture();
        run.Road.speed = 70f;
        run.Frames(1);
        Assert.Equal(-1.4f, run.Road.Transform.Position.Z, 4);
        Assert.Equal(0f, run.Road.distance);

        run.Frames(1);
        Assert.Equal(-2.8f, run.Road.Transform.Position.Z, 4);
        // Two frames have moved the world 2.8 m, but only the first 1.4 m is counted, as 0.0014
        // km.
        Assert.Equal(0.0014f, run.Road.distance, 6);
        // The car itself goes forward at half the road speed, 0.7 m a frame, and does so from the
        // first frame.
        Assert.Equal(2 * 70f * 0.5f * 0.02f, run.PlayerObject.Transform.Position.Z, 4);
    }

    [Fact]
    public void After_the_run_ends_the_world_and_labels_freeze_while_nitro_still_reads_its_key()
    {
        using var run = new RunFixture();
        run.Road.speed = 60f;
        run.Frames(2);
        run.Game.OnGameOver("CRASHED!!!");
        var position = run.Road.Transform.Position;
        float speed = run.Road.speed;
        string shown = run.SpeedText.Value;

        run.Host.Input.SetKey(Key.F, true);
        run.Host.Input.SetKey(Key.Space, true);
        run.Host.RunFrame(0);
        run.Frames(5);

        Assert.Equal(position, run.Road.Transform.Position);
        Assert.Equal(speed, run.Road.speed);
        // Same string object, not just equal text: the label is not even rebuilt once the run is
        // over.
        Assert.Same(shown, run.SpeedText.Value);
        Assert.True(run.Road.useNOS);
        // Five frames at 0.5 leave 97.5. The zero-length frame above makes the key count from the
        // first of them.
        Assert.Equal(100f - 5 * 0.5f, run.Road.nos, 4);
    }

    [Fact]
    public void The_horn_plays_while_held()
    {
        using var run = new RunFixture(touch: true);
        run.Horn.pressing = true;
        run.Frames(2);
        Assert.True(run.HornAudio.IsPlaying);

        run.Horn.pressing = false;
        run.Frames(3);
        Assert.False(run.HornAudio.IsPlaying);
    }
}
