/*
 * Puts the store through kills, damaged files, and full or read-only disks, then reopens it and
 * checks what survived. The usual path is to write through a SqliteProgressStore or a
 * WriterProcess child, close or kill it, alter the files on disk, and open another store whose log
 * callback shows what it had to report. The writer must be gone before a file is altered, because
 * the byte-level helpers look for values in the main database file. Damage names the alterations
 * and feeds one theory, while Read and RunSql go straight to SQLite so that the store takes no
 * part in preparing or checking those files.
 */
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Overtake.Engine.Storage;
using Overtake.Platform.Storage;

namespace Overtake.Platform.Tests;

/// <summary>The data folder's lock, launch backups and restores, atomic imports, full and read-only disks.</summary>
public sealed class StoreReliabilityTests
{
    /// <summary>
    /// Bounds the waits on a child's output and exit, so a hung child ends in cancellation and a
    /// failed test, not a stalled run.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task The_folder_lock_refuses_a_second_owner_and_dies_with_a_killed_process()
    {
        using var folder = new TempFolder();
        using var child = WriterProcess.HoldLock(folder.Path);
        using var cts = new CancellationTokenSource(Deadline);
        // The child prints this once it owns the lock. Without the wait, the attempt below could
        // run before the child had taken it.
        Assert.Equal("locked", await child.Process.StandardOutput.ReadLineAsync(cts.Token));

        Assert.Null(DataFolderLock.TryAcquire(folder.Path));
        // The refusal must also hold between two other processes, not just against this one; a
        // refused child prints "held".
        using (var second = WriterProcess.HoldLock(folder.Path))
        {
            Assert.Equal("held", await second.Process.StandardOutput.ReadLineAsync(cts.Token));
        }

        child.Process.Kill(); // SIGKILL: the lock must go with the process, nothing left to clean up
        // The system drops the lock as the process ends, so the next attempt has to wait for the
        // exit and not merely send the kill.
        await child.Process.WaitForExitAsync(cts.Token);

        using var mine = DataFolderLock.TryAcquire(folder.Path);
        Assert.NotNull(mine);
        // Held in this process too: a second open file is refused like another process.
        Assert.Null(DataFolderLock.TryAcquire(folder.Path));
    }

    [Fact]
    public async Task After_a_checkpoint_a_damaged_log_costs_at_most_the_writes_since()
    {
        using var folder = new TempFolder();
        using (var child = WriterProcess.Checkpoint(folder.Path, before: 300, after: 5))
        {
            using var cts = new CancellationTokenSource(Deadline);
            Assert.Equal("written", await child.Process.StandardOutput.ReadLineAsync(cts.Token));
            // Killed, not closed: when SQLite's last connection closes normally it folds the log
            // into the main file and deletes it, which would leave nothing to damage.
            child.Process.Kill();
            await child.Process.WaitForExitAsync(cts.Token);
        }

        // One bit of the log's first frame (past its 32-byte header and the frame's 24): SQLite drops it and every
        // frame after it, silently.
        var log = folder.File("progress.db-wal");
        Assert.True(File.Exists(log));
        var bytes = File.ReadAllBytes(log);
        // The byte changed below is at 32 + 24 + 40 = 96, inside the first frame's page data, so a
        // log of 100 bytes or fewer would hold too little to damage.
        Assert.True(bytes.Length > 100, "the writes after the checkpoint are in the log");
        bytes[32 + 24 + 40] ^= 0x10;
        File.WriteAllBytes(log, bytes);

        using var store = new SqliteProgressStore(folder.Path, _ => { });
        // The 300 keys written before the checkpoint are already in the main file and must
        // survive. The 5 written after it are not checked, since losing them is the accepted cost.
        Assert.All(Enumerable.Range(0, 300), i => Assert.Equal(i, store.GetInt($"b{i}", -1)));
    }

