using System.Numerics;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;

namespace Overtake.Game.Scenes;

/// <summary>
/// The run's panels over the driving screen: the countdown, the pause menu, the options with the music and
/// graphics buttons, the crash banner, the result panel and the loading screen. All are laid out on one canvas
/// that always holds the whole 1280x720 reference box, so every panel fits any window, and the keyboard
/// and gamepad reach their buttons.
/// </summary>
public sealed class RunPanels
{
    public const string CanvasName = "RunPanels";
    public const string PausePanelName = "PausePanel";
    public const string OptionsPanelName = "OptionsPanel";
    public const string CrashedPanelName = "CrashedPanel";
    public const string GameoverPanelName = "ResultPanel";
    public const string LoadingPanelName = "LoadingPanel";
    public const string CountdownPanelName = "CountdownPanel";
    public const string ResultButtonsName = "ResultButtons";
    public const string MusicName = "Music";
    public const string NewRecordName = "NewRecord";
    public const string NewRecordKindsName = "NewRecordKinds";
    public const string TraceName = "RunTrace";
    public const string DemoLabelName = "DemoLabel";

    public const string ResumeName = "Resume";
    public const string OptionsName = "Options";
    public const string CloseOptionsName = "CloseOptions";
    public const string PlayAgainName = "PlayAgain";
    public const string NextName = "Next";
    public const string MainMenuName = "MainMenu";
    public const string WatchVideoName = "WatchVideo";
    public const string MusicOnName = "MusicOn";
    public const string MusicOffName = "MusicOff";
    public const string GraphicsLowName = "GraphicsLow";
    public const string GraphicsMediumName = "GraphicsMedium";
    public const string GraphicsHighName = "GraphicsHigh";

    public const string LoadingText = "LOADING";

    /// <summary>Above the driving screen, below the advertisements' strip and overlays.</summary>
    public const int SortOrder = 100;

    /// <summary>What the loading screen tells the player while the next scene is made ready; a different one each time.</summary>
    public static readonly IReadOnlyList<string> Tips =
    [
        "Pass traffic close at speed: every near miss is worth 100 points and 15 coins.",
        "Each second near top speed pays 4 coins at the end of the run.",
        "Every kilometre driven pays 100 coins.",
        "Nitro (F) refills from the blue bottles on the road.",
        "The third hit at speed ends the run. Brake (Space) when boxed in.",
        "Double the money of a run on the result panel by watching a video.",
        "Esc pauses the run; the graphics setting is in the pause menu's options.",
    ];

    // Colours of the run's panels.
    private static readonly Color Shade = new(0.01f, 0.02f, 0.05f, 0.6f);
    private static readonly Color Caption = new(0.68f, 0.75f, 0.87f);
    private static readonly Color Danger = new(1f, 0.27f, 0.2f);
    private static readonly Color Success = new(0.36f, 0.9f, 0.42f);
    private static readonly Color ButtonColor = new(0.18f, 0.45f, 0.95f);
    private static readonly Color QuietButtonColor = new(0.25f, 0.3f, 0.4f);
    private static readonly Color SettingColor = new(0.82f, 0.85f, 0.9f);
    private static readonly Color SettingInk = new(0.05f, 0.07f, 0.12f);

    private RunPanels(SceneObject root)
    {
        Root = root;
    }

    public SceneObject Root { get; }

    public SceneObject Pause { get; private set; } = null!;

    public SceneObject Options { get; private set; } = null!;

    /// <summary>The rebinding panel, opened over the options by their Controls button.</summary>
    public ControlsPanel Controls { get; private set; } = null!;

    public SceneObject Crashed { get; private set; } = null!;

    public SceneObject Gameover { get; private set; } = null!;

    public SceneObject Loading { get; private set; } = null!;

    public SceneObject Countdown { get; private set; } = null!;

    public SceneObject ResultButtons { get; private set; } = null!;

    public AudioSource Music { get; private set; } = null!;

    /// <summary>The run's speed and incident trace the result graph draws.</summary>
    public RunTrace Trace { get; private set; } = null!;

    public RunGraph Graph { get; private set; } = null!;

    public SceneObject NewRecord { get; private set; } = null!;

    private readonly Dictionary<string, Button> _buttons = new();
    private Text _beforeCrashed = null!;
    private Text _afterCrashed = null!;
    private Text _score = null!;
    private Text _distance = null!;
    private Text _nearMiss = null!;
    private Text _overspeed = null!;
    private Text _distanceMoney = null!;
    private Text _nearMissMoney = null!;
    private Text _overspeedMoney = null!;
    private Text _totalMoney = null!;
    private Text _newRecordKinds = null!;

