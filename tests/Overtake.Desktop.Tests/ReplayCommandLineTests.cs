using Overtake.Desktop.Cli;

namespace Overtake.Desktop.Tests;

/// <summary><c>--replay</c> on the command line: a recording replays headless without --frames; misuse and bad files are named.</summary>
public sealed class ReplayCommandLineTests
{
    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = CommandLine.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_run_recorded_headless_replays_headless_and_a_bad_replay_is_refused_with_a_reason()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        var record = Run("--headless", "--scene", "2", "--autopilot", "--frames", "900", "--data-dir", data, "--seed", "4");
        Assert.True(record.Exit == 0, record.Err);
        string last = Path.Combine(data, "replays", "last.ovr");
        Assert.True(File.Exists(last));
        long storeBytes = new FileInfo(Path.Combine(data, "progress.db")).Length;

        var replay = Run("--headless", "--replay", last, "--data-dir", data);
        Assert.True(replay.Exit == 0, replay.Out + replay.Err);
        Assert.Contains("replay matches: Distance=", replay.Out, StringComparison.Ordinal);
        Assert.Contains("frames=901 ", replay.Out, StringComparison.Ordinal);
        Assert.Equal(storeBytes, new FileInfo(Path.Combine(data, "progress.db")).Length);

        // Stopped early, it says it compared nothing instead of passing in silence.
        var partial = Run("--headless", "--replay", last, "--data-dir", data, "--frames", "100");
        Assert.True(partial.Exit == 0, partial.Out + partial.Err);
        Assert.Contains("replay not compared: stopped before the recording's end (frame 900)", partial.Out, StringComparison.Ordinal);
        Assert.DoesNotContain("replay matches", partial.Out, StringComparison.Ordinal);

        File.WriteAllText(folder.File("junk.ovr"), "not a recording");

        // A header edited to more frames than the stream holds fails when the stream runs out, not with a trace.
        var edited = Overtake.Engine.Replay.ReplayData.Load(last);
        edited.FrameCount += 50;
        File.WriteAllBytes(folder.File("long.ovr"), edited.ToBytes());

        // A time scale no run has (one flipped bit in a file without a checksum made this), and one file that
        // is a sound recording with a byte after its end.
        var scaled = Overtake.Engine.Replay.ReplayData.Load(last);
        scaled.Start = scaled.Start with { TimeScale = float.NaN };
        File.WriteAllBytes(folder.File("nan.ovr"), scaled.ToBytes());
        File.WriteAllBytes(folder.File("trailing.ovr"), [.. File.ReadAllBytes(last), 0]);
        var cases = new List<(string[] Args, string Says)>
        {
            (["--headless", "--replay", folder.File("nan.ovr")], "time scale NaN is out of range"),
            (["--headless", "--replay", folder.File("trailing.ovr")], "checksum"),
            (["--headless", "--replay", "/dev/zero"], "not a regular file"),
            (["--headless", "--replay", folder.File("junk.ovr")], "not a recording"),
            (["--headless", "--replay", folder.File("missing.ovr")], "missing.ovr"),
            (["--headless", "--replay", folder.File("long.ovr")], "frames end before"),
            (["--headless", "--replay", last, "--autopilot"], "--replay plays the recorded input"),
            (["--replay", last, "--scene", "1"], "leave out --scene"),
        };
        if (OperatingSystem.IsLinux())
        {
            // A named pipe nobody writes to would hold the open for ever.
            string pipe = folder.File("pipe.ovr");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe]))
            {
                mkfifo.WaitForExit();
            }

            cases.Add((["--headless", "--replay", pipe], "named pipe"));
        }

        foreach (var (args, says) in cases)
        {
            var bad = Run([.. args, "--data-dir", data]);
            Assert.Equal(CommandLine.ExitUsage, bad.Exit);
            Assert.Contains(says, bad.Err, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", bad.Err, StringComparison.Ordinal);
        }
    }
}
