/*
 * Tests the SQLite progress store against real files in temporary folders. The main theory damages
 * progress.db in a number of ways and expects the store to set the old file aside, log one line
 * and start empty. Others check that path problems throw instead, that the write-ahead log stays
 * bounded and that the default folder is chosen by the right rules. Fixtures write their damage
 * with the store closed, then the test opens a new store on the same folder, since it is the
 * opening that detects and handles it.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Overtake.Platform.Storage;

namespace Overtake.Platform.Tests;

public sealed partial class SqliteProgressStoreTests
{
    /// <summary>
    /// SQLite names these files by appending the suffix to the database name, so they must be moved
    /// together with it to stay matched.
    /// </summary>
    private static readonly string[] Sidecars = ["-wal", "-shm"];

    // Each writes something into the folder's progress.db (and maybe sidecars) that is not a readable store.
    private static readonly Dictionary<string, Action<TempFolder>> UnreadableFixtures = new()
    {
        ["random bytes"] = f => File.WriteAllBytes(f.File("progress.db"), RandomBytes(8192, seed: 1)),
        ["a text file"] = f => File.WriteAllText(f.File("progress.db"), "coins=250\nbest=1200\n"),
        ["random bytes with -wal and -shm"] = f =>
        {
            // Different seeds make the three files differ, so a mix-up between them while moving
            // would show in the byte comparison.
            File.WriteAllBytes(f.File("progress.db"), RandomBytes(4096, seed: 2));
            File.WriteAllBytes(f.File("progress.db-wal"), RandomBytes(1000, seed: 3));
            File.WriteAllBytes(f.File("progress.db-shm"), RandomBytes(1000, seed: 4));
        },
        ["a store cut short"] = f =>
        {
            // With 3000 rows the file spans many pages, so cutting it in half loses whole pages
            // while the header at the front stays intact.
            WriteRealStore(f, keys: 3000);
            using var file = File.Open(f.File("progress.db"), FileMode.Open);
            file.SetLength(file.Length / 2);
        },
        ["a store missing its last bytes"] = f =>
        {
            WriteRealStore(f, keys: 30);
            using var file = File.Open(f.File("progress.db"), FileMode.Open);
            // Losing 100 bytes leaves the last page incomplete, a much smaller injury than the
            // half file above.
            file.SetLength(file.Length - 100);
        },
        // Every row still reads; only the page check at open sees it, before a later write trips over it.
        ["a store whose free-page list points past the end"] = f =>
        {
            WriteRealStore(f, keys: 3000);
            using (var store = new SqliteProgressStore(f.Path, _ => { }))
            {
                // Deleting the rows releases their pages to the free list, which gives the header
                // field changed below a real list to point at.
                store.DeleteAll();
                store.SetInt("coins", 5);
            }

            using var file = File.Open(f.File("progress.db"), FileMode.Open);
            file.Position = 32; // first free-list trunk page, big-endian
            // The bytes read as page 1,048,575, far more pages than a few thousand small rows can
            // fill.
            file.Write([0x00, 0x0F, 0xFF, 0xFF]);
        },
        ["another program's table"] = f =>
            RunSql(f, "CREATE TABLE progress (name TEXT PRIMARY KEY, score INTEGER)"),
        ["a row whose int is text"] = f =>
        {
            WriteRealStore(f, keys: 3);
            // The schema remains the store's own and k1 is one of the keys k0 to k2 just written,
            // so a single value of the wrong type is enough to make the file unreadable.
            RunSql(f, "UPDATE progress SET value = 'lots' WHERE key = 'k1'");
        },
    };

    /// <summary>
    /// The theory receives names and looks up the action itself, so each kind of damage is reported
    /// as a separate, readable case.
    /// </summary>
    public static TheoryData<string> Unreadable => new(UnreadableFixtures.Keys);

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_with_one_log_line_and_a_fresh_store_starts(string fixture)
    {
        using var folder = new TempFolder();
        UnreadableFixtures[fixture](folder);
        var path = folder.File("progress.db");
        // Taken before the store opens, because opening moves these files and puts a new
        // progress.db in their place.
        var before = Snapshot(folder, "progress.db");

        var log = new List<string>();
        using (var store = new SqliteProgressStore(folder.Path, log.Add))
        {
            // Nothing is salvaged from the damaged file: the new store starts with no entries, yet
            // accepts writes at once.
            Assert.Empty(store.Snapshot());
            store.SetInt("coins", 1);
        }

        var line = Assert.Single(log);
        Assert.DoesNotContain('\n', line);
        var aside = Assert.Single(AsideFiles(folder));
        // The one log line has to name both the original path and the new one, so a player can
        // find the old data.
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);
        // The old file and its -wal are kept byte for byte, under names that still pair up. The -shm
        // is only an index SQLite rebuilds on open, so it just has to come along.
        var after = Snapshot(folder, Path.GetFileName(aside));
        foreach (var (suffix, bytes) in before)
        {
            Assert.True(after.ContainsKey(suffix), $"{suffix} was not moved aside");
            if (suffix != "-shm")
            {
                Assert.Equal(bytes, after[suffix]);
            }
        }

        // Opening again must find the fresh store readable: the value is there, and the log still
        // has its single line from the first opening.
        using var reopened = new SqliteProgressStore(folder.Path, log.Add);
        Assert.Equal(1, reopened.GetInt("coins"));
        Assert.Single(log);
    }

    [Fact]
    public void A_second_unreadable_file_never_overwrites_the_first_one_set_aside()
    {
        using var folder = new TempFolder();
        var log = new List<string>();
        // The second round overwrites the fresh store left by the first. Both rounds can fall
        // within the same second, where a name built from the time alone would clash; the optional
        // number in AsideName allows for that.
        for (var seed = 0; seed < 2; seed++)
        {
            File.WriteAllBytes(folder.File("progress.db"), RandomBytes(4096, seed));
            new SqliteProgressStore(folder.Path, log.Add).Dispose();
        }

        Assert.Equal(2, log.Count);
        var kept = AsideFiles(folder).Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        // The files are looked up by content because the directory listing promises no order.
        Assert.Contains(RandomBytes(4096, 0), kept);
        Assert.Contains(RandomBytes(4096, 1), kept);
    }

    /// <summary>
    /// In the first row the target itself is a file; in the second its parent is.
    /// </summary>
    [Theory]
    [InlineData("blocker")]
    [InlineData("blocker/inside")]
    public void A_folder_that_cannot_be_made_throws_one_clear_error_naming_it(string relative)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("blocker"), "a file where the folder should be");
        var target = Path.Combine(folder.Path, relative);
        var log = new List<string>();

        // A folder that cannot be created is reported by exception and not in the log, as there is
        // no damaged store to set aside.
        var ex = Assert.Throws<ProgressStoreException>(() => new SqliteProgressStore(target, log.Add));

        Assert.Contains(Path.GetFullPath(target), ex.Message, StringComparison.Ordinal);
        Assert.Empty(log);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_an_error_not_something_to_move_aside()
    {
        using var folder = new TempFolder();
        // A directory with the database's name says nothing about damaged data, so the store must
        // refuse to open and leave it where it is.
        Directory.CreateDirectory(folder.File("progress.db"));
        var log = new List<string>();

        var ex = Assert.Throws<ProgressStoreException>(() => new SqliteProgressStore(folder.Path, log.Add));

        Assert.Contains(folder.File("progress.db"), ex.Message, StringComparison.Ordinal);
        Assert.Empty(log);
        Assert.Empty(AsideFiles(folder));
    }

    [Fact]
    public void A_flood_of_writes_keeps_the_log_file_bounded()
    {
        using var folder = new TempFolder();
        using var store = new SqliteProgressStore(folder.Path, _ => { });
        long largest = 0;
        for (var i = 0; i < 12_000; i++)
        {
            // Cycling through 64 keys keeps the data itself small, so growth in the -wal comes
            // from the number of writes and not from new rows.
            store.SetInt($"k{i % 64}", i);
            if (i % 100 == 0)
            {
                // Sampled every 100 writes, 120 times in all, to catch the peak and not just the
                // size at the end. Reading Length throws if the file is missing, so the -wal has
                // to exist while the store is open.
                largest = Math.Max(largest, new FileInfo(folder.File("progress.db-wal")).Length);
            }
        }

        // At a page per write, a -wal that is never folded back would pass 45 MB here.
        Assert.InRange(largest, 1, 24L << 20);
    }

    [Fact]
    public void Writes_after_dispose_are_refused()
    {
        using var folder = new TempFolder();
        var store = new SqliteProgressStore(folder.Path, _ => { });
        store.Dispose();
        // A second Dispose must do nothing, and the refusal below must still hold after it.
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetInt("coins", 1));
    }

    [Fact]
    public void The_default_folder_is_a_rooted_overtake_folder()
    {
        // Uses the real environment of the machine, so the test checks only the shape of the path;
        // ignoring case accepts both "Overtake" and ".overtake".
        var folder = SqliteProgressStore.DefaultDataDirectory();

        Assert.True(Path.IsPathRooted(folder));
        Assert.Contains("overtake", Path.GetFileName(folder), StringComparison.OrdinalIgnoreCase);
    }

    // A data folder named by XDG_DATA_HOME that does not exist yet is still the one used (the store creates it);
    // only progress already kept in ~/.overtake by an older build keeps that folder in use.
    [Theory]
    [InlineData("xdg", false, "xdg/Overtake")]
    [InlineData(null, false, "home/.local/share/Overtake")]
    [InlineData("relative/path", false, "home/.local/share/Overtake")]
    [InlineData("xdg", true, "home/.overtake")]
    public void The_default_folder_follows_XDG_DATA_HOME_even_before_it_exists(string? xdg, bool legacyProgress, string expected)
    {
        using var folder = new TempFolder();
        string home = folder.File("home");
        Directory.CreateDirectory(home);
        if (legacyProgress)
        {
            Directory.CreateDirectory(Path.Combine(home, ".overtake"));
            // An empty file is enough, since what counts for the choice of folder is that it
            // exists, not what it holds.
            File.WriteAllBytes(Path.Combine(home, ".overtake", SqliteProgressStore.FileName), []);
        }

        // The relative value is passed on as it stands, because the rule under test is that a
        // relative XDG_DATA_HOME is ignored; the other value is made absolute inside the temporary
        // folder.
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = xdg is null ? null : xdg.StartsWith("relative", StringComparison.Ordinal) ? xdg : folder.File(xdg),
        };
        // Passing the lookup and the platform flag in keeps the real environment untouched and
        // lets the Unix rules run on any system.
        string chosen = SqliteProgressStore.DefaultDataDirectory(k => environment.GetValueOrDefault(k), windows: false);
        Assert.Equal(folder.File(expected), chosen);

        // Opening a store here shows that it creates the missing folders on the way, such as
        // home/.local/share/Overtake.
        using (var store = new SqliteProgressStore(chosen, static _ => { }))
        {
            store.SetInt("Currency", 5);
        }

        Assert.True(File.Exists(Path.Combine(chosen, SqliteProgressStore.FileName)));
    }

    /// <summary>
    /// Sidecars do not match the pattern, so a database set aside with its -wal and -shm counts as
    /// one.
    /// </summary>
    private static IEnumerable<string> AsideFiles(TempFolder folder) =>
        Directory.GetFiles(folder.Path).Where(f => AsideName().IsMatch(Path.GetFileName(f)));

    /// <summary>The bytes of a database file and whichever sidecars it has, by suffix.</summary>
    private static Dictionary<string, byte[]> Snapshot(TempFolder folder, string name) =>
        Sidecars.Prepend("")
            .Where(s => File.Exists(folder.File(name + s)))
            .ToDictionary(s => s, s => File.ReadAllBytes(folder.File(name + s)));

    /// <summary>
    /// The same seed gives the same bytes, so a test can rebuild the expected content without
    /// keeping it.
    /// </summary>
    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Writes k0, k1 and so on through the store itself, so the file has its real schema. The store
    /// is closed on return, which lets the fixtures open and damage the file.
    /// </summary>
    private static void WriteRealStore(TempFolder folder, int keys)
    {
        using var store = new SqliteProgressStore(folder.Path, _ => { });
        for (var i = 0; i < keys; i++)
        {
            store.SetInt($"k{i}", i);
        }
    }

    private static void RunSql(TempFolder folder, string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled handle could
        // stay open and get in the way when the store moves it.
        using var connection = new SqliteConnection($"Data Source={folder.File("progress.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Accepts eight digits, T, six digits and Z, then an optional "-1" style number for names that
    /// would clash. The anchors keep out longer names such as those ending in "-wal".
    /// </summary>
    [GeneratedRegex(@"^progress\.db\.corrupt-\d{8}T\d{6}Z(-\d+)?$")]
    private static partial Regex AsideName();
}
