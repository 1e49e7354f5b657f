/*
 * Drives the menu and run scenes through a MenuWorld and checks which results reach the progress
 * store. StartRun stores mode and level, loads the run and waits out the countdown; Crash then
 * ends it and waits for the result panel, so Crash needs a run that is being driven. The demo
 * tests start from the menu instead and let its idle time pass. Most checks compare record keys or
 * whole store snapshots from before and after, with the calendar date held fixed so that the
 * stored dates are known.
 */
using Overtake.Engine.Input;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Services;
using Overtake.Game.Tests.Gameplay;
using Overtake.Game.Tests.Menu;
using Overtake.Platform.Ads;

namespace Overtake.Game.Tests.Scenes;

/// <summary>
/// Records, the result panel's graph, the quick restart and the menu's demo on the real scenes with the stand-in
/// services: what a finished run keeps, what a run left early does not, and that a demo leaves no trace.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class RecordsAndDemoTests : IDisposable
{
    /// <summary>
    /// The fixed calendar day as one number, year first, then month, then day. It has to name the
    /// same day as the date set in the constructor.
    /// </summary>
    private const int Today = 20261224;

    private readonly MenuWorld _w = new();

    public RecordsAndDemoTests()
    {
        // Record dates come from this delegate, so the tests do not depend on the machine's clock.
        _w.App.CalendarDate = static () => new DateOnly(2026, 12, 24);
        _w.Store.SetInt(ProgressKeys.MusicState, 1);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up on each access, because the manager changes with each run; outside a run it throws
    /// with a clear message instead of giving null.
    /// </summary>
    private GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No run.");

    /// <summary>
    /// Stores mode and level before the load, since the run takes both from the store. The frame
    /// carries out the load, and the extra 0.2 s puts the check safely past the end of the
    /// countdown.
    /// </summary>
    private void StartRun(int mode, int level = 0)
    {
        _w.Store.SetInt(ProgressKeys.CurrentMode, mode);
        _w.Store.SetInt(ProgressKeys.CurrentLevel, level);
        _w.Host.Scenes.Load(RunScene.BuildIndex);
        _w.Frame();
        _w.Seconds(ResumeCounter.Duration + 0.2);
        Assert.Same(Game.gameplay, Game.ActivePanel);
    }

    /// <summary>
    /// Ends the run the way the last hit does: the count is put at its limit and UpdateHealthBar
    /// acts on it. The result panel follows after ResultDelay, so on return it is on screen.
    /// </summary>
    private void Crash()
    {
        Game.hitCount = Game.MaxHitCount;
        Game.UpdateHealthBar();
        _w.Seconds(GameManager.ResultDelay + 0.2);
        Assert.True(Game.gameover!.ActiveSelf);
    }

    /// <summary>
    /// Record entries are recognised by their key's prefix alone, so the tests can count them
    /// without knowing the full key names.
    /// </summary>
    private string[] RecordKeys() => _w.Store.Snapshot().Select(static e => e.Key).Where(static k => k.StartsWith("Record", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_first_finished_run_sets_its_row_s_records_dated_today_and_the_panel_says_which_fell()
    {
        StartRun(ProgressKeys.EndlessMode);
        _w.Seconds(3);
        // Makes sure there is a near miss to record, as three seconds of driving need not bring
        // one.
        Game.EnableCloseCall();
        Crash();

        var figures = Game.Figures;
        Assert.Equal(RecordKinds.All, Game.NewRecords);
        Assert.True(_w.IsActive(RunPanels.NewRecordName));
        Assert.Equal("DISTANCE · SCORE · NEAR MISSES · TOP SPEED TIME", _w.TextOf(RunPanels.NewRecordKindsName));
        Assert.Equal(figures.Distance, RunRecords.Value(_w.Store, RecordKinds.Distance, 0));
        Assert.Equal(Game.closeCallCounter, RunRecords.Value(_w.Store, RecordKinds.NearMisses, 0));
        Assert.True(figures.NearMisses >= 1);
        Assert.Equal(Today, RunRecords.Date(_w.Store, RecordKinds.Score, 0));
        // The keys end in their row's number, and the endless mode is row 0, so another ending
        // would mean that a second row was written.
        Assert.All(RecordKeys(), static k => Assert.EndsWith("0", k, StringComparison.Ordinal));
    }

    /// <summary>
    /// Both runs start and crash like any other but leave no key. The value 5 is also the panel row
    /// in which the race's records show, so a mode used unchecked as a row would land there.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_finished_run_of_a_mode_the_game_does_not_have_keeps_no_records(int mode)
    {
        StartRun(mode);
        _w.Seconds(3);
        Crash();

        Assert.Equal(RecordKinds.None, Game.NewRecords);
        Assert.False(_w.IsActive(RunPanels.NewRecordName));
        Assert.Empty(RecordKeys());
    }

    [Fact]
    public void A_run_that_beats_nothing_shows_no_new_record_and_changes_no_record()
    {
        // Figures far beyond what a run that crashes at once can reach, with an older date, so any
        // rewrite shows up in either the value or the date.
        RunRecords.Apply(_w.Store, ProgressKeys.SpeedBombMode, new RunFigures(99f, 99999, 99, 999f), 20250101);

        var before = _w.Store.Snapshot().Where(static e => e.Key.StartsWith("Record", StringComparison.Ordinal)).ToArray();
        StartRun(ProgressKeys.SpeedBombMode);
        Crash();
        Assert.Equal(RecordKinds.None, Game.NewRecords);
        Assert.False(_w.IsActive(RunPanels.NewRecordName));
        Assert.Equal(before, _w.Store.Snapshot().Where(static e => e.Key.StartsWith("Record", StringComparison.Ordinal)).ToArray());
    }

    [Theory]
    [InlineData(ProgressKeys.EndlessMode, RunPanels.MainMenuName, false)]
    [InlineData(ProgressKeys.TimeTrialMode, RunPanels.PlayAgainName, false)]
    [InlineData(ProgressKeys.NoDamageMode, RunPanels.MainMenuName, true)]
    [InlineData(ProgressKeys.NoDamageMode, RunPanels.PlayAgainName, true)]
    public void A_run_left_from_the_pause_menu_records_nothing_except_the_no_damage_run_which_ends_that_way(int mode, string button, bool records)
    {
        StartRun(mode);
        _w.Seconds(2);
        Game._Pause();
        _w.Frame();
        _w.Click(button);
        // A recorded row leaves eight keys, which fits a value and a date for each of the four
        // kinds of record.
        Assert.Equal(records ? 8 : 0, RecordKeys().Length);
        if (records)
        {
            Assert.True(RunRecords.Value(_w.Store, RecordKinds.Distance, ProgressKeys.NoDamageMode) > 0f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void R_restarts_the_run_from_the_pause_menu_and_the_result_panel_but_not_while_driving(bool fromResult)
    {
        StartRun(ProgressKeys.EndlessMode);
        _w.Host.Input.TapKey(Key.R);
        _w.Frame();
        // The same key pressed while driving must do nothing, or a slip of the finger would throw
        // the run away.
        Assert.False(Game.IsLeaving);
        if (fromResult)
        {
            Crash();
        }
        else
        {
            Game._Pause();
            _w.Frame();
        }

        // The interstitial of the pause or the result panel takes the keys until it has been and gone.
        _w.PastAdvertisement();
        _w.Host.Input.TapKey(Key.R);
        _w.Frame();
        Assert.True(Game.IsLeaving);
        // Leaving is settled at once and the loading panel shows, although the scene itself has
        // not been loaded yet.
        Assert.Equal(RunScene.BuildIndex, Game.LeavingFor);
        Assert.Same(Game.loading, Game.ActivePanel);
    }

    [Fact]
    public void The_result_graph_draws_the_run_s_speed_and_marks_its_near_misses_and_hits()
    {
        StartRun(ProgressKeys.EndlessMode);
        _w.Seconds(4);
        Game.EnableCloseCall();
        // One frame on, so that the near miss is in the trace before the hit is added.
        _w.Frame();
        // A single hit stays below the limit, so the run goes on for the next second and the hit
        // is marked before the crash.
        Game.hitCount = 1f;
        _w.Seconds(1);
        Crash();

        var graph = _w.Find(RunGraph.GraphName).GetComponent<RunGraph>()!;
        var trace = graph.trace!;
        Assert.True(trace.Used > 3, $"{trace.Used} stretches");
        int bars = graph.bars.Count(static b => b.SceneObject.ActiveSelf);
        Assert.InRange(bars, trace.Used - 1, trace.Used);
        Assert.InRange(graph.nearMissMarks.Count(static m => m.SceneObject.ActiveSelf), 1, Game.closeCallCounter);
        // Crash raises the count to its limit of 3, which caps the marks. Fewer are allowed, since
        // hits close together can fall in the same stretch of the graph.
        Assert.InRange(graph.hitMarks.Count(static m => m.SceneObject.ActiveSelf), 1, 3);
        Assert.All(graph.bars, b => Assert.InRange(b.SizeDelta.Y, 0f, graph.plotHeight + 0.01f));
    }

    [Fact]
    public void A_long_run_s_trace_folds_its_stretches_and_keeps_every_mark()
    {
        // Feeds 8,000 samples, one every 5 m over 40 km, which is meant to be more than the trace
        // has buckets. Near misses fall on each full kilometre, 40 in all, and hits at 0, 10, 20
        // and 30 km.
        var trace = new RunTrace();
        for (int m = 0; m < 40_000; m += 5)
        {
            trace.Sample(m / 1000f, 40f + (m % 50), m % 1000 == 0 ? 1 : 0, m % 10_000 == 0 ? 1 : 0);
        }

        Assert.True(trace.Used <= RunTrace.Buckets);
        // Stretches times their spacing must still cover the whole 40 km, so folding widens the
        // stretches and does not drop the start or the end.
        Assert.True(trace.Used * trace.Spacing >= 40f);
        // The counts are summed over all stretches: where two are folded into one, their marks
        // have to be added together.
        Assert.Equal(40, Enumerable.Range(0, trace.Used).Sum(trace.NearMissesAt));
        Assert.Equal(4, Enumerable.Range(0, trace.Used).Sum(trace.HitsAt));
        // The speeds fed in run from 40 to 85, so a folded stretch must still give a value in that
        // range and not, say, a sum.
        Assert.InRange(trace.SpeedAt(10), 40f, 90f);
    }

    [Fact]
    public void The_records_panel_opens_from_the_main_menu_shows_each_row_with_its_date_and_backs_out()
    {
        RunRecords.Apply(_w.Store, 0, new RunFigures(12.345f, 4321, 17, 75.25f), 20261201);
        RunRecords.Apply(_w.Store, RunRecords.RaceRow, new RunFigures(0.7f, 300, 0, 5f), 20261220);
        _w.OpenMenu();
        _w.Click("Records");
        Assert.True(_w.IsActive(MenuScene.RecordsPanel));
        // The columns are distance, score, near misses and top speed time; 12.345 km shows as
        // 12.35 and 75.25 s as 75.2.
        Assert.Equal(["12.35 KM", "4321", "17", "75.2 S"], Enumerable.Range(0, 4).Select(c => _w.TextOf("Record0_" + c)).ToArray());
        Assert.Equal("2026-12-01", _w.TextOf("Record0_0Date"));
        Assert.Equal("0.70 KM", _w.TextOf("Record5_0"));
        // A row without a record shows a dash with an empty date, not a zero that could be taken
        // for a result.
        Assert.Equal("—", _w.TextOf("Record3_1"));
        Assert.Equal("", _w.TextOf("Record3_1Date"));

        _w.Host.Input.TapKey(Key.Backspace);
        _w.Frame();
        Assert.False(_w.IsActive(MenuScene.RecordsPanel));
        Assert.True(_w.IsActive(MenuScene.MainMenuPanel));
        _w.Click("Records");
        _w.Click("CloseRecords");
        Assert.True(_w.IsActive(MenuScene.MainMenuPanel));
    }

    [Fact]
    public void Thirty_idle_seconds_on_the_main_menu_start_a_demo_any_key_ends_it_and_nothing_of_it_is_kept()
    {
        _w.Launch();
        // Advertisements, store, events and banner are noted before the demo, so that the end of
        // the test can show they are as they were.
        int appOpens = _w.Platform.PrimaryAds.ShowRequests.Count(static f => f == AdFormat.AppOpen);
        var store = _w.Store.Snapshot().ToArray();
        var events = _w.Events.ToArray();
        bool banner = AdsManager.Instance!.IsBannerShown;
        Assert.True(banner);

        // Input restarts the count.
        _w.Seconds(20);
        _w.Host.Input.TapKey(Key.Down);
        _w.Seconds(20);
        // By now 40 s have passed on the menu, more than the idle time, yet no demo runs, because
        // the key at 20 s started the count again.
        Assert.Equal(MenuScene.BuildIndex, _w.Host.Scenes.ActiveIndex);
        _w.Seconds(AttractMode.IdleSeconds - 20 + 0.2);
        Assert.Equal(RunScene.BuildIndex, _w.Host.Scenes.ActiveIndex);
        Assert.True(Game.IsDemo);
        Assert.True(_w.IsActive(RunPanels.DemoLabelName));
        Assert.Equal(DemoRun.LabelText, _w.TextOf("DemoText"));
        Assert.False(AdsManager.Instance!.IsBannerShown);

        // The label sits up under the top bar, not across the car.
        var (_, labelY, _, labelHeight) = _w.Host.Ui.ScreenRect(_w.Find(RunPanels.DemoLabelName).GetComponent<RectTransform>()!);
        Assert.True(labelY + labelHeight <= 0.3f * _w.Host.Screen.Height, $"the demo label reaches down to {labelY + labelHeight:F0} of {_w.Host.Screen.Height}");

        // The autopilot drives; the run plays as a real one would, in the endless mode.
        _w.Seconds(8);
        Assert.True(Game.roadMovement!.distance > 0.1f, $"{Game.roadMovement.distance} km");
        Assert.Same(Game.gameplay, Game.ActivePanel);
        // Gives the demo something that a real run would count, so the store comparison below has
        // a trace to catch.
        Game.EnableCloseCall();

        _w.Host.Input.TapKey(Key.Enter);
        // Two frames are enough to be back in the menu; a demo does not go through the five-second
        // loading wait of a run that is left by its buttons.
        _w.Frame();
        _w.Frame();
        Assert.Equal(MenuScene.BuildIndex, _w.Host.Scenes.ActiveIndex);
        _w.Seconds(1);
        // During the demo the host works on a scratch store. It must be gone again, or the
        // player's next real progress would be written into it and lost.
        Assert.False(_w.Host.ScratchStoreActive);
        Assert.Equal(store, _w.Store.Snapshot().ToArray());

        // Nothing of the run and no second menu announcement; the garage's showing of the chosen car repeats its
        // own event on every menu load, demo or not.
        Assert.Equal(events, _w.Events.Take(events.Length).ToArray());
        Assert.All(_w.Events.Skip(events.Length), static e => Assert.StartsWith("UnlockC", e, StringComparison.Ordinal));
        Assert.Equal(appOpens, _w.Platform.PrimaryAds.ShowRequests.Count(static f => f == AdFormat.AppOpen));
        Assert.False(_w.Platform.Presenter.IsShowing);
        Assert.True(_w.IsActive(MenuScene.MainMenuPanel));
        Assert.Equal(banner, AdsManager.Instance!.IsBannerShown);
    }

    [Fact]
    public void A_demo_that_crashes_goes_back_to_the_menu_without_paying_or_recording()
    {
        _w.Store.SetInt(ProgressKeys.CurrentMode, ProgressKeys.TimeTrialMode);
        _w.OpenMenu();
        var store = _w.Store.Snapshot().ToArray();
        _w.Seconds(AttractMode.IdleSeconds + 0.2);
        Assert.True(Game.IsDemo);
        // Host.Store is the demo's scratch store here and says endless, while the player's own
        // store keeps the time trial chosen above.
        Assert.Equal(ProgressKeys.EndlessMode, _w.Host.Store.GetInt(ProgressKeys.CurrentMode));
        _w.Seconds(3);
        Game.hitCount = Game.MaxHitCount;
        Game.UpdateHealthBar();
        Assert.Equal(GameManager.CrashedText, Game.GameOverReason);
        _w.Seconds(GameManager.ResultDelay + 0.2);
        // A real run would show its result panel after this delay; the demo returns to the menu
        // instead.
        Assert.Equal(MenuScene.BuildIndex, _w.Host.Scenes.ActiveIndex);
        Assert.Equal(store, _w.Store.Snapshot().ToArray());
    }

    [Fact]
    public void The_menu_waiting_for_its_demo_and_the_demo_itself_allocate_nothing_per_frame()
    {
        _w.OpenMenu();
        // Five seconds let the menu settle. With the 20 s measured next that makes 25, still short
        // of the idle time, so this stretch covers the waiting menu alone.
        _w.Seconds(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _w.Seconds(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        _w.Seconds(AttractMode.IdleSeconds);
        Assert.True(Game.IsDemo);
        _w.Seconds(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        _w.Seconds(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this, a demo that crashed on the way would have had the menu measured in its
        // place.
        Assert.True(Game.IsDemo);
    }

    [Fact]
    public void No_demo_starts_under_another_panel_or_an_overlay()
    {
        _w.OpenMenu();
        _w.Click("Records");
        _w.Seconds(AttractMode.IdleSeconds + 1);
        Assert.Equal(MenuScene.BuildIndex, _w.Host.Scenes.ActiveIndex);
        _w.Click("CloseRecords");
        _w.Click("FreeCash");
        // The overlay opens over the main menu, which stays the menu's panel beneath it, so the
        // idle count has to look for overlays too.
        _w.Seconds(AttractMode.IdleSeconds + 1);
        Assert.Equal(MenuScene.BuildIndex, _w.Host.Scenes.ActiveIndex);
    }
}
