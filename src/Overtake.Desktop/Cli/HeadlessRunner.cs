using System.Diagnostics;
using System.Globalization;
using Overtake.Engine.Core;

namespace Overtake.Desktop.Cli;

/// <summary>The host loop with no window: a fixed frame time, then one stats line at exit.</summary>
public static class HeadlessRunner
{
    /// <summary>Allocations are counted once the game has settled: after the first second of simulated frames.</summary>
    private const double WarmUpSeconds = 1.0;

    public static string Run(GameHost host, int frames, double frameTime, Action<GameHost>? beforeFrame)
    {
        ArgumentNullException.ThrowIfNull(host);
        var samples = new long[frames];
        long allocatedAtWarm = -1;
        int warmFrame = frames;
        long start = Stopwatch.GetTimestamp();
        int ran = 0;
        for (int i = 0; i < frames && !host.App.QuitRequested; i++)
        {
            if (allocatedAtWarm < 0 && host.Time.RealTime >= WarmUpSeconds - 1e-9)
            {
                warmFrame = i;
                allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
            }

            long t0 = Stopwatch.GetTimestamp();
            beforeFrame?.Invoke(host);
            host.RunFrame(frameTime);
            samples[i] = Stopwatch.GetTimestamp() - t0;
            ran++;
        }

        long allocated = allocatedAtWarm < 0 ? 0 : GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm;
        int measured = Math.Max(0, ran - warmFrame);
        double wallMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return FormatStats(ran, host.Time.ScaledTime, wallMs, samples.AsSpan(0, ran), measured == 0 ? 0 : allocated / (double)measured);
    }

    internal static string FormatStats(int frames, double simSeconds, double wallMs, ReadOnlySpan<long> ticks, double allocPerFrame)
    {
        double mean = 0;
        double p99 = 0;
        if (ticks.Length > 0)
        {
            var sorted = ticks.ToArray();
            Array.Sort(sorted);
            double usPerTick = 1_000_000.0 / Stopwatch.Frequency;
            long sum = 0;
            foreach (var t in sorted)
            {
                sum += t;
            }

            mean = sum * usPerTick / sorted.Length;
            p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)] * usPerTick;
        }

        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"frames={frames} sim_s={simSeconds:F2} wall_ms={wallMs:F1} frame_us_mean={mean:F1} frame_us_p99={p99:F1} alloc_bytes_per_frame={allocPerFrame:F1}");
    }
}
