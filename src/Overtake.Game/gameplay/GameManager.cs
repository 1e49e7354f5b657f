using System.Collections;
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Menu;
using Overtake.Game.Services;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The controller of one run: picks the car, starts the run behind the countdown, switches the run's
/// panels, pauses and resumes, ends the run once whatever ends it first, turns the run into money, and
/// leaves for a new run, the next level or the menu.
/// </summary>
public sealed class GameManager : Behaviour, IDoubleRewardTarget
{
    public const float FarClipDriving = 150f;

    /// <summary>Far clip while a menu panel covers the run: next to nothing of the world is drawn.</summary>
    public const float FarClipCovered = 1f;

    /// <summary>Real seconds between a leave button and the scene load.</summary>
    public const float LoadDelay = 5f;

    /// <summary>Scaled seconds the crash panel shows before the result panel.</summary>
    public const float ResultDelay = 2f;

    public const string CrashedText = "CRASHED!!!";
    public const string LevelFailedText = "Level Failed!!!";

    public const string LevelIndexParameter = "LevelIndex";

    /// <summary>The result panel's record line for a daily try that beat the day's best.</summary>
    public const string DailyBestText = "DAILY BEST";

    private static GameManager? s_instance;

    // ---- scene references, set by the run scene's builder

    /// <summary>Far clip 150 while driving, 1 while a menu panel covers the run.</summary>
    public Camera? mainCamera;

    /// <summary>Receives the chosen car's top speed.</summary>
    public RoadMovement? roadMovement;

    public SceneObject? gameplay;

    public SceneObject? pause;

    public SceneObject? options;

    public SceneObject? crashed;

    public SceneObject? gameover;

    public SceneObject? loading;

    /// <summary>The close-call popup; hiding it again is the scene's business.</summary>
    public SceneObject? closeCall;

    public SceneObject? starPickup;

    public SceneObject? nextButton;

    public SceneObject? playAgainButton;

    public SceneObject? description;

    public SceneObject? timeObject;

    public SceneObject? closeCallObject;

    public SceneObject? starObject;

    public SceneObject? resumeCounter;

    /// <summary>The result panel's buttons, shown once the panel is up.</summary>
    public SceneObject? buttons;

    public Button? doubleRewardButton;

    public Text? beforeCrashedText;

    public Text? afterCrashedText;

    /// <summary>The reason labels' colour when a level is completed; the scene's crash colour otherwise.</summary>
    public Color? completedReasonColor;

    public Text? timeText;

    public Text? closeCallText;

    public Text? starCounterText;

    public Text? totalScore;

    public Text? totalMoney;

    public Text? totalDistance;

    public Text? totalNearMiss;

    public Text? totalOverspeed;

    public Text? totalDistanceMoney;

    public Text? totalNearMissMoney;

    public Text? totalOverspeedMoney;

    /// <summary>The result panel's "NEW RECORD" line, shown when the run broke a record, and which it broke.</summary>
    public SceneObject? newRecord;

    public Text? newRecordKinds;

    /// <summary>One car body per car index; exactly one is shown in a run.</summary>
    public SceneObject[] cars = [];

    // ---- run state

    public float score;

    /// <summary>Seconds driven near top speed.</summary>
    public float highSpeedTotal;

    public int closeCallCounter;

    public int starPickupCounter;

    /// <summary>Set by the first end of the run; never cleared within it.</summary>
    public bool isGameOver;

    /// <summary>The run's money, fixed when the run ends.</summary>
    internal int total;

    public float hitCount;

    private float maxHitCount = 3f;

    // A leave button has been pressed: the scene load is on its way and nothing else may switch panels.
    private bool _leaving;

    // The double reward: asked for in this run, and granted.
    private bool _videoAsked;
    private bool _doubled;

    // The records row of this run, fixed at its start (finishing a level moves the stored level on).
    private int _recordRow;

    // The day of the daily challenge this run plays, or 0: a daily try counts for the day's best, not the mode's records.
    private int _dailyDay;

    private readonly WaitRealSeconds _loadDelay = new(LoadDelay);
    private readonly WaitSeconds _resultDelay = new(ResultDelay);
    private readonly WaitRealSeconds _resultDelayStill = new(ResultDelay);

