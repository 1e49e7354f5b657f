using Overtake.Bench;

// Benchmarks print one line each; pass names to run only some (host, store, replay, kill9, corrupt, repair-kill,
// flips, ghostbomb). kill9, corrupt, repair-kill, flips and ghostbomb are reliability goals and take a minute or two;
// they run only when named, as do restarts, restarts-menu (memory over 500 restarts) and loads (the time and garbage
// of one scene load). randomplay is the soak of random play and takes its own options; it runs only when named.
if (args.Length > 0 && args[0].StartsWith("child-", StringComparison.Ordinal))
{
    return ReliabilityBench.Child(args);
}

// "inspect FILE": the sizes of a recording (frames, stream bytes before compression, file bytes).
if (args.Length == 2 && args[0] == "inspect")
{
    Console.WriteLine(ReplayBench.Inspect(args[1]));
    return 0;
}

// "randomplay [options]": the whole game played at random, seed after seed (see RandomPlayBench.Usage).
if (args.Length > 0 && args[0] == "randomplay")
{
    return RandomPlayBench.Run(args, Console.Out);
}

// "frame [--traffic N ...] [--replays N] [--frames N]": the headless frame and whole-run replays, at each traffic pool size.
if (args.Length > 0 && args[0] == "frame")
{
    var pools = new List<int>();
    int replays = 5;
    int frames = ReplayBench.TenMinutes;
    for (int i = 1; i + 1 < args.Length; i += 2)
    {
        int value = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        switch (args[i])
        {
            case "--traffic": pools.Add(value); break;
            case "--replays": replays = value; break;
            case "--frames": frames = value; break;
            default: throw new ArgumentException($"unknown option {args[i]}; options: --traffic N (repeatable) --replays N --frames N");
        }
    }

    if (replays < 1 || frames < 1)
    {
        throw new ArgumentException("--replays and --frames take a count of at least 1");
    }

    foreach (int pool in pools.Count == 0 ? [Overtake.Game.Content.TrafficTuning.DefaultPoolSize] : pools)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"overtake-bench-frame-{Environment.ProcessId}");
        try
        {
            Console.WriteLine(FrameBench.Run(dir, pool, frames, replays));
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    return 0;
}

var wanted = new HashSet<string>(args, StringComparer.OrdinalIgnoreCase);
bool Want(string name) => wanted.Count == 0 || wanted.Contains(name);

if (Want("host"))
{
    Console.WriteLine(HostBench.Run(6000));
}

if (Want("store"))
{
    var dir = Path.Combine(Path.GetTempPath(), "overtake-bench-" + Environment.ProcessId);
    try
    {
        Console.WriteLine(StoreBench.Run(dir, 5000));
        Console.WriteLine(StoreBench.Checkpoints(dir, 200));
    }
    finally
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

if (Want("replay"))
{
    var dir = Path.Combine(Path.GetTempPath(), "overtake-bench-replay-" + Environment.ProcessId);
    try
    {
        foreach (int mode in new[] { 0, 2 })
        {
            Console.WriteLine(ReplayBench.Run(dir, mode));
        }
    }
    finally
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

foreach (var (name, run) in new (string, Func<string, string>)[]
{
    ("restarts", dir => SceneLoadBench.Restarts(dir, Rounds(500), intervalSeconds: 25, viaMenu: false)),
    ("restarts-menu", dir => SceneLoadBench.Restarts(dir, Rounds(500), intervalSeconds: 25, viaMenu: true)),
    ("loads", dir => SceneLoadBench.Loads(dir, Rounds(20))),
    ("kill9", dir => ReliabilityBench.Kills(dir, Rounds(100), seed: 1)),
    ("corrupt", dir => ReliabilityBench.Corruptions(dir, Rounds(100), seed: 1)),
    ("flips", dir => RecordingBench.Flips(dir, Rounds(1000), seed: 1)),
    ("ghostbomb", dir => RecordingBench.GhostLoad(dir, Rounds(100))),
    ("repair-kill", dir => ReliabilityBench.RepairKills(dir, Rounds(100), seed: 1)),
})
{
    if (!wanted.Contains(name))
    {
        continue;
    }

    var dir = Path.Combine(Path.GetTempPath(), $"overtake-{name}-{Environment.ProcessId}");
    try
    {
        Console.WriteLine(run(Path.Combine(dir, "data")));
    }
    finally
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

return 0;

// OVERTAKE_BENCH_ROUNDS overrides the reliability rounds (for a longer run).
static int Rounds(int standard) =>
    int.TryParse(Environment.GetEnvironmentVariable("OVERTAKE_BENCH_ROUNDS"), out var n) && n > 0 ? n : standard;
