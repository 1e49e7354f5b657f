/*
 * Checks how GameManager starts a run, counts its events and ends it. Each test builds a
 * RunFixture, which takes the stored car, the mode, a hook before the first frame and a wrapper
 * around the store, then calls the manager directly instead of playing. The manager is reached
 * through the static GameManager.Instance, so the shared collection, whose tests do not run in
 * parallel, keeps runs from seeing each other's instance.
 */
using Overtake.Engine.Storage;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;

namespace Overtake.Game.Tests.Gameplay;

[Collection(RunCollection.Name)]
public class GameManagerTests
{
    [Theory]
    [InlineData(null, 0, 70f)]
    [InlineData(0, 0, 70f)]
    [InlineData(1, 1, 80f)]
    [InlineData(2, 2, 100f)]
    // Not a car of the run (an old or damaged store): car 0 drives.
    [InlineData(5, 0, 70f)]
    [InlineData(-1, 0, 70f)]
    public void The_stored_car_is_shown_and_sets_the_top_speed(int? stored, int shown, float topSpeed)
    {
        using var run = new RunFixture(selectedCar: stored);
        for (int i = 0; i < run.Cars.Length; i++)
        {
            // Exactly one car may be active, so the loop checks the hidden ones as well as the
            // shown one.
            Assert.Equal(i == shown, run.Cars[i].ActiveSelf);
        }

        Assert.Equal(topSpeed, run.Road.maxSpeed);
        Assert.Equal(3f, run.Game.MaxHitCount);

        // The speed model takes it as the base top speed before its first frame.
        run.Frames(3);
        Assert.Equal(topSpeed, run.Road.maxSpeed);
    }

    [Fact]
    public void Starting_a_run_unfreezes_it_unlocks_two_modes_and_opens_the_view()
    {
        using var run = new RunFixture(mode: 3, beforeFirstFrame: static host =>
        {
            // A frozen and muted host is set up first, so the values of 1 asserted below can only
            // come from the start of the run.
            host.Time.TimeScale = 0f;
            host.Audio.MasterVolume = 0f;
        });

        Assert.Equal(1f, run.Host.Time.TimeScale);
        Assert.Equal(1f, run.Host.Audio.MasterVolume);
        Assert.Equal(150f, run.Camera.FarClip);
        Assert.True(run.Store.IsFlagSet(ProgressKeys.Mode(1)));
        Assert.True(run.Store.IsFlagSet(ProgressKeys.Mode(2)));
        Assert.True(run.Store.IsFlagSet(ProgressKeys.Tutorial));
        // Modes 1 and 2 are unlocked whichever mode is played; playing mode 3 does not write a
        // flag for mode 3 itself.
        Assert.False(run.Store.HasKey(ProgressKeys.Mode(3)));
    }

    [Fact]
    public void A_second_controller_removes_itself_and_a_destroyed_one_counts_as_absent()
    {
        using var run = new RunFixture();
        Assert.Same(run.Game, GameManager.Instance);

        var second = run.Host.CreateObject("Second Game Manager");
        second.AddComponent<GameManager>();
        // The duplicate is gone as soon as AddComponent returns, with no frame run in between, and
        // the first manager stays the instance.
        Assert.False(second.IsAlive);
        Assert.Same(run.Game, GameManager.Instance);

        run.Host.Destroy(run.Game.SceneObject);
        // Destroying the manager frees the place at once, which is what lets the third one below
        // stay alive and become the instance.
        Assert.Null(GameManager.Instance);

        var third = run.Host.CreateObject("Third Game Manager").AddComponent<GameManager>();
        Assert.True(third.IsAlive);
        Assert.Same(third, GameManager.Instance);
    }

    [Fact]
    public void Close_calls_and_stars_are_counted_and_each_close_call_is_worth_100_points()
    {
        using var run = new RunFixture();
        run.Game.EnableCloseCall();
        run.Game.EnableCloseCall();
        run.Game.OnStarPickup();

        Assert.Equal(2, run.Game.closeCallCounter);
        // Two close calls at 100 points make 200; the star raises its own counter and adds nothing
        // to the score.
        Assert.Equal(200f, run.Game.score);
        Assert.True(run.CloseCallPopup.ActiveSelf);
        Assert.Equal(1, run.Game.starPickupCounter);
    }

    [Fact]
    public void A_runs_end_checkpoints_the_store_once_its_money_is_written()
    {
        CheckpointCounter? counter = null;
        // The wrapper is created inside the fixture, so the lambda also keeps a reference to it
        // for the assertions.
        using var run = new RunFixture(wrapStore: inner => counter = new CheckpointCounter(inner));
        run.Game.OnGameOver(GameManager.CrashedText);
        // The second call must not checkpoint again, hence the expected count of one.
        run.Game.OnGameOver(GameManager.CrashedText);

        Assert.Equal(1, counter!.Checkpoints);
        Assert.True(counter.StoreHeldCurrencyAtCheckpoint);
    }

    /// <summary>
    /// Passes the store calls through to the memory store and adds the checkpoint interface, so the
    /// game finds a store it can checkpoint while the test sees when that happens.
    /// </summary>
    private sealed class CheckpointCounter(MemoryProgressStore inner) : IProgressStore, ICheckpointedStore
    {
        public int Checkpoints { get; private set; }

        public bool StoreHeldCurrencyAtCheckpoint { get; private set; }

        public void Checkpoint()
        {
            Checkpoints++;
            // Looks at the store at the moment of the call: money written after the checkpoint
            // would leave this false. Only the key's presence is tested, so an amount of zero
            // counts too.
            StoreHeldCurrencyAtCheckpoint = inner.HasKey(ProgressKeys.Currency);
        }

        public int GetInt(string key) => inner.GetInt(key);

        public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value) => inner.SetInt(key, value);

        public float GetFloat(string key) => inner.GetFloat(key);

        public void SetFloat(string key, float value) => inner.SetFloat(key, value);

        public bool HasKey(string key) => inner.HasKey(key);

        public void DeleteAll() => inner.DeleteAll();

        public void SetMany(IReadOnlyList<StoreEntry> entries) => inner.SetMany(entries);

        public IReadOnlyList<StoreEntry> Snapshot() => inner.Snapshot();
    }

    [Fact]
    public void The_first_end_of_the_run_decides_and_later_ones_change_nothing()
    {
        using (var run = new RunFixture())
        {
            run.Game.OnGameOver("TIME IS UP!");
            // A completion that arrives after the time ran out changes neither the reason nor the
            // completed flag.
            run.Game.OnGameOver("Level Completed!!!", true);
            Assert.True(run.Game.isGameOver);
            Assert.Equal("TIME IS UP!", run.Game.GameOverReason);
            Assert.False(run.Game.LevelCompleted);
        }

        using (var run = new RunFixture(mode: 1))
        {
            run.Game.OnGameOver("Level Completed!!!", true);
            // The reverse order: three hits equal the MaxHitCount checked in the car test, but the
            // level is already completed, so the health bar update must leave the reason alone.
            run.Game.hitCount = 3f;
            run.Game.UpdateHealthBar();
            Assert.Equal("Level Completed!!!", run.Game.GameOverReason);
            Assert.True(run.Game.LevelCompleted);
        }
    }

    [Fact]
    public void Two_hits_leave_the_run_going()
    {
        using var run = new RunFixture();
        // One below the maximum of three, the highest whole count that keeps the run alive.
        run.Game.hitCount = 2f;
        run.Game.UpdateHealthBar();
        Assert.False(run.Game.isGameOver);
    }
}