    /// <summary>The live controller of the loaded run scene, or null.</summary>
    public static GameManager? Instance => Singleton.Live(s_instance);

    /// <summary>The reason text of the end of the run (empty while it is going).</summary>
    public string GameOverReason { get; private set; } = "";

    /// <summary>The records this run broke (none until it has ended).</summary>
    public RecordKinds NewRecords { get; private set; }

    /// <summary>A demo behind the menu: the autopilot drives and nothing of the run is kept.</summary>
    public bool IsDemo => DemoRun.IsActive(Host);

    /// <summary>The day (yyyymmdd) of the daily challenge this run plays, or 0 for any other run.</summary>
    public int DailyDay => _dailyDay;

    /// <summary>Whether the level form ended the run as a completed level.</summary>
    public bool LevelCompleted { get; private set; }

    /// <summary>Hits that end the run.</summary>
    internal float MaxHitCount => maxHitCount;

    /// <summary>The run's money (0 until the run has ended).</summary>
    public int Total => total;

    /// <summary>A leave button has been pressed; the next scene loads shortly.</summary>
    public bool IsLeaving => _leaving;

    /// <summary>
    /// Whether the car takes the player's steering, brake, nitro and horn: not while the pause menu, the options (with
    /// the controls panel over them) or the result panel is up, nor once a leave button has been pressed.
    /// </summary>
    public bool TakesDrivingInput =>
        !_leaving && pause is not { ActiveSelf: true } && options is not { ActiveSelf: true } && gameover is not { ActiveSelf: true };

    /// <summary>The build index the leave button asked for, or -1.</summary>
    public int LeavingFor { get; private set; } = -1;

    /// <summary>The car index the run drives: the stored one, or car 0 when that is not a car of the run.</summary>
    public int SelectedCarIndex { get; private set; }

    /// <summary>Top speed of a car index: 70, 80, and 100 for every other car.</summary>
    public static float TopSpeedOf(int carIndex) => carIndex switch
    {
        0 => 70f,
        1 => 80f,
        _ => 100f,
    };

    protected override void Awake()
    {
        if (Singleton.Claim(ref s_instance, this))
        {
            RewardTargets.DoubleReward = this;
        }

        SelectCar(Host.Store.GetInt(ProgressKeys.SelectedCar));
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }

        // The reward routing would otherwise hold the whole run that is gone until the next one starts.
        if (RewardTargets.DoubleReward == this)
        {
            RewardTargets.DoubleReward = null;
        }
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        _dailyDay = DailyRun.DayOf(Host.Store);
        _recordRow = _dailyDay != 0 ? RunRecords.NoRow : RunRecords.RowOf(Host.Store);
        if (IsDemo)
        {
            // Straight onto the road: no countdown, no advertisement (the menu's banner comes back with the menu),
            // no event of a real run.
            DemoRun.HideBanner();
            SetFarClip(FarClipDriving);
            Host.Audio.MasterVolume = 1f;
            EnablePanel(gameplay);
            return;
        }

