/*
 * Checks frame-time statistics by feeding known durations in as Stopwatch ticks and reading
 * milliseconds back to three decimals, once with a buffer that fits the run and once with one that
 * overflows.
 */
using System.Diagnostics;
using Overtake.Desktop.Window;

namespace Overtake.Desktop.Tests;

public sealed class FrameStatsTests
{
    /// <summary>
    /// The cast drops any fraction of a tick; the three-decimal comparisons leave room for that.
    /// </summary>
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    /// <summary>
    /// Each row holds the frames, then p50, p99 and maximum. For five frames, 0.5 × 5 = 2.5 rounds
    /// up to rank 3 of the sorted values, which is 3.
    /// </summary>
    public static TheoryData<double[], double, double, double> Runs => new()
    {
        { [7], 7, 7, 7 },
        { [5, 1, 4, 2, 3], 3, 5, 5 },

        // One stall in a hundred frames is the maximum, not the 99th percentile.
        { [.. Enumerable.Repeat(1.0, 99), 90], 1, 1, 90 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Percentiles_are_nearest_rank_over_the_frames_run(double[] frames, double p50, double p99, double max)
    {
        var stats = new FrameStats(frames.Length);
        foreach (var f in frames)
        {
            stats.Add(Ms(f));
        }

        Assert.Equal(p50, stats.Percentile(0.5), 3);
        Assert.Equal(p99, stats.Percentile(0.99), 3);
        Assert.Equal(max, stats.MaxMs, 3);
    }

    [Fact]
    public void A_run_longer_than_its_buffer_keeps_the_latest_frames_but_the_worst_of_all()
    {
        var stats = new FrameStats(4);
        // Six frames into four slots push the 100 out, so the percentile sees only 2s while count
        // and maximum still cover the run.
        foreach (var f in new double[] { 100, 2, 2, 2, 2, 2 })
        {
            stats.Add(Ms(f));
        }

        Assert.Equal(6, stats.Frames);
        Assert.Equal(2, stats.Percentile(0.99), 3);
        Assert.Equal(100, stats.MaxMs, 3);
        Assert.StartsWith("frames=6 wall_ms=12.0 frame_ms_p50=2.00 frame_ms_p99=2.00 frame_ms_max=100.00 first_frame_ms=", stats.Format(12.0), StringComparison.Ordinal);
    }
}
