using System.Diagnostics;
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Replay;
using Overtake.Engine.Storage;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Platform;

namespace Overtake.Bench;

/// <summary>
/// The headless frame and the replay of a whole run: a 10-minute endless autopilot run (seed 1, 1/60 s frames, as
/// <c>--headless --scene 2 --autopilot --frames 36000</c> plays it) recorded with a given traffic pool, its frame
/// cost, then the recording replayed several times in this process: the replay's wall time, its frame cost and
/// what it allocates a frame, and replays per second on one core.
/// </summary>
public static class FrameBench
{
    public static string Run(string folder, int traffic, int frames, int replays)
    {
        var c = CultureInfo.InvariantCulture;
        int before = TrafficTuning.PoolSize;
        TrafficTuning.PoolSize = traffic;
        try
        {
            // The first run pays for the JIT (as a fresh process does); the second is the frame as it costs once warm.
            var (_, coldUs, _) = Record(folder, frames);
            var (file, runUs, runAlloc) = Record(folder, frames);
            var data = ReplayData.Load(file);

            // The first replay pays for the JIT's later tiers; the figures are the best and the median of the rest.
            var seconds = new List<double>();
            var frameUs = new List<double>();
            double alloc = 0;
            ReplayCheck? check = null;
            for (int r = 0; r <= replays; r++)
            {
                var (s, us, a, result) = Replay(data);
                check = result;
                if (r > 0)
                {
                    seconds.Add(s);
                    frameUs.Add(us);
                    alloc = Math.Max(alloc, a);
                }
            }

            seconds.Sort();
            frameUs.Sort();
            double median = seconds[seconds.Count / 2];
            return string.Create(c,
                $"frame traffic={traffic} frames={data.FrameCount} run_frame_us_mean={runUs:F1} (first run in the process {coldUs:F1}) run_alloc_bytes_per_frame={runAlloc:F2} " +
                $"replay_s_best={seconds[0]:F3} replay_s_median={median:F3} replay_frame_us_median={frameUs[frameUs.Count / 2]:F1} " +
                $"replay_alloc_bytes_per_frame={alloc:F2} replays_per_s_per_core={1 / median:F2} matches={(check?.Matches == true ? "yes" : "NO")}");
        }
        finally
        {
            TrafficTuning.PoolSize = before;
        }
    }

    private static (string File, double FrameUs, double AllocPerFrame) Record(string folder, int frames)
    {
        var (file, allocPerFrame, _, frameUs) = ReplayBench.RecordRun(folder, mode: 0, frames, warm: 60, fixedFrameTime: 1.0 / 60);
        return (file, frameUs, allocPerFrame);
    }

    private static (double Seconds, double FrameUs, double AllocPerFrame, ReplayCheck? Check) Replay(ReplayData data)
    {
        long t0 = Stopwatch.GetTimestamp();
        var (host, service) = ReplayHost.Create(data, null);
        long allocated = 0;
        int f = 0;
        for (; f <= data.FrameCount && service.Result is null; f++)
        {
            if (f == 60)
            {
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (f == data.FrameCount)
            {
                // The frame past the last compares the figures and writes the verdict: not a frame of the run.
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            }

            host.RunFrame(1.0 / 60);
        }

        var elapsed = Stopwatch.GetElapsedTime(t0);
        return (elapsed.TotalSeconds, elapsed.TotalMicroseconds / f, allocated / (double)Math.Max(1, data.FrameCount - 60), service.Result);
    }
}
