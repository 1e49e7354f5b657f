using System.Globalization;
using Xunit.Abstractions;

namespace Overtake.Desktop.Tests;

/// <summary>
/// Two endless runs recorded headless by the game itself, then the shorter one replayed in the window: the best
/// run's ghost drives beside the car. The same replay without a best run on disk shows the picture without it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests(XDisplay x, ITestOutputHelper output)
{
    [SkippableFact]
    public void A_replay_in_the_window_draws_the_best_runs_ghost_translucent_beside_the_car()
    {
        Skip.If(x.Display is null, x.Why);
        using var folder = new TempFolder();
        string data = folder.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "services.json"), """{ "primaryAds": { "interstitial": { "fill": false } } }""");

        // The best run (longer), then the last run (another seed, shorter).
        foreach (var (seed, frames) in new[] { (3, 1500), (8, 700) })
        {
            var record = GameProcess.Run(null, ["--headless", "--scene", "2", "--autopilot", "--data-dir", data, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(120));
            Assert.True(record.ExitCode == 0, $"exit {record.ExitCode}\n{record.Stderr}");
        }

        string last = Path.Combine(data, "replays", "last.ovr");
        Assert.True(File.Exists(Path.Combine(data, "replays", "best-0.ovr")));

        // Headless, the replay reproduces the run.
        var headless = GameProcess.Run(null, ["--headless", "--replay", last, "--data-dir", data], TimeSpan.FromSeconds(120));
        Assert.True(headless.ExitCode == 0, $"exit {headless.ExitCode}\n{headless.Stdout}\n{headless.Stderr}");
        Assert.Contains("replay matches", headless.Stdout, StringComparison.Ordinal);

        // The window: with the best run beside it, and (in a data folder without one) alone.
        string alone = folder.File("alone");
        Directory.CreateDirectory(alone);
        const int Shot = 215;
        var withGhost = GameProcess.Run(x.Display, ["--replay", last, "--data-dir", data, "--frames", "230", "--screenshot", $"{Shot}:{folder.File("ghost.png")}"], TimeSpan.FromSeconds(180));
        Assert.True(withGhost.ExitCode == 0, $"exit {withGhost.ExitCode}\n{withGhost.Stderr}");
        var without = GameProcess.Run(x.Display, ["--replay", last, "--data-dir", alone, "--frames", "230", "--screenshot", $"{Shot}:{folder.File("alone.png")}"], TimeSpan.FromSeconds(180));
        Assert.True(without.ExitCode == 0, $"exit {without.ExitCode}\n{without.Stderr}");

        if (Environment.GetEnvironmentVariable("OVERTAKE_KEEP_SHOTS") is { Length: > 0 } keepEarly)
        {
            File.Copy(folder.File("ghost.png"), Path.Combine(keepEarly, "replay-ghost.png"), overwrite: true);
            File.Copy(folder.File("alone.png"), Path.Combine(keepEarly, "replay-alone.png"), overwrite: true);
        }

        var ghost = Screenshot.Load(folder.File("ghost.png"));
        var plain = Screenshot.Load(folder.File("alone.png"));
        double difference = ghost.MeanDifference(plain);
        output.WriteLine($"colours {ghost.DistinctColors()} / {plain.DistinctColors()}, mean difference {difference:F3}");
        Assert.True(ghost.DistinctColors() > 200, "the replay shows no world");

        // The same frames, time and input: the only difference is the ghost, a car-sized patch of the picture.
        Assert.True(difference > 0.01, "no ghost in the picture");
        Assert.True(difference < 20, "the pictures differ in more than a ghost");
        if (Environment.GetEnvironmentVariable("OVERTAKE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            File.Copy(folder.File("ghost.png"), Path.Combine(keep, "replay-ghost.png"), overwrite: true);
            File.Copy(folder.File("alone.png"), Path.Combine(keep, "replay-alone.png"), overwrite: true);
        }
    }
}
