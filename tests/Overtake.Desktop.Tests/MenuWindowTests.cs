using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Overtake.Desktop.Tests;

/// <summary>The game as a player meets it: launched with no scene option, played into a run with clicks alone.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests(XDisplay x, ITestOutputHelper output)
{
    // The app-open advertisement of the first menu can be closed about 5 s after the menu comes up; the
    // interstitial asked for by the loading screen comes up over it, and the run loads once it has gone.
    private const string Script = """
        9.0 click AdCloseButton
        10.0 click Play
        11.0 click SelectMode0
        19.0 click AdCloseButton
        """;

    [SkippableFact]
    public void Clicks_alone_go_from_the_preloader_through_the_menu_into_a_run()
    {
        Skip.If(x.Display is null, x.Why);
        using var folder = new TempFolder();
        string data = folder.File("data");
        string script = folder.File("script.txt");
        File.WriteAllText(script, Script + "\n");
        var run = GameProcess.Run(x.Display, new[]
        {
            "--data-dir", data,
            "--frames", "1500",
            "--dt", (1.0 / 60.0).ToString("R", CultureInfo.InvariantCulture),
            "--input", script,
            "--screenshot", "60:" + folder.File("preloader.png"),
            "--screenshot", "1480:" + folder.File("run.png"),
            "--stats",
        }, TimeSpan.FromSeconds(180));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.DoesNotContain("no active button", run.Stderr, StringComparison.Ordinal);
        output.WriteLine(run.Stdout.Split('\n').Single(l => l.StartsWith("frames=", StringComparison.Ordinal)));

        // The store tells the whole way: seeded by the preloader, endless mode chosen, and a run begun.
        var export = GameProcess.Run(null, new[] { "--data-dir", data, "store", "export" }, TimeSpan.FromSeconds(60));
        Assert.True(export.ExitCode == 0, export.Stderr);
        using var json = JsonDocument.Parse(export.Stdout);
        int Int(string key) => json.RootElement.GetProperty(key).GetProperty("value").GetInt32();
        Assert.Equal(1, Int("LoadFirstTime"));
        Assert.Equal(1, Int("Mode0"));
        Assert.Equal(0, Int("CurrentMode"));
        Assert.Equal(1, Int("Tutorial"));
        Assert.Equal(1, Int("Mode1"));
        Assert.True(Screenshot.Load(folder.File("run.png")).DistinctColors() > 200);
    }
}
