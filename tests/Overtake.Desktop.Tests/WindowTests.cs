/*
 * Tests the game's window from outside, by running it as a child process and checking its
 * pictures, output and exit codes. A shared fixture runs the showcase scene twice on the first
 * request, with and without a scripted click, and tests compare the same frame of both runs. The
 * real-mouse test starts its own game and compares two pictures of that one run. Where an element
 * sits in the pictures is asked of a host without a window that loads the same scene at 1280x720.
 * The last tests need no display and check refusals by exit code and error text.
 */
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Scenes;
using Xunit.Abstractions;

namespace Overtake.Desktop.Tests;

/// <summary>
/// Two runs of the real game in a window, identical but for an input script clicking the show-hide button at 1 s:
/// with a fixed frame time both draw the same pictures until the click, so any later difference is the click's.
/// </summary>
public sealed class ShowcaseRuns : IDisposable
{
    public const int Frames = 120;
    /// <summary>
    /// At 1/60 s a frame the click at 1.0 s falls on about frame 60: the first picture comes 30
    /// frames before it and the second 50 after it, both within the run's 120 frames.
    /// </summary>
    public const int BeforeClick = 30;
    public const int AfterClick = 110;
    public const string Click = "1.0 click " + ShowcaseScene.ShowHideButtonName;

    private readonly TempFolder _folder = new();
    private readonly object _gate = new();
    private (GameProcess.Result Plain, GameProcess.Result Clicked)? _runs;

    /// <summary>
    /// The run that writes a picture and the test that reads it both build the path here, for
    /// example plain-30.png, so the names cannot drift apart.
    /// </summary>
    public string Shot(string run, int frame) => _folder.File($"{run}-{frame}.png");

    public (GameProcess.Result Plain, GameProcess.Result Clicked) Get(string display)
    {
        lock (_gate)
        {
            // The two runs go one after the other, and only while no pair is stored; later calls
            // get the stored pair and their display is ignored. If a run throws, nothing is stored
            // and the next call tries again.
            _runs ??= (Run(display, "plain", null), Run(display, "clicked", Click));
            return _runs.Value;
        }
    }

