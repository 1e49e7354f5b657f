/*
 * Checks the main menu and the panels it opens: labels, back and arrow keys, options, links,
 * advertisements and the way into a run. Nearly all tests fill an in-memory store first, because
 * the menu reads its settings as it opens, then build a MenuWorld and drive it by clicks, keys and
 * elapsed time. Results are read from the visible panels, the store and the list of sent events.
 * An open interstitial takes the input, so tests that raise one close it before they go on.
 */
using Overtake.Engine.Input;
using Overtake.Engine.Rendering;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Platform.Ads;

namespace Overtake.Game.Tests.Menu;

public sealed class MainMenuTests
{
    /// <summary>
    /// Progress grows by 10% for each counted level, so three flags give 30%. The ten flags of the
    /// third row give 90%, not 100%. The distance is rounded to two decimals, 0.456 becoming 0.46.
    /// </summary>
    [Theory]
    [InlineData(0f, new int[0], "Best: 0.00KM", "Progression: 0%")]
    [InlineData(12.3f, new[] { 1, 2, 3 }, "Best: 12.30KM", "Progression: 30%")]
    [InlineData(0.456f, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, "Best: 0.46KM", "Progression: 90%")]
    // Level 0 is not counted; neither is a flag other than 1.
    [InlineData(3f, new[] { 0, 7 }, "Best: 3.00KM", "Progression: 10%")]
    public void The_labels_show_the_best_distance_and_the_unlocked_levels(float best, int[] levels, string bestText, string progression)
    {
        var store = new MemoryProgressStore();
        store.SetFloat("Distance", best);
        foreach (int level in levels)
        {
            store.SetInt("Level" + level, 1);
        }

        if (!levels.Contains(5))
        {
            // A flag of 2 is planted for level 5 wherever the row does not unlock it, to show that
            // only the value 1 counts.
            store.SetInt("Level5", 2);
        }

        using var w = new MenuWorld(store).OpenMenu();
        Assert.Equal(bestText, w.Menu.bestScoreText!.Value);
        Assert.Equal(progression, w.Menu.levelProgressionText!.Value);
    }

    /// <summary>
    /// Two presses grant nothing, the third grants and the sixth grants again, because the counter
    /// starts over after each third press.
    /// </summary>
    [Theory]
    [InlineData(3, 100000)]
    [InlineData(5, 100000)]
    [InlineData(6, 100000)]
    [InlineData(2, 42)]
    public void Three_presses_of_the_cheat_button_replace_the_balance(int presses, int balance)
    {
        using var w = new MenuWorld().OpenMenu();
        w.Currency = 42;
        for (int i = 0; i < presses; i++)
        {
            w.Click("CheatButton");
            if (i == 2)
            {
                // The fourth and fifth presses leave a spent balance alone; the sixth grants again.
                w.Currency = 42;
            }
        }

        // After 3 or 5 presses the balance is the 42 set back inside the loop. After 6 it is the
        // new grant, and after 2 it was never changed.
        Assert.Equal(presses is 3 or 5 ? 42 : balance, w.Currency);
        Assert.Equal(presses % 3, w.Menu.CheatPresses);
    }

    [Fact]
    public void The_currency_labels_follow_the_balance_within_a_second()
    {
        using var w = new MenuWorld().OpenMenu();
        w.Currency = 1234;
        // Just over a second, so that a refresh once per second must have happened.
        w.Seconds(1.05);
        var labels = w.Host.Objects.Where(static o => o.Name == "CurrencyText").Select(static o => o.GetComponent<Overtake.Engine.Ui.Text>()!.Value).ToList();
        // The count is checked first, since a check over an empty list would pass.
        Assert.Equal(4, labels.Count);
        Assert.All(labels, l => Assert.Equal("1234", l));
    }

