/*
 * Starts the game as a child process and checks what it leaves behind: exit code, error text,
 * pictures and the files in its data folder. Each test makes its own temporary folder, puts a
 * settings file or a recording there where the case needs one, and reads the results once the game
 * has run. Two tests must act while the game still runs, so they start it on a background task and
 * wait for a screenshot to appear, the signal that a known frame was reached.
 */
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Replay;
using Overtake.Engine.Services;
using Xunit.Abstractions;

namespace Overtake.Desktop.Tests;

/// <summary>The settings the window itself owns: a real key caught by the rebinding panel, and the size window.json remembers.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests(XDisplay x, ITestOutputHelper output)
{
    /// <summary>
    /// The round-trip format and the invariant culture let the game parse back exactly this double,
    /// with a decimal point whatever the machine's locale. Script times then map to known frames:
    /// 4.0 s is about frame 240.
    /// </summary>
    private static readonly string Dt = (1.0 / 60.0).ToString("R", CultureInfo.InvariantCulture);

    private string Display() => x.Require(output);

    [SkippableFact]
    public void A_real_key_pressed_while_the_controls_panel_listens_is_bound_and_kept()
    {
        string display = Display();
        // The key goes to whatever window lies under the pointer, which on a shared display could
        // be an unrelated one.
        Skip.IfNot(x.IsPrivate, "SKIPPED: the real-key test types only on its own Xvfb");
        using var keyboard = XTest.Open(display);
        Skip.If(keyboard is null, "SKIPPED: no XTest extension on this X server");

        using var folder = new TempFolder();
        string script = folder.File("script.txt");
        // At 1/60 s a frame, the last click at 5.0 s falls on about frame 300, so the picture of
        // frame 320 is taken some 20 frames later. The 580 frames after it are the time left for
        // the key to arrive.
        File.WriteAllText(script, "4.0 click Pause\n4.3 click Options\n4.6 click Controls\n5.0 click RebindHorn\n");
        string listening = folder.File("listening.png");
        string data = folder.File("data");
        string[] args = ["--data-dir", data, "--scene", "2", "--frames", "900", "--dt", Dt, "--input", script, "--screenshot", $"320:{listening}"];
        var run = Task.Run(() => GameProcess.Run(display, args, TimeSpan.FromSeconds(120)));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Stops at the picture, at an early exit of the game or after 60 s, so a failed start does
        // not hang the test.
        while (!File.Exists(listening) && !run.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(20);
        }

        Assert.True(File.Exists(listening), "the game never reached the listening panel");

        // Keys go to the window under the pointer on a server without a window manager.
        keyboard.MoveTo(640, 360);
        keyboard.Key('j', TimeSpan.FromMilliseconds(150));
        var result = run.GetAwaiter().GetResult();
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var log = new Log();
        var saved = ControlBindings.Load(Path.Combine(data, ControlBindings.FileName), log);
        Assert.Empty(log.Lines);
        Assert.Equal("J", saved.KeyAt(InputAction.Horn, 0));
        // Nitro was not part of the script, so its first key must be F even after Horn took J.
        Assert.Equal("F", saved.KeyAt(InputAction.Nitro, 0));
    }

    [SkippableFact]
    public void The_window_opens_at_the_size_window_json_remembers_and_writes_it_back()
    {
        string display = Display();
        using var folder = new TempFolder();
        string data = folder.File("data");
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, WindowSettings.FileName);
        // 800x500 is neither the 1280x720 of a run on a fresh data folder nor the size given later
        // by option, so a matching picture shows that the file was used.
        File.WriteAllText(file, """{"x": 40, "y": 30, "width": 800, "height": 500, "frameRateCap": 120}""");
        string shot = folder.File("shot.png");
        var run = GameProcess.Run(display, ["--data-dir", data, "--scene", "2", "--frames", "30", "--dt", Dt, "--screenshot", $"20:{shot}"], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var picture = Screenshot.Load(shot);
        Assert.Equal((800, 500), (picture.Width, picture.Height));
        var back = WindowSettings.Load(file, new Log());
        Assert.Equal((800, 500, 120, false), (back.Width, back.Height, back.FrameRateCap, back.Fullscreen));

        // --size wins over the remembered size.
        run = GameProcess.Run(display, ["--data-dir", data, "--scene", "2", "--size", "640x360", "--frames", "30", "--dt", Dt, "--screenshot", $"20:{shot}"], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        // The picture path is reused: had the second run not overwritten it, the 800x500 picture
        // of the first would fail here.
        Assert.Equal((640, 360), (Screenshot.Load(shot).Width, Screenshot.Load(shot).Height));
    }

    // The file is written at each change of the display mode; back from full screen it must hold the window's
    // size at once, not the monitor's (the window system reports the restored size a few frames later).
    [SkippableFact]
    public void Back_from_full_screen_window_json_holds_the_windows_size_at_once()
    {
        string display = Display();
        using var folder = new TempFolder();
        string data = folder.File("data");
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, WindowSettings.FileName);
        File.WriteAllText(file, """{"x": 40, "y": 30, "width": 800, "height": 500}""");
        string script = folder.File("script.txt");
        // Full screen starts at about frame 276 and ends at about frame 330, so the picture of
        // frame 400 comes some 70 frames after the return.
        File.WriteAllText(script, "4.0 click Pause\n4.3 click Options\n4.6 click ToggleFullscreen\n5.5 click ToggleFullscreen\n");
        string after = folder.File("after.png");
        // The 3000 frames keep the game running well past frame 400, which leaves time to read the
        // file before the exit.
        string[] args = ["--data-dir", data, "--scene", "2", "--frames", "3000", "--dt", Dt, "--input", script, "--screenshot", $"400:{after}"];
        var run = Task.Run(() => GameProcess.Run(display, args, TimeSpan.FromSeconds(120)));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(after) && !run.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(10);
        }

        // The game must still be running here, or the file read next could owe its size to a write
        // at exit instead of to the mode change.
        Assert.True(File.Exists(after) && !run.IsCompleted, "the run ended before the round trip could be read");
        var midway = WindowSettings.Load(file, new Log());
        var result = run.GetAwaiter().GetResult();
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        Assert.Equal((800, 500, false), (midway.Width, midway.Height, midway.Fullscreen));
        var back = WindowSettings.Load(file, new Log());
        Assert.Equal((800, 500), (back.Width, back.Height));
    }

    [SkippableFact]
    public void A_remembered_size_past_the_monitor_opens_a_window_that_fits_it()
    {
        string display = Display();
        Skip.IfNot(x.IsPrivate, "SKIPPED: the monitor's size is known only on the test's own Xvfb (1280x720)");
        using var folder = new TempFolder();
        string data = folder.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, WindowSettings.FileName), """{"width": 8192, "height": 8192}""");
        string shot = folder.File("shot.png");
        var run = GameProcess.Run(display, ["--data-dir", data, "--scene", "2", "--frames", "30", "--dt", Dt, "--screenshot", $"20:{shot}"], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var picture = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
    }

    [SkippableFact]
    public void A_recording_made_on_a_screen_larger_than_any_monitor_is_refused_in_the_window_with_one_line()
    {
        string display = Display();
        Skip.IfNot(x.IsPrivate, "SKIPPED: the monitor's size is known only on the test's own Xvfb (1280x720)");
        using var folder = new TempFolder();
        string data = folder.File("data");
        var record = GameProcess.Run(null, ["--headless", "--scene", "2", "--autopilot", "--data-dir", data, "--frames", "120"], TimeSpan.FromSeconds(120));
        Assert.True(record.ExitCode == 0, $"exit {record.ExitCode}\n{record.Stderr}");
        // The headless run has just written this recording. Only its screen size is changed before
        // it is saved under a new name, so the size is what the replay has to refuse.
        var recording = ReplayData.Load(Path.Combine(data, "replays", "last.ovr"));
        recording.ScreenWidth = 4000;
        recording.ScreenHeight = 3000;
        string file = folder.File("large.ovr");
        File.WriteAllBytes(file, recording.ToBytes());

        var run = GameProcess.Run(display, ["--replay", file, "--data-dir", data, "--frames", "30"], TimeSpan.FromSeconds(120));

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"error: cannot replay {file}: its screen size 4000x3000 is larger than any monitor here (the largest is 1280x720)", run.Stderr, StringComparison.Ordinal);
        // Lines of a .NET stack trace start with this text, so its absence shows that the refusal
        // is a plain message and not an exception trace.
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
    }
}