    /// <summary>
    /// Each run gets its own data folder, so nothing the first one saves can reach the second and
    /// make their pictures differ. The exit code is left for the tests to check.
    /// </summary>
    private GameProcess.Result Run(string display, string name, string? script)
    {
        var args = new List<string>
        {
            "--data-dir", _folder.File(name + "-data"),
            "--scene", ShowcaseScene.BuildIndex.ToString(CultureInfo.InvariantCulture),
            "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--dt", (1.0 / 60.0).ToString("R", CultureInfo.InvariantCulture),
            "--screenshot", $"{BeforeClick}:{Shot(name, BeforeClick)}",
            "--screenshot", $"{AfterClick}:{Shot(name, AfterClick)}",
            "--stats",
        };
        if (script is not null)
        {
            string path = _folder.File(name + "-script.txt");
            File.WriteAllText(path, script + "\n");
            args.Add("--input");
            args.Add(path);
        }

        return GameProcess.Run(display, args, TimeSpan.FromSeconds(120));
    }

    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// xUnit builds this class anew for each test but shares one fixture between them, so the two
/// showcase runs are paid for once. Tests of the same collection do not run in parallel with each
/// other.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(XDisplay x, ShowcaseRuns runs, ITestOutputHelper output) : IClassFixture<ShowcaseRuns>
{
    private string Display() => x.Require(output);

    [SkippableFact]
    public void The_showcase_draws_a_world_and_its_interface_and_reports_frame_times()
    {
        var (plain, _) = runs.Get(Display());
        Assert.True(plain.ExitCode == 0, $"exit {plain.ExitCode}\n{plain.Stderr}");

        var shot = Screenshot.Load(runs.Shot("plain", ShowcaseRuns.BeforeClick));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // Sky, grass, road, lit faces, fog and anti-aliased text make many colours; a blank or broken frame has a few.
        Assert.True(shot.DistinctColors() > 200, $"only {shot.DistinctColors()} colours: the frame looks blank");

        var stats = plain.Stdout.Split('\n').Single(l => l.StartsWith("frames=", StringComparison.Ordinal));
        // The literal 120 must follow ShowcaseRuns.Frames if that changes. The trailing \s* lets a
        // carriage return pass, since the output is split at line feeds only.
        Assert.Matches(@"^frames=120 wall_ms=[\d.]+ frame_ms_p50=[\d.]+ frame_ms_p99=[\d.]+ frame_ms_max=[\d.]+ first_frame_ms=[\d.]+ scene_loads=1 later_load_frame_ms_max=[\d.]+\s*$", stats);
        output.WriteLine(stats);
    }

    [SkippableFact]
    public void A_scripted_click_on_the_show_hide_button_hides_the_group_where_it_was_drawn()
    {
        var (plain, clicked) = runs.Get(Display());
        Assert.True(plain.ExitCode == 0 && clicked.ExitCode == 0, $"exit {plain.ExitCode}/{clicked.ExitCode}\n{plain.Stderr}\n{clicked.Stderr}");
        Assert.DoesNotContain("no active button", clicked.Stderr, StringComparison.Ordinal);

        var plainBefore = Screenshot.Load(runs.Shot("plain", ShowcaseRuns.BeforeClick));
        var clickedBefore = Screenshot.Load(runs.Shot("clicked", ShowcaseRuns.BeforeClick));
        var plainAfter = Screenshot.Load(runs.Shot("plain", ShowcaseRuns.AfterClick));
        var clickedAfter = Screenshot.Load(runs.Shot("clicked", ShowcaseRuns.AfterClick));

        // Same pictures before the click: the runs are reproducible, so what differs later is the click.
        Assert.True(plainBefore.MeanDifference(clickedBefore) < 0.5, $"the runs differ before the click: {plainBefore.MeanDifference(clickedBefore):F2}");

        var (gx, gy, gw, gh) = GroupRectangle();
        double inGroup = plainAfter.MeanDifference(clickedAfter, gx, gy, gw, gh);
        // A control region, 400 pixels wide and centred in the 1280 (440 left on either side): it
        // must stay the same while the group's region changes.
        double title = plainAfter.MeanDifference(clickedAfter, 440, 0, 400, 100);
        output.WriteLine($"group at ({gx}, {gy}, {gw}, {gh}): difference {inGroup:F2}; title: {title:F2}");
        Assert.True(inGroup > 8, $"the group's region barely changed ({inGroup:F2}): the click did not hide it");
        Assert.True(title < 0.5, $"the title changed too ({title:F2}): something else than the group differs");
    }

    // A click whose press and release reach the window between two frames (no time held, as a touchpad's tap) counts too.
    [SkippableTheory]
    [InlineData(200)]
    [InlineData(0)]
    public void A_real_mouse_click_on_the_show_hide_button_hides_the_group(int holdMilliseconds)
    {
        string display = Display();
        Skip.IfNot(x.IsPrivate, "SKIPPED: the real-mouse test clicks only on its own Xvfb, where the window's place is known");
        using var mouse = XTest.Open(display);
        Skip.If(mouse is null, "SKIPPED: no XTest extension on this X server");

        using var folder = new TempFolder();
        string ready = folder.File("ready.png");
        string after = folder.File("after.png");
        string[] args =
        [
            "--data-dir", folder.File("data"), "--scene", ShowcaseScene.BuildIndex.ToString(CultureInfo.InvariantCulture),
            "--frames", "400", "--dt", (1.0 / 60.0).ToString("R", CultureInfo.InvariantCulture),
            "--screenshot", $"5:{ready}", "--screenshot", $"390:{after}",
        ];
        var run = Task.Run(() => GameProcess.Run(display, args, TimeSpan.FromSeconds(120)));

        // The first picture on disk means the window is up and drawing; then the mouse goes to the button.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(ready) && !run.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(50);
        }

        Assert.True(File.Exists(ready), "the game never drew its first frames");
        var (bx, by, bw, bh) = ElementRectangle(ShowcaseScene.ShowHideButtonName);
        // The button's centre within the window is used as the pointer position without an offset,
        // so this counts on the window's corner lying at the display's origin.
        mouse.MoveTo(bx + bw / 2, by + bh / 2);
        Thread.Sleep(200);
        mouse.Click(TimeSpan.FromMilliseconds(holdMilliseconds));

        var result = run.GetAwaiter().GetResult();
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var (gx, gy, gw, gh) = ElementRectangle(ShowcaseScene.GroupName);
        // The picture of frame 5, which signalled the start, serves as the before picture too; the
        // click has to land ahead of frame 390.
        double inGroup = Screenshot.Load(ready).MeanDifference(Screenshot.Load(after), gx, gy, gw, gh);
        output.WriteLine($"group region difference after the click: {inGroup:F2}");
        Assert.True(inGroup > 8, $"the group's region barely changed ({inGroup:F2}): the mouse click did not reach the button");
    }