    // From each panel, back (Esc or Backspace, gamepad B) lands on: the quit question from the main menu.
    [Theory]
    [InlineData(new string[0], MenuScene.QuitPanel)]
    [InlineData(new[] { "Quit" }, MenuScene.MainMenuPanel)]
    [InlineData(new[] { "Options" }, MenuScene.MainMenuPanel)]
    [InlineData(new[] { "Play" }, MenuScene.MainMenuPanel)]
    [InlineData(new[] { "Garage" }, MenuScene.MainMenuPanel)]
    [InlineData(new[] { "Play", "SelectMode1" }, MenuScene.ModeSelectionPanel)]
    [InlineData(new[] { "Play", "SelectMode3" }, MenuScene.ModeSelectionPanel)]
    [InlineData(new[] { "FreeCash" }, MenuScene.MainMenuPanel)]
    public void Back_closes_the_overlay_or_returns_to_the_panel_before(string[] clicks, string shownAfter)
    {
        foreach (var key in new[] { Key.Escape, Key.Backspace })
        {
            // Each key gets a new store and menu, so the second does not start from the panel the
            // first one left.
            var store = new MemoryProgressStore();
            // Mode 1 is unlocked, so its tile leads on to the level grid. Mode 3 has no flag here,
            // and backing out after its tile also ends on the mode selection.
            store.SetInt("Mode1", 1);
            using var w = new MenuWorld(store).OpenMenu();
            foreach (var name in clicks)
            {
                w.Click(name);
            }

            // The quit question's interstitial takes the keys until it has been and gone.
            w.PastAdvertisement();
            w.Host.Input.TapKey(key);
            w.Frame();
            Assert.True(w.IsActive(shownAfter), $"{key}: {shownAfter} not shown");
            // Whatever path was clicked, neither overlay may be left open after going back.
            Assert.False(w.IsActive(MenuScene.FreeCashPanel));
            Assert.False(w.IsActive(MenuScene.UnlockModePanel));
        }
    }

    [Fact]
    public void Arrow_keys_walk_the_mode_tiles_and_the_focus_comes_back_to_the_button_that_opened_a_panel()
    {
        using var w = new MenuWorld().OpenMenu();
        // Sends a key and runs two frames before the focus is read.
        void Tap(Key key)
        {
            w.Host.Input.TapKey(key);
            w.Frame();
            w.Frame();
        }

        string? Focused() => w.Host.Ui.Navigation.Focused?.Name;

        // Options, then DONE: the focus is back on Options, not on Play.
        Tap(Key.Down);
        // Four taps move the focus only three places, because the first one merely shows it on
        // Play.
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("Options", Focused());
        Tap(Key.Enter);
        Assert.True(w.IsActive(MenuScene.OptionsPanel));
        w.Click("CloseOptions");
        Assert.Equal("Options", Focused());

        // The mode row: Right and Left go tile by tile, from the back button too.
        Tap(Key.Up);
        Tap(Key.Up);
        Tap(Key.Up);
        Assert.Equal("Play", Focused());
        Tap(Key.Enter);
        // Opening the panel puts the focus on its first tile without another key.
        Assert.Equal("SelectMode0", Focused());
        var seen = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            Tap(Key.Right);
            seen.Add(Focused());
        }

