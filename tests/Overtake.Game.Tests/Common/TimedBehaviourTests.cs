/*
 * Checks when DestroyAfterTime and DisableAfterTime act, counting frames of 1/60 s so that the
 * default half second is 30 frames. Make builds a host with one timed object and Gone hides the
 * difference between a destroyed and a deactivated object, which lets both behaviours share tests.
 * The destroy delay runs on scaled time and the disable delay on real time.
 */
using Overtake.Engine.Core;
using Overtake.Game.Common;

namespace Overtake.Game.Tests.Common;

public class TimedBehaviourTests
{
    private const double Frame = 1.0 / 60;

    public enum Kind
    {
        Destroy,
        Disable,
    }

    private static (GameHost Host, SceneObject Obj) Make(Kind kind, bool active = true)
    {
        var host = new GameHost();
        var obj = host.CreateObject("timed");
        // The active state is set before the component is added, so with active false the
        // behaviour joins an object that is already inactive.
        obj.SetActive(active);
        if (kind == Kind.Destroy)
        {
            obj.AddComponent<DestroyAfterTime>();
        }
        else
        {
            obj.AddComponent<DisableAfterTime>();
        }

        return (host, obj);
    }

    private static bool Gone(Kind kind, SceneObject obj) => kind == Kind.Destroy ? !obj.IsAlive : !obj.ActiveSelf;

    // The default half-second delay on each clock; -1: still there after four seconds.
    [Theory]
    [InlineData(Kind.Destroy, 1.0f, 30)]
    [InlineData(Kind.Destroy, 0.5f, 60)]
    [InlineData(Kind.Destroy, 0.0f, -1)]
    [InlineData(Kind.Disable, 1.0f, 30)]
    [InlineData(Kind.Disable, 0.5f, 30)]
    [InlineData(Kind.Disable, 0.0f, 30)]
    public void The_default_delay_runs_on_its_own_clock(Kind kind, float timeScale, int goneAtFrame)
    {
        var (host, obj) = Make(kind);
        host.Time.TimeScale = timeScale;

        // -1 means the object was still there after 240 frames, and the loop ends at the first
        // frame that removes it. At half speed each frame adds 1/120 s of scaled time, so the
        // destroy comes at frame 60, while the disable stays at 30.
        int gone = -1;
        for (int frame = 1; frame <= 240 && gone < 0; frame++)
        {
            host.RunFrame(Frame);
            if (Gone(kind, obj))
            {
                gone = frame;
            }
        }

        Assert.Equal(goneAtFrame, gone);
    }

    [Fact]
    public void A_destroy_held_by_a_pause_happens_once_time_runs_again()
    {
        var (host, obj) = Make(Kind.Destroy);
        host.Time.TimeScale = 0f;
        // Two real seconds pass, but no scaled time, so the whole delay is still ahead: alive
        // after 29 more frames, gone after the 30th.
        host.Frames(120, Frame);
        Assert.True(obj.IsAlive);

        host.Time.TimeScale = 1f;
        host.Frames(29, Frame);
        Assert.True(obj.IsAlive);
        host.Frames(1, Frame);
        Assert.False(obj.IsAlive);
    }

    [Theory]
    [InlineData(Kind.Destroy)]
    [InlineData(Kind.Disable)]
    public void Deactivated_before_its_delay_it_waits_the_full_delay_again_after_reactivation(Kind kind)
    {
        var (host, obj) = Make(kind);
        host.Frames(20, Frame);
        obj.SetActive(false);
        host.Frames(40, Frame);
        // Checks IsAlive because Gone would be true for a Disable object that the test itself
        // switched off. By now 60 frames have passed, well beyond the first deadline at 30.
        Assert.True(obj.IsAlive);

        obj.SetActive(true);
        // Had the count resumed from the earlier 20 frames, the object would be gone after 10
        // more, so surviving 29 proves a restart.
        host.Frames(29, Frame);
        Assert.False(Gone(kind, obj));
        host.Frames(1, Frame);
        Assert.True(Gone(kind, obj));
    }

    [Theory]
    [InlineData(Kind.Destroy)]
    [InlineData(Kind.Disable)]
    public void An_object_created_inactive_starts_counting_at_its_first_activation(Kind kind)
    {
        var (host, obj) = Make(kind, active: false);
        // Twice the delay passes while the object is inactive, and none of it may count.
        host.Frames(60, Frame);
        obj.SetActive(true);
        host.Frames(29, Frame);
        Assert.False(Gone(kind, obj));
        host.Frames(1, Frame);
        Assert.True(Gone(kind, obj));
    }

    [Fact]
    public void A_disabled_object_shown_again_hides_itself_again()
    {
        var host = new GameHost();
        var obj = host.CreateObject("banner");
        using (host.Construct())
        {
            // 0.25 s is 15 frames. Setting it inside the Construct scope lets the first countdown
            // already use it instead of the default 30 frames.
            obj.AddComponent<DisableAfterTime>().delay = 0.25f;
        }

        host.Frames(15, Frame);
        Assert.False(obj.ActiveSelf);

        obj.SetActive(true);
        host.Frames(14, Frame);
        Assert.True(obj.ActiveSelf);
        host.Frames(1, Frame);
        Assert.False(obj.ActiveSelf);
    }
}
