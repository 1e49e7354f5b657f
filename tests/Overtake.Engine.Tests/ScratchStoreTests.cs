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
        // Beginning again during a session changes nothing: the 999 written above is kept, not
        // replaced by the player's 40.
        host.BeginScratchStore();
        Assert.Equal(999, host.Store.GetInt("Currency"));

        // One end is enough after two begins, so sessions are not counted or nested.
        host.EndScratchStore();
        Assert.False(host.ScratchStoreActive);
        Assert.Same(store, host.Store);
        Assert.Equal(40, store.GetInt("Currency"));
        // A key first written during the session must not turn up in the player's store.
        Assert.False(store.HasKey("Tutorial"));
    }

    [Fact]
    public void Every_scene_load_checkpoints_the_players_store_after_the_old_scene_is_gone()
    {
        var store = new CountingStore();
        var host = new GameHost(new HostOptions { Store = store });
        // Each builder notes the count at the moment it runs, which shows whether the checkpoint
        // came before the new scene was built.
        var seenAtBuild = new List<int>();
        host.Scenes.Register(1, "menu", _ => seenAtBuild.Add(store.Checkpoints));
        host.Scenes.Register(2, "run", _ => seenAtBuild.Add(store.Checkpoints));

        host.Scenes.Load(1);
        host.RunFrame(0.016);
        // A frame with no load pending, so the count must stay at 1.
        host.RunFrame(0.016);
        Assert.Equal(1, store.Checkpoints);
        host.Scenes.Load(2);
        host.RunFrame(0.016);
        host.Scenes.Load(1);
        host.RunFrame(0.016);
        Assert.Equal([1, 2, 3], seenAtBuild);

        // A store with no log to fold in (the memory store) is simply not asked.
        var plain = new GameHost();
        plain.Scenes.Register(1, "menu", _ => { });
        plain.Scenes.Load(1);
        // Nothing is asserted; the test passes if this frame does not throw.
        plain.RunFrame(0.016);
    }

    /// <summary>
    /// Wraps a memory store instead of extending it, and forwards everything but Checkpoint, which
    /// only counts.
    /// </summary>
    private sealed class CountingStore : IProgressStore, ICheckpointedStore
    {
        private readonly MemoryProgressStore _inner = new();

        public int Checkpoints { get; private set; }

        public void Checkpoint() => Checkpoints++;

        public int GetInt(string key) => _inner.GetInt(key);

        public int GetInt(string key, int defaultValue) => _inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value) => _inner.SetInt(key, value);

        public float GetFloat(string key) => _inner.GetFloat(key);

        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);

        public bool HasKey(string key) => _inner.HasKey(key);

        public void DeleteAll() => _inner.DeleteAll();

        public void SetMany(IReadOnlyList<StoreEntry> entries) => _inner.SetMany(entries);

        public IReadOnlyList<StoreEntry> Snapshot() => _inner.Snapshot();
    }

    [Fact]
    public void Today_is_unknown_until_the_program_gives_a_calendar()
    {
        var app = new AppServices(new Log());
        // Zero stands for no known date. With a calendar the stamp is year * 10000 + month * 100 +
        // day, so 24 December 2026 gives 20261224.
        Assert.Equal(0, app.TodayStamp);
        app.CalendarDate = static () => new DateOnly(2026, 12, 24);
        Assert.Equal(20261224, app.TodayStamp);
    }
}
