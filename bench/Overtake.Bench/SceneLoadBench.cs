using System.Diagnostics;
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Services;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Platform;
using Overtake.Platform.Storage;

namespace Overtake.Bench;

/// <summary>
/// Scene loads as the game makes them, headless, with the services, the SQLite store and the recordings of a real
/// launch: what a restart leaves behind over hundreds of restarts (memory), and what one load costs (time and
/// the bytes it allocates on the frame thread).
/// </summary>
public static class SceneLoadBench
{
    private const double FrameTime = 1.0 / 60.0;
    private const int MenuScene = 1;
    private const int RunSceneIndex = 2;

    /// <summary>The restarts after which memory is taken as settled; growth is counted from there.</summary>
    private const int SettledAfter = 10;

    /// <summary>A second starting point, once the runtime has recompiled the hot code (the restarts come fast here).</summary>
    private const int LateFrom = 100;

    /// <summary>OVERTAKE_BENCH_TRACE=1 prints memory every 20 restarts (on standard error).</summary>
    private static readonly bool Trace = Environment.GetEnvironmentVariable("OVERTAKE_BENCH_TRACE") == "1";

    /// <summary>OVERTAKE_BENCH_TRACE_EVERY=N prints the trace every N restarts instead (to see where a step comes).</summary>
    private static readonly int TraceEvery = PositiveInt("OVERTAKE_BENCH_TRACE_EVERY") ?? 20;

    /// <summary>
    /// OVERTAKE_BENCH_SMAPS=DIR copies the process's memory map (Linux <c>/proc/self/smaps</c>) into DIR after the
    /// settling restarts, at the late starting point and at the end, so what grew can be found mapping by mapping.
    /// </summary>
    private static readonly string? SmapsFolder = Environment.GetEnvironmentVariable("OVERTAKE_BENCH_SMAPS");

    /// <summary>OVERTAKE_BENCH_SMAPS_EVERY=N copies the memory map every N restarts as well.</summary>
    private static readonly int SmapsEvery = PositiveInt("OVERTAKE_BENCH_SMAPS_EVERY") ?? int.MaxValue;

    /// <summary>
    /// OVERTAKE_BENCH_PACE=S gives every restart at least S seconds of wall time (the process idles at each load
    /// until then). Unpaced, 500 restarts take half a minute, so the runtime's own timed work (compiling hot code
    /// optimised on its background thread, giving memory back) spreads over restarts that in play are minutes apart.
    /// </summary>
    private static readonly double PaceSeconds =
        double.TryParse(Environment.GetEnvironmentVariable("OVERTAKE_BENCH_PACE"), NumberStyles.Float, CultureInfo.InvariantCulture, out var pace) && pace > 0 ? pace : 0;

    /// <summary>
    /// Plays the run with the autopilot and restarts it every <paramref name="intervalSeconds"/> through the pause
    /// menu's PlayAgain (the result panel's when the run has ended), <paramref name="restarts"/> times; with
    /// <paramref name="viaMenu"/> every restart goes through the main menu instead (MainMenu, then Start).
    /// Prints resident memory and the managed heap after the settling restarts and at the end, and the range between.
    /// </summary>
    public static string Restarts(string folder, int restarts, double intervalSeconds, bool viaMenu)
    {
        using var game = Launch(folder, RunSceneIndex);
        var host = game.Host;
        var pilot = new Autopilot();
        int loads = host.Scenes.LoadCount;
        int done = 0;
        var driver = new Driver(viaMenu, intervalSeconds);
        long rssSettled = 0, rssMin = long.MaxValue, rssMax = 0, heapSettled = 0;
        long rssLate = 0, rssLateMin = long.MaxValue, rssLateMax = 0;
        int objectsSettled = 0;
        long t0 = Stopwatch.GetTimestamp();
        long frames = 0;
        while (done < restarts)
        {
            pilot.Apply(host);
            host.RunFrame(FrameTime);
            frames++;
            if (host.Scenes.LoadCount != loads)
            {
                loads = host.Scenes.LoadCount;
                driver.SceneLoaded(host);
                if (host.Scenes.ActiveIndex == RunSceneIndex)
                {
                    done++;
                    var due = TimeSpan.FromSeconds(done * PaceSeconds) - Stopwatch.GetElapsedTime(t0);
                    if (due > TimeSpan.Zero)
                    {
                        Thread.Sleep(due);
                    }

                    long rss = Resident();
                    if (Trace && done % TraceEvery == 0)
                    {
                        var info = GC.GetGCMemoryInfo();
                        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"  restart {done}: rss_mb={rss / 1048576.0:F1} gc_committed_mb={info.TotalCommittedBytes / 1048576.0:F1} gc_heap_mb={info.HeapSizeBytes / 1048576.0:F1} gen2_count={GC.CollectionCount(2)} jit_methods={System.Runtime.JitInfo.GetCompiledMethodCount()} jit_il_kb={System.Runtime.JitInfo.GetCompiledILBytes() / 1024}"));
                    }

                    if (done is SettledAfter or LateFrom || done == restarts || done % SmapsEvery == 0)
                    {
                        CopyMemoryMap(done);
                    }

                    if (done == SettledAfter)
                    {
                        rssSettled = rss;
                        heapSettled = LiveHeap();
                        objectsSettled = host.Objects.Count;
                    }

                    if (done >= SettledAfter)
                    {
                        rssMin = Math.Min(rssMin, rss);
                        rssMax = Math.Max(rssMax, rss);
                    }

                    // The runtime recompiles hot code optimised over the first restarts of a run this fast.
                    if (done == LateFrom)
                    {
                        rssLate = rss;
                    }

                    if (done >= LateFrom)
                    {
                        rssLateMin = Math.Min(rssLateMin, rss);
                        rssLateMax = Math.Max(rssLateMax, rss);
                    }
                }
            }

