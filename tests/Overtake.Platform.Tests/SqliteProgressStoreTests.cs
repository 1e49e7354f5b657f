using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Overtake.Platform.Storage;

namespace Overtake.Platform.Tests;

public sealed partial class SqliteProgressStoreTests
{
    private static readonly string[] Sidecars = ["-wal", "-shm"];

    // Each writes something into the folder's progress.db (and maybe sidecars) that is not a readable store.
    private static readonly Dictionary<string, Action<TempFolder>> UnreadableFixtures = new()
    {
        ["random bytes"] = f => File.WriteAllBytes(f.File("progress.db"), RandomBytes(8192, seed: 1)),
        ["a text file"] = f => File.WriteAllText(f.File("progress.db"), "coins=250\nbest=1200\n"),
        ["random bytes with -wal and -shm"] = f =>
        {
            File.WriteAllBytes(f.File("progress.db"), RandomBytes(4096, seed: 2));
            File.WriteAllBytes(f.File("progress.db-wal"), RandomBytes(1000, seed: 3));
            File.WriteAllBytes(f.File("progress.db-shm"), RandomBytes(1000, seed: 4));
        },
        ["a store cut short"] = f =>
        {
            WriteRealStore(f, keys: 3000);
            using var file = File.Open(f.File("progress.db"), FileMode.Open);
            file.SetLength(file.Length / 2);
        },
        ["another program's table"] = f =>
            RunSql(f, "CREATE TABLE progress (name TEXT PRIMARY KEY, score INTEGER)"),
        ["a row whose int is text"] = f =>
        {
            WriteRealStore(f, keys: 3);
            RunSql(f, "UPDATE progress SET value = 'lots' WHERE key = 'k1'");
        },
    };

    public static TheoryData<string> Unreadable => new(UnreadableFixtures.Keys);

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_with_one_log_line_and_a_fresh_store_starts(string fixture)
    {
        using var folder = new TempFolder();
        UnreadableFixtures[fixture](folder);
        var path = folder.File("progress.db");
        var before = Snapshot(folder, "progress.db");

        var log = new List<string>();
        using (var store = new SqliteProgressStore(folder.Path, log.Add))
        {
            Assert.Empty(store.Snapshot());
            store.SetInt("coins", 1);
        }

        var line = Assert.Single(log);
        var aside = Assert.Single(AsideFiles(folder));
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);
        // The old file and its sidecars are kept byte for byte, under names that still pair up.
        Assert.Equal(before, Snapshot(folder, Path.GetFileName(aside)));

        using var reopened = new SqliteProgressStore(folder.Path, log.Add);
        Assert.Equal(1, reopened.GetInt("coins"));
        Assert.Single(log);
    }

    [Fact]
    public void A_second_unreadable_file_never_overwrites_the_first_one_set_aside()
    {
        using var folder = new TempFolder();
        var log = new List<string>();
        for (var seed = 0; seed < 2; seed++)
        {
            File.WriteAllBytes(folder.File("progress.db"), RandomBytes(4096, seed));
            new SqliteProgressStore(folder.Path, log.Add).Dispose();
        }

        Assert.Equal(2, log.Count);
        var kept = AsideFiles(folder).Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(RandomBytes(4096, 0), kept);
        Assert.Contains(RandomBytes(4096, 1), kept);
    }

    [Theory]
    [InlineData("blocker")]
    [InlineData("blocker/inside")]
    public void A_folder_that_cannot_be_made_throws_one_clear_error_naming_it(string relative)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("blocker"), "a file where the folder should be");
        var target = Path.Combine(folder.Path, relative);
        var log = new List<string>();

        var ex = Assert.Throws<ProgressStoreException>(() => new SqliteProgressStore(target, log.Add));

        Assert.Contains(Path.GetFullPath(target), ex.Message, StringComparison.Ordinal);
        Assert.Empty(log);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_an_error_not_something_to_move_aside()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("progress.db"));
        var log = new List<string>();

        var ex = Assert.Throws<ProgressStoreException>(() => new SqliteProgressStore(folder.Path, log.Add));

        Assert.Contains(folder.File("progress.db"), ex.Message, StringComparison.Ordinal);
        Assert.Empty(log);
        Assert.Empty(AsideFiles(folder));
    }

    [Fact]
    public void Writes_after_dispose_are_refused()
    {
        using var folder = new TempFolder();
        var store = new SqliteProgressStore(folder.Path, _ => { });
        store.Dispose();
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetInt("coins", 1));
    }

    [Fact]
    public void The_default_folder_is_a_rooted_overtake_folder()
    {
        var folder = SqliteProgressStore.DefaultDataDirectory();

        Assert.True(Path.IsPathRooted(folder));
        Assert.Contains("overtake", Path.GetFileName(folder), StringComparison.OrdinalIgnoreCase);
    }

    private static IEnumerable<string> AsideFiles(TempFolder folder) =>
        Directory.GetFiles(folder.Path).Where(f => AsideName().IsMatch(Path.GetFileName(f)));

    /// <summary>The bytes of a database file and whichever sidecars it has, by suffix.</summary>
    private static Dictionary<string, byte[]> Snapshot(TempFolder folder, string name) =>
        Sidecars.Prepend("")
            .Where(s => File.Exists(folder.File(name + s)))
            .ToDictionary(s => s, s => File.ReadAllBytes(folder.File(name + s)));

    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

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
        using var connection = new SqliteConnection($"Data Source={folder.File("progress.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [GeneratedRegex(@"^progress\.db\.corrupt-\d{8}T\d{6}Z(-\d+)?$")]
    private static partial Regex AsideName();
}