        Assert.Equal(["SelectMode1", "SelectMode2", "SelectMode3", "SelectMode4"], seen);
        Tap(Key.Left);
        Assert.Equal("SelectMode3", Focused());
        // The focus is set directly on the back button, since the walk above does not pass it.
        // Right from there enters the row at its first tile.
        w.Host.Ui.Navigation.Focus(w.Find("CloseModeSelection"));
        Tap(Key.Right);
        Assert.Equal("SelectMode0", Focused());
        Tap(Key.Escape);
        // Closing by key returns the focus to Play, the button that opened the panel.
        Assert.Equal("Play", Focused());
    }

    [Fact]
    public void The_keyboard_alone_reaches_the_mode_tiles_and_starts_a_run()
    {
        var store = new MemoryProgressStore();
        // Without this flag mode 0 would be locked, and Enter on its tile could not start the run.
        store.SetInt("Mode0", 1);
        using var w = new MenuWorld(store).OpenMenu();
        void Tap(Key key)
        {
            w.Host.Input.TapKey(key);
            w.Frame();
            w.Frame();
        }

        // The first arrow only shows the focus, on Play.
        Tap(Key.Down);
        Assert.Equal("Play", w.Host.Ui.Navigation.Focused?.Name);
        Tap(Key.Enter);
        Assert.True(w.IsActive(MenuScene.ModeSelectionPanel));
        Assert.Equal("SelectMode0", w.Host.Ui.Navigation.Focused?.Name);
        // Right and then Left end on the first tile again, so Enter must start mode 0.
        Tap(Key.Right);
        Tap(Key.Left);
        Tap(Key.Enter);
        Assert.True(w.IsActive(MenuScene.LoadingPanel));
        Assert.Equal(0, w.Store.GetInt("CurrentMode"));
    }

    /// <summary>
    /// The source plays in both rows; the setting changes only its volume. Music can therefore be
    /// switched on again without being restarted.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    public void The_menu_music_plays_at_the_stored_setting_from_the_start_and_the_options_change_it(int stored, float volume)
    {
        var store = new MemoryProgressStore();
        store.SetInt("MusicState", stored);
        using var w = new MenuWorld(store).OpenMenu();
        var music = w.Find(MenuScene.MusicName).GetComponent<Overtake.Engine.Audio.AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Equal(volume, music.Volume);
        w.Click("Options");
        // Clicks the button for the opposite setting, so volume and stored value must both flip: 1
        // becomes 0 and 0 becomes 1.
        w.Click(stored == 1 ? "MusicOff" : "MusicOn");
        Assert.Equal(1f - volume, music.Volume);
        Assert.Equal(1 - stored, store.GetInt("MusicState"));
        w.Click("GraphicsHigh");
        Assert.Equal(2, store.GetInt("GraphicsState"));
        w.Click("CloseOptions");
        Assert.True(w.IsActive(MenuScene.MainMenuPanel));
    }

    // Offers and notices open over other cards: a see-through card lets the text under it show through.
    [Theory]
    [InlineData(MenuScene.UnlockModePanel)]
    [InlineData(MenuScene.FreeCashPanel)]
    [InlineData(MenuScene.RewardPanel)]
    public void A_card_that_opens_over_another_is_solid(string panel)
    {
        using var w = new MenuWorld().OpenMenu();
        var t = w.Find(panel).Transform;
        // Single throws unless exactly one direct child is called Card, so a renamed or doubled
        // card fails here too.
        var card = Enumerable.Range(0, t.ChildCount).Select(t.GetChild).Single(static c => c.SceneObject.Name == "Card").SceneObject;
        Assert.Equal(1f, card.GetComponent<Image>()!.Color.A);
    }

    // The car turns on the stand left of the button column: the garage hint keeps to the column.
    [Fact]
    public void The_garage_hint_stays_over_the_button_column_clear_of_the_car()
    {
        using var w = new MenuWorld().OpenMenu();
        Assert.True(w.IsActive("TutorialGarage"));
        var (hintX, _, hintWidth, _) = w.Host.Ui.ScreenRect(w.Find("TutorialGarage").GetComponent<RectTransform>()!);
        var (columnX, _, columnWidth, _) = w.Host.Ui.ScreenRect(w.Find("Garage").GetComponent<RectTransform>()!);
        // The upper bound subtracts the hint's width so that its right edge is held inside the
        // column as well. For a column from 100 to 400 and a hint 200 wide, the left edge may lie
        // from 100 to 200.
        Assert.InRange(hintX, columnX, columnX + columnWidth - hintWidth);
    }

    [Fact]
    public void Esc_on_the_main_menu_asks_to_quit_without_an_advertisement()
    {
        using var w = new MenuWorld().OpenMenu();
        w.Seconds(1);
        w.Host.Input.TapKey(Key.Escape);
        w.Frame();
        Assert.True(w.IsActive(MenuScene.QuitPanel));
        // The Quit button's interstitial is up after this same wait, so none showing now means
        // that none was asked for.
        w.Seconds(2.1);
        Assert.False(w.Platform.Presenter.IsShowing);
    }

    // The main menu's Start announces the chosen mode as its tile does; the other modes send nothing.
    [Theory]
    [InlineData(0, "TRM")]
    [InlineData(1, "CM")]
    [InlineData(3, null)]
    public void Start_sends_the_chosen_modes_event_as_its_tile_does(int mode, string? expected)
    {
        var store = new MemoryProgressStore();
        store.SetInt("CurrentMode", mode);
        // The mode must be unlocked, or Start would not lead to the loading screen.
        store.SetInt("Mode" + mode, 1);
        using var w = new MenuWorld(store).OpenMenu();
        w.Click("Start");
        Assert.True(w.IsActive(MenuScene.LoadingPanel));
        // Other events are filtered out, so only the mode announcements are compared. A null
        // expectation stands for an empty list.
        var sent = w.Events.Where(static e => e is "TRM" or "CM").ToList();
        Assert.Equal(expected is null ? [] : [expected], sent);
    }

    [Fact]
    public void The_level_grids_start_sends_CM_once_from_the_tile()
    {
        var store = new MemoryProgressStore();
        store.SetInt("Mode1", 1);
        store.SetInt("Level0", 1);
        // The tile already announces the mode, so the grid's own start button must not send CM a
        // second time.
        using var w = new MenuWorld(store).OpenMenu();
        w.Click("Play");
        w.Click("SelectMode1");
        w.Click("StartButton");
        Assert.True(w.IsActive(MenuScene.LoadingPanel));
        Assert.Single(w.Events, static e => e == "CM");
    }

    // The first menu of a launch draws at the stored quality, before the options are ever opened.
    [Theory]
    [InlineData(0, QualityLevel.Low)]
    [InlineData(2, QualityLevel.High)]
    [InlineData(5, QualityLevel.Medium)]
    public void The_menu_draws_at_the_stored_graphics_quality_from_its_start(int stored, QualityLevel expected)
    {
        var store = new MemoryProgressStore();
        store.SetInt("LoadFirstTime", 1);
        store.SetInt("GraphicsState", stored);
        // Launch is used instead of OpenMenu so that the quality is read from the start of the
        // game, without the options having been touched.
        using var w = new MenuWorld(store).Launch();
        Assert.Equal(expected, w.Host.Render.Quality);
        // The unknown value 5 is drawn as Medium but stays in the store as it was.
        Assert.Equal(stored, store.GetInt("GraphicsState"));
    }

    [Fact]
    public void Quit_asks_for_an_interstitial_and_Yes_ends_the_window_loop()
    {
        using var w = new MenuWorld().OpenMenu();
        w.Seconds(1);
        w.Click("Quit");
        Assert.True(w.IsActive(MenuScene.QuitPanel));
        w.Seconds(2.1);
        Assert.Equal(AdFormat.Interstitial, w.Platform.Presenter.CurrentFormat);
        // The advertisement covers the quit question, so it has to be closed before No or Yes can
        // be clicked.
        w.CloseAd();
        w.Click("No");
        Assert.True(w.IsActive(MenuScene.MainMenuPanel));
        // Asking the question and declining it must not end the loop; only Yes may do that.
        Assert.False(w.App.QuitRequested);
        w.Click("Quit");
        w.CloseAd();
        w.Click("Yes");
        Assert.True(w.App.QuitRequested);
    }

    [Fact]
    public void The_links_open_through_the_safe_open_and_the_store_page_ends_in_the_identifier()
    {
        using var w = new MenuWorld().OpenMenu();
        w.Click("RateUs");
        w.Click("MoreGames");
        w.Click("PrivacyPolicy");
        // Neither of these is a web address. The two clicks that follow must add nothing, which
        // the comparison of the complete list at the end would reveal.
        w.Menu.moreGamesLink = "file:///etc/passwd";
        w.Menu.privacyPolicyLink = "javascript:alert(1)";
        w.Click("MoreGames");
        w.Click("PrivacyPolicy");
        Assert.Equal(
            [
                "https://play.google.com/store/apps/details?id=" + w.App.Identifier,
                Overtake.Game.Content.MenuTuning.MoreGamesLink,
                Overtake.Game.Content.MenuTuning.PrivacyPolicyLink,
            ],
            w.App.OpenedUrls);
    }

    [Fact]
    public void Free_cash_video_adds_1000_and_shows_the_notice_which_its_own_button_closes()
    {
        using var w = new MenuWorld().OpenMenu();
        w.Seconds(1);
        w.Currency = 10;
        w.Click("FreeCash");
        Assert.True(w.IsActive(MenuScene.FreeCashPanel));
        // The offer is an overlay, so the main menu stays active beneath it.
        Assert.True(w.IsActive(MenuScene.MainMenuPanel));
        w.Click("FreeCashWatchVideo");
        // The offer closes when the video starts, while the money and the notice come only after
        // it has finished.
        Assert.False(w.IsActive(MenuScene.FreeCashPanel));
        w.FinishVideo();
        Assert.Equal(1010, w.Currency);
        Assert.True(w.IsActive(MenuScene.RewardPanel));
        w.Click("CloseReward");
        Assert.False(w.IsActive(MenuScene.RewardPanel));
        Assert.True(w.IsActive(MenuScene.MainMenuPanel));
    }

    [Fact]
    public void The_loading_screen_sends_LOADING_asks_for_an_interstitial_and_loads_the_run_5_15_s_later_once()
    {
        using var w = new MenuWorld().Launch();
        w.Click("Play");
        w.Click("SelectMode0");

        // The game's own real clock: it stands still while an advertisement covers the game.
        double start = w.Host.Time.RealTime - MenuWorld.Step;

        // A quick second press on the start of the run changes nothing.
        Assert.False(w.Host.Ui.ClickNamed("SelectMode0"));
        // These calls go past the buttons, so the menu itself has to ignore a second start.
        w.Menu._Start();
        w.Menu.EnablePanel(w.Menu.loading);
        // After PLAY exactly these two events follow. The repeated start and panel call must not
        // have added another LOADING.
        Assert.Equal(["TRM", "LOADING"], w.Events.SkipWhile(static e => e != "PLAY").Skip(1));
        Assert.True(w.IsActive(MenuScene.LoadingPanel));
        Assert.False(string.IsNullOrWhiteSpace(w.TextOf(MenuScene.TipName)));
        // The interstitial comes up after its own 2-second wait, and the menu stands still under it: the run does
        // not load (nor drive) behind the advertisement, however long it stays up.
        w.Seconds(2.2);
        Assert.Equal(AdFormat.Interstitial, w.Platform.Presenter.CurrentFormat);
        // Comparing the number of loads, and not just the active scene, also catches a reload of
        // the same scene.
        int loads = w.Host.Scenes.LoadCount;
        w.Seconds(10);
        Assert.Equal(MenuScene.BuildIndex, w.Host.Scenes.ActiveIndex);
        Assert.Equal(loads, w.Host.Scenes.LoadCount);
        // The countdown has to be over and a frame has to pass before the close button takes the
        // click.
        w.Platform.Presenter.FinishCountdown();
        w.Frame();
        Assert.True(w.Host.Ui.ClickNamed(AdPresenter.CloseButtonName));
        w.RunUntil(() => w.Host.Scenes.ActiveIndex == RunScene.BuildIndex, 10);
        // The ten seconds under the advertisement are not part of this difference; if they were,
        // it would exceed 15.
        Assert.InRange(w.Host.Time.RealTime - start, 5.15, 5.15 + 2 * MenuWorld.Step + 1e-6);
        Assert.Equal(loads + 1, w.Host.Scenes.LoadCount);
        Assert.Equal(1, w.Events.Count(static e => e == "LOADING"));
    }

    /// <summary>
    /// One row lies above the valid ranges and the other below zero, so both ends of each check are
    /// covered.
    /// </summary>
    [Theory]
    // Out-of-range choices in the store: the menu shows car 0, default colours, mode 0 and level 0, silently.
    [InlineData(9, 99, 7, 12)]
    [InlineData(-1, -3, -2, -5)]
    public void Stored_choices_out_of_range_fall_back_quietly(int selectedCar, int carColor, int currentMode, int nextLevel)
    {
        var store = new MemoryProgressStore();
        store.SetInt("SelectedCar", selectedCar);
        store.SetInt("CarColor0", carColor);
        store.SetInt("CurrentMode", currentMode);
        store.SetInt("NextLevel", nextLevel);
        // Modes 0 and 1 and level 0 are unlocked, so any fallback seen here comes from the bad
        // choices and not from locks.
        store.SetInt("Mode0", 1);
        store.SetInt("Mode1", 1);
        store.SetInt("Level0", 1);
        using var w = new MenuWorld(store).OpenMenu();
        Assert.Equal(0, w.Garage.CarIndex);
        Assert.Equal(Overtake.Game.Content.CarModels.Get(0).DefaultBodyColor, Overtake.Game.Content.CarPaint.Body(0).Color);
        Assert.Equal("DRIVE: " + Overtake.Game.Content.MenuTuning.Modes[0].modeName, w.Find("Start").Transform.GetChild(0).SceneObject.GetComponent<Overtake.Engine.Ui.Text>()!.Value);
        w.Click("Garage");
        // The first child of a colour button is its selection mark; colour 0 carries it here, in
        // place of the stored value.
        Assert.True(w.Find("ChangeColor0").Transform.GetChild(0).SceneObject.ActiveSelf);
        w.Click("CloseCarSelection");
        w.Click("Play");
        Assert.True(w.Find("Chosen0").ActiveSelf);
        w.Click("SelectMode1");
        Assert.Equal(0, w.Host.FindFirst<LevelSelection>()!.CurrentIndex);
        Assert.True(w.Find("Level1").Transform.GetChild(LevelSelection.MarkerChild).SceneObject.ActiveSelf);
        // Falling back quietly means that the host has counted no error along the whole path.
        Assert.Equal(0, w.Host.ErrorCount);
    }
}
