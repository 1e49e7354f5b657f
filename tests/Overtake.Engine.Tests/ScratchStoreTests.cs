using Overtake.Engine.Core;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;

namespace Overtake.Engine.Tests;

public class ScratchStoreTests
{
    [Fact]
    public void A_scratch_session_reads_the_progress_keeps_its_writes_to_itself_and_leaves_the_store_as_it_was()
    {
        var store = new MemoryProgressStore();
        store.SetInt("Currency", 40);
        store.SetFloat("Distance", 1.5f);
        var host = new GameHost(new HostOptions { Store = store });

        host.BeginScratchStore();
        Assert.True(host.ScratchStoreActive);
        Assert.Equal(40, host.Store.GetInt("Currency"));
        Assert.Equal(1.5f, host.Store.GetFloat("Distance"));
        host.Store.SetInt("Currency", 999);
        host.Store.SetInt("Tutorial", 1);
        host.BeginScratchStore();
        Assert.Equal(999, host.Store.GetInt("Currency"));

        host.EndScratchStore();
        Assert.False(host.ScratchStoreActive);
        Assert.Same(store, host.Store);
        Assert.Equal(40, store.GetInt("Currency"));
        Assert.False(store.HasKey("Tutorial"));
    }

    [Fact]
    public void Today_is_unknown_until_the_program_gives_a_calendar()
    {
        var app = new AppServices(new Log());
        Assert.Equal(0, app.TodayStamp);
        app.CalendarDate = static () => new DateOnly(2026, 12, 24);
        Assert.Equal(20261224, app.TodayStamp);
    }
}
