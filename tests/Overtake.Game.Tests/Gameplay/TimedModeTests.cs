/*
 * Checks the two modes that run against time: a trial clock that counts down to the end of the
 * run, and a bomb whose fuse burns while the car is below 50. Each test starts a ModeRun in a
 * stored mode, moves it on with Frames or holds a speed with Hold, and reads the clock, fuse and
 * game-over state. Times are compared as ranges or to a few decimals, since events land on whole
 * frames. The bomb has to be armed by reaching 50 before slow driving has any effect.
 */
using Overtake.Game.Menu;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>The time trial's clock and the speed bomb's fuse, on the small run with a fake clock of 0.02 s frames.</summary>
[Collection(RunCollection.Name)]
public class TimedModeTests
{
    /// <summary>
    /// Compared with its markup, so a change to the label's wording or size breaks the tests.
    /// </summary>
    private const string Clock = "Time Left: <size=50>{0}</size>";

    [Fact]
    public void The_trial_clock_shows_from_four_seconds_ticks_each_second_and_ends_the_run_at_its_91st_tick()
    {
        using var run = new ModeRun(ProgressKeys.TimeTrialMode);
        var shown = new Dictionary<float, string>();
        double? endedAt = null;
        int ticks = 0;
        float last = run.TimeTrial.TimeLeft;

        // The result panel freezes scaled time two seconds after the end, so count frames too.
        for (int frame = 0; run.Now < 97 && frame < 6000; frame++)
        {
            // Run time stops near 96 seconds, short of 97, so the frame limit is what ends the
            // loop. 6000 frames would make 120 seconds, enough to pass the end.
            run.Frames(1);
            if (run.Now < 3.99)
            {
                Assert.False(run.Clock.SceneObject.ActiveSelf);
            }

            // The label is read in the very frame the value changes, so it must be updated along
            // with it. The first tick, near 4 seconds, shows 01:30, and the 91st follows 90
            // seconds later.
            if (run.TimeTrial.TimeLeft != last)
            {
                ticks++;
                last = run.TimeTrial.TimeLeft;
                shown[last] = run.Clock.Value;
            }

            // Only the first frame with the game over counts; later ones must not overwrite the
            // time.
            if (run.Game.isGameOver && endedAt is null)
            {
                endedAt = run.Now;
            }
        }

        Assert.Equal(string.Format(Clock, "01:30"), shown[90f]);
        Assert.Equal(string.Format(Clock, "01:01"), shown[61f]);
        Assert.Equal(string.Format(Clock, "01:00"), shown[60f]);
        Assert.Equal(string.Format(Clock, "00:09"), shown[9f]);
        Assert.Equal(string.Format(Clock, "00:00"), shown[0f]);

        // The 91st tick brings the clock to 0 about 94 s in; none follows it.
        Assert.Equal(91, ticks);
        Assert.Equal("TIME IS UP!", run.Reason);
        Assert.InRange(endedAt!.Value, 93.99, 94.05);
        Assert.Equal(0f, run.TimeTrial.TimeLeft);
    }

    [Fact]
    public void The_trial_clock_stands_still_while_the_game_is_paused()
    {
        using var run = new ModeRun(ProgressKeys.TimeTrialMode);
        // Six seconds, so the clock is already ticking when the pause begins.
        run.Frames(300);
        float left = run.TimeTrial.TimeLeft;
        run.Host.Time.TimeScale = 0f;
        run.Frames(300);
        Assert.Equal(left, run.TimeTrial.TimeLeft);

        run.Host.Time.TimeScale = 1f;
        // 60 frames make 1.2 seconds, longer than one tick and shorter than two. Time spent paused
        // must not be caught up.
        run.Frames(60);
        Assert.Equal(left - 1f, run.TimeTrial.TimeLeft);
    }

    // Stored modes outside 0 to 4 play as a plain run.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(99)]
    public void The_clock_runs_only_in_the_time_trial_and_the_bomb_only_in_its_own_mode(int mode)
    {
        using var run = new ModeRun(mode, level: 99);
        // One drive tests both modes. Nine seconds take it past the clock's appearance at 4, and 8
        // seconds at 30 after reaching 60 outlast a whole fuse, so only the bomb can end the run.
        run.Hold(60f, 1);
        run.Hold(30f, 8);

        Assert.Equal(mode == ProgressKeys.TimeTrialMode, run.TimeTrial.Enabled);
        Assert.Equal(mode == ProgressKeys.TimeTrialMode, run.Clock.SceneObject.ActiveSelf);
        Assert.Equal(mode == ProgressKeys.SpeedBombMode, run.Bomb.Enabled);
        Assert.Equal(mode == ProgressKeys.SpeedBombMode, run.Bomb.canStart);
        Assert.Equal(mode == ProgressKeys.SpeedBombMode, run.Game.isGameOver);
    }