    /// <summary>The first button built whose object has this name.</summary>
    public Button ButtonNamed(string name) => _buttons[name];

    /// <summary>
    /// Builds every panel, shown: the settings buttons wake with the scene, so the stored music and graphics
    /// settings apply from the run's first frame; the run controller hides all but the countdown when it starts.
    /// </summary>
    public static RunPanels Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = UiKit.Canvas(host, CanvasName, SortOrder).SceneObject;
        var keys = root.AddComponent<PanelKeys>();
        var panels = new RunPanels(root);

        // The run's music: its own looping source, whose volume the music setting sets.
        var music = host.CreateObject(MusicName);
        panels.Music = music.AddComponent(new AudioSource { Clip = Content.MusicSynth.Track, Loop = true, PlayOnAwake = true, Volume = 1f, Category = AudioCategory.Music });

        panels.BuildCountdown(host);
        panels.BuildPause(host);
        panels.BuildOptions(host);
        panels.BuildCrashed(host);
        panels.BuildGameover(host);
        panels.BuildLoading(host);
        panels.BuildDemoLabel(host);
        panels.Trace = host.CreateObject(TraceName, root.Transform).AddComponent<RunTrace>();
        panels.Graph.trace = panels.Trace;
        keys.controls = panels.Controls;
        return panels;
    }

    /// <summary>Gives the run controller its panels, buttons and labels, and binds the buttons to its operations.</summary>
    public void Wire(GameManager game)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.pause = Pause;
        game.options = Options;
        game.crashed = Crashed;
        game.gameover = Gameover;
        game.loading = Loading;
        game.resumeCounter = Countdown;
        game.buttons = ResultButtons;
        game.playAgainButton = _resultPlayAgain.SceneObject;
        game.nextButton = _buttons[NextName].SceneObject;
        game.doubleRewardButton = _buttons[WatchVideoName];
        game.beforeCrashedText = _beforeCrashed;
        game.afterCrashedText = _afterCrashed;
        game.completedReasonColor = Success;
        game.totalScore = _score;
        game.totalDistance = _distance;
        game.totalNearMiss = _nearMiss;
        game.totalOverspeed = _overspeed;
        game.totalDistanceMoney = _distanceMoney;
        game.totalNearMissMoney = _nearMissMoney;
        game.totalOverspeedMoney = _overspeedMoney;
        game.totalMoney = _totalMoney;
        game.newRecord = NewRecord;
        game.newRecordKinds = _newRecordKinds;
        Trace.game = game;
        Trace.roadMovement = game.roadMovement;

        _buttons[ResumeName].OnClick.AddListener(game._Resume);
        _buttons[OptionsName].OnClick.AddListener(game._Options);
        _buttons[CloseOptionsName].OnClick.AddListener(game._CloseOptions);
        _buttons[NextName].OnClick.AddListener(game._Next);
        _buttons[WatchVideoName].OnClick.AddListener(game._WatchVideo);
        foreach (var button in _allPlayAgain)
        {
            button.OnClick.AddListener(game._PlayAgain);
        }

        foreach (var button in _allMainMenu)
        {
            button.OnClick.AddListener(game._MainMenu);
        }
    }

    // The pause menu and the result panel each have a play-again and a main-menu button.
    private readonly List<Button> _allPlayAgain = new();
    private readonly List<Button> _allMainMenu = new();
    private Button _resultPlayAgain = null!;

    // ------------------------------------------------------------------ the panels

    private void BuildCountdown(GameHost host)
    {
        Countdown = Panel(host, CountdownPanelName, shade: false);
        UiKit.Label(host, "GetReady", Countdown.Transform, "GET READY", 40f, UiKit.Ink, new Vector2(0.5f, 0.5f), new Vector2(700f, 60f), new Vector2(0f, 150f));
        var number = UiKit.Label(host, "CountdownText", Countdown.Transform, "3", 220f, UiKit.RunGold, new Vector2(0.5f, 0.5f), new Vector2(700f, 260f), new Vector2(0f, -10f));
        Countdown.AddComponent(new ResumeCounter { _text = number });
    }

    private void BuildPause(GameHost host)
    {
        Pause = Panel(host, PausePanelName, shade: true);
        var card = Card(host, "PauseCard", Pause.Transform, new Vector2(520f, 520f), new Vector2(0f, 20f));
        UiKit.Label(host, "PauseTitle", card.Transform, "PAUSED", 64f, UiKit.Ink, new Vector2(0.5f, 1f), new Vector2(480f, 90f), new Vector2(0f, -22f));
        var resume = MenuButton(host, ResumeName, card.Transform, "RESUME", ButtonColor, new Vector2(0f, 105f));
        _allPlayAgain.Add(MenuButton(host, PlayAgainName, card.Transform, "RESTART", QuietButtonColor, new Vector2(0f, 20f)));
        MenuButton(host, OptionsName, card.Transform, "OPTIONS", QuietButtonColor, new Vector2(0f, -65f));
        _allMainMenu.Add(MenuButton(host, MainMenuName, card.Transform, "MAIN MENU", QuietButtonColor, new Vector2(0f, -150f)));
        UiKit.Label(host, "PauseHint", card.Transform, "Esc resumes · arrows and Enter choose", 20f, Caption, new Vector2(0.5f, 0f), new Vector2(480f, 32f), new Vector2(0f, 18f));
        Pause.AddComponent(new NavigationScope { FirstSelected = resume.SceneObject });
    }

    private void BuildOptions(GameHost host)
    {
        Options = Panel(host, OptionsPanelName, shade: true);
        var card = Card(host, "OptionsCard", Options.Transform, new Vector2(820f, 560f), new Vector2(0f, 10f));
        var t = card.Transform;
        UiKit.Label(host, "OptionsTitle", t, "OPTIONS", 60f, UiKit.Ink, new Vector2(0.5f, 0.5f), new Vector2(600f, 80f), new Vector2(0f, 235f));

        SettingsPanels.RowLabel(host, t, "MusicCaption", "MUSIC", 165f);
        var settingSize = new Vector2(120f, 54f);
        var musicOn = MakeButton(host, MusicOnName, t, "ON", SettingColor, SettingInk, settingSize, new Vector2(-115f, 165f), 26f);
        musicOn.SceneObject.AddComponent(new MusicController { audioSource = Music, _musicState = MusicController.musicState.on });
        var musicOff = MakeButton(host, MusicOffName, t, "OFF", SettingColor, SettingInk, settingSize, new Vector2(15f, 165f), 26f);
        musicOff.SceneObject.AddComponent(new MusicController { audioSource = Music, _musicState = MusicController.musicState.off });
        SettingsPanels.AddVolumeRows(host, t, 165f, 95f);

        SettingsPanels.RowLabel(host, t, "GraphicsCaption", "GRAPHICS", 25f);
        (string Name, string Caption, GraphicsController.graphicsLevel Level, float X)[] levels =
        [
            (GraphicsLowName, "LOW", GraphicsController.graphicsLevel.Low, -115f),
            (GraphicsMediumName, "MEDIUM", GraphicsController.graphicsLevel.Medium, 15f),
            (GraphicsHighName, "HIGH", GraphicsController.graphicsLevel.High, 145f),
        ];
        foreach (var (name, caption, level, x) in levels)
        {
            var button = MakeButton(host, name, t, caption, SettingColor, SettingInk, settingSize, new Vector2(x, 25f), 24f);
            button.SceneObject.AddComponent(new GraphicsController { _graphicsLevel = level });
        }

        SettingsPanels.AddDisplayRow(host, t, -45f);
        SettingsPanels.AddGameplayRow(host, t, -115f);
        Controls = SettingsPanels.AddControls(host, t, Options.Transform, new Vector2(-125f, -195f), new Vector2(230f, 64f));
        var back = WideButton(host, CloseOptionsName, t, "BACK", ButtonColor, new Vector2(230f, 64f), new Vector2(125f, -195f));
        Options.AddComponent(new NavigationScope { FirstSelected = back.SceneObject });
    }

    private void BuildCrashed(GameHost host)
    {
        Crashed = Panel(host, CrashedPanelName, shade: false);
        var band = UiKit.Plate(host, "CrashedBand", Crashed.Transform, Shade, 0f);
        var rect = band.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 0.5f);
        rect.AnchorMax = new Vector2(1f, 0.5f);
        rect.SizeDelta = new Vector2(0f, 190f);
        rect.AnchoredPosition = new Vector2(0f, 40f);
        _beforeCrashed = UiKit.Label(host, "BeforeCrashedText", Crashed.Transform, "", 110f, Danger, new Vector2(0.5f, 0.5f), new Vector2(1200f, 170f), new Vector2(0f, 40f));
    }

    private void BuildGameover(GameHost host)
    {
        Gameover = Panel(host, GameoverPanelName, shade: true);
        var card = Card(host, "ResultCard", Gameover.Transform, new Vector2(ResultCardWidth, 590f), new Vector2(0f, 34f));
        var t = card.Transform;
        _afterCrashed = UiKit.Label(host, "AfterCrashedText", t, "", 54f, Danger, new Vector2(0.5f, 1f), new Vector2(780f, 74f), new Vector2(0f, -14f));

        // On the left three columns: what, how much, and the money it pays; on the right the records and the graph.
        const float top = 172f;
        const float row = 48f;
        const float left = FiguresShift;
        UiKit.Label(host, "MoneyHeader", t, "COINS", 20f, Caption, new Vector2(0.5f, 0.5f), new Vector2(200f, 30f), new Vector2(left + 270f, top + 34f), TextAnchor.MiddleRight);
        _score = Row(host, t, "Score", "SCORE", top, out _, money: false);
        _distance = Row(host, t, "Distance", "DISTANCE (KM)", top - row, out _distanceMoney, money: true);
        _nearMiss = Row(host, t, "NearMiss", "NEAR MISSES", top - (2 * row), out _nearMissMoney, money: true);
        _overspeed = Row(host, t, "Overspeed", "TIME AT TOP SPEED (S)", top - (3 * row), out _overspeedMoney, money: true);

        var rule = UiKit.Plate(host, "TotalRule", t, new Color(1f, 1f, 1f, 0.2f), 0f);
        rule.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(700f, 2f), new Vector2(left, top - (3.7f * row)));
        UiKit.Label(host, "TotalCaption", t, "TOTAL COINS", 30f, UiKit.Ink, new Vector2(0.5f, 0.5f), new Vector2(380f, 50f), new Vector2(left - 170f, top - (4.5f * row)), TextAnchor.MiddleLeft);
        _totalMoney = UiKit.Label(host, "TotalMoney", t, "0", 46f, UiKit.RunGold, new Vector2(0.5f, 0.5f), new Vector2(300f, 60f), new Vector2(left + 220f, top - (4.5f * row)), TextAnchor.MiddleRight);

        // The records the run broke, over the picture of the run.
        const float side = GraphCentreX;
        NewRecord = host.CreateObject(NewRecordName, t);
        NewRecord.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(GraphWidth, 76f), new Vector2(side, top + 8f));
        UiKit.Label(host, "NewRecordTitle", NewRecord.Transform, RunRecords.NewRecordText, 34f, UiKit.RunGold, new Vector2(0.5f, 1f), new Vector2(GraphWidth, 40f), new Vector2(0f, 0f));

        // Up to two lines: all four records read "DISTANCE · SCORE · NEAR MISSES" and "TOP SPEED TIME" under it.
        _newRecordKinds = UiKit.Label(host, NewRecordKindsName, NewRecord.Transform, "", 17f, UiKit.Ink, new Vector2(0.5f, 0f), new Vector2(GraphWidth, 40f), new Vector2(0f, 0f));
        NewRecord.SetActive(false);
        Graph = RunGraph.Build(host, t, new Vector2(GraphWidth, 196f), new Vector2(side, top - 158f), ButtonColor, UiKit.RunGold, Danger.WithAlpha(0.45f), Caption);

        // The buttons come up once the panel is there, so nothing is pressed by accident as it appears.
        ResultButtons = host.CreateObject(ResultButtonsName, t);
        ResultButtons.AddComponent<RectTransform>().Stretch();
        var rb = ResultButtons.Transform;
        WideButton(host, WatchVideoName, rb, "DOUBLE COINS: WATCH A VIDEO", UiKit.Amber, new Vector2(520f, 64f), new Vector2(0f, -128f));
        var playAgain = WideButton(host, PlayAgainName, rb, "PLAY AGAIN", ButtonColor, new Vector2(330f, 68f), new Vector2(-180f, -212f));
        _allPlayAgain.Add(playAgain);
        _resultPlayAgain = playAgain;
        var next = WideButton(host, NextName, rb, "NEXT LEVEL", ButtonColor, new Vector2(330f, 68f), new Vector2(-180f, -212f));
        next.SceneObject.SetActive(false);
        _allMainMenu.Add(WideButton(host, MainMenuName, rb, "MAIN MENU", QuietButtonColor, new Vector2(330f, 68f), new Vector2(180f, -212f)));
        ResultButtons.SetActive(false);
        Gameover.AddComponent(new NavigationScope { FirstSelected = playAgain.SceneObject });
        Gameover.AddComponent(new ResultFocus { playAgain = playAgain.SceneObject, next = next.SceneObject });
    }

    private Text Row(GameHost host, Transform card, string name, string caption, float y, out Text moneyText, bool money)
    {
        const float left = FiguresShift;
        UiKit.Label(host, name + "Caption", card, caption, 28f, Caption, new Vector2(0.5f, 0.5f), new Vector2(380f, 40f), new Vector2(left - 170f, y), TextAnchor.MiddleLeft);
        var value = UiKit.Label(host, name + "Value", card, "0", 32f, UiKit.Ink, new Vector2(0.5f, 0.5f), new Vector2(200f, 40f), new Vector2(left + 90f, y), TextAnchor.MiddleRight);
        moneyText = money
            ? UiKit.Label(host, name + "Money", card, "0", 32f, UiKit.RunGold, new Vector2(0.5f, 0.5f), new Vector2(200f, 40f), new Vector2(left + 270f, y), TextAnchor.MiddleRight)
            : value;
        return value;
    }

    // The result card: the figures on the left, the records and the graph on the right.
    private const float ResultCardWidth = 1200f;
    private const float FiguresShift = -205f;
    private const float GraphWidth = 400f;
    private const float GraphCentreX = 375f;

    /// <summary>The demo's only words on screen, over the driving screen; hidden in a real run.</summary>
    private void BuildDemoLabel(GameHost host)
    {
        // In the mode slot under the top bar, which the endless run leaves empty: clear of the car and the road ahead.
        var demo = UiKit.Plate(host, DemoLabelName, Root.Transform, Shade, 18f);
        DrivingScreen.PlaceModeReadout(demo.AddComponent<RectTransform>());
        var text = UiKit.Label(host, "DemoText", demo.Transform, DemoRun.LabelText, 32f, UiKit.RunGold, new Vector2(0.5f, 0.5f), new Vector2(DrivingScreen.ModeSlotWidth - 20f, DrivingScreen.ModeSlotHeight - 8f), Vector2.Zero);
        demo.AddComponent(new DemoDriver { label = text });
    }

    private void BuildLoading(GameHost host)
    {
        Loading = Panel(host, LoadingPanelName, shade: false);
        var back = UiKit.Plate(host, "LoadingBackground", Loading.Transform, new Color(0.03f, 0.05f, 0.1f, 1f), 0f);
        back.AddComponent<RectTransform>().Stretch();

        // Stretched across the screen, so the backdrop covers any window; the words stay centred on it.
        back.GetComponent<Image>()!.RaycastTarget = true;
        UiKit.Label(host, "LoadingTitle", Loading.Transform, LoadingText, 76f, UiKit.Ink, new Vector2(0.5f, 0.5f), new Vector2(800f, 100f), new Vector2(0f, 70f));
        var frame = UiKit.Plate(host, "LoadingBarFrame", Loading.Transform, new Color(1f, 1f, 1f, 0.14f), 8f);
        frame.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(620f, 22f), new Vector2(0f, -5f));
        var bar = UiKit.FillBar(host, "LoadingBarFill", frame.Transform, UiKit.RunGold, 8f, 4f, amount: 0f);
        var tip = UiKit.Label(host, "LoadingTip", Loading.Transform, Tips[0], 26f, Caption, new Vector2(0.5f, 0.5f), new Vector2(1000f, 80f), new Vector2(0f, -80f));
        tip.Bold = false;
        Loading.AddComponent(new LoadingScreen { bar = bar, tip = tip, seconds = GameManager.LoadDelay });
    }

    // ------------------------------------------------------------------ pieces

    private SceneObject Panel(GameHost host, string name, bool shade)
    {
        var panel = host.CreateObject(name, Root.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        if (shade)
        {
            // A backdrop over the whole window that also keeps pointers off whatever is behind.
            var backdrop = UiKit.Plate(host, name + "Shade", panel.Transform, Shade, 0f);
            backdrop.AddComponent<RectTransform>().Stretch();
            backdrop.GetComponent<Image>()!.RaycastTarget = true;
        }

        return panel;
    }

    private static SceneObject Card(GameHost host, string name, Transform parent, Vector2 size, Vector2 position)
    {
        var card = UiKit.Plate(host, name, parent, UiKit.RunCard, 24f);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size, position);
        card.GetComponent<Image>()!.RaycastTarget = true;
        return card;
    }

    private Button MenuButton(GameHost host, string name, Transform parent, string caption, Color color, Vector2 position) =>
        WideButton(host, name, parent, caption, color, new Vector2(400f, 68f), position);

    private Button WideButton(GameHost host, string name, Transform parent, string caption, Color color, Vector2 size, Vector2 position)
    {
        var button = MakeButton(host, name, parent, caption, color, UiKit.Ink, size, position, 30f);
        return button;
    }

    private Button SettingButton(GameHost host, string name, Transform parent, string caption, Vector2 position) =>
        MakeButton(host, name, parent, caption, SettingColor, SettingInk, new Vector2(190f, 62f), position, 28f);

    private Button MakeButton(GameHost host, string name, Transform parent, string caption, Color color, Color ink, Vector2 size, Vector2 position, float fontSize)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size, position);
        var image = obj.AddComponent(new Image { Color = color, CornerRadius = 14f, RaycastTarget = true });
        var button = obj.AddComponent(new Button { TargetGraphic = image });
        var label = host.CreateObject(name + "Label", obj.Transform);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent(new Text { Value = caption, FontSize = fontSize, Bold = true, Color = ink, Alignment = TextAnchor.MiddleCenter });
        _buttons.TryAdd(name, button);
        return button;
    }
}

