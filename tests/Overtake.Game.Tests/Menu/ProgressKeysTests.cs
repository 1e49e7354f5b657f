/*
 * Pins down the names of the stored progress keys and what FirstRun.Seed does to a store in each
 * state it can meet. The marker under LoadFirstTime decides the outcome: when it is 1 the progress
 * stays and only Mode0 is set again, and when it is missing, 0 or 2 the store ends up with exactly
 * the default entries. Each test works on its own in-memory store, and the seeding tests compare
 * whole snapshots, so an extra or missing key fails them too.
 */
using Overtake.Engine.Storage;
using Overtake.Game.Menu;

namespace Overtake.Game.Tests.Menu;

public class ProgressKeysTests
{
    [Theory]
    [InlineData(0, "Level0", "Mode0", "CarOwned0", "CarAdCount0", "ModeAdCount0", "CarColor0")]
    [InlineData(3, "Level3", "Mode3", "CarOwned3", "CarAdCount3", "ModeAdCount3", "CarColor3")]
    [InlineData(10, "Level10", "Mode10", "CarOwned10", "CarAdCount10", "ModeAdCount10", "CarColor10")]
    [InlineData(123, "Level123", "Mode123", "CarOwned123", "CarAdCount123", "ModeAdCount123", "CarColor123")]
    public void Indexed_keys_are_the_prefix_and_the_plain_decimal_index(int index, string level, string mode, string carOwned, string carAdCount, string modeAdCount, string carColor)
    {
        Assert.Equal(level, ProgressKeys.Level(index));
        Assert.Equal(mode, ProgressKeys.Mode(index));
        Assert.Equal(carOwned, ProgressKeys.CarOwned(index));
        Assert.Equal(carAdCount, ProgressKeys.CarAdCount(index));
        Assert.Equal(modeAdCount, ProgressKeys.ModeAdCount(index));
        Assert.Equal(carColor, ProgressKeys.CarColor(index));
    }

    [Fact]
    public void Keys_read_every_frame_are_built_once()
    {
        // Same compares references, so an equal string built anew on each call would fail here
        // although Equal would accept it.
        Assert.Same(ProgressKeys.Level(3), ProgressKeys.Level(3));
        Assert.Same(ProgressKeys.Mode(4), ProgressKeys.Mode(4));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_flag_is_set_only_when_it_holds_exactly_one(int? stored, bool expected)
    {
        var store = new MemoryProgressStore();
        if (stored is { } v)
        {
            store.SetInt("Mode3", v);
        }

        Assert.Equal(expected, store.IsFlagSet(ProgressKeys.Mode(3)));
    }

    /// <summary>
    /// The order matters: snapshots are compared with this list entry by entry and unsorted, so
    /// they must come out in this key order.
    /// </summary>
    private static readonly StoreEntry[] Seeded =
    [
        Int("CarOwned0", 1), Int("Currency", 0), Int("CurrentLevel", 0), Int("Level0", 1),
        Int("LoadFirstTime", 1), Int("Mode0", 1), Int("MusicState", 1), Int("NextLevel", 0),
    ];

    [Fact]
    public void A_fresh_install_is_seeded_with_exactly_the_defaults()
    {
        var store = new MemoryProgressStore();
        FirstRun.Seed(store);

        Assert.Equal(Seeded, store.Snapshot());
        Assert.Equal(0, store.GetInt(ProgressKeys.CurrentMode));
        Assert.Equal(0, store.GetInt(ProgressKeys.SelectedCar));
        // Distance is a float and the seeded entries are all ints, so this reads a key that is
        // absent and gets 0.
        Assert.Equal(0f, store.GetFloat(ProgressKeys.Distance));
    }

    [Fact]
    public void A_second_start_keeps_progress_and_unlocks_the_endless_mode_again()
    {
        var store = new MemoryProgressStore();
        FirstRun.Seed(store);
        store.SetInt(ProgressKeys.Currency, 750);
        store.SetFloat(ProgressKeys.Distance, 12.3f);
        store.SetInt(ProgressKeys.Mode(0), 0);
        // Mode0 is left out because the second seeding changes it from 0 to 1. ToArray fixes the
        // entries before that call, so the later comparison is against the earlier state.
        var before = store.Snapshot().Where(e => e.Key != "Mode0").ToArray();

        FirstRun.Seed(store);

        Assert.Equal(before, store.Snapshot().Where(e => e.Key != "Mode0").ToArray());
        Assert.Equal(1, store.GetInt(ProgressKeys.Mode(0)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void A_marker_other_than_one_erases_the_store_and_seeds_it(int marker)
    {
        var store = new MemoryProgressStore();
        store.SetInt(ProgressKeys.LoadFirstTime, marker);
        store.SetInt(ProgressKeys.Currency, 5000);
        // Not among the defaults, so the snapshot matches only if the store is erased; overwriting
        // the default keys alone would leave this entry and Distance behind.
        store.SetInt(ProgressKeys.CarOwned(3), 1);
        store.SetFloat(ProgressKeys.Distance, 4f);

        FirstRun.Seed(store);

        Assert.Equal(Seeded, store.Snapshot());
    }

    /// <summary>
    /// The float part is 0 for an int entry, matching what the snapshot holds.
    /// </summary>
    private static StoreEntry Int(string key, int value) => new(key, StoreValueType.Int, value, 0f);
}
