using System.Text.Json;
using Overtake.Engine.Replay;
using Overtake.Game.Gameplay;

namespace Overtake.Desktop.Tests;

/// <summary>The daily challenge through the real launcher: the day it is told, the DAILY button, the run's recording.</summary>
public sealed class DailyLaunchTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    // The loading screen's advertisement can be closed a few seconds after it comes up; a click while it is not there
    // is a warning and nothing else.
    private const string Script = """
        1.0 click PlayDaily
        6.0 click AdCloseButton
        8.0 click AdCloseButton
        10.0 click AdCloseButton
        """;

    [Fact]
    public void A_fixed_utc_day_plays_that_days_challenge_from_the_menu_and_its_recording_replays_as_it_went()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        string script = folder.File("script.txt");
        File.WriteAllText(script, Script + "\n");
        const int day = 20261226;
        var challenge = DailyChallenge.For(day);

        var run = GameProcess.Run(null, ["--headless", "--scene", "1", "--utc-day", $"{day}", "--input", script, "--autopilot", "--frames", "1500", "--data-dir", data], Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");

        var last = Path.Combine(data, ReplayService.FolderName, ReplayService.LastFileName);
        var recorded = ReplayData.Load(last);
        Assert.Equal((day, challenge.Seed, challenge.Car, challenge.Mode), (recorded.ChallengeDay, recorded.RunSeed, recorded.Car, recorded.Mode));

        // The player chose nothing: the store holds no car or mode of the challenge's.
        var export = GameProcess.Run(null, ["--data-dir", data, "store", "export"], Timeout);
        using var json = JsonDocument.Parse(export.Stdout);
        Assert.False(json.RootElement.TryGetProperty("SelectedCar", out _));
        Assert.False(json.RootElement.TryGetProperty("CurrentMode", out _) && json.RootElement.GetProperty("CurrentMode").GetProperty("value").GetInt32() != 0);

        var replay = GameProcess.Run(null, ["--headless", "--replay", last, "--data-dir", data], Timeout);
        Assert.True(replay.ExitCode == 0, replay.Stderr);
        Assert.Contains("replay matches", replay.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_utc_day_that_is_no_date_is_refused_with_one_clear_line()
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run(null, ["--headless", "--frames", "5", "--utc-day", "20261301", "--data-dir", folder.File("data")], Timeout);
        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("error: --utc-day takes a date written YYYYMMDD", result.Stderr, StringComparison.Ordinal);
    }
}
