using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Scenes;
using Overtake.Game.Services;

namespace Overtake.Game.Menu;

/// <summary>
/// The menu scene's controller: switches its nine panels, fills the best-distance and progression labels,
/// shows the app-open advertisement on the first menu after a launch, and carries the menu's button operations.
/// Esc and Backspace (gamepad B) go back: an overlay closes, a panel returns to the one before it, and the
/// main menu asks whether to quit.
/// </summary>
public sealed class MainMenuManager : Behaviour, IFreeCashTarget
{
    public const float CheatGrant = 100000f;

    private static MainMenuManager? s_instance;

    public CarSelection? carSelection;

    /// <summary>The unlock offer of the mode panel, closed by "back" before the mode panel itself.</summary>
    public SceneObject? unlockModePanel;

    public string moreGamesLink = MenuTuning.MoreGamesLink;

    public string privacyPolicyLink = MenuTuning.PrivacyPolicyLink;

    /// <summary>The store's details page up to and including "id="; the application identifier follows.</summary>
    public string storePageAddress = MenuTuning.StorePageAddress;

    public SceneObject? mainmenu;
    public SceneObject? quit;
    public SceneObject? options;

    /// <summary>The rebinding panel over the options; the back keys close it first.</summary>
    public ControlsPanel? controls;

    /// <summary>The online settings over the options; the back keys close it first.</summary>
    public OnlinePanel? online;
    public SceneObject? freecash;
    public SceneObject? modeselection;
    public SceneObject? levelselection;
    public SceneObject? carselection;
    public SceneObject? loading;
    public SceneObject? reward;
    public SceneObject? records;

    /// <summary>The menu comes back from a demo: the player never left it, so it does not announce itself again.</summary>
    public bool fromDemo;

    public Text? bestScoreText;

    public Text? levelProgressionText;

    public SceneObject[] tutorials = [];

    private float unlockLevelsCount;

    private int cheatIndex;

    public static MainMenuManager? Instance => Singleton.Live(s_instance);

    /// <summary>Presses of the cheat button since its last grant.</summary>
    public int CheatPresses => cheatIndex;

    protected override void Awake()
    {
        if (Singleton.Claim(ref s_instance, this))
        {
            RewardTargets.FreeCash = this;
            RewardTargets.CarUnlock = carSelection;
        }
    }

