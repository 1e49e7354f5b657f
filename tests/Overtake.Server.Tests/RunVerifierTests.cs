/*
 * Calls the verifier in process on the fixture's recordings, with limits set by each test, to
 * check the outcome, reason and real seconds without HTTP.
 */
using Overtake.Game.Gameplay;
using Overtake.Verify;

namespace Overtake.Server.Tests;

/// <summary>The replay the server ranks by, called directly: its real seconds, its allowance of hitches, its budget.</summary>
[Collection(BoardCollection.Name)]
public sealed class RunVerifierTests
{
    private readonly BoardFixture _board;

    public RunVerifierTests(BoardFixture board) => _board = board;

    [Fact]
    public void A_run_with_hitches_inside_its_allowance_verifies_and_its_real_seconds_add_its_frame_times()
    {
        // The recording holds ten long frames, so a limit of 10 is just enough.
        var v = RunVerifier.Verify(_board.Hitches.ToBytes(), new VerifyLimits { MaxLongFrames = 10 });

        Assert.True(v.Verified, v.Reason);
        Assert.Equal(600, v.Data!.FrameCount);
        // Ten frames of 0.3 s and 590 of 1/60 s: 3 + 9.833 = 12.833 s.
        Assert.Equal((10 * 0.3) + (590 / 60.0), v.RealSeconds, 6);
        Assert.Equal(_board.Hitches.Figure(ReplayFigures.Distance), v.Check!.Replayed(ReplayFigures.Distance));
    }

    [Fact]
    public void A_replay_past_its_time_budget_is_given_up_with_the_reason()
    {
        // A zero budget is spent at once, however fast the machine.
        var v = RunVerifier.Verify(_board.Endless.ToBytes(), new VerifyLimits { TimeBudget = TimeSpan.Zero });

        Assert.False(v.Verified);
        Assert.Contains("budget", v.Reason, StringComparison.Ordinal);
    }
}