            driver.Drive(host);
        }

        long rssEnd = Resident();
        long heapEnd = LiveHeap();
        double mb = 1024.0 * 1024.0;
        return string.Create(CultureInfo.InvariantCulture,
            $"restarts{(viaMenu ? "-menu" : "")} n={restarts} every={intervalSeconds:F0}s pace_s={PaceSeconds:F1} frames={frames} wall_s={Stopwatch.GetElapsedTime(t0).TotalSeconds:F1} " +
            $"rss_mb_after_{SettledAfter}={rssSettled / mb:F1} rss_mb_min={rssMin / mb:F1} rss_mb_max={rssMax / mb:F1} rss_mb_end={rssEnd / mb:F1} (range {(rssMax - rssMin) / mb:F1}) " +
            $"rss_mb_after_{LateFrom}={rssLate / mb:F1} then_min={rssLateMin / mb:F1} then_max={rssLateMax / mb:F1} jit_methods={System.Runtime.JitInfo.GetCompiledMethodCount()} " +
            $"heap_mb_after_{SettledAfter}={heapSettled / mb:F2} heap_mb_end={heapEnd / mb:F2} objects_after_{SettledAfter}={objectsSettled} objects_end={host.Objects.Count} " +
            $"log_lines={host.Log.Lines.Count} errors={host.ErrorCount}");
    }

    /// <summary>
    /// The cost of each kind of load, <paramref name="rounds"/> times: the frame in which the scene changes (the old
    /// scene's teardown, the new one's build and its first frame), timed and its frame-thread allocations counted.
    /// The timed waits before a load (the loading screen, the preloader's bar) are not part of it. The first launch
    /// seeds the store; the second is measured, its frames kept to the real clock until its first run.
    /// </summary>
    public static string Loads(string folder, int rounds)
    {
        var menuToRun = new List<(double Ms, long Bytes)>();
        var runToMenu = new List<(double Ms, long Bytes)>();
        var preloaderToMenu = new List<(double Ms, long Bytes)>();
        for (int launch = 0; launch < 2; launch++)
        {
            // Launched twice: the first launch seeds the store; the preloader of the second is a player's usual start.
            using var game = Launch(Path.Combine(folder, "launch"), PreloaderScene.BuildIndex);
            var host = game.Host;
            var pilot = new Autopilot();
            int loads = host.Scenes.LoadCount;
            int from = -1;
            int cycles = 0;
            var driver = new Driver(viaMenu: true, runSeconds: 8.0);
            // Until the first run of a launch, frames keep to the real clock, as in the window: what the game makes in
            // the background while its preloader and loading screen wait has the time it has in play.
            var wall = Stopwatch.StartNew();
            bool paced = true;
            while (cycles < (launch == 0 ? 1 : rounds))
            {
                if (paced && wall.Elapsed.TotalSeconds < host.Time.RealTime)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(host.Time.RealTime) - wall.Elapsed);
                }

                pilot.Apply(host);
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                host.RunFrame(FrameTime);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
                if (host.Scenes.LoadCount != loads)
                {
                    loads = host.Scenes.LoadCount;
                    int to = host.Scenes.ActiveIndex;
                    var list = (from, to) switch
                    {
                        (PreloaderScene.BuildIndex, MenuScene) => preloaderToMenu,
                        (MenuScene, RunSceneIndex) => menuToRun,
                        (RunSceneIndex, MenuScene) => runToMenu,
                        _ => null,
                    };
                    if (launch > 0)
                    {
                        list?.Add((ms, alloc));
                    }

                    paced &= to != RunSceneIndex;
                    if (to == MenuScene && from == RunSceneIndex)
                    {
                        cycles++;
                    }

                    from = to;
                    driver.SceneLoaded(host);
                }

                driver.Drive(host);

                if (launch == 0 && from == MenuScene)
                {
                    break;
                }
            }
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"loads rounds={rounds}: menu_to_run {Summary(menuToRun)}; run_to_menu {Summary(runToMenu)}; preloader_to_menu {Summary(preloaderToMenu)}");
    }

    private static string Summary(List<(double Ms, long Bytes)> samples)
    {
        if (samples.Count == 0)
        {
            return "none";
        }

        var ms = samples.Select(s => s.Ms).Order().ToArray();
        var bytes = samples.Select(s => s.Bytes).Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"n={samples.Count} ms_median={ms[ms.Length / 2]:F1} ms_max={ms[^1]:F1} kb_min={bytes[0] / 1024.0:F1} kb_median={bytes[bytes.Length / 2] / 1024.0:F1} kb_max={bytes[^1] / 1024.0:F1}");
    }

    /// <summary>
    /// Plays the menus as a player would: a run is left after <c>runSeconds</c> through the pause menu (or the result
    /// panel) with PlayAgain, or MainMenu; the menu starts the stored mode a second after it opens; advertisements
    /// are closed as soon as they let themselves be.
    /// </summary>
    private sealed class Driver(bool viaMenu, double runSeconds)
    {
        private double _enteredAt;
        private bool _done;

        public void SceneLoaded(GameHost host)
        {
            _enteredAt = host.Time.RealTime;
            _done = false;
        }

        public void Drive(GameHost host)
        {
            var ui = host.Ui;
            if (ui.ClickNamed("AdCloseButton") || ui.ClickNamed("AdSkipButton") || _done)
            {
                return;
            }

            double inScene = host.Time.RealTime - _enteredAt;
            if (host.Scenes.ActiveIndex == MenuScene)
            {
                _done = inScene > 1.0 && ui.ClickNamed("Start");
            }
            else if (host.Scenes.ActiveIndex == RunSceneIndex && inScene >= runSeconds)
            {
                // Not on the pause menu or the result panel yet: pause first; the press comes on the next frame.
                _done = ui.ClickNamed(viaMenu ? "MainMenu" : "PlayAgain");
                if (!_done)
                {
                    ui.ClickNamed("Pause");
                }
            }
        }
    }

    private static int? PositiveInt(string variable) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;

    private static void CopyMemoryMap(int restart)
    {
        if (SmapsFolder is { Length: > 0 } && File.Exists("/proc/self/smaps"))
        {
            Directory.CreateDirectory(SmapsFolder);
            // Streamed through a small buffer: reading the map whole would grow the heap the next reading sees.
            using var source = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            using var target = File.Create(Path.Combine(SmapsFolder, $"smaps-{restart:D3}.txt"));
            source.CopyTo(target, 16 * 1024);
        }
    }

    private static long LiveHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static Game Launch(string folder, int scene)
    {
        Directory.CreateDirectory(folder);
        var log = new Log();
        var store = new SqliteProgressStore(folder, log.Warning);
        var app = new AppServices(log) { DataDirectory = folder, UrlOpener = _ => false };
        var host = new GameHost(new HostOptions { Store = store, Seed = 1, Log = log, App = app });
        PlatformServices.Create(host, folder);
        var replays = new ReplayService(Path.Combine(folder, ReplayService.FolderName), writes: true, log: log);
        host.Services.Register(replays);
        GameScenes.Register(host);
        host.Scenes.Load(scene);
        return new Game(host, store, replays);
    }

    private sealed record Game(GameHost Host, SqliteProgressStore Store, ReplayService Replays) : IDisposable
    {
        public void Dispose()
        {
            RunRecorder.FinishActive(Host);
            Replays.WaitForWrites();
            Store.Dispose();
        }
    }
}