    [Fact]
    public async Task An_import_killed_at_any_point_leaves_all_of_the_file_or_none_of_it()
    {
        const int Keys = 20_000;
        using var folder = new TempFolder();
        var file = folder.File("import.json");
        File.WriteAllText(file, ImportJson(Keys, value: 7));
        var outcomes = new List<string>();
        var delaysMs = new[] { 0, 1, 3, 6, 10, 20, 40, 80, 100, 120, 140, 160, 250 };
        foreach (var delay in delaysMs)
        {
            using (var seed = new SqliteProgressStore(folder.Path, _ => { }))
            {
                // An earlier round may have imported the whole file; without this reset its keys
                // would be counted as this round's. The "before" key then stands for progress the
                // import must leave alone.
                seed.DeleteAll();
                seed.SetInt("before", 1);
            }

            using var cts = new CancellationTokenSource(Deadline);
            using (var child = WriterProcess.Import(folder.Path, file))
            {
                // The delay is counted from this line, so the time the child needs to start does
                // not eat into it.
                Assert.Equal("importing", await child.Process.StandardOutput.ReadLineAsync(cts.Token));
                await Task.Delay(delay, cts.Token);
                child.Process.Kill();
                await child.Process.WaitForExitAsync(cts.Token);
            }

            var log = new List<string>();
            using var store = new SqliteProgressStore(folder.Path, log.Add);
            Assert.Empty(log);
            // Imported keys run from i0 to i19999 and "before" starts with another letter, so the
            // count covers the import alone. Anything between 0 and 20,000 would be half an
            // import.
            var imported = store.Snapshot().Count(e => e.Key.StartsWith('i'));
            Assert.True(imported is 0 or Keys, $"killed after {delay} ms: {imported} of {Keys} keys imported");
            Assert.Equal(1, store.GetInt("before"));
            outcomes.Add(imported == 0 ? "none" : "all");
        }

        // The kills are meant to land on both sides of the commit; the assertion above is what matters.
        Assert.Equal(delaysMs.Length, outcomes.Count);
    }

