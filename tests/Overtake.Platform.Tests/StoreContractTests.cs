/*
 * Holds the memory store and the SQLite store to the same behaviour by running each theory once
 * per kind. Harness hides the difference: it builds the store, and Reopen closes and opens the
 * SQLite one on the same folder but keeps the memory one. Tests write, usually reopen, then
 * compare values or a whole Snapshot, so for SQLite they check what reached the disk and not just
 * what is held in memory. A new store joins by getting a name in Stores and a branch in Harness.
 */
using Overtake.Engine.Storage;
using Overtake.Platform.Storage;

namespace Overtake.Platform.Tests;

/// <summary>The contract every progress store keeps; each test runs against both stores.</summary>
public sealed class StoreContractTests
{
    /// <summary>
    /// Harness compares only with "sqlite"; any other name gives the memory store.
    /// </summary>
    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    /// <summary>A store that can be closed and opened again on the same data.</summary>
    private sealed class Harness : IDisposable
    {
        private readonly TempFolder? _folder;

        public Harness(string kind)
        {
            if (kind == "sqlite")
            {
                _folder = new TempFolder();
            }

            // The folder has to be set first, because Open decides between the two stores by
            // whether it is null.
            Store = Open();
        }

        public IProgressStore Store { get; private set; }

        /// <summary>
        /// Collects what the SQLite store logs across reopenings; an empty list at the end means no
        /// file was reported as unreadable.
        /// </summary>
        public List<string> Log { get; } = [];

        // Memory lives as long as the instance does, so "reopening" it is keeping it.
        public void Reopen()
        {
            if (Store is SqliteProgressStore sqlite)
            {
                // The old store is closed before the new one opens, so values are read back from
                // the file and not from a store still running.
                sqlite.Dispose();
                Store = Open();
            }
        }

        public void Dispose()
        {
            (Store as IDisposable)?.Dispose();
            // The folder goes last, after the store has let go of the file inside it.
            _folder?.Dispose();
        }

        private IProgressStore Open() =>
            _folder is null ? new MemoryProgressStore() : new SqliteProgressStore(_folder.Path, Log.Add);
    }

    /// <summary>
    /// Besides the limits of int, the keys test the text handling: an empty key, a non-Latin one,
    /// two that differ only in case, and one containing SQL that must be stored as plain text.
    /// </summary>
    private static readonly (string Key, int Value)[] Ints =
    [
        ("zero", 0),
        ("one", 1),
        ("minus", -1),
        ("min", int.MinValue),
        ("max", int.MaxValue),
        ("", 5),
        ("ключ", 6),
        ("Case", 7),
        ("case", 8),
        ("'); DROP TABLE progress; --", 9),
    ];

