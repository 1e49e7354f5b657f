/*
 * Checks how routines started on a behaviour are carried forward by a GameHost that the test steps
 * by hand. Tests get a host and a Runner from Make, start one of the Runner's iterators, advance
 * the host with RunFrame or Frames, then read the Runner's properties or the handle that
 * StartRoutine returned. Starting runs the iterator up to its first yield inside the call itself,
 * so the frames that follow only decide when it resumes. The later tests cover stopping,
 * deactivation, delayed calls and routines that throw.
 */
using System.Collections;
using Overtake.Engine.Core;

namespace Overtake.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Stays -1 until the wait ends, because frame 0 is a real value: it is the count before
        /// the first frame has run.
        /// </summary>
        public int FiredFrame { get; private set; } = -1;

        public bool ReachedFirstWait { get; private set; }

        /// <summary>
        /// Shared by all CountFrames iterators of this runner, so two of them running add two per
        /// frame.
        /// </summary>
        public int Count { get; set; }

        public IEnumerator WaitOnce(object wait)
        {
            // Set before the yield, so a test can tell that StartRoutine itself ran the body this
            // far.
            ReachedFirstWait = true;
            yield return wait;
            FiredFrame = Time.FrameCount;
        }

        /// <summary>
        /// Has no end of its own and stops only from outside. It counts after the yield, so
        /// starting it adds nothing and the first frame makes Count 1.
        /// </summary>
        public IEnumerator CountFrames()
        {
            while (true)
            {
                yield return null;
                Count++;
            }
        }

        public IEnumerator OneFrame()
        {
            yield return null;
        }

        public IEnumerator ThrowAfterOneFrame()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    /// <summary>
    /// Passing a host puts another runner on it, which lets a test show that stopping one runner
    /// leaves the other alone. Without one, the host has default options, under which a routine's
    /// exception comes out of RunFrame.
    /// </summary>
    private static (GameHost Host, Runner Runner) Make(GameHost? host = null)
    {
        host ??= new GameHost();
        return (host, host.CreateObject("runner").AddComponent<Runner>());
    }

    // A wait ends on the first frame at which at least its duration of its clock has passed.
    [Theory]
    [InlineData(0.1, 1.0, false, 5)]
    [InlineData(0.1, 1.0, true, 5)]
    [InlineData(0.1, 0.5, false, 10)]
    [InlineData(0.1, 0.5, true, 5)]
    [InlineData(0.1, 0.0, false, -1)]
    [InlineData(0.1, 0.0, true, 5)]
    [InlineData(1.0 / 60, 1.0, false, 30)]
    [InlineData(1.0 / 60, 1.0, true, 30)]
    [InlineData(0.07, 1.0, false, 8)]
    [InlineData(0.25, 1.0, false, 2)]
    [InlineData(0.3, 1.0, true, 2)]
    [InlineData(0.05, 0.5, false, 20)]
    [InlineData(1.0, 1.0, false, 2)] // a stall counts as a third of a second of game time
    [InlineData(1.0, 1.0, true, 1)] // but real time is real time
    public void A_half_second_wait_ends_on_the_first_frame_with_its_full_duration(double frameSeconds, float timeScale, bool real, int expectedFrame)
    {
        var (host, runner) = Make();
        host.Time.TimeScale = timeScale;
        // The routine reaches its wait before any frame has run, so the wait counts from time
        // zero. With frames of 0.07, seven give 0.49, which is too short, and the eighth gives
        // 0.56.
        runner.StartRoutine(runner.WaitOnce(real ? new WaitRealSeconds(0.5f) : new WaitSeconds(0.5f)));

        // The bound is needed for the row with a time scale of zero: scaled time stands still, the
        // wait never ends, and FiredFrame keeps the expected -1.
        for (int frame = 1; frame <= 100; frame++)
        {
            host.RunFrame(frameSeconds);
            if (runner.FiredFrame != -1)
            {
                break;
            }
        }

        Assert.Equal(expectedFrame, runner.FiredFrame);
    }

    [Fact]
    public void A_wait_started_mid_frame_counts_from_that_frame()
    {
        var (host, runner) = Make();
        host.Frames(3, 0.1);
        runner.StartRoutine(runner.WaitOnce(new WaitSeconds(0.2f)));
        host.Frames(1, 0.1);
        Assert.Equal(-1, runner.FiredFrame);
        host.Frames(1, 0.1);
        Assert.Equal(5, runner.FiredFrame);
    }

    [Fact]
    public void Starting_a_routine_runs_it_to_its_first_wait_at_once_and_a_frame_wait_resumes_next_frame()
    {
        var (host, runner) = Make();
        // Yielding null asks for the next frame rather than for a length of time.
        var handle = runner.StartRoutine(runner.WaitOnce(null!));
        Assert.True(runner.ReachedFirstWait);
        Assert.True(handle.IsRunning);
        Assert.Equal(-1, runner.FiredFrame);

        host.Frames(1);
        Assert.Equal(1, runner.FiredFrame);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Routines_stop_one_by_one_or_all_at_once()
    {
        var (host, runner) = Make();
        var (_, other) = Make(host);
        var first = runner.StartRoutine(runner.CountFrames());
        var second = runner.StartRoutine(runner.CountFrames());
        var foreign = other.StartRoutine(other.CountFrames());
        host.Frames(2);
        // Two routines over two frames give 4.
        Assert.Equal(4, runner.Count);

        runner.StopRoutine(first);
        host.Frames(2);
        // Only the second routine still counts, adding 2 to the 4.
        Assert.Equal(6, runner.Count);
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);

        runner.StopAllRoutines();
        host.Frames(2);
        Assert.Equal(6, runner.Count);
        Assert.False(second.IsRunning);
        Assert.True(foreign.IsRunning);
        // The other runner counted through all six frames, since StopAllRoutines reaches only the
        // routines of the behaviour it is called on.
        Assert.Equal(6, other.Count);
    }

    [Fact]
    public void A_stale_handle_does_not_stop_the_routine_that_reuses_its_slot()
    {
        var (host, runner) = Make();
        var old = runner.StartRoutine(runner.OneFrame());
        host.Frames(2);
        Assert.False(old.IsRunning);

        var fresh = runner.StartRoutine(runner.CountFrames());
        // Proves that the slot really was reused, without which the rest would show nothing. As
        // both handles hold the same Routine object, that reference alone cannot tell the old run
        // from the new one.
        Assert.Same(old.Routine, fresh.Routine);
        runner.StopRoutine(old);
        host.Frames(1);

        Assert.True(fresh.IsRunning);
        Assert.Equal(1, runner.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deactivating_the_object_ends_its_routines_and_none_start_while_it_is_inactive(bool deactivateParent)
    {
        var (host, runner) = Make();
        var parent = host.CreateObject("parent");
        // Parented before the routine starts, so that the second row tests an object that is
        // inactive only through its parent.
        runner.Transform.SetParent(parent.Transform);
        var handle = runner.StartRoutine(runner.CountFrames());
        host.Frames(1);
        (deactivateParent ? parent : runner.SceneObject).SetActive(false);
        host.Frames(2);

        Assert.False(handle.IsRunning);
        Assert.Equal(1, runner.Count);
        // Starting on an inactive object does not throw; it returns a handle that is not running.
        Assert.False(runner.StartRoutine(runner.CountFrames()).IsRunning);
        Assert.Equal(0, host.Routines.RunningCount);
    }

    [Fact]
    public void A_delayed_call_runs_after_its_scaled_seconds()
    {
        var (host, runner) = Make();
        int calls = 0;
        runner.Invoke(() => calls++, 0.3f);
        host.Frames(2, 0.1);
        Assert.Equal(0, calls);
        // Seven frames make 0.7 seconds, enough for 0.3 to pass twice, so a count of 1 also shows
        // that the call does not repeat.
        host.Frames(5, 0.1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_the_others_go_on_when_errors_are_not_rethrown()
    {
        var (host, runner) = Make(new GameHost(new HostOptions { RethrowErrors = false }));
        runner.StartRoutine(runner.ThrowAfterOneFrame());
        var counting = runner.StartRoutine(runner.CountFrames());

        host.Frames(3);

        Assert.Equal(1, host.ErrorCount);
        Assert.True(host.Log.Contains("routine failed"));
        Assert.True(counting.IsRunning);
        // One count for each of the three frames: the failure on frame 1 cost the other routine no
        // resume.
        Assert.Equal(3, runner.Count);
        Assert.Equal(1, host.Routines.RunningCount);
    }

    [Fact]
    public void A_failing_routine_rethrows_and_later_frames_still_resume_routines()
    {
        var (host, runner) = Make();
        var failing = runner.StartRoutine(runner.ThrowAfterOneFrame());
        Assert.Throws<InvalidOperationException>(() => host.RunFrame(0.02));
        Assert.False(failing.IsRunning);

        // Starts fresh work after the exception has left RunFrame, to show that the host can still
        // resume routines.
        runner.StartRoutine(runner.CountFrames());
        host.Frames(2);
        Assert.Equal(2, runner.Count);
        Assert.Equal(1, host.Routines.RunningCount);
    }

    [Fact]
    public void A_delayed_action_runs_its_first_action_at_the_start_and_its_action_after_the_wait_each_time_it_is_restarted()
    {
        var (host, runner) = Make();
        var calls = new List<string>();
        // One wait object serves both runs, so the second must again wait its full 0.1 seconds:
        // five frames of 0.02, from frame 5 to frame 10.
        var wait = new WaitSeconds(0.1f);
        var delayed = new DelayedAction(() => calls.Add("after " + host.Time.FrameCount), first: () => calls.Add("first " + host.Time.FrameCount));

        runner.StartRoutine(delayed.Restart(wait));
        Assert.Equal(["first 0"], calls);
        host.Frames(5, 0.02);
        Assert.Equal(["first 0", "after 5"], calls);

        runner.StartRoutine(delayed.Restart(wait));
        host.Frames(5, 0.02);
        Assert.Equal(["first 0", "after 5", "first 5", "after 10"], calls);
    }
}
