/*
 * Runs the bench from the command line: options become locals, unusable combinations are turned
 * away before any work, and then either pictures are taken or the replays are timed. The recording
 * is made once and shared by the lean rounds, while each game round plays the run afresh from the
 * same seed. Results pass through Print into one list per mode, from which the closing ratios are
 * taken. The exit code is 2 for an unknown option or a menu run in the wrong mode, 1 without a
 * display, and 0 otherwise.
 */
using System.Globalization;
using Overtake.RenderBench;

// Records the run scene's draw list headless, then draws the same frames in a window twice over, lean and through
// the game's renderer, in interleaved rounds; prints each round and the median ratio game / lean.
var c = CultureInfo.InvariantCulture;
// At the fixed 1/60 s a frame, 1200 frames are 20 seconds of play.
int frames = 1200;
int rounds = 3;
int seed = 1;
int width = 1280;
int height = 720;
string only = "both";
string? shots = null;
bool leanFullClear = false;
int graphics = 1;
bool countFragments = false;
bool threadCpu = false;
int scene = BenchHost.RunScene;
for (int i = 0; i < args.Length; i++)
{
    // Takes the option's value by moving the loop's own index, so the loop does not read the value
    // as an option. When none is left the index stays put and the message names the option itself.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--frames": frames = int.Parse(Value(), c); break;
        case "--rounds": rounds = int.Parse(Value(), c); break;
        case "--seed": seed = int.Parse(Value(), c); break;
        // Width before height, split at a lowercase x, as in 1280x720.
        case "--size":
            var parts = Value().Split('x');
            width = int.Parse(parts[0], c);
            height = int.Parse(parts[1], c);
            break;
        case "--mode": only = Value(); break;
        // The traffic pool of every run scene the bench builds (the game's is 12).
        case "--traffic": Overtake.Game.Content.TrafficTuning.PoolSize = int.Parse(Value(), c); break;
        case "--shots": shots = Value(); break;
        case "--fragments": countFragments = true; break;
        case "--thread-cpu": threadCpu = true; break;
        case "--graphics":
            graphics = Value() switch
            {
                "low" => 0,
                "medium" => 1,
                "high" => 2,
                var other => throw new ArgumentException($"--graphics is low, medium or high, not {other}"),
            };
            break;
        case "--scene":
            scene = Value() switch
            {
                "run" => BenchHost.RunScene,
                "menu" => BenchHost.MenuScene,
                var other => throw new ArgumentException($"--scene is run or menu, not {other}"),
            };
            break;
        case "--lean-clear":
            leanFullClear = Value() switch
            {
                "raylib" => false,
                "full" => true,
                var other => throw new ArgumentException($"--lean-clear is raylib or full, not {other}"),
            };
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; options: --frames N --rounds N --seed N --size WxH --traffic N --mode lean|game|both|empty --lean-clear raylib|full --graphics low|medium|high --scene run|menu --fragments --thread-cpu --shots FOLDER");
            return 2;
    }
}

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("the render bench draws in a window: set DISPLAY or run it under xvfb-run");
    return 1;
}

// Pictures replace the timing altogether: nothing is recorded, and the mode, scene and rounds
// options have no effect here.
if (shots is not null)
{
    Shots.Run(shots, seed, width, height, graphics);
    Console.WriteLine($"pictures of each time of day in {Path.GetFullPath(shots)}");
    return 0;
}

// Recording.Make takes no scene and plays the run, so a menu timing would have no lean counterpart
// to be compared with.
if (scene != BenchHost.RunScene && only != "game")
{
    Console.Error.WriteLine("the lean replay draws the run's meshes: --scene menu needs --mode game");
    return 2;
}