    [Fact]
    public void The_bomb_does_nothing_until_the_car_first_reaches_fifty()
    {
        using var run = new ModeRun(ProgressKeys.SpeedBombMode);
        // Longer than a full fuse, so a bomb that was armed from the start would have gone off
        // here.
        run.Hold(30f, 8);
        Assert.False(run.Bomb.canStart);
        Assert.False(run.Fuse.ActiveSelf);
        Assert.False(run.Game.isGameOver);

        // Exactly 50 is enough to arm the bomb, and one frame will do, but arming alone lights no
        // fuse.
        run.Hold(50f, 0.02);
        Assert.True(run.Bomb.canStart);
        Assert.False(run.Fuse.ActiveSelf);
    }

    [Fact]
    public void A_fuse_burns_five_seconds_with_a_beep_a_second_and_wrecks_the_car_a_tenth_later()
    {
        using var run = new ModeRun(ProgressKeys.SpeedBombMode);
        run.Hold(55f, 0.1);
        double lit = run.Now;
        run.Hold(49f, 0.02);
        Assert.True(run.Fuse.ActiveSelf);
        // One 0.02 s frame burns 0.004 of a five-second fuse, leaving 0.996.
        Assert.Equal(1f - 0.02f / 5f, run.FuseFill.FillAmount, 4);

        run.Hold(49f, 2.5);
        Assert.Equal(0.5f, run.FuseFill.FillAmount, 2);

        // Stops as soon as the car is wrecked, so the time read below is the moment of the wreck;
        // the 4 seconds are only an upper limit.
        run.Hold(49f, 4, until: () => run.Game.isGameOver);
        Assert.Equal("WRECKED!!!", run.Reason);
        // Five seconds of fuse and the extra tenth make 5.1; the upper bound allows three more
        // frames.
        Assert.InRange(run.Now - lit, 5.1, 5.16);
        Assert.Equal(0f, run.FuseFill.FillAmount);
        Assert.False(run.Fuse.ActiveSelf);
        Assert.InRange(run.Bomb.BeepCount, 5, 6);
    }

    [Fact]
    public void Back_at_fifty_the_fuse_goes_out_and_the_next_one_starts_full()
    {
        using var run = new ModeRun(ProgressKeys.SpeedBombMode);
        run.Hold(55f, 0.1);
        // Leaves the fuse about a tenth of a second from empty before the car recovers.
        run.Hold(49f, 4.9);
        run.Hold(50f, 0.02);
        Assert.False(run.Fuse.ActiveSelf);
        Assert.False(run.Bomb.IsBurning);
        int beeps = run.Bomb.BeepCount;
        run.Hold(55f, 3);
        Assert.Equal(beeps, run.Bomb.BeepCount);

        // A hit's drop to 20 lights a new, full fuse at once.
        run.Hold(20f, 0.02);
        Assert.True(run.Fuse.ActiveSelf);
        Assert.Equal(1f - 0.02f / 5f, run.FuseFill.FillAmount, 4);
        // With the frame before, this makes 4.92 seconds of burning, just under a full fuse. If
        // any of the earlier burn had carried over, the car would be wrecked.
        run.Hold(49f, 4.9);
        Assert.False(run.Game.isGameOver);
    }

    [Theory]
    [InlineData(0.06, false)]
    [InlineData(0.14, true)]
    public void A_burnt_out_fuse_leaves_a_tenth_of_a_second_to_get_back_to_fifty(double afterEmpty, bool wrecked)
    {
        using var run = new ModeRun(ProgressKeys.SpeedBombMode);
        run.Hold(55f, 0.1);
        // Runs to the frame in which the fill reaches 0, where the last tenth of a second begins.
        run.Hold(49f, 6, until: () => run.FuseFill.FillAmount == 0f);
        // 0.06 s is three frames and falls inside the tenth; 0.14 s is seven and overruns it.
        run.Hold(49f, afterEmpty);
        // Stays at 55 for a second, so a wreck that was still pending would show up before the
        // check.
        run.Hold(55f, 1);

        Assert.Equal(wrecked, run.Game.isGameOver);
        Assert.False(run.Fuse.ActiveSelf);
    }

    [Fact]
    public void A_paused_fuse_keeps_its_fill_and_burns_on_after_the_pause()
    {
        using var run = new ModeRun(ProgressKeys.SpeedBombMode);
        run.Hold(55f, 0.1);
        double lit = run.Now;
        run.Hold(49f, 2);
        float fill = run.FuseFill.FillAmount;

        run.Host.Time.TimeScale = 0f;
        // The pause is twice as long as the fuse, so any burning during it would empty the fill.
        run.Hold(49f, 10);
        Assert.Equal(fill, run.FuseFill.FillAmount);
        Assert.False(run.Game.isGameOver);

        run.Host.Time.TimeScale = 1f;
        run.Hold(49f, 6, until: () => run.Game.isGameOver);
        // The same window as for an unbroken burn: the pause adds nothing to run time, and the
        // fuse goes on from where it stood.
        Assert.InRange(run.Now - lit, 5.1, 5.16);
    }
}