    /// <summary>
    /// These are values that a detour through text or a careless comparison would lose: negative
    /// zero, the smallest positive float, NaN and the infinities.
    /// </summary>
    private static readonly (string Key, float Value)[] Floats =
    [
        ("f.zero", 0f),
        ("f.negative-zero", -0f),
        ("f.whole", 3f),
        ("f.tenth", 0.1f),
        ("f.tiny", float.Epsilon),
        ("f.max", float.MaxValue),
        ("f.lowest", float.MinValue),
        ("f.nan", float.NaN),
        ("f.inf", float.PositiveInfinity),
        ("f.-inf", float.NegativeInfinity),
    ];

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_survive_a_reopen_exactly(string kind)
    {
        using var h = new Harness(kind);
        foreach (var (key, value) in Ints)
        {
            h.Store.SetInt(key, value == 0 ? 1 : 0); // overwritten below: the last write wins
            h.Store.SetInt(key, value);
        }

        foreach (var (key, value) in Floats)
        {
            h.Store.SetFloat(key, value);
        }

        h.Reopen();

        foreach (var (key, value) in Ints)
        {
            Assert.Equal(value, h.Store.GetInt(key));
        }

        foreach (var (key, value) in Floats)
        {
            // Comparing bits tells -0 from 0 and checks NaN exactly, which a comparison by value
            // would not.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(h.Store.GetFloat(key)));
        }

        // Snapshot must return entries in ordinal key order, with the field of the unused type at
        // zero. Ordinal order puts the empty key first and "Case" before "case".
        var expected = Ints.Select(e => new StoreEntry(e.Key, StoreValueType.Int, e.Value, 0f))
            .Concat(Floats.Select(e => new StoreEntry(e.Key, StoreValueType.Float, 0, e.Value)))
            .OrderBy(e => e.Key, StringComparer.Ordinal);
        Assert.Equal(expected, h.Store.Snapshot());
        Assert.Empty(h.Log);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_key_reads_only_as_the_type_it_was_last_written_with(string kind)
    {
        using var h = new Harness(kind);
        h.Store.SetInt("score", 5);
        // An int is not converted when read as a float; the key counts as missing for that type
        // and gives zero.
        Assert.Equal(0f, h.Store.GetFloat("score"));

        h.Store.SetFloat("score", 2.5f);
        h.Reopen();

        Assert.True(h.Store.HasKey("score"));
        Assert.Equal(2.5f, h.Store.GetFloat("score"));
        Assert.Equal(0, h.Store.GetInt("score"));
        // The caller's default is used when the type does not match, just as for an absent key,
        // although HasKey says true.
        Assert.Equal(7, h.Store.GetInt("score", 7));
        Assert.Equal([new StoreEntry("score", StoreValueType.Float, 0, 2.5f)], h.Store.Snapshot());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Missing_keys_read_zero_or_the_default_and_stored_zero_is_not_missing(string kind)
    {
        using var h = new Harness(kind);
        h.Store.SetInt("stored-zero", 0);
        h.Reopen();

        Assert.False(h.Store.HasKey("absent"));
        Assert.Equal(0, h.Store.GetInt("absent"));
        Assert.Equal(42, h.Store.GetInt("absent", 42));
        Assert.Equal(0f, h.Store.GetFloat("absent"));

        Assert.True(h.Store.HasKey("stored-zero"));
        // The default of 42 makes the difference visible: a store that treated zero as missing
        // would return 42 here.
        Assert.Equal(0, h.Store.GetInt("stored-zero", 42));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void DeleteAll_empties_the_store_for_good_and_it_keeps_working(string kind)
    {
        using var h = new Harness(kind);
        h.Store.SetInt("coins", 100);
        h.Store.SetFloat("volume", 0.5f);

        h.Store.DeleteAll();
        Assert.False(h.Store.HasKey("coins"));
        // Reopening after the delete shows that the rows are gone from the file too and do not
        // come back.
        h.Reopen();
        Assert.Empty(h.Store.Snapshot());

        h.Store.SetInt("coins", 3);
        h.Reopen();
        Assert.Equal([new StoreEntry("coins", StoreValueType.Int, 3, 0f)], h.Store.Snapshot());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void SetMany_writes_every_entry_over_what_was_there_and_leaves_other_keys(string kind)
    {
        using var h = new Harness(kind);
        h.Store.SetInt("kept", 1);
        h.Store.SetInt("retyped", 2);

        h.Store.SetMany(
        [
            new StoreEntry("retyped", StoreValueType.Float, 0, 0.5f),
            new StoreEntry("twice", StoreValueType.Int, 3, 0f),
            new StoreEntry("twice", StoreValueType.Int, 4, 0f), // the last entry for a key wins
            new StoreEntry("stray", StoreValueType.Int, 5, 9f), // only the value of its own type is kept
        ]);
        // Taken before the reopening, so the test can show that the running store and the reopened
        // one agree.
        var written = h.Store.Snapshot();
        h.Reopen();

        // Listed in key order to match Snapshot. The stray float 9 has become 0, and "twice"
        // appears once with its last value.
        StoreEntry[] expected =
        [
            new("kept", StoreValueType.Int, 1, 0f),
            new("retyped", StoreValueType.Float, 0, 0.5f),
            new("stray", StoreValueType.Int, 5, 0f),
            new("twice", StoreValueType.Int, 4, 0f),
        ];
        Assert.Equal(expected, written);
        Assert.Equal(expected, h.Store.Snapshot());
        Assert.Empty(h.Log);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void SetMany_with_a_null_key_writes_none_of_the_entries(string kind)
    {
        using var h = new Harness(kind);
        h.Store.SetInt("coins", 7);

        // The valid entry comes first on purpose: a store that wrote entries as it went would
        // leave coins at 100 before reaching the null key.
        Assert.Throws<ArgumentNullException>(() => h.Store.SetMany(
        [
            new StoreEntry("coins", StoreValueType.Int, 100, 0f),
            new StoreEntry(null!, StoreValueType.Int, 1, 0f),
        ]));
        // After reopening, coins must still be 7, so the batch left nothing behind in the file
        // either.
        h.Reopen();

        Assert.Equal([new StoreEntry("coins", StoreValueType.Int, 7, 0f)], h.Store.Snapshot());
    }
}