// Indexed by the graphics level parsed above, so the order must match its 0, 1 and 2.
string[] levels = ["low", "medium", "high"];
Console.WriteLine(string.Create(c, $"graphics {levels[graphics]}"));
// The thread count of Mesa's software rasterizer is printed because timings taken with different
// counts do not compare.
Console.WriteLine(string.Create(c, $"recording {frames} frames of the run scene (seed {seed}, autopilot, {Overtake.Game.Content.TrafficTuning.PoolSize} traffic cars, {width}x{height}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default"})"));
var recording = Recording.Make(seed, frames, width, height, graphics);
Console.WriteLine(string.Create(c, $"recorded {recording.Frames.Count} frames, {recording.Meshes.Count} meshes, up to {recording.MaxInstances} instances a frame"));

var lean = new List<ModeResult>();
var game = new List<ModeResult>();
// Both modes run in every round, so a slow drift in the machine's load falls on both rather than
// on one.
for (int round = 1; round <= rounds; round++)
{
    // The window's floor is printed only. It joins neither list, so no ratio follows.
    if (only is "empty")
    {
        Print(round, LeanReplay.Run(recording, width, height, empty: true, fullClear: leanFullClear));
        continue;
    }

    if (only is "both" or "lean")
    {
        lean.Add(Print(round, LeanReplay.Run(recording, width, height, fullClear: leanFullClear, countFragments: countFragments)));
    }

    if (only is "both" or "game")
    {
        game.Add(Print(round, GameReplay.Run(seed, frames, width, height, graphics, scene, countFragments)));
    }
}

// Each ratio divides the median of the game's rounds by the median of the lean ones; it is not a
// median of per-round ratios. Medians of 6 ms and 4 ms print 1.50, and above 1 the game costs
// more.
if (lean.Count > 0 && game.Count > 0)
{
    Console.WriteLine(string.Create(c, $"ratio game/lean (median of rounds): p50={Median(game, r => r.P50) / Median(lean, r => r.P50):F2} p99={Median(game, r => r.P99) / Median(lean, r => r.P99):F2} cpu={Median(game, r => r.CpuMsPerFrame) / Median(lean, r => r.CpuMsPerFrame):F2}"));
    if (threadCpu)
    {
        Console.WriteLine(string.Create(c, $"ratio game/lean drawing thread CPU (median of rounds): {Median(game, r => r.DrawingThreadCpuMsPerFrame) / Median(lean, r => r.DrawingThreadCpuMsPerFrame):F2}"));
    }
}

return 0;

// Prints a round as key=value pairs, leaving out allocations and fragments that were not measured,
// and hands the result back so the call can sit inside Add.
ModeResult Print(int round, ModeResult r)
{
    string alloc = double.IsNaN(r.AllocBytesPerFrame) ? "" : string.Create(c, $" alloc_bytes_per_frame={r.AllocBytesPerFrame:F1}");
    if (!double.IsNaN(r.FragmentsPerPixel))
    {
        alloc += string.Create(c, $" fragments_per_pixel={r.FragmentsPerPixel:F3}");
    }

    // Shown on request only; it reads NaN where the thread clock is not available, as on systems
    // other than Linux.
    if (threadCpu)
    {
        alloc += string.Create(c, $" drawing_thread_cpu_ms_per_frame={r.DrawingThreadCpuMsPerFrame:F3}");
    }

    Console.WriteLine(string.Create(c, $"round={round} mode={r.Mode} frames={r.Frames} p50_ms={r.P50:F2} p99_ms={r.P99:F2} max_ms={r.Max:F2} first_frame_ms={r.FirstFrame:F1} cpu_ms_per_frame={r.CpuMsPerFrame:F2}{alloc}"));
    return r;
}

// Needs at least one result, which the count check before the ratios ensures. Rounds of 5, 3 and 4
// give 4, the middle one; an even number of rounds gives the mean of the middle two.
static double Median(List<ModeResult> results, Func<ModeResult, double> pick)
{
    var values = results.Select(pick).OrderBy(v => v).ToArray();
    return values.Length % 2 == 1 ? values[values.Length / 2] : (values[(values.Length / 2) - 1] + values[values.Length / 2]) / 2;
}
