/*
 * Runs real writer processes against a temporary data folder, then opens that folder in this
 * process and compares it with what the writers printed. A printed key is taken as a promise that
 * its value was stored, so the store is read after the writers have exited. The kill test goes
 * through RunAndKill, which reads keys up to a threshold, kills the writer and drains its pipe;
 * the other test lets two writers finish side by side. An empty log means the store opened with
 * nothing to report.
 */
using Overtake.Platform.Storage;

namespace Overtake.Platform.Tests;

/// <summary>The store against real processes: killed mid-write, and two writing one folder at once.</summary>
public sealed class StoreProcessTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Every_key_a_killed_writer_reported_reads_back()
    {
        using var folder = new TempFolder();
        // Several kills on the same file, at different depths; each later round opens a file
        // whose last writer died without closing it.
        foreach (var (round, killAfter) in new[] { (0, 20), (1, 400), (2, 1500) })
        {
            var reported = await RunAndKill(folder.Path, $"r{round}k", killAfter);
            // Can exceed killAfter: keys printed between the last read and the kill are drained
            // from the pipe as well.
            Assert.True(reported.Count >= killAfter);

            var log = new List<string>();
            using var store = new SqliteProgressStore(folder.Path, log.Add);
            Assert.Empty(log);
            // A key's number is also its value, so r1k7 must hold 7; the fallback -1 can match no
            // index.
            for (var i = 0; i < reported.Count; i++)
            {
                Assert.Equal($"r{round}k{i}", reported[i]);
                Assert.Equal(i, store.GetInt(reported[i], -1));
            }
        }
    }

    [Fact]
    public async Task Two_writers_on_one_folder_leave_a_clean_file_holding_both()
    {
        const int Count = 3000;
        using var folder = new TempFolder();
        using var cts = new CancellationTokenSource(Deadline);
        using var a = WriterProcess.Start(folder.Path, "a", Count);
        using var b = WriterProcess.Start(folder.Path, "b", Count);

        // Both pipes are drained before waiting for exit, as a writer blocked on a full pipe would
        // never finish.
        var outputs = await Task.WhenAll(
            a.Process.StandardOutput.ReadToEndAsync(cts.Token),
            b.Process.StandardOutput.ReadToEndAsync(cts.Token));
        await Task.WhenAll(a.Process.WaitForExitAsync(cts.Token), b.Process.WaitForExitAsync(cts.Token));

        Assert.True(a.Process.ExitCode == 0, a.Errors);
        Assert.True(b.Process.ExitCode == 0, b.Errors);
        Assert.Empty(a.Errors + b.Errors);
        Assert.All(outputs, o => Assert.Equal(Count, WriterProcess.CompleteLines(o).Count()));

        var log = new List<string>();
        using var store = new SqliteProgressStore(folder.Path, log.Add);
        Assert.Empty(log);
        // The prefixes keep the key sets apart, so 2 * 3000 = 6000 entries means neither writer
        // displaced the other's keys.
        Assert.Equal(2 * Count, store.Snapshot().Count);
        for (var i = 0; i < Count; i++)
        {
            Assert.Equal(i, store.GetInt($"a{i}", -1));
            Assert.Equal(i, store.GetInt($"b{i}", -1));
        }
    }

    private static async Task<List<string>> RunAndKill(string folder, string prefix, int killAfter)
    {
        using var cts = new CancellationTokenSource(Deadline);
        using var writer = WriterProcess.Start(folder, prefix);
        var stdout = writer.Process.StandardOutput;
        var reported = new List<string>();
        while (reported.Count < killAfter)
        {
            var line = await stdout.ReadLineAsync(cts.Token)
                ?? throw new InvalidOperationException($"The writer stopped early: {writer.Errors}");
            reported.Add(line);
        }

        writer.Process.Kill(); // SIGKILL: no finally blocks, no Dispose, no checkpoint
        await writer.Process.WaitForExitAsync(cts.Token);
        // Keys left in the pipe were reported too; a last line cut short by the kill is dropped.
        reported.AddRange(WriterProcess.CompleteLines(await stdout.ReadToEndAsync(cts.Token)));
        return reported;
    }
}
