using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Storage;
using Overtake.Game.Gameplay;
using Overtake.Game.Scenes;
using Xunit.Abstractions;

namespace Overtake.Desktop.Tests;

/// <summary>
/// A whole endless run in the window: the car drives straight on into traffic until the third hit, the result
/// panel comes up, and an input script presses its PlayAgain button, which starts a new run.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RunWindowTests(XDisplay x, ITestOutputHelper output)
{
    private const double Dt = 1.0 / 60.0;

    [SkippableFact]
    public void A_run_plays_to_its_result_panel_and_PlayAgain_starts_a_new_run()
    {
        Skip.If(x.Display is null, x.Why);
        using var folder = new TempFolder();

        // With a fixed frame time and seed the window plays the same run as the headless host, so the frame of
        // the result panel is found here first.
        int resultFrame = ResultPanelFrame();
        double clickAt = (resultFrame + 30) * Dt;
        int resultShot = resultFrame + 15;
        int loadingShot = resultFrame + 30 + 60;
        int newRunShot = resultFrame + 30 + (int)((GameManager.LoadDelay + 0.5) / Dt);
        int frames = newRunShot + 10;
        output.WriteLine($"result panel at frame {resultFrame}, PlayAgain at {clickAt:F2} s");

        // No interstitials: the test advertisement would stand over the panels it looks at.
        Directory.CreateDirectory(folder.File("data"));
        File.WriteAllText(folder.File("data/services.json"), """{ "primaryAds": { "interstitial": { "fill": false } } }""");
        File.WriteAllText(folder.File("script.txt"), $"{clickAt.ToString("F3", CultureInfo.InvariantCulture)} click {RunPanels.PlayAgainName}\n");
        string[] args =
        [
            // --verbose: the scene loads are debug lines, which the console shows only on request.
            "--verbose", "--scene", "2", "--data-dir", folder.File("data"), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--dt", Dt.ToString("R", CultureInfo.InvariantCulture), "--input", folder.File("script.txt"),
            "--screenshot", $"{resultShot}:{folder.File("result.png")}",
            "--screenshot", $"{loadingShot}:{folder.File("loading.png")}",
            "--screenshot", $"{newRunShot}:{folder.File("new-run.png")}",
        ];
        var run = GameProcess.Run(x.Display, args, TimeSpan.FromSeconds(180));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.DoesNotContain("no active button", run.Stderr, StringComparison.Ordinal);
        int runLoads = run.Stdout.Split('\n').Count(l => l.Contains("Scene 2 (run) loaded.", StringComparison.Ordinal));
        Assert.True(runLoads == 2, $"the run scene loaded {runLoads} times\n{run.Stdout}");

        // The one-call clear (colour, depth and stencil) was found; Raylib's own clear costs a software rasterizer
        // a read and a write of every depth pixel each frame.
        Assert.Contains("frames cleared in one call for colour, depth and stencil", run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("depth and stencil (none)", run.Stdout, StringComparison.Ordinal);

        // The three pictures: the result card over a covered world, the plain loading screen, and the new run's world.
        var result = Screenshot.Load(folder.File("result.png"));
        var loading = Screenshot.Load(folder.File("loading.png"));
        var fresh = Screenshot.Load(folder.File("new-run.png"));
        output.WriteLine($"colours: result {result.DistinctColors()}, loading {loading.DistinctColors()}, new run {fresh.DistinctColors()}");
        Assert.True(fresh.DistinctColors() > 200, "the new run shows no world");
        Assert.True(loading.DistinctColors() < fresh.DistinctColors() / 2, "the loading screen looks like a world");
        Assert.True(result.MeanDifference(fresh) > 20, "the result panel looks like the new run");
        Assert.True(result.MeanDifference(loading) > 5, "the result panel looks like the loading screen");
    }

    /// <summary>The frame at which the result panel of a run on a fresh store comes up, found on a headless host.</summary>
    private static int ResultPanelFrame()
    {
        var host = new GameHost(new HostOptions { Store = new MemoryProgressStore(), Seed = 1 });
        GameScenes.Register(host);
        host.Scenes.Load(RunScene.BuildIndex);
        for (int frame = 1; frame <= 60 * 180; frame++)
        {
            host.RunFrame(Dt);
            if (GameManager.Instance is { } game && game.gameover is { ActiveSelf: true })
            {
                return frame;
            }
        }

        throw new InvalidOperationException("the run did not end within three minutes");
    }
}