    private static (int X, int Y, int W, int H) GroupRectangle() => ElementRectangle(ShowcaseScene.GroupName);

    /// <summary>Where an element of the showcase is laid out in a 1280x720 window, asked of the scene itself.</summary>
    private static (int X, int Y, int W, int H) ElementRectangle(string name)
    {
        var host = new GameHost(new HostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        GameScenes.Register(host);
        host.Scenes.Load(ShowcaseScene.BuildIndex);
        // One frame is run before the rectangle is read, on a host of the same size as the window,
        // so the numbers can be used on its pictures.
        host.RunFrame(1.0 / 60.0);
        var element = host.FindByName(name) ?? throw new InvalidOperationException($"the showcase has no '{name}'");
        var (x, y, w, h) = host.Ui.ScreenRect(element.GetComponent<RectTransform>()!);
        // The casts drop fractions, so 12.7 becomes 12 and an edge may be off by less than a
        // pixel.
        return ((int)x, (int)y, (int)w, (int)h);
    }

    [SkippableFact]
    public void The_window_opens_at_the_size_asked_for_and_the_run_draws_in_it()
    {
        string display = Display();
        using var folder = new TempFolder();
        string shot = folder.File("run.png");
        string[] args =
        [
            "--data-dir", folder.File("data"), "--scene", "2", "--touch", "--size", "960x720", "--frames", "40",
            "--dt", (1.0 / 60.0).ToString("R", CultureInfo.InvariantCulture), "--screenshot", $"30:{shot}",
        ];
        var run = GameProcess.Run(display, args, TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");

        var picture = Screenshot.Load(shot);
        Assert.Equal((960, 720), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColors() > 200, $"only {picture.DistinctColors()} colours: the frame looks blank");
    }

    /// <summary>
    /// Zero, missing, extra and negative parts are refused, and so is 100x100, which is well formed
    /// but not accepted as a window size.
    /// </summary>
    [Theory]
    [InlineData("0x720")]
    [InlineData("960")]
    [InlineData("960x")]
    [InlineData("100x100")]
    [InlineData("960x720x2")]
    [InlineData("-960x720")]
    public void A_size_that_is_not_a_window_size_is_a_usage_error(string size)
    {
        using var folder = new TempFolder();
        // The option is checked even in a headless run, where no window would open, so this needs
        // no X server.
        var result = GameProcess.Run(null, ["--data-dir", folder.File("data"), "--headless", "--frames", "1", "--size", size], TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--size takes WxH", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_fails_instead_of_crashing()
    {
        using var folder = new TempFolder();
        // The null display removes DISPLAY and WAYLAND_DISPLAY from the child's environment, and
        // without --headless the game still wants a window.
        var result = GameProcess.Run(null, ["--data-dir", folder.File("data"), "--frames", "5"], TimeSpan.FromSeconds(60));
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("DISPLAY", result.Stderr, StringComparison.Ordinal);
        // The .NET runtime prints this text when an exception escapes the program, so its absence
        // shows that the failure was handled.
        Assert.DoesNotContain("Unhandled exception", result.Stderr, StringComparison.Ordinal);
    }
}
