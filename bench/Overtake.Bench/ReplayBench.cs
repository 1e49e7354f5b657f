using System.Diagnostics;
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Replay;
using Overtake.Engine.Storage;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Platform;

namespace Overtake.Bench;

/// <summary>
/// Recording and replay: the recorder's cost per frame (an empty host with and without it, fed input that
/// changes every frame: the worst case), then a 10-minute autopilot run on the real run scene recorded with
/// window-like frame times (allocations per frame while recording, the file's size), and that run replayed
/// headless (wall time, and whether the figures match).
/// </summary>
public static class ReplayBench
{
    public const int TenMinutes = 36_000;

    public static string Run(string folder, int mode = 0)
    {
        var c = CultureInfo.InvariantCulture;
        var (withUs, withoutUs) = CaptureCost(TenMinutes, 5);
        var (file, allocPerFrame, recordedFrames, runUs) = RecordRun(folder, mode, TenMinutes);
        var data = ReplayData.Load(file);
        long bytes = new FileInfo(file).Length;

        double best = double.MaxValue;
        ReplayCheck? check = null;
        for (int i = 0; i < 3; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var (host, service) = ReplayHost.Create(data, null);
            for (int f = 0; f <= data.FrameCount && service.Result is null; f++)
            {
                host.RunFrame(1.0 / 60);
            }

            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalSeconds);
            check = service.Result;
        }

        return string.Create(c,
            $"replay mode={mode}: capture_us_per_frame={withUs - withoutUs:F3} (empty host {withoutUs:F3} -> {withUs:F3} us) " +
            $"record_alloc_bytes_per_frame={allocPerFrame:F2} run_frame_us_mean={runUs:F1} frames={recordedFrames} " +
            $"stream_bytes={data.Frames.Length} track_samples={data.TrackCount} file_bytes={bytes} file_bytes_per_frame={bytes / (double)recordedFrames:F3} " +
            $"replay_s={best:F2} matches={(check?.Matches == true ? "yes" : "NO")}\n  {check}");
    }

    public static string Inspect(string path)
    {
        var data = ReplayData.Load(path);
        long bytes = new FileInfo(path).Length;
        return string.Create(CultureInfo.InvariantCulture,
            $"{path}: frames={data.FrameCount} stream_bytes={data.Frames.Length} ({data.Frames.Length / (double)Math.Max(1, data.FrameCount):F2} per frame) track_samples={data.TrackCount} file_bytes={bytes} ({bytes / (double)Math.Max(1, data.FrameCount):F3} per frame, {bytes * 36000.0 / Math.Max(1, data.FrameCount) / 1024:F1} KB per 36,000 frames)");
    }

    /// <summary>Window-like frame times: between about 14 and 19 ms on the 1/65536 s grid.</summary>
    private static double WindowFrame(int i) => GameTime.QuantiseFrameTime((1.0 / 60) + ((i * 7919 % 13) - 6) * 0.0004);

    private static (double With, double Without) CaptureCost(int frames, int rounds)
    {
        double with = double.MaxValue;
        double without = double.MaxValue;
        var recorder = new InputRecorder();

        // Warm both paths up first, so neither pays for the JIT.
        EmptyHostFrames(frames, null);
        EmptyHostFrames(frames, recorder);
        for (int r = 0; r < rounds; r++)
        {
            without = Math.Min(without, EmptyHostFrames(frames, null));
            recorder.Reset();
            with = Math.Min(with, EmptyHostFrames(frames, recorder));
        }

        return (with, without);
    }

    private static double EmptyHostFrames(int frames, InputRecorder? recorder)
    {
        var host = new GameHost();
        host.Recorder = recorder;
        var input = host.Input;
        long ticks = 0;
        for (int i = 0; i < frames + 600; i++)
        {
            // Steering that moves every frame, a key that changes twice a second, a varying frame time.
            input.SetAxisOverride(InputState.Horizontal, MathF.Sin(i * 0.05f));
            input.SetKey(Key.Space, (i / 30) % 2 == 0);
            input.SetKey(Key.F, (i / 47) % 3 == 0);
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(WindowFrame(i));
            if (i >= 600)
            {
                ticks += Stopwatch.GetTimestamp() - t0;
            }
        }

        return ticks * 1_000_000.0 / Stopwatch.Frequency / frames;
    }

    /// <summary>
    /// Records an autopilot run of <paramref name="mode"/> into <paramref name="folder"/>'s replays: window-like frame
    /// times unless <paramref name="fixedFrameTime"/> is given, allocations counted from frame <paramref name="warm"/>.
    /// </summary>
    internal static (string File, double AllocPerFrame, int Frames, double FrameUs) RecordRun(string folder, int mode, int frames, int warm = 600, double? fixedFrameTime = null)
    {
        var store = new MemoryProgressStore();
        store.SetInt(ProgressKeys.CurrentMode, mode);
        var host = new GameHost(new HostOptions { Store = store, Seed = 1 });
        PlatformServices.Create(host, folder);
        var service = new ReplayService(Path.Combine(folder, ReplayService.FolderName), writes: true, log: host.Log);
        host.Services.Register(service);
        GameScenes.Register(host);
        host.Scenes.Load(RunScene.BuildIndex);
        var pilot = new Autopilot();
        long allocated = 0;
        long ticks = 0;
        for (int i = 0; i < frames; i++)
        {
            if (i == warm)
            {
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }

            long t0 = Stopwatch.GetTimestamp();
            pilot.Apply(host);
            host.RunFrame(fixedFrameTime ?? WindowFrame(i));
            ticks += Stopwatch.GetTimestamp() - t0;
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        RunRecorder.FinishActive(host);
        service.WaitForWrites();
        return (Path.Combine(folder, ReplayService.FolderName, ReplayService.LastFileName), allocated / (double)(frames - warm), frames, ticks * 1_000_000.0 / Stopwatch.Frequency / frames);
    }
}
