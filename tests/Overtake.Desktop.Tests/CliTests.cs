/*
 * Checks what the command line reports and leaves on disk: exit codes, error lines, logs and
 * exported progress. Many tests go through Game, which starts a child process with a shared time
 * limit and returns its exit code and output, while others call CommandLine.Run, GameLog or
 * FrameHistogram inside the test process. The tests share no state, since xUnit builds a new
 * instance for each case and the constructor gives it a folder of its own, which Dispose deletes.
 * Several tests launch the game more than once on one data folder, so the order of those launches
 * matters.
 */
using System.Diagnostics;
using Overtake.Desktop.Cli;
using Overtake.Game.Content;
using Overtake.Platform.Storage;

namespace Overtake.Desktop.Tests;

/// <summary>The command line as a player meets it: the real game started as a child process, no window.</summary>
public sealed class CliTests : IDisposable
{
    /// <summary>
    /// Limit handed to GameProcess for one child run, not for a whole test; a test with several
    /// launches may take longer in total.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    /// <summary>
    /// The random part keeps cases that run at the same time, or after a failed cleanup, out of
    /// each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overtake-cli-tests", Guid.NewGuid().ToString("N"));

    public CliTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        // Only IOException is swallowed. A folder left without access rights fails with another
        // exception, so a test that takes rights away has to give them back first.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned up with the temp folder.
        }
    }

    /// <summary>
    /// Each row pairs the arguments with the text expected straight after "error: ". Blank values
    /// appear both as an empty string and as a space, because a check for the empty string alone
    /// would let the space through as a path.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--headless", "--frames", "5", "--data-dir", ""], "--data-dir needs a folder" },
        { ["--headless", "--frames", "5", "--data-dir", " "], "--data-dir needs a folder" },
        { ["store", "export", "--data-dir", " "], "--data-dir needs a folder" },
        { ["--headless", "--frames", "5", "--input", ""], "--input needs a script file" },
        { ["--headless", "--frames", "5", "--scene", "-1"], "--scene -1 is not a scene of this game" },
        { ["--headless", "--frames", "5", "--scene", "999"], "--scene 999 is not a scene of this game" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Empty_or_odd_arguments_give_one_clear_line_and_exit_2_without_touching_anything(string[] args, string expected)
    {
        // The child runs inside the empty test folder, so a blank path that was wrongly resolved
        // against the current folder would leave its files where the last assertion looks.
        var result = Game(args, cwd: _folder);

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith($"error: {expected}", result.Stderr, StringComparison.Ordinal);
        // A .NET stack trace indents its lines with "   at ", so its absence shows that the error
        // was reported and not thrown out to the player.
        Assert.DoesNotContain("   at ", result.Stderr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void An_unregistered_scene_is_refused_naming_every_registered_one()
    {
        var scenes = GameLaunch.SceneIndices();
        // Finds the smallest unregistered index. The range runs from 0 to the highest index plus
        // one, and that last number is never registered, so First always finds something: scenes
        // 0, 1 and 2 give 3, while 0 and 2 would give 1.
        var missing = Enumerable.Range(0, scenes.Max() + 2).First(i => !scenes.Contains(i));

        var result = Game(["--headless", "--frames", "5", "--data-dir", _folder, "--scene", $"{missing}"]);

        Assert.Equal(2, result.ExitCode);
        var line = result.Stderr.Split('\n')[0];
        Assert.Contains($"--scene {missing} is not a scene", line, StringComparison.Ordinal);
        Assert.All(scenes, s => Assert.Contains($"{s}", line, StringComparison.Ordinal));
        // The data folder was valid here, so a missing store shows that the scene is checked
        // before progress is opened.
        Assert.False(File.Exists(Path.Combine(_folder, "progress.db")));
    }

    /// <summary>
    /// Enum.Parse in .NET accepts numbers and comma-separated lists as well as names, so "5" and
    /// "Space,H" are inputs a parser relying on it alone would take. The second script starts with
    /// a valid line to prove that the reported number counts lines from 1 and points at the bad
    /// one.
    /// </summary>
    [Theory]
    [InlineData("1 down 5\n", 1, "'5' is not a key")]
    [InlineData("0.5 down Left\n1 down Space,H\n", 2, "'Space,H' is not a key")]
    public void A_script_with_an_unknown_key_stops_the_game_naming_file_and_line(string script, int line, string expected)
    {
        var file = Path.Combine(_folder, "script.txt");
        File.WriteAllText(file, script);

        // The data folder is a sibling of the script, so nothing the game stores can mix with the
        // file under test.
        var result = Game(["--headless", "--frames", "5", "--data-dir", Path.Combine(_folder, "data"), "--input", file]);

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith($"error: {file}:{line}: {expected}", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_and_touches_nothing_while_export_still_reads()
    {
        var data = Path.Combine(_folder, "data");
        // A complete run first, so that the folder already holds real data when the later commands
        // meet the lock.
        Assert.Equal(0, Game(["--headless", "--frames", "5", "--data-dir", data]).ExitCode);
        var log = Path.Combine(data, GameLog.FileName);
        // A known text replaces the log; a refused launch that opened, rotated or appended to it
        // would change the text compared below.
        File.WriteAllText(log, "the first game's log\n");
        var import = Path.Combine(_folder, "import.json");
        File.WriteAllText(import, """{ "Currency": { "type": "int", "value": 5 } }""");

        // The test process itself holds the lock and plays the part of the first game, so each
        // child started inside this block is the second one.
        using (var first = DataFolderLock.TryAcquire(data))
        {
            Assert.NotNull(first);
            // A game launch, an import and a reset would each write to the folder, so all three
            // must be refused with exit 1.
            foreach (var args in new[]
            {
                new[] { "--headless", "--frames", "5", "--data-dir", data },
                ["store", "import", import, "--data-dir", data],
                ["store", "reset", "--data-dir", data],
            })
            {
                var refused = Game(args);
                Assert.Equal(1, refused.ExitCode);
                Assert.StartsWith($"error: Overtake is already running with the data folder '{data}'", refused.Stderr, StringComparison.Ordinal);
            }

            Assert.Equal("the first game's log\n", File.ReadAllText(log));
            // Export only reads, so it has to succeed while the lock is still held.
            var export = Game(["store", "export", "--data-dir", data]);
            Assert.Equal(0, export.ExitCode);
            Assert.DoesNotContain("\"Currency\": {\n    \"type\": \"int\",\n    \"value\": 5", export.Stdout, StringComparison.Ordinal);
        }

        // The block above has released the lock. The same import now goes through, which shows
        // that the lock was the cause of the refusal and not the import file.
        var imported = Game(["store", "import", import, "--data-dir", data]);
        Assert.Equal(0, imported.ExitCode);
        Assert.Contains("in one transaction", imported.Stdout, StringComparison.Ordinal);
    }

    // A launch straight into the menu or the run unlocks the endless tile as the preloader does at every
    // start, and leaves imported values alone (the first-run erase is the preloader's only).
    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    public void A_launch_into_a_later_scene_unlocks_the_endless_mode_and_keeps_imported_values(string scene)
    {
        var data = Path.Combine(_folder, "data");
        var import = Path.Combine(_folder, "import.json");
        File.WriteAllText(import, """{ "Currency": { "type": "int", "value": 4321 } }""");
        // The import must come before the launch, because the point is that starting in a later
        // scene does not erase a value already in the store.
        Assert.Equal(0, Game(["store", "import", import, "--data-dir", data]).ExitCode);

        var result = Game(["--headless", "--frames", "5", "--scene", scene, "--data-dir", data]);
        // Assert.True is used in place of Assert.Equal so that a failure shows the child's error
        // output and not just two numbers.
        Assert.True(result.ExitCode == 0, result.Stderr);
        // Spaces and line breaks are stripped so that the comparison does not depend on how the
        // export is indented: an entry spread over four lines becomes
        // "Mode0":{"type":"int","value":1}.
        var export = Game(["store", "export", "--data-dir", data]).Stdout.Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        Assert.Contains("\"Mode0\":{\"type\":\"int\",\"value\":1}", export, StringComparison.Ordinal);
        Assert.Contains("\"Currency\":{\"type\":\"int\",\"value\":4321}", export, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "a": { "type": "int", "value": 1 }, "\ud800": { "type": "int", "value": 1 } }""", "not valid Unicode")]
    [InlineData("""{ "a": { "type": "int", "value": 1 }, "b": { "type": "\udc00", "value": 1 } }""", "not valid Unicode")]
    [InlineData("""{ "a": { "type": "int", "value": 1 }, "b": { "type": "int", "value": 1.5 } }""", "\"b\"")]
    public void A_bad_import_names_the_problem_and_imports_nothing(string json, string expected)
    {
        var data = Path.Combine(_folder, "data");
        var file = Path.Combine(_folder, "import.json");
        File.WriteAllText(file, json);

        var result = Game(["store", "import", file, "--data-dir", data]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains(expected, result.Stderr, StringComparison.Ordinal);
        Assert.Contains("Nothing was imported", result.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Stderr, StringComparison.Ordinal);
        // An empty export proves that the valid entry "a" was not kept either.
        Assert.Equal("{}", Game(["store", "export", "--data-dir", data]).Stdout.Trim());
    }

    /// <summary>
    /// The first value selects a case in the switch of the test below, and the last row is the one
    /// that falls to its default branch. A new row therefore needs its own case, or it will
    /// silently test the non-UTF-8 name.
    /// </summary>
    public static TheoryData<string, string> UnreadableDataFolders => new()
    {
        { "a file", "it is a file, not a folder" },
        { "a link to itself", "symbolic link that leads nowhere or loops" },
        { "a link to nowhere", "symbolic link that leads nowhere or loops" },
        { "a store that is a link to itself", "Cannot read the progress store" },
        { "a folder it may not search", "permission denied" },
        { "a name that is not UTF-8", "is not valid UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(UnreadableDataFolders))]
    public void Export_of_a_data_folder_it_cannot_read_fails_in_one_line_instead_of_printing_no_progress(string kind, string expected)
    {
        var data = Path.Combine(_folder, "data");
        switch (kind)
        {
            case "a file":
                File.WriteAllText(data, "not a folder");
                break;
            case "a link to itself":
                // A symbolic link can be made before its target exists, which is what lets it
                // point at itself.
                File.CreateSymbolicLink(data, data);
                break;
            case "a link to nowhere":
                File.CreateSymbolicLink(data, Path.Combine(_folder, "gone"));
                break;
            case "a store that is a link to itself":
                Directory.CreateDirectory(data);
                File.CreateSymbolicLink(Path.Combine(data, "progress.db"), Path.Combine(data, "progress.db"));
                break;
            case "a folder it may not search":
                // Root passes permission checks whatever the mode says, and Windows has no Unix
                // modes, so the case would prove nothing in either place.
                if (Environment.UserName == "root" || OperatingSystem.IsWindows())
                {
                    return; // permissions do not bind here
                }

                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "progress.db"), "");
                // Without search permission on the folder, File.Exists answers false for the store
                // inside it. A plain existence check would therefore take saved progress for none.
                File.SetUnixFileMode(data, UnixFileMode.None);
                break;
            default:
                // What .NET makes of a name with bytes that are not UTF-8.
                data = Path.Combine(_folder, "da\uFFFDta");
                // The folder really exists under this name, so the refusal has to come from the
                // replacement character in the path and not from a missing folder.
                Directory.CreateDirectory(data);
                break;
        }

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Called inside the test process, with writers that keep normal output and errors apart.
        var exit = CommandLine.Run(["store", "export", "--data-dir", data], stdout, stderr);

        // Rights are restored before the assertions, so a failing one still leaves a folder that
        // Dispose can delete.
        if (kind == "a folder it may not search")
        {
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Assert.Equal(1, exit);
        // A script that reads the export must not receive "{}" here, since that is the answer for
        // a folder with no progress.
        Assert.Equal("", stdout.ToString());
        var line = Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);

        // A folder that is not there yet is no progress, as before.
        stdout = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["store", "export", "--data-dir", Path.Combine(_folder, "new")], stdout, new StringWriter()));
        Assert.Equal("{}", stdout.ToString().Trim());
    }

    [Fact]
    public void A_link_planted_as_the_log_file_is_refused_with_a_warning_and_its_target_left_alone()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // making links needs rights there
        }

        // The target lies outside the data folder, where writing through the link would damage a
        // file that is not the game's.
        var outside = Path.Combine(_folder, "outside.txt");
        File.WriteAllText(outside, "the player's own file");
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        File.CreateSymbolicLink(Path.Combine(data, GameLog.FileName), outside);

        var warnings = new StringWriter();
        // The log is closed before the target is read, so lines still buffered would have reached
        // it by then.
        using (var log = GameLog.Open(data, null, warnings))
        {
            log.Log.Debug("a line");
        }

        Assert.Equal("the player's own file", File.ReadAllText(outside));
        Assert.Contains("symbolic link", warnings.ToString(), StringComparison.Ordinal);
    }

    // Debug lines ("Received a registration token." and the like) go to the log file; --verbose also shows them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_reach_the_console_only_with_verbose(bool verbose)
    {
        var data = Path.Combine(_folder, verbose ? "loud" : "quiet");
        string[] args = ["--headless", "--scene", "2", "--autopilot", "--frames", "60", "--data-dir", data];
        // The verbose switch goes in front of the other arguments, which are otherwise the same in
        // both cases.
        var result = Game(verbose ? ["--verbose", .. args] : args);

        Assert.True(result.ExitCode == 0, result.Stderr);
        const string Debug = "Scene 2 (run) loaded.";
        // Comparing with the flag checks both directions at once: the line must be present with
        // --verbose and absent without it.
        Assert.Equal(verbose, result.Stdout.Contains(Debug, StringComparison.Ordinal));
        Assert.Contains(Debug, File.ReadAllText(Path.Combine(data, GameLog.FileName)), StringComparison.Ordinal);
        // The trailing space ends the number, so that 600 would not pass for 60.
        Assert.Contains("frames=60 ", result.Stdout, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_log_file_on_a_full_disk_is_given_up_with_one_warning_and_the_run_goes_on()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full, a device on which every write finds the disk full");
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        // The device itself at the log's path (a link there would be refused before any write).
        File.WriteAllText(Path.Combine(data, GameLog.FileName), "");
        // A bind mount needs an existing file to cover, hence the empty one written above. The
        // using declaration ends with the method, before Dispose deletes the folder around it.
        using var full = Tmpfs.BindOrSkip("/dev/full", Path.Combine(data, GameLog.FileName));

        var result = Game(["--headless", "--scene", "2", "--autopilot", "--frames", "120", "--data-dir", data]);

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains("frames=120 ", result.Stdout, StringComparison.Ordinal);
        // Fails on no warning as well as on a second one, so a warning repeated for each failed
        // write would be caught.
        Assert.Single(result.Stderr.Split('\n'), l => l.Contains("stopped writing the log file", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_full_data_disk_ends_a_headless_run_with_a_clear_error_not_a_crash()
    {
        using var disk = Tmpfs.MountOrSkip(kilobytes: 64);
        var result = Game(["--headless", "--scene", "2", "--autopilot", "--frames", "600", "--data-dir", disk.Path]);

        // Either code is accepted, because the run may finish before 64 kilobytes are used up.
        // When it does fail, the message must name the full disk.
        Assert.True(result.ExitCode is 0 or 1, $"exit {result.ExitCode}: {result.Stderr}");
        Assert.DoesNotContain("Unhandled exception", result.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Stderr, StringComparison.Ordinal);
        if (result.ExitCode == 1)
        {
            Assert.Contains("disk is full", result.Stderr, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Frame_time_percentiles_from_the_fixed_histogram_stay_within_a_percent_of_the_exact_ones()
    {
        // The fixed seed gives the same samples on each run, so a failure can be repeated.
        var random = new Random(3);
        // Builds times between 50 and 5050 microseconds, crowded towards the low end by the
        // product of two random numbers, and converts them to Stopwatch ticks. Two draws of 0.5
        // give 50 + 0.25 * 5000 = 1300 microseconds.
        var ticks = Enumerable.Range(0, 50_000).Select(_ => (long)(Stopwatch.Frequency / 1e6 * (50 + random.NextDouble() * random.NextDouble() * 5000))).ToArray();
        var histogram = new FrameHistogram();
        foreach (var t in ticks)
        {
            histogram.Add(t);
        }

        Array.Sort(ticks);
        foreach (var fraction in new[] { 0.5, 0.9, 0.99, 0.999, 1.0 })
        {
            // Nearest-rank percentile on the sorted samples: 0.5 of 50,000 takes index 24,999, and
            // 1.0 takes index 49,999, the largest. Subtracting one turns the rank into an index
            // and keeps 1.0 inside the array.
            double exact = ticks[(int)Math.Ceiling(fraction * ticks.Length) - 1] * 1e6 / Stopwatch.Frequency;
            Assert.InRange(histogram.PercentileMicroseconds(fraction), exact * 0.99, exact * 1.01);
        }

        // The mean must agree to three decimals of a microsecond, much closer than the
        // percentiles, so it cannot be estimated from coarse buckets.
        Assert.Equal(ticks.Average() * 1e6 / Stopwatch.Frequency, histogram.MeanMicroseconds, 3);
    }

    [SkippableFact]
    public void A_headless_run_logs_the_links_its_script_clicks_and_opens_none()
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new SkipException("the stand-in link opener is a shell script");
        }

        // A stand-in for the system's link opener, first on the PATH: it leaves a file behind if it is ever started.
        string bin = Path.Combine(_folder, "bin");
        Directory.CreateDirectory(bin);
        string opener = Path.Combine(bin, "xdg-open");
        string ran = Path.Combine(_folder, "opener-ran");
        File.WriteAllText(opener, $"#!/bin/sh\necho \"$1\" >> '{ran}'\n");
        // Without the execute bit the script could not be started, and the check for its trace
        // would pass for the wrong reason.
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string script = Path.Combine(_folder, "links.txt");
        File.WriteAllText(script, "0.5 click PrivacyPolicy\n1.0 click MoreGames\n1.5 click RateUs\n");
        string data = Path.Combine(_folder, "data");

        // Only the front of PATH changes; the rest is kept so that the child still finds other
        // programs.
        var result = GameProcess.RunWith(
            new Dictionary<string, string?> { ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") },
            ["--headless", "--scene", "1", "--frames", "150", "--data-dir", data, "--input", script],
            Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        Assert.False(File.Exists(ran), "a headless run started the link opener");
        string log = File.ReadAllText(Path.Combine(data, "overtake.log"));
        // Shows that the clicks did reach the links, without which the missing trace file would
        // mean little. The expected text goes through Uri because AbsoluteUri may normalise an
        // address, for example by adding a slash after a bare host.
        Assert.All(
            [MenuTuning.PrivacyPolicyLink, MenuTuning.MoreGamesLink, MenuTuning.StorePageAddress + AppInfo.Identifier],
            link => Assert.Contains($"not opening {new Uri(link).AbsoluteUri}", log, StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts the game with the shared time limit. A working folder is passed only where the test
    /// inspects what a run leaves in it.
    /// </summary>
    private static GameProcess.Result Game(string[] args, string? cwd = null) =>
        cwd is null ? GameProcess.Run(null, args, Timeout) : GameProcess.RunIn(cwd, args, Timeout);
}