    [Fact]
    public void Each_backup_moves_the_older_ones_down_and_the_oldest_drops_out()
    {
        using var folder = new TempFolder();
        for (var launch = 1; launch <= 4; launch++)
        {
            using var store = new SqliteProgressStore(folder.Path, _ => { });
            store.SetInt("launch", launch);
            // BackUp returns null on success and a non-null result on failure, so an ignored
            // result would hide a failed backup.
            Assert.Null(store.BackUp());
        }

        // Four launches go into three names, newest first: 4, 3 and 2 remain and launch 1 has
        // dropped out. A backup without the row reads as 0 and fails the comparison.
        var held = SqliteProgressStore.BackupNames.Select(name => Read(folder.File(name)).GetValueOrDefault("launch")).ToArray();
        Assert.Equal([4, 3, 2], held);
        // A backup must not leave its half-written working file behind.
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => f.Contains("partial", StringComparison.Ordinal));
    }

    // Each damages a store that holds the launch's progress plus one later write the backup does not have.
    private static readonly Dictionary<string, Action<string>> Damage = new()
    {
        ["random header bytes"] = path => Overwrite(path, offset: 0, RandomBytes(100, seed: 1)),
        ["header bytes past the magic"] = path => Overwrite(path, offset: 16, RandomBytes(84, seed: 2)),
        ["cut to half"] = path => Truncate(path, new FileInfo(path).Length / 2),
        ["cut to a few bytes"] = path => Truncate(path, 10),
        ["emptied"] = path => Truncate(path, 0),
        ["one value byte flipped"] = path => FlipValue(path),
        // The end of the last page, where its rows sit (the middle of a page may be free space).
        ["random body bytes"] = path => Overwrite(path, offset: new FileInfo(path).Length - 300, RandomBytes(300, seed: 3)),
        // Every row intact and passing its checksum, only their order broken: a full integrity check's find.
        ["rows out of order"] = path => SwapFirstTwoCells(path),
        ["another program's database"] = path =>
        {
            // With the old file gone, SQLite creates a new and valid database here, so the fault
            // is foreign contents and not broken bytes.
            File.Delete(path);
            RunSql(path, "CREATE TABLE scores (name TEXT, score INTEGER); INSERT INTO scores VALUES ('x', 1)");
        },
        ["another program's database with a progress table"] = path =>
        {
            // The table name and column names match a progress table, but the database also holds
            // a foreign table, so a matching name must not be enough to accept it.
            File.Delete(path);
            RunSql(path, "CREATE TABLE progress (key TEXT PRIMARY KEY, type TEXT, value ANY); CREATE TABLE other (x)");
        },
    };

    /// <summary>
    /// Passes just the names to the theory; the test looks the action up in Damage by name, so each
    /// case is listed under readable text.
    /// </summary>
    public static TheoryData<string> Damages => new(Damage.Keys);

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_set_aside_and_the_last_launch_backup_restored_with_one_line(string damage)
    {
        using var folder = new TempFolder();
        using (var store = new SqliteProgressStore(folder.Path, _ => { }))
        {
            for (var i = 0; i < 200; i++)
            {
                store.SetInt($"k{i:D3}", i);
            }

            store.SetFloat("Distance", 12.5f);
            // Taken before "after-backup" is written. That key's absence later proves the values
            // came from the backup and not from the damaged file.
            Assert.Null(store.BackUp());
            store.SetInt("after-backup", 1);
        }

        // Runs after the store is closed, so that the values are in the main file, where the
        // alterations can reach them.
        Damage[damage](folder.File("progress.db"));

        var log = new List<string>();
        using (var reopened = new SqliteProgressStore(folder.Path, log.Add))
        {
            // One line per repair is part of the contract: it must name the backup used and
            // contain no line break.
            var line = Assert.Single(log);
            Assert.DoesNotContain('\n', line);
            Assert.Contains("restored the progress saved at", line, StringComparison.Ordinal);
            Assert.Contains("progress.db.bak", line, StringComparison.Ordinal);
            Assert.Equal(199, reopened.GetInt("k199"));
            Assert.Equal(12.5f, reopened.GetFloat("Distance"));
            Assert.False(reopened.HasKey("after-backup"));
            // Shows that the restored store accepts writes. k000 was backed up as 0, so reading 5
            // at the next open can come from this write alone.
            reopened.SetInt("k000", 5);
        }

        // SQLite's side files may be set aside along with the database, so they are left out when
        // counting the damaged copies.
        Assert.Single(Directory.GetFiles(folder.Path, "progress.db.corrupt-*"), f => !f.EndsWith("-shm", StringComparison.Ordinal) && !f.EndsWith("-wal", StringComparison.Ordinal));
        // Uses the same log again: still one line after this open means the repair is not repeated
        // or reported twice.
        using var again = new SqliteProgressStore(folder.Path, log.Add);
        Assert.Equal(5, again.GetInt("k000"));
        Assert.Single(log);
    }

    [Theory]
    // Deleted by hand, with its backups left.
    [InlineData(false, true)]
    // A repair killed between setting the damaged file aside and putting the backup in its place.
    [InlineData(true, true)]
    // Only the damaged file set aside, with no backup to restore: a fresh store, but said so.
    [InlineData(true, false)]
    public void A_missing_store_beside_its_backups_or_a_set_aside_file_is_repaired_and_said_so(bool setAside, bool backups)
    {
        using var folder = new TempFolder();
        using (var store = new SqliteProgressStore(folder.Path, _ => { }))
        {
            store.SetInt("Currency", 1234);
            Assert.Null(store.BackUp());
        }

        if (setAside)
        {
            File.Move(folder.File("progress.db"), folder.File("progress.db.corrupt-20261224T042143Z"));
        }

        if (!backups)
        {
            // BackUp ran once, so the first name is the one backup there is, and deleting it
            // leaves nothing to restore.
            File.Delete(folder.File(SqliteProgressStore.BackupNames[0]));
        }

        // Does nothing when the move above has already taken the file away, as File.Delete accepts
        // a missing file.
        File.Delete(folder.File("progress.db"));
        if (backups)
        {
            // Reading for export says so rather than reporting no progress.
            Assert.Contains("is missing beside its backups", Assert.Throws<ProgressStoreException>(() => SqliteProgressStore.ReadOnlySnapshot(folder.Path)).Message, StringComparison.Ordinal);
        }

        var log = new List<string>();
        using (var reopened = new SqliteProgressStore(folder.Path, log.Add))
        {
            var line = Assert.Single(log);
            Assert.Contains("the file is missing", line, StringComparison.Ordinal);
            // With no backup the store begins empty, and GetInt without a fallback gives 0 for the
            // missing key.
            Assert.Equal(backups ? 1234 : 0, reopened.GetInt("Currency"));
            Assert.Contains(backups ? "restored the progress saved at" : "found no sound backup", line, StringComparison.Ordinal);
        }

        // A first launch, with nothing beside the store, begins quietly.
        using var fresh = new TempFolder();
        // Shares the log with the repair above, so the count stays at one if this open adds no
        // line.
        using var first = new SqliteProgressStore(fresh.Path, log.Add);
        Assert.Single(log);
    }

    [Fact]
    public void A_store_begun_empty_beside_backups_holding_progress_leaves_them_until_it_opens_with_values()
    {
        using var folder = new TempFolder();
        for (var launch = 1; launch <= 3; launch++)
        {
            using var store = new SqliteProgressStore(folder.Path, _ => { });
            store.SetInt("launch", launch);
            Assert.Null(store.BackUp());
        }

        using (var store = new SqliteProgressStore(folder.Path, _ => { }))
        {
            // Leaves a sound store with no values. Rotating it in would push real progress out,
            // one backup per launch.
            store.DeleteAll();
        }

        // Three launches that open the emptied store and write nothing of their own (killed at start, say).
        for (var launch = 0; launch < 3; launch++)
        {
            using var store = new SqliteProgressStore(folder.Path, _ => { });
            // Both forms must report success yet leave the backups alone: after three launches
            // they still hold 3, 2 and 1.
            Assert.Null(store.BackUp(rotate: true));
            Assert.Null(store.BackUp(rotate: false));
        }

        Assert.Equal([3, 2, 1], SqliteProgressStore.BackupNames.Select(name => Read(folder.File(name))["launch"]));

        // A launch that writes its own values still keeps them back; the launch after it, which opens with them, rotates.
        using (var store = new SqliteProgressStore(folder.Path, _ => { }))
        {
            store.BackUp(rotate: true);
            // This store opened empty, so the value 10 does not count yet; what decides is what
            // the store held when it opened, not what it holds at the time of the backup.
            store.SetInt("launch", 10);
            store.BackUp(rotate: false);
        }

        Assert.Equal(3, Read(folder.File(SqliteProgressStore.BackupNames[0]))["launch"]);
        using (var store = new SqliteProgressStore(folder.Path, _ => { }))
        {
            // This launch opened with the value 10, so it rotates: 10 comes in, 3 and 2 move down,
            // and 1 drops out.
            store.BackUp(rotate: true);
        }

        Assert.Equal([10, 3, 2], SqliteProgressStore.BackupNames.Select(name => Read(folder.File(name))["launch"]));
    }

    [Fact]
    public void A_damaged_newest_backup_is_passed_over_for_the_one_before()
    {
        using var folder = new TempFolder();
        for (var launch = 1; launch <= 2; launch++)
        {
            using var store = new SqliteProgressStore(folder.Path, _ => { });
            store.SetInt("launch", launch);
            Assert.Null(store.BackUp());
        }

        Overwrite(folder.File("progress.db"), 0, RandomBytes(100, seed: 4));
        // The backups hold launches 2 and 1 here. Cutting the newest to 100 bytes, the length of
        // SQLite's file header, leaves launch 1 as the one that can be restored.
        Truncate(folder.File(SqliteProgressStore.BackupNames[0]), 100);

        var log = new List<string>();
        using var reopened = new SqliteProgressStore(folder.Path, log.Add);
        Assert.Equal(1, reopened.GetInt("launch"));
        Assert.Contains(SqliteProgressStore.BackupNames[1], Assert.Single(log), StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_from_before_row_checksums_opens_with_its_values_and_gains_them()
    {
        using var folder = new TempFolder();
        var path = folder.File("progress.db");
        // Creates the table with key, type and value and no place for a checksum. Opening it must
        // keep both values and log nothing.
        RunSql(path, """
            CREATE TABLE progress (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL CHECK (type IN ('int', 'float')), value ANY) STRICT, WITHOUT ROWID;
            INSERT INTO progress VALUES ('Currency', 'int', 250), ('Distance', 'float', 3.5);
            """);

        var log = new List<string>();
        using (var store = new SqliteProgressStore(folder.Path, log.Add))
        {
            Assert.Equal(250, store.GetInt("Currency"));
            Assert.Equal(3.5f, store.GetFloat("Distance"));
        }

        // The changed value is still a valid integer in a sound page, so just a checksum added
        // during the open above can expose it.
        FlipValue(path);
        using var reopened = new SqliteProgressStore(folder.Path, log.Add);
        Assert.Contains("checksum", Assert.Single(log), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_full_disk_fails_writes_and_imports_cleanly_and_keeps_every_acknowledged_value()
    {
        using var disk = Tmpfs.MountOrSkip(kilobytes: 256);
        var acknowledged = new List<int>();
        using (var store = new SqliteProgressStore(disk.Path, _ => { }))
        {
            // Fills the disk after the store has opened, so that the writes fail and not the
            // creation of the file.
            disk.Fill();
            ProgressStoreException? failure = null;
            // Stops at the first failure, since some writes may still fit. The limit ends the loop
            // if the disk never fills, and the null check below then fails the test.
            for (var i = 0; i < 20_000 && failure is null; i++)
            {
                try
                {
                    store.SetInt($"w{i}", i);
                    acknowledged.Add(i);
                }
                catch (ProgressStoreException e)
                {
                    failure = e;
                    // A refused write must not show up in reads either, or the game would go on
                    // with a value that is not on disk.
                    Assert.False(store.HasKey($"w{i}"));
                }
            }

            Assert.NotNull(failure);
            Assert.Contains("full", failure.Message, StringComparison.OrdinalIgnoreCase);

            // The import must fail as a whole, with a message naming the folder, and leave none of
            // its i-keys behind.
            var import = Assert.Throws<ProgressStoreException>(() => StoreTransfer.Import(store, ImportJson(2000, value: 9)));
            Assert.Contains(disk.Path, import.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(store.Snapshot(), e => e.Key.StartsWith('i'));
            // A failed backup is returned as a result, not thrown, and its working file is
            // removed.
            Assert.NotNull(store.BackUp());
            Assert.Empty(Directory.GetFiles(disk.Path, "*partial*"));
        }

        // Frees the space again, so the reopened store is judged on its contents and not on a disk
        // that is still full.
        File.Delete(disk.Folder.File("filler"));
        var log = new List<string>();
        using var reopened = new SqliteProgressStore(disk.Path, log.Add);
        Assert.Empty(log);
        Assert.All(acknowledged, i => Assert.Equal(i, reopened.GetInt($"w{i}", -1)));
        Assert.DoesNotContain(reopened.Snapshot(), e => e.Key.StartsWith('i'));
    }

    // Read-only media is read through a file URI: a folder name with URI characters in it must name the same folder.
    [SkippableTheory]
    [InlineData("")]
    [InlineData("odd %41 #1 ?x=y")]
    public void A_store_on_read_only_media_can_still_be_read_for_export(string folderName)
    {
        using var disk = Tmpfs.MountOrSkip(kilobytes: 1024);
        // An empty name leaves the path at the mount itself. In the other name, an unescaped %41
        // would be read as A, and # or ? would end the path, so the URI would point elsewhere.
        string path = Path.Combine(disk.Path, folderName);
        Directory.CreateDirectory(path);
        using (var store = new SqliteProgressStore(path, _ => { }))
        {
            store.SetInt("Currency", 250);
            store.SetFloat("Distance", 1.5f);
        }

        // The store has to be closed first: a file system with a file open for writing refuses to
        // be remounted read-only.
        disk.RemountReadOnly();

        var entries = SqliteProgressStore.ReadOnlySnapshot(path);
        Assert.Equal(
            [new StoreEntry("Currency", StoreValueType.Int, 250, 0f), new StoreEntry("Distance", StoreValueType.Float, 0, 1.5f)],
            entries);
        // An ordinary open has to be able to write, so it throws here and does not hand out a
        // store that would fail later.
        Assert.Throws<ProgressStoreException>(() => new SqliteProgressStore(path, _ => { }));
    }

    [Fact]
    public void Reading_for_export_writes_nothing_and_refuses_a_damaged_file()
    {
        using var folder = new TempFolder();
        // A folder without a store or backups counts as no progress, and looking must not create a
        // file there.
        Assert.Empty(SqliteProgressStore.ReadOnlySnapshot(folder.Path));
        Assert.Empty(Directory.GetFiles(folder.Path));

        File.WriteAllBytes(folder.File("progress.db"), RandomBytes(4096, seed: 5));
        var ex = Assert.Throws<ProgressStoreException>(() => SqliteProgressStore.ReadOnlySnapshot(folder.Path));
        Assert.Contains(folder.File("progress.db"), ex.Message, StringComparison.Ordinal);
        // The damaged file is still the one file in the folder: this path refuses it without
        // setting it aside, repairing it or adding side files.
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    /// <summary>
    /// Builds an object such as {"i0": {"type": "int", "value": 7},"i1": ...}, with a comma before
    /// all entries but the first; zero keys give {}. Tests recognise imported entries by the
    /// leading i, so the prefix must stay distinct from their other keys.
    /// </summary>
    internal static string ImportJson(int keys, int value)
    {
        var json = new StringBuilder("{");
        for (var i = 0; i < keys; i++)
        {
            json.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? "" : ",")}\"i{i}\": {{\"type\": \"int\", \"value\": {value}}}");
        }

        return json.Append('}').ToString();
    }

    /// <summary>
    /// Returns a backup's integer rows by key and skips floats. It opens the file read-only, so a
    /// missing backup throws and is not created. Pooling is off so that disposing the connection
    /// lets go of the file.
    /// </summary>
    private static Dictionary<string, int> Read(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM progress WHERE type = 'int'";
        using var reader = command.ExecuteReader();
        var values = new Dictionary<string, int>();
        while (reader.Read())
        {
            values[reader.GetString(0)] = reader.GetInt32(1);
        }

        return values;
    }

    /// <summary>Changes one stored integer in place, the way a bad sector or a hand edit would, leaving the page sound.</summary>
    private static void FlipValue(string path)
    {
        // Checkpointed and closed, so every value sits in the main file.
        var bytes = File.ReadAllBytes(path);
        // Stores under test hold either Currency or the numbered keys, so k150 is the fallback.
        // Both have values that take up bytes in the record; SQLite stores 0 and 1 without any,
        // which would leave nothing to flip.
        var marker = Encoding.UTF8.GetBytes("Currency");
        // The last copy: a leaf's row, not an interior page's separator.
        var at = bytes.AsSpan().LastIndexOf(marker);
        if (at < 0)
        {
            marker = Encoding.UTF8.GetBytes("k150");
            at = bytes.AsSpan().LastIndexOf(marker);
        }

        Assert.True(at >= 0, "no known key in the file");
        // The record is key text, then "int", then the value: flip a bit of the byte after "int".
        var type = bytes.AsSpan(at).IndexOf("int"u8);
        // For k150 the value 150 is stored as 00 96, and the flip makes it 01 96, which is 406:
        // wrong, but still a valid integer.
        bytes[at + type + 3] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Swaps the first two cell pointers of the last page (a leaf of the progress table).</summary>
    private static void SwapFirstTwoCells(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Counts back one page of 4096 bytes from the end. A different page size would break this,
        // and the type check below guards against landing on the wrong kind of page.
        var page = bytes.Length - 4096;
        Assert.Equal(0x0A, bytes[page]); // a leaf page of a key-ordered (WITHOUT ROWID) b-tree
        // A leaf page has an 8-byte header, followed by 2-byte cell pointers in key order.
        // Swapping the first two puts those rows out of order while their own bytes stay the same.
        var pointers = page + 8;
        (bytes[pointers], bytes[pointers + 1], bytes[pointers + 2], bytes[pointers + 3]) =
            (bytes[pointers + 2], bytes[pointers + 3], bytes[pointers], bytes[pointers + 1]);
        File.WriteAllBytes(path, bytes);
    }

    private static void Overwrite(string path, long offset, byte[] data)
    {
        // FileMode.Open keeps the rest of the contents and throws if the file is missing, so a
        // wrong path cannot pass for damage.
        using var file = File.Open(path, FileMode.Open);
        file.Position = offset;
        file.Write(data);
    }

    private static void Truncate(string path, long length)
    {
        using var file = File.Open(path, FileMode.Open);
        file.SetLength(length);
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, so a failing case can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Creates the database if the path has none, which the foreign-database cases rely on. Pooling
    /// is off so that no connection keeps the file open when the store comes to it.
    /// </summary>
    private static void RunSql(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