/// <summary>
/// The back keys of the run: Esc (or P, or the gamepad's Start) pauses while driving and resumes from the
/// pause menu; Esc or Backspace (the gamepad's B) goes from the options back to the pause menu. R on the pause
/// menu or the result panel restarts the run.
/// </summary>
public sealed class PanelKeys : Behaviour
{
    /// <summary>The rebinding panel over the options: the back keys close it first.</summary>
    public ControlsPanel? controls;

    protected override void Update()
    {
        var input = Input;
        if (GameManager.Instance is not { } game)
        {
            return;
        }

        // Quick restart from the pause menu or the result panel, as their restart button does.
        if (input.GetKeyDown(Key.R) && controls is not { IsOpen: true } && !game.IsLeaving && !game.IsDemo
            && (game.pause is { ActiveSelf: true } || game.buttons is { ActiveInHierarchy: true }))
        {
            game._PlayAgain();
            return;
        }

        // A run never goes on behind another window: losing the focus pauses it, and it resumes through the countdown.
        if (input.FocusLost && Driving(game))
        {
            game._Pause();
            return;
        }

        bool pauseKey = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P);
        bool back = pauseKey || input.GetKeyDown(Key.Backspace);
        if (!back)
        {
            return;
        }

        if (controls is { IsOpen: true })
        {
            controls._CloseControls();
        }
        else if (Driving(game) && pauseKey)
        {
            game._Pause();
        }
        else if (game.pause is { ActiveSelf: true })
        {
            game._Resume();
        }
        else if (game.options is { ActiveSelf: true })
        {
            game._CloseOptions();
        }
    }

    private static bool Driving(GameManager game) => game.gameplay is { ActiveSelf: true } && !game.isGameOver && !game.IsLeaving;
}

