/*
 * Puts pinned keys over an in-memory store through a GameHost, then compares what host.Store gives
 * with what the underlying store holds, during the pinning and after it ends.
 */
using Overtake.Engine.Core;
using Overtake.Engine.Storage;

namespace Overtake.Engine.Tests;

public class PinnedStoreTests
{
    [Fact]
    public void Pinned_keys_read_and_keep_their_own_values_while_every_other_write_reaches_the_store()
    {
        var store = new MemoryProgressStore();
        store.SetInt("CurrentMode", 3);
        store.SetInt("Currency", 40);
        var host = new GameHost(new HostOptions { Store = store });

        // CurrentMode is already stored as 3 and Day is not stored at all, so a pin is tried both
        // over a value and over a gap.
        host.PinKeys([new StoreEntry("CurrentMode", StoreValueType.Int, 2, 0f), new StoreEntry("Day", StoreValueType.Int, 20261226, 0f)]);
        Assert.True(host.KeysPinned);
        Assert.Equal(2, host.Store.GetInt("CurrentMode"));
        Assert.Equal(20261226, host.Store.GetInt("Day"));
        host.Store.SetInt("CurrentMode", 4);
        host.Store.SetInt("Currency", 90);
        // One batch mixes a pinned key with an unpinned one, so SetMany has to split it: Day stays
        // with the pins, Best goes through.
        host.Store.SetMany([new StoreEntry("Day", StoreValueType.Int, 20261227, 0f), new StoreEntry("Best", StoreValueType.Float, 0, 1.5f)]);
        Assert.Equal(4, host.Store.GetInt("CurrentMode"));

        // A recording's store holds what the session plays with: the pinned values, merged in key order.
        Assert.Equal(
            ["Best=1.5", "Currency=90", "CurrentMode=4", "Day=20261227"],
            host.Store.Snapshot().Select(e => e.Key + "=" + (e.Type == StoreValueType.Int ? e.IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : e.FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        // The store itself never held a pinned value; what else was written stays.
        Assert.Equal(3, store.GetInt("CurrentMode"));
        Assert.False(store.HasKey("Day"));
        Assert.Equal(90, store.GetInt("Currency"));
        Assert.Equal(1.5f, store.GetFloat("Best"));
        host.UnpinKeys();
        Assert.Same(store, host.Store);
        // The 4 written while pinned went with the pins, so the stored 3 shows again.
        Assert.Equal(3, host.Store.GetInt("CurrentMode"));
    }
}