        // Any run unlocks level mode and the speed bomb, and retires the menu's tutorial hints.
        Host.Store.SetInt(ProgressKeys.Mode(ProgressKeys.LevelMode), 1);
        Host.Store.SetInt(ProgressKeys.Mode(ProgressKeys.SpeedBombMode), 1);
        Host.Store.SetInt(ProgressKeys.Tutorial, 1);
        SetFarClip(FarClipDriving);
        Host.Audio.MasterVolume = 1f;
        EnablePanel(resumeCounter);
        AdsManager.Instance?.ShowBanner();
        AnalyticsManager.Instance?.SendCustomEvent("GP");
    }

    private void SelectCar(int _index)
    {
        // A stored index that is not a car of this run (an old or damaged store) drives car 0.
        if ((uint)_index >= (uint)cars.Length)
        {
            _index = 0;
        }

        SelectedCarIndex = _index;
        foreach (var car in cars)
        {
            car.SetActive(false);
        }

        if (roadMovement is not null)
        {
            roadMovement.maxSpeed = TopSpeedOf(_index);
        }

        maxHitCount = 3f;
        if (_index < cars.Length)
        {
            cars[_index].SetActive(true);
        }
    }

    /// <summary>Hides the seven panels, then shows <paramref name="panelToEnable"/>.</summary>
    private void EnablePanel(SceneObject? panelToEnable)
    {
        gameplay?.SetActive(false);
        pause?.SetActive(false);
        options?.SetActive(false);
        crashed?.SetActive(false);
        gameover?.SetActive(false);
        loading?.SetActive(false);
        resumeCounter?.SetActive(false);
        panelToEnable?.SetActive(true);
    }

    /// <summary>The panel showing now, or null.</summary>
    public SceneObject? ActivePanel =>
        Shown(gameplay) ?? Shown(pause) ?? Shown(options) ?? Shown(crashed) ?? Shown(gameover) ?? Shown(loading) ?? Shown(resumeCounter);

    private static SceneObject? Shown(SceneObject? panel) => panel is { ActiveSelf: true } ? panel : null;

    private void SetFarClip(float farClip)
    {
        if (mainCamera is not null)
        {
            mainCamera.FarClip = farClip;
        }
    }

    // ------------------------------------------------------------------ pause and resume

    public void _Pause()
    {
        if (IsDemo)
        {
            DemoRun.Leave(Host);
            return;
        }

        Host.Audio.MasterVolume = 0f;
        EnablePanel(pause);
        SetFarClip(FarClipCovered);
        Time.TimeScale = 0f;
        AdsManager.Instance?.ShowInterstitialAd();
    }

    /// <summary>Back to the countdown; the run stays frozen and silent until it ends.</summary>
    public void _Resume()
    {
        // The press that closed the pause menu (the pad's A is brake too) does not reach the car.
        Input.SuppressHeldKeys();
        SetFarClip(FarClipDriving);
        EnablePanel(resumeCounter);
    }

    /// <summary>The countdown's end: the run goes on.</summary>
    public void _DelayedResume()
    {
        Time.TimeScale = 1f;
        Host.Audio.MasterVolume = 1f;
        EnablePanel(gameplay);
    }

    public void _Options() => EnablePanel(options);

    public void _CloseOptions() => EnablePanel(pause);

    // ------------------------------------------------------------------ leaving the run

    public void _PlayAgain()
    {
        if (!BeginLeaving())
        {
            return;
        }

        RecordLeftRun();
        Time.TimeScale = 1f;
        EnablePanel(loading);
        StartRoutine(LoadScene(RunBuildIndex));
    }

    public void _Next()
    {
        if (!BeginLeaving())
        {
            return;
        }

        Time.TimeScale = 1f;
        Host.App.ReclaimMemory();
        EnablePanel(loading);
        StartRoutine(LoadScene(RunBuildIndex));
    }

    public void _MainMenu()
    {
        if (!BeginLeaving())
        {
            return;
        }

        RecordLeftRun();
        Time.TimeScale = 1f;
        Host.App.ReclaimMemory();
        EnablePanel(loading);
        StartRoutine(LoadScene(MenuBuildIndex));
    }

    private const int MenuBuildIndex = 1;
    private const int RunBuildIndex = 2;

    /// <summary>The first leave button wins: a second press (or another leave button) would load a second scene.</summary>
    private bool BeginLeaving()
    {
        if (_leaving)
        {
            return false;
        }

        _leaving = true;

        // Nor does the press of a leave button reach the next run's car.
        Input.SuppressHeldKeys();
        return true;
    }

    private IEnumerator LoadScene(int sceneIndex)
    {
        LeavingFor = sceneIndex;
        yield return _loadDelay;
        Host.Scenes.Load(sceneIndex);
    }

    // ------------------------------------------------------------------ damage and the end of the run

    /// <summary>Ends the run once the hits reach the limit: a crash in the endless run, a failed level elsewhere.</summary>
    public void UpdateHealthBar()
    {
        if (hitCount < maxHitCount)
        {
            return;
        }

        int mode = Host.Store.GetInt(ProgressKeys.CurrentMode);

        // A mode the game does not have is played as the endless run, so it ends as one.
        if (mode == ProgressKeys.EndlessMode || mode is < 0 or > ProgressKeys.NoDamageMode)
        {
            OnGameOver(CrashedText);
        }
        else
        {
            OnGameOver(LevelFailedText, false);
        }
    }

    /// <summary>Ends a level-style run, completed or failed; later calls are ignored.</summary>
    public void OnGameOver(string reasonText, bool isLevelCompleted)
    {
        // Once the player has left the run, nothing of it may end it (and pay for it) behind the loading panel.
        if (isGameOver || _leaving)
        {
            return;
        }

        isGameOver = true;
        GameOverReason = reasonText;
        LevelCompleted = isLevelCompleted;
        int level = Host.Store.GetInt(ProgressKeys.CurrentLevel);
        if (!IsDemo)
        {
            AnalyticsManager.Instance?.SendCustomEventWithParam(isLevelCompleted ? "CMLC" : "CMLF", LevelIndexParameter, level);
        }

        // The final race has no level after it: won, it offers the race again, as a lost one does.
        bool next = isLevelCompleted && level != Levels.FinalRace;
        playAgainButton?.SetActive(!next);
        nextButton?.SetActive(next);
        SetReason(reasonText, isLevelCompleted);
        EnablePanel(crashed);
        CalculateScore();
        StartRoutine(EnableGameOverPanel());
    }

    /// <summary>Ends the run (endless crash, time trial, speed bomb); later calls are ignored.</summary>
    public void OnGameOver(string reasonText)
    {
        if (isGameOver || _leaving)
        {
            return;
        }

        isGameOver = true;
        GameOverReason = reasonText;
        SetReason(reasonText);
        EnablePanel(crashed);
        CalculateScore();
        if (!IsDemo)
        {
            AnalyticsManager.Instance?.SendCustomEvent("CRASHED");
        }

        StartRoutine(EnableGameOverPanel());
    }

    private void SetReason(string reasonText, bool success = false)
    {
        // A completed level (or a won race) reads as a success, not in the crash colour.
        if (success && completedReasonColor is { } color)
        {
            afterCrashedText?.Color = color;
            beforeCrashedText?.Color = color;
        }

        if (afterCrashedText is not null)
        {
            afterCrashedText.Value = reasonText;
        }

        if (beforeCrashedText is not null)
        {
            beforeCrashedText.Value = reasonText;
        }
    }

    private IEnumerator EnableGameOverPanel()
    {
        // Two seconds of the run's time; a run that ended with the game stood still (at time scale 0, in the
        // countdown after a pause) has no such time, so its wait runs on the real clock and the panel always comes.
        yield return Time.TimeScale > 0f ? _resultDelay : _resultDelayStill;
        if (_leaving)
        {
            // The loading panel stays: the player has already chosen where to go.
            yield break;
        }

        if (IsDemo)
        {
            // The demo's run is over: back to the menu, which starts another after the next idle spell.
            DemoRun.Leave(Host);
            yield break;
        }

        EnablePanel(gameover);
        SetFarClip(FarClipCovered);
        Host.Audio.MasterVolume = 0f;
        Time.TimeScale = 0f;
        AdsManager.Instance?.ShowInterstitialAd();
        buttons?.SetActive(true);
    }

    // ------------------------------------------------------------------ score and rewards

    /// <summary>A close call: one more on the counter, 100 points, and the popup.</summary>
    public void EnableCloseCall()
    {
        closeCallCounter++;
        score += 100f;
        closeCall?.SetActive(true);
    }

    public void OnStarPickup() => starPickupCounter++;

    /// <summary>
    /// The money terms of a run, in single precision: the whole part of distance × 100 (100 per kilometre),
    /// 15 per close call, the whole part of seconds near top speed × 4, and their sum without its fraction.
    /// </summary>
    public static (float Distance, float NearMiss, float Overspeed, int Total) MoneyOf(float distance, int closeCalls, float highSpeedSeconds)
    {
        float distanceMoney = MathF.Floor(distance * 100f);
        float nearMissMoney = closeCalls * 15f;
        float overspeedMoney = MathF.Floor(highSpeedSeconds * 4f);
        float sum = distanceMoney + nearMissMoney + overspeedMoney;
        int whole = sum >= int.MaxValue ? int.MaxValue : sum <= 0f ? 0 : (int)sum;
        return (distanceMoney, nearMissMoney, overspeedMoney, whole);
    }

    /// <summary>Fills the result labels, pays the run's money into the store, and keeps a new best distance.</summary>
    private void CalculateScore()
    {
        var c = CultureInfo.InvariantCulture;
        float distance = roadMovement?.distance ?? 0f;
        var money = MoneyOf(distance, closeCallCounter, highSpeedTotal);
        Show(totalScore, MathF.Floor(score).ToString("F0", c));
        Show(totalDistance, distance.ToString("F2", c));
        Show(totalNearMiss, closeCallCounter.ToString("F0", c));
        Show(totalOverspeed, highSpeedTotal.ToString("F1", c));
        Show(totalDistanceMoney, money.Distance.ToString("F0", c));
        Show(totalNearMissMoney, money.NearMiss.ToString("F0", c));
        Show(totalOverspeedMoney, money.Overspeed.ToString("F0", c));
        total = money.Total;
        Show(totalMoney, total.ToString("F0", c));
        if (IsDemo)
        {
            return;
        }

        AddCurrency(total);

        var store = Host.Store;
        if (_dailyDay == 0 && distance > store.GetFloat(ProgressKeys.Distance) && store.GetInt(ProgressKeys.CurrentMode) == ProgressKeys.EndlessMode)
        {
            store.SetFloat(ProgressKeys.Distance, distance);
        }

        KeepRecords();
        Host.CheckpointProgress();
    }

    /// <summary>The run's figures as the records see them.</summary>
    public RunFigures Figures => new(roadMovement?.distance ?? 0f, (int)MathF.Min(MathF.Floor(score), int.MaxValue), closeCallCounter, highSpeedTotal);

    private void KeepRecords()
    {
        if (_dailyDay != 0)
        {
            KeepDailyBest();
            return;
        }

        if (_recordRow == RunRecords.NoRow)
        {
            return;
        }

        NewRecords = RunRecords.Apply(Host.Store, _recordRow, Figures, Host.App.TodayStamp);
        newRecord?.SetActive(NewRecords != RecordKinds.None);
        Show(newRecordKinds, RunRecords.Describe(NewRecords));
    }

    private void KeepDailyBest()
    {
        int mode = Host.Store.GetInt(ProgressKeys.CurrentMode);
        bool best = DailyRun.Keep(Host.Store, _dailyDay, DailyRun.FigureOf(mode, roadMovement?.distance ?? 0f, score));
        newRecord?.SetActive(best);
        Show(newRecordKinds, best ? DailyBestText : "");
    }

    /// <summary>
    /// The no-damage run never ends by itself: leaving it from the pause menu is its end, so its figures count for
    /// the records then (it pays no money that way, as before). A run of any other mode left early counts for nothing.
    /// </summary>
    private void RecordLeftRun()
    {
        bool noDamage = _dailyDay != 0 ? Host.Store.GetInt(ProgressKeys.CurrentMode) == ProgressKeys.NoDamageMode : _recordRow == ProgressKeys.NoDamageMode;
        if (!isGameOver && !IsDemo && noDamage)
        {
            KeepRecords();
        }
    }

    private void AddCurrency(int amount)
    {
        var store = Host.Store;
        long sum = (long)store.GetInt(ProgressKeys.Currency) + amount;
        store.SetInt(ProgressKeys.Currency, (int)Math.Clamp(sum, int.MinValue, int.MaxValue));
    }

    private static void Show(Text? label, string value)
    {
        if (label is not null)
        {
            label.Value = value;
        }
    }

    /// <summary>The double-reward button: once per run, a reward video that pays the run's money again.</summary>
    public void _WatchVideo()
    {
        if (doubleRewardButton is { Interactable: false })
        {
            return;
        }

        if (doubleRewardButton is not null)
        {
            doubleRewardButton.Interactable = false;
        }

        _videoAsked = true;
        if (AdsManager.Instance is { } ads)
        {
            ads.doubleRewardButtonPressed = true;
            ads.ShowRewardedAd();
        }
    }

    /// <summary>Pays the run's money a second time: only for a video this run's button asked for, and only once.</summary>
    public void DoubleReward()
    {
        if (!_videoAsked || _doubled || !isGameOver)
        {
            return;
        }

        _doubled = true;
        AddCurrency(total);
    }

    /// <summary>The total label shows the doubled money.</summary>
    public void UpdateTotalText()
    {
        if (!_doubled)
        {
            return;
        }

        Show(totalMoney, (total * 2L).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the run's money has been paid twice.</summary>
    public bool RewardDoubled => _doubled;
}