/// <summary>The result panel's keyboard focus starts on the way on: the next level after a completed one, else play again.</summary>
public sealed class ResultFocus : Behaviour
{
    public SceneObject? playAgain;

    public SceneObject? next;

    protected override void OnEnable()
    {
        if (GetComponent<NavigationScope>() is { } scope)
        {
            scope.FirstSelected = next is { ActiveSelf: true } ? next : playAgain;
        }
    }
}

/// <summary>The loading screen: a bar that fills over the wait on the real clock, and a tip that changes from load to load.</summary>
public sealed class LoadingScreen : Behaviour
{
    public Image? bar;

    public Text? tip;

    /// <summary>Real seconds the bar takes to fill.</summary>
    public float seconds = 5f;

    private double _shownAt;

    protected override void OnEnable()
    {
        _shownAt = Time.RealTime;
        if (bar is not null)
        {
            bar.FillAmount = 0f;
        }

        // Not from the game's random source: the loading screen must not change what the run draws next.
        if (tip is not null)
        {
            tip.Value = RunPanels.Tips[Host.Scenes.LoadCount % RunPanels.Tips.Count];
        }
    }

    protected override void Update()
    {
        if (bar is not null && seconds > 0f)
        {
            bar.FillAmount = (float)((Time.RealTime - _shownAt) / seconds);
        }
    }
}
