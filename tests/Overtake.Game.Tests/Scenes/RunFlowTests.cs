/*
 * Follows runs from the countdown to the next scene and checks panels, clocks, money, analytics
 * and stored settings at each stage. The nested World fills a store, builds a host and its
 * services on it and loads the run scene; a test calls Driving to get past the countdown and then
 * pauses, ends or leaves the run by clicks, keys or direct calls on the game manager. Time passes
 * only by running frames, so waits are written as seconds with a small margin on either side of
 * the moment that matters. Tests about panels use services without interstitials, because an
 * advertisement on screen stops the game and takes the input.
 */
using System.Numerics;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Rendering;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Services;
using Overtake.Game.Tests.Gameplay;
using Overtake.Platform;
using Overtake.Platform.Ads;
using Overtake.Platform.Analytics;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Scenes;

/// <summary>
/// A whole run on the real run scene with the stand-in services, on a fake clock of 60 frames a second:
/// countdown, pause and options, the end of the run, money, the double reward and leaving the run.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class RunFlowTests : IDisposable
{
    private const double Dt = RunWorld.Dt;

    public void Dispose() => RunWorld.ResetLooks();

    private sealed class World
    {
        /// <summary>
        /// The order matters: the store is filled before the scene loads, because the run reads
        /// mode, level, car and settings from it, and the services are created on the host before
        /// the scene that calls them.
        /// </summary>
        public World(int mode = ProgressKeys.EndlessMode, Action<IProgressStore>? store = null, ServiceSettings? services = null, bool seeded = true, int width = 1280, int height = 720)
        {
            // The reward targets are shared by the whole process, so those of an earlier test have
            // to go first.
            RewardTargets.Clear();
            Store = RunWorld.Store(mode);

            // As the preloader seeds a first start.
            if (seeded)
            {
                Store.SetInt(ProgressKeys.MusicState, 1);
            }

            // Runs after the defaults are written, so the values a test sets win over them.
            store?.Invoke(Store);
            Host = new GameHost(new HostOptions { Store = Store, Seed = 1, ScreenWidth = width, ScreenHeight = height });
            // A latency of 0.1 s has the services answer within a few frames, long before the
            // countdown is over.
            Services = PlatformServices.Create(Host, null, services ?? ServiceSettings.WithFixedLatency(0.1));
            RunWorld.Load(Host);
            Game = GameManager.Instance!;
        }

        public GameHost Host { get; }

        public MemoryProgressStore Store { get; }

        public PlatformServices Services { get; }

        /// <summary>
        /// Taken once, after the load. When a test leaves the run this still refers to the old
        /// manager, which lets the test check that it is no longer alive.
        /// </summary>
        public GameManager Game { get; private set; }

        public Camera Camera => Game.mainCamera!;

        /// <summary>
        /// Counts frames, not game time, so it also moves on while the time scale is 0. At 60
        /// frames a second 2.1 s are 126 frames.
        /// </summary>
        public void Seconds(double seconds)
        {
            int frames = (int)Math.Round(seconds / Dt);
            for (int i = 0; i < frames; i++)
            {
                Host.RunFrame(Dt);
            }
        }

        /// <summary>Past the start countdown, driving.</summary>
        public World Driving()
        {
            // The margin of 0.1 s, six frames, keeps rounding from leaving the run on the last
            // frame of the countdown.
            Seconds(ResumeCounter.Duration + 0.1);
            Assert.Same(Game.gameplay, Game.ActivePanel);
            return this;
        }

        /// <summary>The shown object of that name, else the first hidden one.</summary>
        public SceneObject Find(string name) =>
            Host.FindByName(name) ?? Host.FindByName(name, includeInactive: true) ?? throw new InvalidOperationException($"no object named '{name}'");

        /// <summary>
        /// Fails the test if no active button has the name, so a click on a hidden panel cannot
        /// pass unnoticed.
        /// </summary>
        public void Click(string name) => Assert.True(Host.Ui.ClickNamed(name), $"no active button '{name}'");

        public string Countdown => Find("CountdownText").GetComponent<Text>()!.Value;

        /// <summary>
        /// A running total since the world was built, so tests compare it between steps.
        /// </summary>
        public int InterstitialShows => Services.PrimaryAds.ShowRequests.Count(f => f == AdFormat.Interstitial);

        /// <summary>Lets a full-screen advertisement on screen finish and closes it, as a player would.</summary>
        public void CloseAdvertisement()
        {
            // Ends the advertisement's countdown, and the frame after it brings up the close
            // button. The game still stands in that frame; it moves on by one frame in the last
            // one below, and the test of the stopped run counts on exactly that.
            Services.Presenter.FinishCountdown();
            Host.RunFrame(Dt);
            Click(AdPresenter.CloseButtonName);
            Host.RunFrame(Dt);
        }

        public void Tap(Key key)
        {
            Host.Input.TapKey(key);
            Host.RunFrame(Dt);
            Host.RunFrame(Dt);
        }

        public IReadOnlyList<AnalyticsEvent> Events => Services.Analytics.Events;
    }

    /// <summary>Services that fill no interstitial, for tests about the panels rather than the advertisements.</summary>
    private static ServiceSettings NoInterstitials()
    {
        var quiet = ServiceSettings.WithFixedLatency(0.1);
        quiet.PrimaryAds.Interstitial.Fill = false;
        return quiet;
    }

    private static void AssertState(World w, SceneObject? panel, float timeScale, float volume, float farClip, string step)
    {
        var g = w.Game;
        SceneObject?[] panels = [g.gameplay, g.pause, g.options, g.crashed, g.gameover, g.loading, g.resumeCounter];
        // Counted before the expected panel is checked, so two panels shown at once fail even when
        // the right one is among them.
        Assert.True(panels.Count(p => p!.ActiveSelf) == 1, $"{step}: {panels.Count(p => p!.ActiveSelf)} panels shown");
        Assert.True(panel!.ActiveSelf, $"{step}: expected {panel.Name}, shown {g.ActivePanel?.Name}");
        // Exact comparison is fine for scale, volume and far clip, as they are set to fixed values
        // and not worked out.
        Assert.True(timeScale == w.Host.Time.TimeScale, $"{step}: time scale {w.Host.Time.TimeScale}, expected {timeScale}");
        Assert.True(volume == w.Host.Audio.MasterVolume, $"{step}: volume {w.Host.Audio.MasterVolume}, expected {volume}");
        Assert.True(farClip == w.Camera.FarClip, $"{step}: far clip {w.Camera.FarClip}, expected {farClip}");
    }

    /// <summary>
    /// The rows are one continuous run, each starting where the one before it ended, so they cannot
    /// be reordered. Pause, options and result stop time, mute the sound and pull the far clip in
    /// to 1; the countdown after a pause restores the view but keeps time and sound off until it
    /// ends.
    /// </summary>
    [Fact]
    public void Every_panel_switch_sets_time_scale_volume_and_far_clip_as_the_state_table_says()
    {
        var w = new World();
        var g = w.Game;
        // Both counts are taken inside the steps, while the advertisement is up, and compared
        // after the table has run.
        int shows = 0;
        int secondShows = 0;
        (string Step, Action Act, Func<SceneObject?> Panel, float TimeScale, float Volume, float FarClip)[] table =
        [
            ("scene loaded", static () => { }, () => g.resumeCounter, 1f, 1f, 150f),
            ("countdown ends", () => w.Seconds(ResumeCounter.Duration + 0.1), () => g.gameplay, 1f, 1f, 150f),
            ("_Pause", () => w.Click(DrivingScreen.PauseButtonName), () => g.pause, 0f, 0f, 1f),
            ("interstitial", () =>
            {
                // Each pause asks for one; it comes up over the frozen run after 2 s of real time.
                w.Seconds(2.1);
                shows = w.InterstitialShows;
                w.CloseAdvertisement();
            }, () => g.pause, 0f, 0f, 1f),
            ("_Options", () => w.Click(RunPanels.OptionsName), () => g.options, 0f, 0f, 1f),
            ("_CloseOptions", () => w.Click(RunPanels.CloseOptionsName), () => g.pause, 0f, 0f, 1f),
            ("_Resume", () => w.Click(RunPanels.ResumeName), () => g.resumeCounter, 0f, 0f, 150f),
            ("countdown runs", () => w.Seconds(ResumeCounter.Duration - 0.1), () => g.resumeCounter, 0f, 0f, 150f),
            ("countdown ends again", () => w.Seconds(0.2), () => g.gameplay, 1f, 1f, 150f),
            ("second _Pause", () =>
            {
                g._Pause();
                w.Seconds(2.1);
                secondShows = w.InterstitialShows;
            }, () => g.pause, 0f, 0f, 1f),
            ("second resume", () => { w.CloseAdvertisement(); g._Resume(); w.Seconds(ResumeCounter.Duration + 0.1); }, () => g.gameplay, 1f, 1f, 150f),
            ("the run ends", () => { g.hitCount = 3f; g.UpdateHealthBar(); }, () => g.crashed, 1f, 1f, 150f),
            ("1.9 s later", () => w.Seconds(1.9), () => g.crashed, 1f, 1f, 150f),
            ("2 s later", () => w.Seconds(0.15), () => g.gameover, 0f, 0f, 1f),
            ("_PlayAgain", () => w.Click(RunPanels.PlayAgainName), () => g.loading, 1f, 0f, 1f),
        ];

        // The steps 1.9 s and 0.15 s after the end stand on either side of the two-second wait for
        // the result panel: 1.9 s is too early and 2.05 s is past it.
        foreach (var (step, act, panel, timeScale, volume, farClip) in table)
        {
            // The expected panel is asked for after the step has acted, since it is given as a
            // function and not as a value.
            act();
            AssertState(w, panel(), timeScale, volume, farClip, step);
        }

        // Each of the two pauses asked for one interstitial, so the total is 1 at the first and 2
        // at the second.
        Assert.Equal((1, 2), (shows, secondShows));
        Assert.True(g.buttons!.ActiveSelf);
        Assert.Equal(0, w.Host.ErrorCount);
    }

    [Fact]
    public void The_countdown_counts_on_the_real_clock_and_starts_again_at_3_whenever_it_is_shown()
    {
        var w = new World(services: NoInterstitials());
        // The number changes at each full second and "GO!" takes the last half: 1.05 s shows 2,
        // 2.05 s shows 1, 3.05 s shows GO!, and at 3.55 s the driving screen is up.
        Assert.Equal("3", w.Countdown);
        Assert.False(w.Find(DrivingScreen.PauseButtonName).ActiveInHierarchy);
        w.Seconds(1.05);
        Assert.Equal("2", w.Countdown);
        w.Seconds(1.0);
        Assert.Equal("1", w.Countdown);
        w.Seconds(1.0);
        Assert.Equal("GO!", w.Countdown);
        w.Seconds(0.5);
        Assert.True(w.Find(DrivingScreen.PauseButtonName).ActiveInHierarchy);

        w.Game._Pause();
        w.Game._Resume();
        Assert.Equal("3", w.Countdown);
        // The new count began at the resume, so 1.5 s in it stands at 2. Had it carried on from
        // the first countdown it would already be over.
        w.Seconds(1.5);
        Assert.Equal("2", w.Countdown);

        // Pressed again while it runs: from 3 again, and frozen until 3.5 s after this press.
        w.Game._Resume();
        Assert.Equal("3", w.Countdown);
        // The scaled clock is noted because it has to stand still for the whole countdown,
        // although 3.4 s of frames go by.
        double before = w.Host.Time.ScaledTime;
        w.Seconds(3.4);
        Assert.Same(w.Game.resumeCounter, w.Game.ActivePanel);
        Assert.Equal(before, w.Host.Time.ScaledTime);
        // Together 3.55 s since the last press, just past the countdown's 3.5 s.
        w.Seconds(0.15);
        Assert.Same(w.Game.gameplay, w.Game.ActivePanel);
    }

    [Fact]
    public void An_advertisement_over_the_countdown_stops_it_and_the_count_goes_on_where_it_stopped()
    {
        var w = new World().Driving();
        var g = w.Game;

        // Paused and resumed at once: the pause's interstitial comes up 2 s later, as the count shows "1".
        g._Pause();
        g._Resume();
        w.Seconds(2.1);
        Assert.True(w.Services.Presenter.IsShowing);
        Assert.Equal("1", w.Countdown);
        // The real clock is what the countdown counts on, and it stops under the advertisement as
        // well. That is why the count can go on where it was.
        double clock = w.Host.Time.RealTime;
        w.Seconds(5);
        Assert.Same(g.resumeCounter, g.ActivePanel);
        Assert.Equal("1", w.Countdown);
        Assert.Equal(clock, w.Host.Time.RealTime);

        // Closed, the count goes on from "1": 1.5 s of it were left.
        w.CloseAdvertisement();
        Assert.Equal("1", w.Countdown);
        // Of the 3.5 s about 2 were used before the advertisement, so 1.4 s more lead to the last
        // moment of "GO!" and another 0.2 s past the end.
        w.Seconds(1.4);
        Assert.Same(g.resumeCounter, g.ActivePanel);
        Assert.Equal("GO!", w.Countdown);
        w.Seconds(0.2);
        Assert.Same(g.gameplay, g.ActivePanel);
    }

    [Fact]
    public void Esc_pauses_while_driving_resumes_from_the_pause_menu_and_backs_out_of_the_options()
    {
        // No interstitials: one coming up over the panels would hold the keys while it shows.
        var w = new World(services: NoInterstitials()).Driving();
        var g = w.Game;

        w.Tap(Key.Escape);
        Assert.Same(g.pause, g.ActivePanel);
        w.Tap(Key.Escape);
        Assert.Same(g.resumeCounter, g.ActivePanel);

        // Waits the countdown out first, as a pause is not taken while it runs.
        w.Seconds(ResumeCounter.Duration + 0.1);
        w.Tap(Key.Escape);
        g._Options();
        w.Tap(Key.Backspace);
        Assert.Same(g.pause, g.ActivePanel);

        // The countdown and the end of the run take no pause.
        g._Resume();
        w.Tap(Key.Escape);
        Assert.Same(g.resumeCounter, g.ActivePanel);
        w.Seconds(ResumeCounter.Duration + 0.1);
        // From the end of the run until the result panel there is nothing to pause, so Esc must
        // leave the crash panel up.
        g.OnGameOver("TIME IS UP!");
        w.Tap(Key.Escape);
        Assert.Same(g.crashed, g.ActivePanel);
    }

    /// <summary>
    /// Button, whether it is pressed on the result panel or the pause menu, and the scene it leads
    /// to. Next has no pause row, since it is offered when a level has been completed.
    /// </summary>
    public static TheoryData<string, bool, int> Leaves => new()
    {
        { RunPanels.PlayAgainName, false, RunScene.BuildIndex },
        { RunPanels.PlayAgainName, true, RunScene.BuildIndex },
        { RunPanels.NextName, true, RunScene.BuildIndex },
        { RunPanels.MainMenuName, false, MenuScene.BuildIndex },
        { RunPanels.MainMenuName, true, MenuScene.BuildIndex },
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void A_leave_button_loads_its_scene_once_in_the_first_frame_after_5_s_of_real_time(string button, bool fromResult, int scene)
    {
        // No interstitial: the game (and this wait with it) stands still under one.
        var w = new World(ProgressKeys.LevelMode, services: NoInterstitials()).Driving();
        var g = w.Game;
        int currency = w.Store.GetInt(ProgressKeys.Currency);
        if (fromResult)
        {
            // The completed flag decides which button the result panel offers. It is set for the
            // Next row alone, because the others click Play Again, which a completed level hides,
            // or Main Menu.
            g.OnGameOver("Level Completed!!!", button == RunPanels.NextName);
            w.Seconds(2.1);
            // Read again because the end of the run has just paid its money; the check further
            // down is about what leaving adds to that.
            currency = w.Store.GetInt(ProgressKeys.Currency);
        }
        else
        {
            w.Click(DrivingScreen.PauseButtonName);
        }

        Assert.Equal(0f, w.Host.Time.TimeScale);
        // Loads are counted from here, so the run's own first load does not matter.
        int loads = w.Host.Scenes.LoadCount;
        w.Click(button);

        // A second press, and another leave button, change nothing.
        g._PlayAgain();
        g._MainMenu();
        g._Next();
        Assert.Same(g.loading, g.ActivePanel);

        // Frames of 1/60 s: after 299 frames 4.983 s have passed, at the 300th 5 s, and the 301st is the new scene.
        for (int i = 0; i < 299; i++)
        {
            w.Host.RunFrame(Dt);
        }

        Assert.Equal(loads, w.Host.Scenes.LoadCount);
        // After 299 frames not even a request for the scene has been made; the 300th makes it and
        // the one after carries it out.
        Assert.False(w.Host.Scenes.HasPendingLoad);
        w.Host.RunFrame(Dt);
        Assert.True(w.Host.Scenes.HasPendingLoad);
        w.Host.RunFrame(Dt);
        Assert.Equal((loads + 1, scene), (w.Host.Scenes.LoadCount, w.Host.Scenes.ActiveIndex));
        // The old manager goes with its scene, so nothing it was waiting for can act on the new
        // one.
        Assert.False(g.IsAlive);

        // Leaving adds no money; nothing of the old run loads anything later.
        Assert.Equal(currency, w.Store.GetInt(ProgressKeys.Currency));
        // Six seconds are longer than the five-second wait, so a second load started by one of the
        // extra presses would show up here.
        w.Seconds(6);
        Assert.Equal(loads + 1, w.Host.Scenes.LoadCount);
        Assert.Equal(0, w.Host.ErrorCount);

        if (scene == MenuScene.BuildIndex)
        {
            // The menu it leads to starts the next run.
            Assert.NotNull(MainMenuManager.Instance);
            // The menu's Start also waits before it loads, and six seconds cover that.
            w.Click("Start");
            w.Seconds(6);
            Assert.Equal(RunScene.BuildIndex, w.Host.Scenes.ActiveIndex);
            Assert.NotNull(GameManager.Instance);
        }
    }

    [Fact]
    public void A_run_left_from_the_pause_menu_cannot_end_behind_the_loading_screen()
    {
        var w = new World().Driving();
        w.Store.SetInt(ProgressKeys.Currency, 10);
        w.Game._Pause();
        w.Game._MainMenu();
        // The hits are forced in after the leave was chosen, as if the car went on and crashed
        // behind the loading screen. The run must ignore them, or it would pay money and show a
        // result.
        w.Game.hitCount = 3f;
        w.Game.UpdateHealthBar();
        // Three seconds are past the delay of the result panel but short of the five-second load,
        // so the same run is still there to be checked.
        w.Seconds(3);

        Assert.False(w.Game.isGameOver);
        Assert.Same(w.Game.loading, w.Game.ActivePanel);
        Assert.Equal(10, w.Store.GetInt(ProgressKeys.Currency));
    }

    [Theory]
    [InlineData(ProgressKeys.EndlessMode, "CRASHED!!!", "CRASHED")]
    [InlineData(ProgressKeys.LevelMode, "Level Failed!!!", "CMLF")]
    [InlineData(ProgressKeys.SpeedBombMode, "Level Failed!!!", "CMLF")]
    [InlineData(ProgressKeys.TimeTrialMode, "Level Failed!!!", "CMLF")]
    // A mode the game does not have plays, and ends, as the endless run.
    [InlineData(9, "CRASHED!!!", "CRASHED")]
    [InlineData(-3, "CRASHED!!!", "CRASHED")]
    public void The_third_hit_ends_the_run_with_the_mode_s_text_and_event(int mode, string reason, string analyticsEvent)
    {
        // Level 4 is stored for all the modes, so that a failure event has a level other than zero
        // to report.
        var w = new World(mode, static s => s.SetInt(ProgressKeys.CurrentLevel, 4)).Driving();
        var g = w.Game;

        // Two hits are one short of the limit, so the health bar is updated and the run goes on.
        g.hitCount = 2f;
        g.UpdateHealthBar();
        Assert.False(g.isGameOver);
        g.hitCount = 3f;
        g.UpdateHealthBar();
        Assert.True(g.isGameOver);
        Assert.Same(g.crashed, g.ActivePanel);
        Assert.Equal(reason, g.beforeCrashedText!.Value);

        // Single also proves that the end was reported once, whichever of the three events it was.
        var ended = w.Events.Single(e => e.Name is "CRASHED" or "CMLF" or "CMLC");
        Assert.Equal(analyticsEvent, ended.Name);
        if (analyticsEvent == "CMLF")
        {
            Assert.Equal((GameManager.LevelIndexParameter, 4L), (ended.ParameterName, ended.ParameterValue));
        }

        // Later ends change nothing; the result panel comes 2 s later with the same reason and the buttons.
        g.OnGameOver("Level Completed!!!", true);
        // The buttons stay hidden on the crash panel, so nobody can leave before the result panel
        // has come up.
        Assert.False(g.buttons!.ActiveSelf);
        w.Seconds(2.05);
        Assert.Same(g.gameover, g.ActivePanel);
        Assert.Equal(reason, g.afterCrashedText!.Value);
        Assert.True(g.buttons.ActiveSelf);
        Assert.True(g.playAgainButton!.ActiveInHierarchy);
        // The later call claimed a completed level. A Next button here would mean that it had
        // changed the result of a run already over.
        Assert.False(g.nextButton!.ActiveInHierarchy);
        Assert.Single(w.Events, e => e.Name is "CRASHED" or "CMLF" or "CMLC");
    }

    [Fact]
    public void A_completed_level_offers_the_next_level_and_reports_the_stored_level()
    {
        var w = new World(ProgressKeys.LevelMode, static s => s.SetInt(ProgressKeys.CurrentLevel, 5)).Driving();
        // The text's colour before the end is the one a crash is shown in, kept here to compare
        // with the colour of a success.
        var crashColor = w.Game.afterCrashedText!.Color;
        w.Game.OnGameOver("Level Completed!!!", true);
        w.Seconds(2.05);

        // A success is not shown in the crash colour.
        Assert.Equal(w.Game.completedReasonColor, w.Game.afterCrashedText.Color);
        Assert.NotEqual(crashColor, w.Game.beforeCrashedText!.Color);

        Assert.True(w.Game.nextButton!.ActiveInHierarchy);
        Assert.False(w.Game.playAgainButton!.ActiveInHierarchy);
        var e = w.Events.Single(x => x.Name == "CMLC");
        Assert.Equal(5L, e.ParameterValue);
    }

    /// <summary>
    /// A kilometre pays 100, a near miss 15 and a second near top speed 4, and each part drops its
    /// fraction. So 2.5 km, 4 misses and 12.3 s give 250 + 60 + 49 = 359. The distance label is
    /// rounded while the money is not: 0.999 km reads 1.00 but pays 99.
    /// </summary>
    public static TheoryData<float, int, float, string[], int> Money => new()
    {
        // distance (km), close calls, seconds near top speed -> the labels distance money, near-miss money, overspeed money, total; total
        { 2.5f, 4, 12.3f, ["2.50", "4", "12.3", "250", "60", "49", "359"], 359 },
        { 0.999f, 0, 0f, ["1.00", "0", "0.0", "99", "0", "0", "99"], 99 },
        { 0f, 0, 7.9f, ["0.00", "0", "7.9", "0", "0", "31", "31"], 31 },
        { 0f, 0, 0f, ["0.00", "0", "0.0", "0", "0", "0", "0"], 0 },
    };

    [Theory]
    [MemberData(nameof(Money))]
    public void The_end_of_the_run_pays_its_money_once_and_shows_every_term(float distance, int closeCalls, float highSpeed, string[] labels, int total)
    {
        var w = new World(store: static s => s.SetInt(ProgressKeys.Currency, 1000)).Driving();
        var g = w.Game;
        // The figures are set just before the end, because OnGameOver works out the money from
        // them on the spot.
        g.roadMovement!.distance = distance;
        g.closeCallCounter = closeCalls;
        g.highSpeedTotal = highSpeed;
        // The score label drops the fraction, 123.9 showing as 123, and the score adds nothing to
        // the money.
        g.score = 123.9f;
        g.OnGameOver("TIME IS UP!");
        // The second end must not pay again; the balance checked below allows for one payment.
        g.OnGameOver("CRASHED!!!");

        Text?[] shown = [g.totalDistance, g.totalNearMiss, g.totalOverspeed, g.totalDistanceMoney, g.totalNearMissMoney, g.totalOverspeedMoney, g.totalMoney];
        Assert.Equal(labels, shown.Select(t => t!.Value));
        Assert.Equal("123", g.totalScore!.Value);
        Assert.Equal(1000 + total, w.Store.GetInt(ProgressKeys.Currency));

        w.Seconds(2.1);
        w.Click(RunPanels.PlayAgainName);
        // Long enough for the next run to have been loaded, so money paid during the leave or the
        // new start would show.
        w.Seconds(5.1);
        Assert.Equal(1000 + total, w.Store.GetInt(ProgressKeys.Currency));
    }

    /// <summary>
    /// The rows give the mode, the stored best, the distance driven and what the store must hold
    /// afterwards. With null the key does not exist; an endless 2.0 survives a drive of 1.5, while
    /// the other modes leave even a shorter best alone.
    /// </summary>
    [Theory]
    [InlineData(ProgressKeys.EndlessMode, null, 1.5f, 1.5f)]
    [InlineData(ProgressKeys.EndlessMode, 1.0f, 1.5f, 1.5f)]
    [InlineData(ProgressKeys.EndlessMode, 2.0f, 1.5f, 2.0f)]
    [InlineData(ProgressKeys.LevelMode, 1.0f, 3f, 1.0f)]
    [InlineData(ProgressKeys.SpeedBombMode, null, 3f, null)]
    [InlineData(ProgressKeys.TimeTrialMode, 1.0f, 3f, 1.0f)]
    [InlineData(ProgressKeys.NoDamageMode, 1.0f, 3f, 1.0f)]
    [InlineData(12, 1.0f, 3f, 1.0f)]
    public void Only_an_endless_run_keeps_a_best_distance_and_only_a_longer_one(int mode, float? stored, float driven, float? kept)
    {
        var w = new World(mode, s =>
        {
            if (stored is { } d)
            {
                s.SetFloat(ProgressKeys.Distance, d);
            }
        }).Driving();
        w.Game.roadMovement!.distance = driven;
        w.Game.OnGameOver("CRASHED!!!");

        // Asks for the key itself, since a read of a missing key gives 0 and could not be told
        // from a stored zero.
        Assert.Equal(kept is not null, w.Store.HasKey(ProgressKeys.Distance));
        Assert.Equal(kept ?? 0f, w.Store.GetFloat(ProgressKeys.Distance));
    }

    [Fact]
    public void A_watched_video_doubles_the_run_s_money_once()
    {
        var w = new World(store: static s => s.SetInt(ProgressKeys.Currency, 50)).Driving();
        var g = w.Game;
        // Only the distance earns money here: 1.234 km pay 123, the fraction dropped, and twice
        // that is 246.
        g.roadMovement!.distance = 1.234f;
        g.highSpeedTotal = 0f;
        g.closeCallCounter = 0;
        g.OnGameOver("CRASHED!!!");
        w.Seconds(2.05);
        Assert.Equal(50 + 123, w.Store.GetInt(ProgressKeys.Currency));

        w.Click(RunPanels.WatchVideoName);
        // The button is blocked from the click on, not just once the video has been watched, so a
        // second press cannot ask for another one.
        Assert.False(g.doubleRewardButton!.Interactable);
        w.Seconds(0.1);
        Assert.Equal(AdFormat.Rewarded, w.Services.Presenter.CurrentFormat);
        w.CloseAdvertisement();
        w.Seconds(0.1);

        Assert.Equal(50 + 246, w.Store.GetInt(ProgressKeys.Currency));
        Assert.Equal("246", g.totalMoney!.Value);
        // Passes if the button can no longer be clicked or does not react; either way no second
        // video starts.
        Assert.False(w.Host.Ui.ClickNamed(RunPanels.WatchVideoName) && g.doubleRewardButton.Interactable);

        // However the routing is called again, the run pays twice at most.
        g.DoubleReward();
        g.UpdateTotalText();
        Assert.Equal(50 + 246, w.Store.GetInt(ProgressKeys.Currency));
        Assert.True(g.RewardDoubled);
    }

    [Fact]
    public void A_failing_or_unreachable_ad_network_never_leaves_a_panel_blocked()
    {
        // Two kinds of trouble: networks that load an advertisement but fail to show it, and
        // networks that do not answer at all. Both reach the game by different ways and neither
        // may leave an overlay over the buttons.
        var failing = ServiceSettings.WithFixedLatency(0.1);
        failing.PrimaryAds.Interstitial.FailShow = true;
        failing.PrimaryAds.Rewarded.FailShow = true;
        failing.SecondaryAds.RewardedVideo.FailShow = true;
        var unreachable = ServiceSettings.WithFixedLatency(0.1);
        unreachable.PrimaryAds.Unavailable = true;
        unreachable.SecondaryAds.Unavailable = true;

        foreach (var settings in new[] { failing, unreachable })
        {
            var w = new World(services: settings).Driving();
            var g = w.Game;

            w.Click(DrivingScreen.PauseButtonName);
            // The pause asks for its interstitial after 2 s, so the check comes just after that
            // attempt has failed.
            w.Seconds(2.2);
            AssertReachable(w, RunPanels.ResumeName);

            g._Resume();
            w.Seconds(ResumeCounter.Duration + 0.1);
            g.OnGameOver("CRASHED!!!");
            // Two seconds to the result panel and two more in which its interstitial would come
            // up, with some margin.
            w.Seconds(4.5);
            AssertReachable(w, RunPanels.WatchVideoName);
            w.Click(RunPanels.WatchVideoName);
            w.Seconds(2.5);
            AssertReachable(w, RunPanels.MainMenuName);
        }

        static void AssertReachable(World w, string name)
        {
            // A real pointer at the button's centre lands on the button, not on a waiting overlay.
            Assert.False(w.Services.Presenter.IsShowing);
            Assert.False(w.Host.Input.GameInputBlocked);
            // The centre of the button's rectangle, worked out from its corner and size. HitTest
            // gives the topmost object there, so a leftover transparent overlay would be found.
            var (x, y, width, height) = w.Host.Ui.ScreenRect(w.Find(name).GetComponent<RectTransform>()!);
            var hit = w.Host.Ui.HitTest(new Vector2(x + width / 2, y + height / 2));
            Assert.True(hit?.Name == name, $"a press on {name} lands on {hit?.Name ?? "nothing"}");
        }
    }

    [Fact]
    public void The_music_and_graphics_buttons_store_their_choice_and_highlight_it()
    {
        // A fresh store: the run's settings buttons write the defaults, music on and Medium, from the start.
        var fresh = new World(seeded: false);
        var music = fresh.Find(RunPanels.MusicName).GetComponent<AudioSource>()!;
        Assert.Equal(1, fresh.Store.GetInt(ProgressKeys.MusicState));
        Assert.Equal(1, fresh.Store.GetInt(ProgressKeys.GraphicsState));
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Equal(1f, music.Volume);
        Assert.Equal(QualityLevel.Medium, fresh.Host.Render.Quality);
        AssertHighlighted(fresh, RunPanels.MusicOnName, RunPanels.GraphicsMediumName);

        fresh.Driving().Game._Pause();
        fresh.Game._Options();
        fresh.Click(RunPanels.MusicOffName);
        Assert.Equal(0, fresh.Store.GetInt(ProgressKeys.MusicState));
        // Music off means volume 0 on the same source, and the stored choice says the same.
        Assert.Equal(0f, music.Volume);
        fresh.Click(RunPanels.GraphicsHighName);
        Assert.Equal(2, fresh.Store.GetInt(ProgressKeys.GraphicsState));
        Assert.Equal(QualityLevel.High, fresh.Host.Render.Quality);
        AssertHighlighted(fresh, RunPanels.MusicOffName, RunPanels.GraphicsHighName);

        // Stored music off and Low quality apply from the run's first frame, before the options are shown.
        var stored = new World(store: static s =>
        {
            s.SetInt(ProgressKeys.MusicState, 0);
            s.SetInt(ProgressKeys.GraphicsState, 0);
        });
        // The options have not been opened here, so the values must have been applied when the run
        // started.
        Assert.Equal(0f, stored.Find(RunPanels.MusicName).GetComponent<AudioSource>()!.Volume);
        Assert.Equal(QualityLevel.Low, stored.Host.Render.Quality);

        // A stored value the game does not have leaves the buttons and the quality level alone.
        var odd = new World(store: static s => s.SetInt(ProgressKeys.GraphicsState, 5));
        // The unknown 5 stays in the store as it is, the quality remains at Medium and none of the
        // three graphics buttons is highlighted.
        Assert.Equal(5, odd.Store.GetInt(ProgressKeys.GraphicsState));
        Assert.Equal(QualityLevel.Medium, odd.Host.Render.Quality);
        AssertHighlighted(odd, RunPanels.MusicOnName);
    }

    private static void AssertHighlighted(World w, params string[] names)
    {
        foreach (var name in new[]
        {
            RunPanels.MusicOnName, RunPanels.MusicOffName, RunPanels.GraphicsLowName, RunPanels.GraphicsMediumName, RunPanels.GraphicsHighName,
        })
        {
            var color = w.Find(name).GetComponent<Image>()!.Color;
            // Compares both ways for all five buttons: a listed one must be highlighted and one
            // that is not listed must not, so callers name the complete set.
            Assert.True(names.Contains(name) == (color == SettingsColors.Highlight), $"{name} is {color}");
        }
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_stored_car_that_is_not_a_car_of_the_run_drives_car_0(int stored)
    {
        var w = new World(store: s => s.SetInt(ProgressKeys.SelectedCar, stored));
        // Exactly one of the six cars may be shown, the first, for an index above the range as
        // well as below it.
        Assert.Equal([true, false, false, false, false, false], w.Game.cars.Select(c => c.ActiveSelf));
        Assert.Equal(70f, w.Game.roadMovement!.maxSpeed);
        var player = w.Host.FindWithTag("Player")!.GetComponent<PlayerController>()!;
        // The player's renderer must belong to the car that is shown; otherwise the visible car
        // and the one being driven could differ.
        Assert.Same(w.Game.cars[0], player._renderer!.SceneObject);
    }

    [Fact]
    public void Every_button_of_the_run_is_named_after_its_operation()
    {
        var w = new World();
        string[] names =
        [
            DrivingScreen.PauseButtonName, RunPanels.ResumeName, RunPanels.OptionsName, RunPanels.CloseOptionsName, RunPanels.PlayAgainName,
            RunPanels.NextName, RunPanels.MainMenuName, RunPanels.WatchVideoName, RunPanels.MusicOnName, RunPanels.MusicOffName,
            RunPanels.GraphicsLowName, RunPanels.GraphicsMediumName, RunPanels.GraphicsHighName,
        ];
        // Pins the constants to their literal texts. The other tests click by constant and would
        // not notice if a name changed.
        Assert.Equal(
            ["Pause", "Resume", "Options", "CloseOptions", "PlayAgain", "Next", "MainMenu", "WatchVideo", "MusicOn", "MusicOff", "GraphicsLow", "GraphicsMedium", "GraphicsHigh"],
            names);
        Assert.All(names, n => Assert.NotNull(w.Find(n).GetComponent<Button>()));

        // Every button on the run's panels is one of them, or one of the settings the menu's options share.
        string[] shared =
        [
            "ToggleFullscreen", "ToggleVSync", "CycleFrameRateCap", "ToggleGhost", "ToggleScreenShake", "Controls", "ResetControls", "CloseControls",
            .. ControlBindings.Actions.SelectMany(a => new[] { "Rebind" + a, "Rebind" + a + "Alt", "Rebind" + a + "Pad", "Rebind" + a + "PadAlt" }),
        ];
        var all = new List<Button>();
        // Hidden panels are included, since during the countdown the pause, options and result
        // panels are all switched off.
        w.Find(RunPanels.CanvasName).GetComponentsInChildren(all, includeInactive: true);
        Assert.All(all, b => Assert.Contains(b.SceneObject.Name, names.Concat(shared)));
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(800, 600)]
    [InlineData(540, 960)]
    [InlineData(2560, 720)]
    public void The_panels_buttons_fit_any_window_without_overlapping(int width, int height)
    {
        var w = new World(width: width, height: height, services: NoInterstitials()).Driving();
        var g = w.Game;
        // The screens are shown one after another in the same run, so their order counts: options
        // opens from the pause menu, and the result first has to close it, resume and wait out the
        // countdown.
        var screens = new (string Name, Action Show)[]
        {
            ("driving", static () => { }),
            ("pause", g._Pause),
            ("options", g._Options),
            ("result", () =>
            {
                g._CloseOptions();
                g._Resume();
                w.Seconds(ResumeCounter.Duration + 0.1);
                g.OnGameOver("CRASHED!!!");
                w.Seconds(2.1);
            }),
        };

        foreach (var (name, show) in screens)
        {
            show();
            // No frame runs between showing a panel and measuring it, so the layout has to be
            // marked as out of date or the old rectangles would be read.
            w.Host.Ui.InvalidateLayout();
            var rects = new List<(string Name, float X, float Y, float W, float H)>();
            foreach (var obj in w.Host.Objects)
            {
                // Only buttons on the run's two canvases are measured, picked by the name of the
                // topmost object above them.
                string root = obj.Transform.Root.SceneObject.Name;
                if (obj.IsAlive && obj.ActiveInHierarchy && obj.GetComponent<Button>() is not null && obj.GetComponent<RectTransform>() is { } rt
                    && root is RunPanels.CanvasName or DrivingScreen.CanvasName)
                {
                    var (x, y, bw, bh) = w.Host.Ui.ScreenRect(rt);
                    rects.Add((obj.Name, x, y, bw, bh));
                }
            }

            Assert.NotEmpty(rects);
            foreach (var r in rects)
            {
                // Half a pixel is allowed on the far edges for rounding in the scaled layout.
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= width + 0.5f && r.Y + r.H <= height + 0.5f, $"{name}: {r.Name} at {r} leaves the {width}x{height} window");

                // Big enough to hit and to read: at least 40 px tall at the reference size, scaled with the window.
                Assert.True(r.H >= 28f * Math.Min(width / 1280f, height / 720f), $"{name}: {r.Name} is only {r.H} px tall");
                foreach (var o in rects)
                {
                    // Two rectangles are apart when one ends before the other begins on either
                    // axis; touching edges count as apart. A button is not compared with itself.
                    bool apart = o.Name == r.Name || r.X + r.W <= o.X || o.X + o.W <= r.X || r.Y + r.H <= o.Y || o.Y + o.H <= r.Y;
                    Assert.True(apart, $"{name}: {r.Name} overlaps {o.Name}");
                }
            }
        }
    }
    [Fact]
    public void The_pause_menu_and_the_result_panel_allocate_nothing_per_frame()
    {
        var w = new World(services: NoInterstitials()).Driving();
        w.Seconds(10);

        long Measure()
        {
            // The first half second is left out, so that what opening a panel allocates once is
            // not counted as a cost of each frame.
            w.Seconds(0.5);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Seconds(5);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        w.Game._Pause();
        Assert.Equal(0L, Measure());
        w.Game._Resume();
        // This stretch covers more than the countdown: of the 5.5 s since the resume 3.5 are the
        // count, and the rest is driving again.
        Assert.Equal(0L, Measure());
        w.Game.OnGameOver("CRASHED!!!");
        w.Seconds(2.1);
        Assert.Same(w.Game.gameover, w.Game.ActivePanel);
        Assert.Equal(0L, Measure());
    }

    [Fact]
    public void A_full_screen_advertisement_stops_the_run_under_it_and_the_frame_after_it_goes_on_where_it_stopped()
    {
        var w = new World().Driving();
        var road = w.Game.roadMovement!;
        var car = w.Host.FindWithTag("Player")!.Transform;

        AdsManager.Instance!.ShowInterstitialAd();
        // An interstitial asked for directly also takes about two seconds to come up, and the run
        // goes on until then. The state to compare with is therefore read after this wait.
        w.Seconds(2.1);
        Assert.True(w.Services.Presenter.IsShowing);
        (double Scaled, double Real, float Distance, float Speed, float Nos, float X) before =
            (w.Host.Time.ScaledTime, w.Host.Time.RealTime, road.distance, road.speed, road.nos, car.Position.X);
        // Physics steps are counted too, because a step taken under the advertisement could pass
        // without moving the values above.
        long steps = w.Host.PhysicsStepsRun;

        // Steering, braking and nitro held all the while the advertisement is up: none of it reaches the run.
        foreach (var key in new[] { Key.Right, Key.Space, Key.F, Key.H })
        {
            // SetKey holds the key down until it is set to false, so the input is there in each
            // frame of the five seconds.
            w.Host.Input.SetKey(key, true);
        }

        w.Seconds(5);
        Assert.Equal(before, (w.Host.Time.ScaledTime, w.Host.Time.RealTime, road.distance, road.speed, road.nos, car.Position.X));
        Assert.Equal(steps, w.Host.PhysicsStepsRun);
        Assert.False(road.useBrake);

        foreach (var key in new[] { Key.Right, Key.Space, Key.F, Key.H })
        {
            // Released while the advertisement is still up, so that the first frame after it
            // drives without any input.
            w.Host.Input.SetKey(key, false);
        }

        // The frame after the close is one frame on from where the run stopped.
        w.CloseAdvertisement();
        Assert.False(w.Services.Presenter.IsShowing);
        Assert.Equal(before.Scaled + (float)Dt, w.Host.Time.ScaledTime, 9);
        Assert.Equal(before.Real + Dt, w.Host.Time.RealTime, 9);
        // Distance is in kilometres, hence the division by 1000. The car must have moved, but by
        // no more than twice what its speed covers in a single frame, so no time is caught up.
        Assert.InRange(road.distance - before.Distance, 0.0001f, before.Speed * 2f * (float)Dt / 1000f);
    }

    public static TheoryData<string> CoveringPanels => new() { "pause", "options", "controls" };

    [Theory]
    [MemberData(nameof(CoveringPanels))]
    public void The_don_t_brake_level_ignores_driving_keys_under_its_panels_and_the_press_that_resumes(string panel)
    {
        // Level 5 is the one that fails as soon as the brake is used, which makes any leaked key
        // press visible as a game over.
        var w = new World(ProgressKeys.LevelMode, store: static s => s.SetInt(ProgressKeys.CurrentLevel, 5), services: NoInterstitials()).Driving();
        var g = w.Game;
        var road = g.roadMovement!;
        w.Click(DrivingScreen.PauseButtonName);
        w.Seconds(0.1);
        // The panels open on top of each other, so options is reached through the pause menu and
        // controls through options.
        if (panel != "pause")
        {
            w.Click(RunPanels.OptionsName);
            w.Seconds(0.1);
        }

        if (panel == "controls")
        {
            w.Click(SettingsPanels.ControlsName);
            w.Seconds(0.1);
        }

        // Brake, nitro, horn and steering held under the panel: no brake, and the level goes on.
        foreach (var key in new[] { Key.Space, Key.F, Key.H, Key.Right })
        {
            w.Host.Input.SetKey(key, true);
        }

        w.Seconds(1);
        Assert.False(road.useBrake);
        Assert.False(g.isGameOver);
        foreach (var key in new[] { Key.Space, Key.F, Key.H, Key.Right })
        {
            w.Host.Input.SetKey(key, false);
        }

        w.Seconds(0.1);
        // Backspace closes one panel at a time: two presses from the controls, one from the
        // options, none from the pause menu.
        if (panel == "controls")
        {
            w.Tap(Key.Backspace);
        }

        if (panel != "pause")
        {
            w.Tap(Key.Backspace);
        }

        Assert.Same(g.pause, g.ActivePanel);

        // The pad's A on RESUME is the brake as well as the press: held on into the countdown and the driving,
        // it brakes nothing.
        w.Host.Ui.Navigation.Focus(w.Find(RunPanels.ResumeName));
        w.Host.Input.SetKey(Key.Space, true);
        w.Host.Input.SetKey(Key.Enter, true);
        // A second longer than the countdown, so the brake is still held while the car is being
        // driven.
        w.Seconds(ResumeCounter.Duration + 1);
        Assert.Same(g.gameplay, g.ActivePanel);
        Assert.False(road.useBrake);
        Assert.False(g.isGameOver);

        // Let go and pressed again, the brake is the brake: the level fails, as its rule says.
        w.Host.Input.SetKey(Key.Space, false);
        w.Host.Input.SetKey(Key.Enter, false);
        // The release needs a few frames to be noticed, because it is what lets the next press
        // count as a brake again.
        w.Seconds(0.1);
        w.Host.Input.SetKey(Key.Space, true);
        w.Seconds(0.1);
        Assert.Equal(GameManager.LevelFailedText, g.GameOverReason);
        w.Host.Input.SetKey(Key.Space, false);
    }

    [Fact]
    public void A_level_that_ends_in_the_countdown_after_a_pause_still_reaches_the_result_panel()
    {
        var w = new World(ProgressKeys.LevelMode, store: static s => s.SetInt(ProgressKeys.CurrentLevel, 5), services: NoInterstitials()).Driving();
        var g = w.Game;
        w.Click(DrivingScreen.PauseButtonName);
        w.Seconds(0.1);
        w.Click(RunPanels.ResumeName);
        // Half a second into the countdown, so the level is ended while time still stands still.
        w.Seconds(0.5);

        // A brake pressed in the countdown, with the game still stood at time scale 0, fails the level.
        w.Host.Input.SetKey(Key.Space, true);
        w.Seconds(0.1);
        w.Host.Input.SetKey(Key.Space, false);
        Assert.Equal(GameManager.LevelFailedText, g.GameOverReason);
        Assert.Equal(0f, w.Host.Time.TimeScale);

        // The scaled clock was stopped when the level failed, so a delay counted on it alone would
        // not run out and the player would be left without buttons.
        w.Seconds(GameManager.ResultDelay + 0.1);
        Assert.Same(g.gameover, g.ActivePanel);
        Assert.True(g.buttons!.ActiveSelf);
        w.Click(RunPanels.PlayAgainName);
        Assert.True(g.IsLeaving);
    }

    [Theory]
    [InlineData(false, RunPanels.PlayAgainName)]
    [InlineData(false, RunPanels.MainMenuName)]
    [InlineData(true, RunPanels.NextName)]
    public void Leaving_a_level_moves_the_career_on_only_by_the_level_completed(bool completed, string button)
    {
        var w = new World(ProgressKeys.LevelMode, services: NoInterstitials()).Driving();
        var g = w.Game;
        if (completed)
        {
            // Level 1's goal is a kilometre.
            for (int i = 0; i < 60 * 60 && !g.isGameOver; i++)
            {
                // The car drives on its own until the level ends; the loop gives up after 3,600
                // frames, or 60 s, so a goal that is not reached fails the test instead of hanging
                // it.
                w.Host.RunFrame(Dt);
            }

            Assert.True(g.LevelCompleted);
            w.Seconds(GameManager.ResultDelay + 0.1);
        }
        else
        {
            // Paused short of the kilometre; the loading screen's five seconds would drive past it.
            w.Seconds(12 - ResumeCounter.Duration);
            Assert.InRange(g.roadMovement!.distance, 0.3f, 0.99f);
            w.Click(DrivingScreen.PauseButtonName);
            w.Seconds(0.1);
        }

        // Read after the end of the run has paid, so the comparison at the end shows what leaving
        // alone does to the money.
        int currency = w.Store.GetInt(ProgressKeys.Currency);
        w.Click(button);
        for (int i = 0; i < 300; i++)
        {
            // After these 300 frames, 5 s, the next scene has been asked for but has not started
            // yet, so what the store holds was written by the run being left.
            w.Host.RunFrame(Dt);
        }

        Assert.Equal(completed ? 1 : 0, w.Store.GetInt(ProgressKeys.CurrentLevel));
        for (int level = 1; level <= 10; level++)
        {
            // All ten level keys are checked, so completing level 1 must set its own key and may
            // not touch another.
            Assert.Equal(completed && level == 1 ? 1 : 0, w.Store.GetInt(ProgressKeys.Level(level)));
        }

        Assert.Equal(completed ? 1 : 0, w.Events.Count(static e => e.Name == "CMLC"));
        Assert.Equal(currency, w.Store.GetInt(ProgressKeys.Currency));
    }
}
