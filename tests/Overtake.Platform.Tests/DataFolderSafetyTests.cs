using Overtake.Platform.Storage;

namespace Overtake.Platform.Tests;

/// <summary>Links planted in the data folder, what killed processes leave behind, and a lock file deleted under a running game.</summary>
public sealed class DataFolderSafetyTests
{
    public static TheoryData<string> Opens => new() { "write", "append", "new" };

    [Theory]
    [MemberData(nameof(Opens))]
    public void A_link_at_a_data_file_is_refused_or_replaced_and_never_written_through(string open)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // making links needs rights there
        }

        using var folder = new TempFolder();
        var outside = folder.File("outside.txt");
        File.WriteAllText(outside, "the player's own file");
        Directory.CreateDirectory(folder.File("data"));
        var path = Path.Combine(folder.File("data"), "overtake.log");
        File.CreateSymbolicLink(path, outside);

        if (open == "new")
        {
            // A temporary file: the link goes, a new file of the game's own takes its place.
            using (var stream = SafeFile.CreateNew(path))
            {
                stream.Write("x"u8);
            }

            Assert.False(SafeFile.IsLink(path));
            Assert.Equal("x", File.ReadAllText(path));
        }
        else
        {
            var e = Assert.Throws<IOException>(() => (open == "write" ? SafeFile.OpenWrite(path) : SafeFile.OpenAppend(path)).Dispose());
            Assert.Contains("symbolic link", e.Message, StringComparison.Ordinal);
        }

        Assert.Equal("the player's own file", File.ReadAllText(outside));

        // Plain files open as usual: written from the start, or appended to.
        var plain = Path.Combine(folder.File("data"), "analytics.jsonl");
        using (var stream = SafeFile.OpenAppend(plain))
        {
            stream.Write("a\n"u8);
        }

        using (var stream = SafeFile.OpenAppend(plain))
        {
            stream.Write("b\n"u8);
        }

        Assert.Equal("a\nb\n", File.ReadAllText(plain));
        using (var stream = SafeFile.OpenWrite(plain))
        {
            stream.Write("c"u8);
        }

        Assert.Equal("c", File.ReadAllText(plain));
    }

    [Fact]
    public void Half_written_files_of_earlier_processes_are_removed_and_the_stores_own_files_kept()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("replays"));
        string[] leftovers =
        [
            "progress.db.bak.partial-4242", "progress.db.bak.partial-4242-journal", "progress.db.restoring-77",
            "window.json.tmp", "controls.json.tmp", Path.Combine("replays", "last.ovr.tmp"),
        ];
        string[] kept =
        [
            "progress.db", "progress.db-journal", "progress.db-wal", "progress.db.bak", "progress.db.corrupt-20261224T042143Z",
            "progress.db.corrupt-20261224T042143Z-wal", "window.json", Path.Combine("replays", "last.ovr"),
        ];
        foreach (var name in leftovers.Concat(kept))
        {
            File.WriteAllText(folder.File(name), name);
        }

        Assert.Equal(leftovers.Length, DataFolderLeftovers.Remove(folder.Path));
        Assert.All(leftovers, name => Assert.False(File.Exists(folder.File(name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(folder.File(name)), name));
    }

    [Fact]
    public async Task A_lock_file_deleted_under_a_running_game_does_not_let_a_second_one_in()
    {
        using var folder = new TempFolder();
        using var child = WriterProcess.HoldLock(folder.Path);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        Assert.Equal("locked", await child.Process.StandardOutput.ReadLineAsync(cts.Token));

        var lockFile = folder.File(DataFolderLock.FileName);
        File.Delete(lockFile);
        if (OperatingSystem.IsLinux())
        {
            // At once, before the holder has noticed: the folder itself is still locked.
            Assert.Null(DataFolderLock.TryAcquire(folder.Path));
            Assert.False(File.Exists(lockFile));
        }

        // The holder notices within a second and locks a new file at the path.
        while (!File.Exists(lockFile))
        {
            await Task.Delay(50, cts.Token);
        }

        await Task.Delay(200, cts.Token);
        Assert.Null(DataFolderLock.TryAcquire(folder.Path));
    }
}
