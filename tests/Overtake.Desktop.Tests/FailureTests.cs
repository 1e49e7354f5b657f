/*
 * Checks how failures are reported and how logs are kept within bounds. Game starts the real
 * program as a child process on a given data folder and can stage a crash in it through an
 * environment variable. The crash tests compare exit code, error line, report file and saved
 * progress, and the window test starts the child without a usable display. Raylib message sorting
 * and the log's size cap are tested directly in this process.
 */
using Overtake.Desktop.Cli;
using Overtake.Desktop.Window;
using Overtake.Engine.Services;

namespace Overtake.Desktop.Tests;

/// <summary>What a player sees when something goes wrong: crash reports, no window, and logs that stay bounded.</summary>
public sealed class FailureTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each row names where the crash is staged and the thread name the report must then show, so
    /// both the main loop and a separate thread are covered.
    /// </summary>
    [Theory]
    [InlineData("frame", "main")]
    [InlineData("thread", "crash test")]
    public void A_crash_mid_run_writes_one_report_names_it_exits_70_and_leaves_progress_as_saved(string where, string thread)
    {
        string data = Path.Combine(_folder.Path, where);
        // The same scene once without the crash: what it saves at every launch is saved before the crash run starts.
        var first = Game(data, ["--headless", "--scene", "1", "--frames", "120"]);
        Assert.True(first.ExitCode == 0, first.Stderr);
        // Taken after a normal run and before the crash, so any difference at the end comes from
        // the crashed run.
        string before = Game(data, ["store", "export"]).Stdout;

        // The hook value joins the place and a number, for example "frame:90". The run asks for
        // 600 frames, and the missing "frames=" summary below shows that it did not reach its
        // normal end.
        var crash = Game(data, ["--headless", "--scene", "1", "--frames", "600"], $"{where}:90");

        Assert.Equal(CrashReporter.ExitCode, crash.ExitCode);
        string report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        // The name carries a time stamp of eight digits, T, six digits and Z.
        Assert.Matches(@"crash-\d{8}T\d{6}Z\.txt$", report);
        // Removing empty entries drops the piece after the final line break, so Single really
        // counts lines of text.
        string line = Assert.Single(crash.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(report, line, StringComparison.Ordinal);
        Assert.DoesNotContain("frames=", crash.Stdout, StringComparison.Ordinal);

        string text = File.ReadAllText(report);
        Assert.Contains($"Version: {AppInfo.Version}", text, StringComparison.Ordinal);
        Assert.Contains("OS: ", text, StringComparison.Ordinal);
        Assert.Contains("Command line: ", text, StringComparison.Ordinal);
        Assert.Contains("--scene 1 --frames 600", text, StringComparison.Ordinal);
        Assert.Contains($"Thread: {thread}", text, StringComparison.Ordinal);
        // This is a line from the game's log, so the report must carry what was logged before the
        // crash as well as the exception.
        Assert.Contains("Scene 1 (menu) loaded.", text, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException: a crash staged for testing", text, StringComparison.Ordinal);
        Assert.Contains(" at Overtake.Desktop.Cli.CrashTestHook", text, StringComparison.Ordinal);

        var after = Game(data, ["store", "export"]);
        Assert.True(after.ExitCode == 0, after.Stderr);
        Assert.Equal(before, after.Stdout);
    }

    [Fact]
    public void A_failed_replay_keeps_its_one_line_error_and_writes_no_crash_report()
    {
        string data = _folder.Path;
        // A crash is staged here too, but the replay file does not exist, so the run must stop
        // with its ordinary error before the hook matters.
        var result = Game(data, ["--headless", "--replay", "missing.ovr"], "frame:1");

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("error: ", result.Stderr, StringComparison.Ordinal);
        // The folder check comes first because GetFiles throws on a missing folder, and a missing
        // folder is also a pass.
        Assert.False(Directory.Exists(data) && Directory.GetFiles(data, "crash-*").Length > 0, "the failed replay wrote a crash report");
    }

    [Fact]
    public void Without_a_display_the_window_says_so_in_one_line_and_exits_1()
    {
        string data = _folder.Path;
        // Covers both ways to lack a display: none given at all, and one named that no server is
        // expected to answer.
        foreach (var display in new string?[] { null, ":249" })
        {
            var result = GameProcess.RunWith(new Dictionary<string, string?>(), display, ["--frames", "5", "--data-dir", data], Timeout);

            Assert.Equal(1, result.ExitCode);
            string line = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: ", line, StringComparison.Ordinal);
            Assert.Contains("--headless", line, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(data, "crash-*"));
        }
    }

    /// <summary>
    /// The first two rows carry the same GLFW failure and differ in the display: an empty name
    /// means there is none, while ":3" means it could not be reached. Codes 65543 and 65542 are
    /// told as missing OpenGL, whereas 65544 and a texture failure must give null, so not every
    /// GLFW error ends the window.
    /// </summary>
    [Theory]
    [InlineData("there is no display", "Failed to initialize GLFW", "")]
    [InlineData("cannot connect to the display ':3'", "GLFW: Failed to initialize GLFW", ":3")]
    [InlineData("has no OpenGL 3.3", "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", ":3")]
    [InlineData("has no OpenGL 3.3", "GLFW: Error: 65542 Description: GLX: No GLX extension", ":3")]
    [InlineData(null, "GLFW: Error: 65544 Description: X11: some passing complaint", ":3")]
    [InlineData(null, "TEXTURE: Failed to load texture", ":3")]
    public void Raylib_messages_that_mean_no_window_are_told_apart_from_passing_ones(string? expected, string message, string display)
    {
        string? reason = RaylibLog.CannotOpenReason("raylib: " + message, display);
        if (expected is null)
        {
            Assert.Null(reason);
        }
        else
        {
            Assert.Contains(expected, reason, StringComparison.Ordinal);
            Assert.Contains("--headless", reason, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Each_launch_moves_the_last_three_logs_down_and_drops_the_oldest_but_store_commands_move_nothing()
    {
        string data = _folder.Path;
        Directory.CreateDirectory(data);
        string log = Path.Combine(data, GameLog.FileName);
        File.WriteAllText(log, "launch D");
        // Fills the older slots in order of age: n = 1 gives "launch C", 2 gives B and 3 gives A,
        // the oldest.
        for (int n = 1; n <= 3; n++)
        {
            File.WriteAllText(LogRotation.Previous(data, n), $"launch {(char)('D' - n)}");
        }

        // The store command runs before the real launch, while the starting contents are still in
        // place to be compared.
        Assert.Equal(0, Game(data, ["store", "export"]).ExitCode);
        Assert.Equal("launch D", File.ReadAllText(log));

        var run = Game(data, ["--headless", "--scene", "2", "--autopilot", "--frames", "30"]);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("Scene 2 (run) loaded.", File.ReadAllText(log), StringComparison.Ordinal);
        // Each log has moved down one slot: D is now the newest old log and A is gone.
        Assert.Equal(["launch D", "launch C", "launch B"], Enumerable.Range(1, 3).Select(n => File.ReadAllText(LogRotation.Previous(data, n))));
        // The current log and three old ones; a fourth old log under the same name prefix would be
        // counted here.
        Assert.Equal(4, Directory.GetFiles(data, GameLog.FileName + "*").Length);
    }

    [Fact]
    public void A_launch_log_stops_at_its_cap_with_a_last_line_saying_so()
    {
        string data = _folder.Path;
        var console = new StringWriter();
        using (var gameLog = GameLog.Open(data, null, console))
        {
            string line = new('x', 200);
            // Counts only the text itself, without anything the log adds to a line, so at least
            // twice the cap is offered and the limit is certain to be met.
            for (long written = 0; written < GameLog.MaxBytes * 2; written += line.Length)
            {
                gameLog.Log.Debug(line);
            }

            // Sent after the file has stopped growing, to show that the cap silences the file and
            // not the console.
            gameLog.Log.Warning("still heard on the console");
        }

        var file = new FileInfo(Path.Combine(data, GameLog.FileName));
        // The margin of 1024 bytes on both sides leaves room for the line that no longer fits and
        // for the closing notice.
        Assert.InRange(file.Length, GameLog.MaxBytes - 1024, GameLog.MaxBytes + 1024);
        Assert.Contains("the log reached 5 MB", File.ReadLines(file.FullName).Last(), StringComparison.Ordinal);
        Assert.Contains("still heard on the console", console.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Adds the data folder after the caller's arguments, so tests must not pass their own. The
    /// crash value stays null unless a crash is to be staged.
    /// </summary>
    private static GameProcess.Result Game(string data, string[] args, string? crash = null) =>
        GameProcess.RunWith(new Dictionary<string, string?> { [CrashReporter.TestHookVariable] = crash }, null, [.. args, "--data-dir", data], Timeout);
}