    // Neither the singleton slot nor the reward routing may hold the menu that is gone through the runs after it.
    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }

        if (RewardTargets.FreeCash == this)
        {
            RewardTargets.FreeCash = null;
        }

        if (RewardTargets.CarUnlock == carSelection)
        {
            RewardTargets.CarUnlock = null;
        }
    }

    protected override void Start()
    {
        var store = Host.Store;
        Host.Audio.MasterVolume = 1f;
        if (bestScoreText is not null)
        {
            bestScoreText.Value = "Best: " + store.GetFloat(ProgressKeys.Distance).ToString("F2", CultureInfo.InvariantCulture) + "KM";
        }

        for (int i = 1; i < Levels.Count; i++)
        {
            if (store.IsFlagSet(ProgressKeys.Level(i)))
            {
                unlockLevelsCount += 1f;
            }
        }

        if (levelProgressionText is not null)
        {
            float percent = unlockLevelsCount / 10f * 100f;
            // The general format with seven significant digits: three levels read 30, not 30.000002.
            levelProgressionText.Value = "Progression: " + percent.ToString("G7", CultureInfo.InvariantCulture) + "%";
        }

        EnablePanel(mainmenu);
        if (store.IsFlagSet(ProgressKeys.Tutorial))
        {
            foreach (var hint in tutorials)
            {
                hint.SetActive(false);
            }
        }

        if (Preloader.fromPreloader)
        {
            Preloader.fromPreloader = false;
            AdsManager.Instance?.HideBanner();
            AdsManager.Instance?.ShowAppOpenAd();
        }

        if (fromDemo)
        {
            DemoRun.RestoreBanner();
            return;
        }

        var analytics = AnalyticsManager.Instance;
        analytics?.SendCustomEvent("MM");
        analytics?.FetchDataAsync();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace))
        {
            Back();
        }
    }

    /// <summary>What Esc and Backspace do: close the topmost overlay, else step back from the shown panel.</summary>
    public void Back()
    {
        if (IsShown(reward))
        {
            _CloseReward();
        }
        else if (IsShown(freecash))
        {
            _CloseFreeCash();
        }
        else if (IsShown(loading))
        {
            // On the way to the run: nothing to go back to.
        }
        else if (IsShown(unlockModePanel))
        {
            unlockModePanel!.SetActive(false);
        }
        else if (IsShown(quit))
        {
            _No();
        }
        else if (controls is { IsOpen: true })
        {
            controls._CloseControls();
        }
        else if (online is { IsOpen: true })
        {
            online._CloseOnline();
        }
        else if (IsShown(options))
        {
            _CloseOptions();
        }
        else if (IsShown(records))
        {
            _CloseRecords();
        }
        else if (IsShown(modeselection))
        {
            _CloseModeSelection();
        }
        else if (IsShown(levelselection))
        {
            _CloseLevelSelection();
        }
        else if (IsShown(carselection))
        {
            _CloseCarSelection();
        }
        else
        {
            // A key that means "back" asks the question straight away; the Quit button keeps its advertisement.
            EnablePanel(quit);
        }
    }

    /// <summary>
    /// Hides every panel, then shows <paramref name="panelToEnable"/>. Once the loading panel is up the menu is
    /// on its way to the run: a second request (a quick second press on a tile or start) changes nothing.
    /// </summary>
    public void EnablePanel(SceneObject? panelToEnable)
    {
        if (IsShown(loading))
        {
            return;
        }

        Hide(mainmenu);
        Hide(quit);
        Hide(options);
        Hide(freecash);
        Hide(modeselection);
        Hide(levelselection);
        Hide(carselection);
        Hide(loading);
        Hide(reward);
        Hide(records);
        panelToEnable?.SetActive(true);
    }

    public void _Play()
    {
        AnalyticsManager.Instance?.SendCustomEvent("PLAY");
        EnablePanel(modeselection);
    }

    public void _Garage() => EnablePanel(carselection);

    /// <summary>
    /// Shows the loading panel. From the main menu it drives the chosen mode at once and announces it as
    /// that mode's tile does ("TRM" endless, "CM" the career); from the level grid the tile already has.
    /// </summary>
    public void _Start()
    {
        if (IsShown(mainmenu) && !IsShown(loading))
        {
            int mode = Host.Store.GetInt(ProgressKeys.CurrentMode);
            if (ModeSelection.StartEvent(mode) is { } name)
            {
                AnalyticsManager.Instance?.SendCustomEvent(name);
            }
        }

        EnablePanel(loading);
    }

    /// <summary>
    /// Drives today's daily challenge: the day's road, car and mode (owned or not), the player's own car and mode
    /// left as they are. The day is the UTC date the launcher gave; without one there is no challenge.
    /// </summary>
    public void _PlayDaily()
    {
        int day = Host.App.UtcDayStamp;
        if (!Engine.Replay.ReplayData.IsDay(day) || IsShown(loading))
        {
            return;
        }

        DailyRun.Begin(Host, day);
        EnablePanel(loading);
    }

    public void _Quit()
    {
        AdsManager.Instance?.ShowInterstitialAd();
        EnablePanel(quit);
    }

    public void _No() => EnablePanel(mainmenu);

    public void _Yes() => Host.App.Quit();

    public void _FreeCash() => freecash?.SetActive(true);

    public void _CloseFreeCash() => freecash?.SetActive(false);

    public void _WatchVideoButton()
    {
        freecash?.SetActive(false);
        if (AdsManager.Instance is { } ads)
        {
            ads.freeCashButtonPressed = true;
            ads.ShowRewardedAd();
        }
    }

    public void _MoreGames() => Host.App.OpenUrl(moreGamesLink);

    public void _PrivacyPolicy() => Host.App.OpenUrl(privacyPolicyLink);

    public void _RateUs() => Host.App.OpenUrl(storePageAddress + Host.App.Identifier);

    public void _Options() => EnablePanel(options);

    public void _CloseOptions() => EnablePanel(mainmenu);

    public void _Records() => EnablePanel(records);

    public void _CloseRecords() => EnablePanel(mainmenu);

    public void _CloseModeSelection() => EnablePanel(mainmenu);

    public void _Select() => EnablePanel(mainmenu);

    public void _CloseCarSelection()
    {
        carSelection?.ShowSelected();
        EnablePanel(mainmenu);
    }

    public void _CloseLevelSelection() => EnablePanel(modeselection);

    public void _CheatButton()
    {
        cheatIndex++;
        if (cheatIndex == 3)
        {
            cheatIndex = 0;
            Host.Store.SetInt(ProgressKeys.Currency, (int)CheatGrant);
        }
    }

    /// <summary>Shows the reward notice over whatever is shown.</summary>
    public void ShowRewardPanel() => reward?.SetActive(true);

    /// <summary>The reward notice's own close button (and "back").</summary>
    public void _CloseReward() => reward?.SetActive(false);

    private static bool IsShown(SceneObject? panel) => panel is { IsAlive: true, ActiveSelf: true };

    private static void Hide(SceneObject? panel) => panel?.SetActive(false);
}
