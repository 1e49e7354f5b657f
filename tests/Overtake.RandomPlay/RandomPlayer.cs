using System.Globalization;
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Replay;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Services;
using Overtake.Platform;
using Overtake.Platform.Ads;
using Overtake.Platform.Settings;
using Overtake.Platform.Storage;

namespace Overtake.RandomPlay;

/// <summary>
/// Plays the whole game headless at random, as a restless player would: from the launch through the preloader,
/// the menu and its panels, runs of every mode and the career, and the stand-in networks' advertisements, with
/// key taps, held keys, named clicks and pointer presses on whatever buttons are on screen and not covered,
/// the built-in driver now and then at the wheel, idle spells long enough for the demo, and quits and launches
/// again on the same progress. After every frame and step it checks that nothing threw or logged an error and
/// that the progress keeps its rules; now and then (and at the end) it heads for the main menu with only the
/// back keys and the close buttons and fails if that takes longer than a bound; at the end every recorded run
/// is replayed and must give its figures again bit for bit.
/// </summary>
public sealed class RandomPlayer
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(static k => k != Key.None).ToArray();
    private static readonly Key[] DrivingKeys = [Key.Left, Key.Right, Key.A, Key.D, Key.Space, Key.F, Key.H];
    private static readonly Key[] BackKeys = [Key.Escape, Key.Backspace, Key.P];
    private static readonly Key[] AdKeys = [Key.Escape, Key.Enter, Key.Backspace, Key.Space, Key.Left, Key.Right];

    /// <summary>The buttons the way home may press: every close and back control, and leaving a run.</summary>
    private static readonly string[] HomeButtons =
    [
        AdPresenter.CloseButtonName, AdPresenter.SkipButtonName, "CloseReward", "CloseFreeCash", "CloseModeOffer", "No",
        "CloseControls", "CloseOnline", "CloseOptions", "CloseRecords", "CloseModeSelection", "CloseLevelSelection", "CloseCarSelection",
        "MainMenu", "Pause",
    ];

    /// <summary>Buttons that move play on: weighted up so that random presses reach runs and the career often.</summary>
    private static readonly HashSet<string> Onward = new(StringComparer.Ordinal)
    {
        "Play", "Start", "StartButton", "PlayAgain", "Next", "SelectMode0", "SelectMode1", "SelectMode2", "SelectMode3",
        "SelectMode4", "FinalRace", "Resume", "CheatButton", "BuyButton", "Purchase", "GarageSelect",
    };

    /// <summary>In a career seed these are weighted up again: the way through the level grid and on to the next level.</summary>
    private static readonly HashSet<string> CareerWay = new(StringComparer.Ordinal)
    {
        "Play", "SelectMode1", "StartButton", "Next", "FinalRace", "Level1", "Level2", "Level3", "Level4", "Level5", "Level6",
        "Level7", "Level8", "Level9", "Level10",
    };

    /// <summary>Buttons that end the session: rare, so that a session has time to get somewhere.</summary>
    private static readonly HashSet<string> Rare = new(StringComparer.Ordinal) { "Yes", "Quit" };

    private static readonly string[] RebindNames = ["Space", "B", "N", "J", "K", "Q", "E", "Z", "Enter", "Escape", "Up", "Left"];

    private readonly RandomPlayOptions _options;
    private readonly Random _random;
    private readonly RandomPlayResult _result;
    private readonly WatchedStore _store;
    private readonly ProgressRules _rules = new();
    private readonly FrameWitness _seen = new();
    private readonly List<ReplayData> _recordings = new();
    private readonly Queue<string> _trail = new();
    private readonly List<(Key Key, long Until)> _held = new();
    private readonly List<string> _errors = new();
    private readonly HashSet<string> _warnings = new(StringComparer.Ordinal);
    private readonly List<(string Name, Vector2 At, SceneObject Obj)> _visible = new();
    private readonly string _folder;
    private readonly bool _ownFolder;

    private GameHost _host = null!;
    private PlatformServices _platform = null!;
    private ReplayService _replays = null!;
    private Autopilot? _pilot;
    private SqliteProgressStore? _storeFile;
    private double _pilotUntil;
    private int _eventsSeen;
    private int _shownSeen;
    private int _hookedLoad = -1;
    private bool _pointerHeld;
    private long _stickUntil;
    private long _pointerUntil;
    private bool _wasDemo;
    private bool _wasOver;
    private GameManager? _lastGame;
    private double _nextHome;
    private int _frameIndex;
    private string _step = "launch";

    private RandomPlayer(RandomPlayOptions options)
    {
        _options = options;
        _random = new Random(options.Seed);
        _result = new RandomPlayResult { Seed = options.Seed, Career = options.Career, CareerStart = options.CareerStart, Touch = options.Touch };
        _store = new WatchedStore(new MemoryProgressStore());
        _ownFolder = options.Folder is null;
        _folder = options.Folder ?? Path.Combine(Path.GetTempPath(), "overtake-random-play", $"{Environment.ProcessId}-{options.Seed}-{Guid.NewGuid():N}");
    }

    /// <summary>Plays one seed; never throws for a fault of the game (it is in <see cref="RandomPlayResult.Findings"/>).</summary>
    public static RandomPlayResult Play(RandomPlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var player = new RandomPlayer(options);
        try
        {
            player.Run();
        }
        finally
        {
            player.Cleanup();
        }

        return player._result;
    }

    private double Sim => _result.SimulatedSeconds;

    private void Run()
    {
        try
        {
            if (_options.StoreFile)
            {
                ReopenStoreFile();
            }

            SeedCareer(_options.CareerStart);
            Launch();
            _nextHome = NextHomeAt();
            while (Sim < _options.Seconds)
            {
                Played(() =>
                {
                    Step();
                    if (Sim >= _nextHome)
                    {
                        _nextHome = NextHomeAt();
                        GoHome("a check of the way home");
                    }
                });
            }

            Played(() =>
            {
                GoHome("the end of play");

                // Closed and started once more on what it left: the second start, and the progress kept.
                Relaunch("the end of play");
                GoHome("the last launch");
            });
            Shutdown();
            if (_options.Replay)
            {
                ReplayAll();
            }
        }
        catch (RandomPlayFault fault)
        {
            Found(fault);
            TryShutdown();
        }

        _result.Warnings.AddRange(_warnings.Order(StringComparer.Ordinal));
        _result.RewardGrants = _rules.Grants;
        _result.Purchases = _rules.Purchases;
    }

    /// <summary>
    /// Plays on past a fault when asked to (the soak): a broken rule of the progress is noted and play goes on, a
    /// game that threw or got stuck is launched again on the same progress.
    /// </summary>
    private void Played(Action play)
    {
        if (!_options.GoOn)
        {
            play();
            return;
        }

        try
        {
            play();
        }
        catch (RandomPlayFault fault)
        {
            Found(fault);
            if (_result.Findings.Count >= MaxFindings)
            {
                throw;
            }

            _errors.Clear();
            _store.Changes.Clear();
            _store.Erased = false;
            _seen.Clear();
            if (!fault.Message.StartsWith("progress:", StringComparison.Ordinal))
            {
                TryShutdown();
                Launch();
            }
        }
    }

    private const int MaxFindings = 50;

    private void Found(RandomPlayFault fault)
    {
        if (_result.Findings.Count < MaxFindings)
        {
            _result.Findings.Add(Describe(fault.Message));
        }
    }

    /// <summary>Progress as the game itself would have left it after completing the first <paramref name="levels"/> levels.</summary>
    private void SeedCareer(int levels)
    {
        if (levels <= 0)
        {
            return;
        }

        levels = Math.Min(levels, Levels.FinalRace);
        var store = _store.Inner;
        store.SetInt(ProgressKeys.LoadFirstTime, 1);
        store.SetInt(ProgressKeys.MusicState, 1);
        store.SetInt(ProgressKeys.CarOwned(0), 1);
        store.SetInt(ProgressKeys.Currency, 0);
        for (int i = 0; i <= levels; i++)
        {
            store.SetInt(ProgressKeys.Level(i), 1);
        }

        store.SetInt(ProgressKeys.CurrentLevel, levels);
        store.SetInt(ProgressKeys.NextLevel, levels == Levels.FinalRace ? 0 : levels);
        store.SetInt(ProgressKeys.Mode(ProgressKeys.LevelMode), 1);
        store.SetInt(ProgressKeys.Mode(ProgressKeys.SpeedBombMode), 1);
        store.SetInt(ProgressKeys.Tutorial, 1);
        store.SetInt(ProgressKeys.CurrentMode, ProgressKeys.LevelMode);
    }

    private double NextHomeAt() => Sim + 20 + (_random.NextDouble() * 100);

    // ------------------------------------------------------------------ launching and closing the game

    private void Launch()
    {
        ResetProcessState();
        if (_options.StoreFile)
        {
            ReopenStoreFile();
        }

        _result.Launches++;
        var log = new Log();
        log.AddSink(OnLog);
        var app = new FixedApp(log)
        {
            Version = "1.0",
            UrlOpener = static _ => true,
            CalendarDate = static () => new DateOnly(2026, 12, 24),
            UtcDate = static () => new DateOnly(2026, 12, 24),
        };
        _host = new GameHost(new HostOptions
        {
            Store = _store,
            Seed = _options.Seed * 7919 + _result.Launches,
            Log = log,
            App = app,
            TouchMode = _options.Touch,
            RethrowErrors = true,
        });
        var services = Services(_options.Seed + _result.Launches);
        if (!_options.Interstitials)
        {
            services.PrimaryAds.Interstitial.Fill = false;
            services.PrimaryAds.AppOpen.Fill = false;
        }

        _platform = PlatformServices.Create(_host, null, services);
        _replays = new ReplayService(Path.Combine(_folder, ReplayService.FolderName), writes: true, log: log);
        _host.Services.Register(_replays);
        GameScenes.Register(_host);
        _host.Scenes.Load(PreloaderScene.BuildIndex);
        _eventsSeen = 0;
        _shownSeen = 0;
        _hookedLoad = -1;
        _pilot = null;
        _held.Clear();
        _pointerHeld = false;
        _stickUntil = 0;
        _lastGame = null;
        Trail("launch");
    }

    /// <summary>The store file is closed as the game leaves it and opened again: it must hold what was there.</summary>
    private void ReopenStoreFile()
    {
        var before = _storeFile is null ? null : _store.Snapshot();
        _storeFile?.Dispose();
        _storeFile = new SqliteProgressStore(Path.Combine(_folder, "data"), message => _warnings.Add("store: " + message));
        _store.Inner = _storeFile;
        if (before is not null && !before.SequenceEqual(_storeFile.Snapshot()))
        {
            var now = _storeFile.Snapshot();
            var lost = before.Except(now).Select(static e => e.ToString()).Take(5);
            throw new RandomPlayFault("progress: the store file opened again does not hold what the last session left: " + string.Join(", ", lost));
        }
    }

    /// <summary>The stand-in networks, differently troublesome by seed: slow, unfilled, failing or absent.</summary>
    private static ServiceSettings Services(int seed)
    {
        var settings = new ServiceSettings { Seed = seed, AdSeconds = 5 };
        switch (((seed % 5) + 5) % 5)
        {
            case 1:
                settings.PrimaryAds.Unavailable = true;
                break;
            case 2:
                settings.PrimaryAds.Rewarded.Fill = false;
                settings.PrimaryAds.Interstitial.FailShow = true;
                break;
            case 3:
                settings.Latency = new LatencySettings { MinSeconds = 0, MaxSeconds = 0 };
                break;
            case 4:
                settings.Latency = new LatencySettings { MinSeconds = 1.5, MaxSeconds = 4 };
                settings.SecondaryAds.RewardedVideo.FailLoad = true;
                break;
        }

        return settings;
    }

    /// <summary>What a new process starts with: the game's process-wide state as it is before any launch.</summary>
    private static void ResetProcessState()
    {
        RewardTargets.Clear();
        Preloader.fromPreloader = false;
        CarPaint.ResetAll();
        foreach (var car in CarModels.All)
        {
            car.BodyMaterial.Color = car.DefaultBodyColor;
        }

        foreach (var material in SharedMaterials.Environment)
        {
            material.Color = Looks.Day.EnvColor;
        }

        SharedMaterials.Lamps.Color = Looks.Day.LampColor;
    }

    /// <summary>The window closes: the run under way is recorded, as the launcher does at exit, and everything goes.</summary>
    private void Shutdown()
    {
        RunRecorder.FinishActive(_host);
        NoteRecording();
        foreach (var obj in _host.Objects.ToArray())
        {
            _host.Destroy(obj);
        }

        _host.RunFrame(0);
        _replays.WaitForWrites();
        CheckLog();
    }

    private void TryShutdown()
    {
        try
        {
            if (_host is not null)
            {
                Shutdown();
            }
        }
        catch (RandomPlayFault)
        {
            // Play already stopped on a fault; what the teardown says after it adds nothing.
            _errors.Clear();
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
        {
            _errors.Clear();
        }
    }

    private void Relaunch(string why)
    {
        Trail("relaunch: " + why);
        Shutdown();
        Launch();
    }

    private void Cleanup()
    {
        ResetProcessState();
        _storeFile?.Dispose();
        if (_ownFolder)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    // ------------------------------------------------------------------ one step of random play

    private void Step()
    {
        _result.Steps++;
        if (_host.App.QuitRequested)
        {
            Relaunch("the player quit");
            return;
        }

        double roll = _random.NextDouble();
        bool inRun = _host.Scenes.ActiveIndex == RunScene.BuildIndex && !DemoRun.IsActive(_host);
        CollectVisible();
        if (_platform.Presenter.IsShowing)
        {
            AdStep(roll);
        }
        else if (roll < 0.002)
        {
            Relaunch("the window was closed");
            return;
        }
        else if (roll < 0.45 && _visible.Count > 0)
        {
            PressSomething();
        }
        else if (roll < 0.62)
        {
            var key = inRun && _random.NextDouble() < 0.6 ? Pick(DrivingKeys) : Pick(AllKeys);
            Trail($"tap {key}");
            _host.Input.TapKey(key);
        }
        else if (roll < 0.66 && inRun)
        {
            // The stick: steering by the pad's axis, held for a while, then let go.
            float value = (float)((_random.NextDouble() * 2) - 1);
            int frames = _random.Next(5, 240);
            Trail($"stick {value:F2} {frames} frames");
            _host.Input.SetGamepadAxis(InputState.Horizontal, value);
            _stickUntil = _result.Frames + frames;
        }
        else if (roll < 0.74)
        {
            var key = inRun ? Pick(DrivingKeys) : Pick(AllKeys);
            int frames = _random.Next(5, 240);
            Trail($"hold {key} {frames} frames");
            _host.Input.SetKey(key, true);
            _held.Add((key, _result.Frames + frames));
        }
        else if (roll < (_options.Career ? 0.84 : 0.80) && inRun && !_options.Touch && _pilot is null)
        {
            double seconds = (_options.Career ? 30 : 10) + (_random.NextDouble() * 110);
            Trail($"autopilot {seconds:F0} s");
            _pilot = new Autopilot();
            _pilotUntil = Sim + seconds;
        }
        else if (roll < 0.83)
        {
            Wiggle();
        }
        else if (roll < 0.85 && _host.Input.Capture.Listening)
        {
            string name = Pick(RebindNames);
            Trail($"rebind to {name}");
            _host.Input.Capture.ReportKey(name);
        }
        else if (roll < 0.86)
        {
            Trail("focus lost");
            _host.Screen.Focused = false;
            Frames(_random.Next(1, 30));
            _host.Screen.Focused = true;
        }
        else if (roll < 0.865)
        {
            int w = _random.Next(320, 2600), h = _random.Next(240, 1500);
            Trail($"resize {w}x{h}");
            _host.Screen.Resize(w, h);
        }
        else
        {
            // Waiting: mostly short, sometimes past the menu's idle time, so the demo comes.
            double pick = _random.NextDouble();
            int frames = pick < 0.6 ? _random.Next(1, 40) : pick < 0.92 ? _random.Next(40, 400) : _random.Next(1800, 2400);
            Trail($"wait {frames} frames");
            Frames(frames);
            return;
        }

        Frames(_random.Next(1, 25));
    }

    private void AdStep(double roll)
    {
        if (roll < 0.5 && _visible.Count > 0)
        {
            PressSomething();
        }
        else if (roll < 0.7)
        {
            var key = Pick(AdKeys);
            Trail($"tap {key} (advertisement)");
            _host.Input.TapKey(key);
        }
        else
        {
            Trail("wait (advertisement)");
        }

        Frames(_random.Next(5, 90));
    }

    /// <summary>Presses one of the buttons on screen: by name as a script does, or with the pointer as a player does.</summary>
    private void PressSomething()
    {
        double total = 0;
        Span<double> weights = _visible.Count <= 256 ? stackalloc double[_visible.Count] : new double[_visible.Count];
        for (int i = 0; i < _visible.Count; i++)
        {
            string name = _visible[i].Name;
            double w = Onward.Contains(name) ? 3 : Rare.Contains(name) ? 0.15 : 1;
            if (_options.Career && CareerWay.Contains(name))
            {
                w *= 4;
            }

            _result.Presses.TryGetValue(name, out int n);
            weights[i] = w / Math.Sqrt(1 + n);
            total += weights[i];
        }

        double r = _random.NextDouble() * total;
        int at = 0;
        while (at < _visible.Count - 1 && r >= weights[at])
        {
            r -= weights[at];
            at++;
        }

        var (picked, where, obj) = _visible[at];
        _result.Presses[picked] = _result.Presses.GetValueOrDefault(picked) + 1;
        bool holdOnly = obj.GetComponent<Button>() is null && obj.GetComponent<Toggle>() is null;
        if (holdOnly || _random.NextDouble() < 0.3)
        {
            int frames = holdOnly ? _random.Next(2, 200) : _random.Next(1, 4);
            Trail($"pointer on {picked} at {where.X:F0},{where.Y:F0} for {frames} frames");
            _host.Input.SetPointer(new PointerSample(0, where, true));
            _pointerHeld = true;
            _pointerUntil = _result.Frames + frames;
            return;
        }

        Trail($"click {picked}");
        if (!_host.Ui.ClickNamed(picked))
        {
            throw new RandomPlayFault($"the button {picked} on screen could not be clicked by name");
        }
    }

    /// <summary>The mouse moves, the wheel turns, or a drag sweeps across the screen.</summary>
    private void Wiggle()
    {
        double r = _random.NextDouble();
        if (r < 0.4)
        {
            Trail("mouse move");
            _host.Input.AddMouseDelta(new Vector2(_random.Next(-40, 40), _random.Next(-40, 40)));
        }
        else if (r < 0.7)
        {
            float notches = _random.Next(-3, 4);
            Trail($"wheel {notches}");
            _host.Input.AddWheel(notches);
        }
        else
        {
            var from = new Vector2(_random.Next(0, _host.Screen.Width), _random.Next(0, _host.Screen.Height));
            var to = from + new Vector2(_random.Next(-400, 400), 0);
            Trail($"drag {from.X:F0},{from.Y:F0} -> {to.X:F0}");
            for (int i = 0; i <= 6; i++)
            {
                _host.Input.SetPointer(new PointerSample(1, Vector2.Lerp(from, to, i / 6f), true));
                Frames(1);
            }

            _host.Input.SetPointer(new PointerSample(1, to, false));
            Frames(1);
            _host.Input.SetPointers([]);
        }
    }

    /// <summary>
    /// The buttons a player could press now: active, interactable, on the screen, and the topmost thing under
    /// their centre (so nothing under an advertisement or an overlay counts).
    /// </summary>
    private void CollectVisible()
    {
        _visible.Clear();
        var ui = _host.Ui;
        ui.InvalidateLayout();
        foreach (var obj in _host.Objects)
        {
            if (!obj.IsAlive || !obj.ActiveInHierarchy || obj.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            bool pressable = obj.GetComponent<Button>() is { Interactable: true }
                || obj.GetComponent<Toggle>() is { Interactable: true }
                || obj.GetComponent<Slider>() is not null
                || (obj.GetComponent<IPointerDownHandler>() is not null && obj.GetComponent<Button>() is null);
            if (!pressable)
            {
                continue;
            }

            var (x, y, w, h) = ui.ScreenRect(rt);
            var centre = new Vector2(x + (w / 2), y + (h / 2));
            if (w <= 0 || h <= 0 || centre.X < 0 || centre.Y < 0 || centre.X > _host.Screen.Width || centre.Y > _host.Screen.Height)
            {
                continue;
            }

            if (ui.HitTest(centre) is { } hit && UiSystem.FindHandlerObject(hit) == obj)
            {
                _visible.Add((obj.Name, centre, obj));
            }
        }
    }

    // ------------------------------------------------------------------ the way home

    /// <summary>
    /// From wherever play is, only the back keys and the close buttons (and leaving a run) must reach the main
    /// menu within the bound. A player who cannot get out is stuck.
    /// </summary>
    private void GoHome(string why)
    {
        Trail($"home ({why})");
        ReleaseEverything();
        double start = Sim;
        int presses = 0;
        while (!AtMainMenu())
        {
            if (Sim - start > _options.HomeLimitSeconds)
            {
                throw new RandomPlayFault($"stuck: the back keys and close buttons did not reach the main menu within {_options.HomeLimitSeconds} s ({presses} presses); now: {Where()}");
            }

            if (_host.App.QuitRequested)
            {
                Relaunch("quit on the way home");
                continue;
            }

            CollectVisible();
            string? button = null;
            foreach (var name in HomeButtons)
            {
                foreach (var v in _visible)
                {
                    if (v.Name == name)
                    {
                        button = name;
                        break;
                    }
                }

                if (button is not null)
                {
                    break;
                }
            }

            // A player heads for the close and leave buttons; a back key now and then, where one does not ask to quit.
            if (button is not null && (_random.NextDouble() < 0.85 || !CanGoBack()))
            {
                Trail($"home: click {button} [{Brief()}]");
                _host.Ui.ClickNamed(button);
            }
            else if (CanGoBack())
            {
                var key = Pick(BackKeys);
                Trail($"home: tap {key} [{Brief()}]");
                _host.Input.TapKey(key);
            }
            else
            {
                Trail($"home: wait [{Brief()}]");
            }

            presses++;
            Frames(_random.Next(3, 30));
        }

        double took = Sim - start;
        _result.HomeTrips++;
        _result.LongestHomeSeconds = Math.Max(_result.LongestHomeSeconds, took);
    }

    /// <summary>
    /// Whether a back key leads toward the main menu here. Not on the main menu itself (it asks to quit) and not on a
    /// run's pause menu (it resumes the run); in a run it pauses, and it closes the options and controls over it.
    /// </summary>
    private bool CanGoBack()
    {
        if (_host.Scenes.ActiveIndex == MenuScene.BuildIndex)
        {
            return MainMenuManager.Instance is not { mainmenu.ActiveSelf: true };
        }

        if (GameManager.Instance is not { } game)
        {
            return false;
        }

        if (game.IsDemo)
        {
            return true;
        }

        var panel = game.ActivePanel;
        return !game.isGameOver && !game.IsLeaving && panel is not null && (panel == game.gameplay || panel == game.options);
    }

    private bool AtMainMenu()
    {
        if (_host.Scenes.ActiveIndex != MenuScene.BuildIndex || _host.Scenes.HasPendingLoad || DemoRun.IsActive(_host)
            || _platform.Presenter.IsShowing || AdsManager.Instance is { IsWaitingOverlayUp: true })
        {
            return false;
        }

        return MainMenuManager.Instance is { } menu && menu.mainmenu is { ActiveInHierarchy: true }
            && !Shown(menu.reward) && !Shown(menu.freecash) && !Shown(menu.unlockModePanel) && !Shown(menu.quit) && !Shown(menu.loading);
    }

    private static bool Shown(SceneObject? panel) => panel is { IsAlive: true, ActiveInHierarchy: true };

    private void ReleaseEverything()
    {
        foreach (var (key, _) in _held)
        {
            _host.Input.SetKey(key, false);
        }

        _held.Clear();
        if (_pointerHeld)
        {
            _host.Input.SetPointers([]);
            _pointerHeld = false;
        }

        _host.Input.SetGamepadAxis(InputState.Horizontal, 0f);
        _stickUntil = 0;
        StopPilot();
    }

    private void StopPilot()
    {
        if (_pilot is null)
        {
            return;
        }

        _pilot = null;
        _host.Input.SetAxisOverride(InputState.Horizontal, null);
        _host.Input.SetKey(Key.Space, false);
        _host.Input.SetKey(Key.F, false);
    }

    // ------------------------------------------------------------------ frames and the checks after each

    private void Frames(int count)
    {
        for (int i = 0; i < count && !_host.App.QuitRequested; i++)
        {
            Frame();
        }
    }

    private void Frame()
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (_held[i].Until <= _result.Frames)
            {
                _host.Input.SetKey(_held[i].Key, false);
                _held.RemoveAt(i);
            }
        }

        if (_stickUntil > 0 && _stickUntil <= _result.Frames)
        {
            _host.Input.SetGamepadAxis(InputState.Horizontal, 0f);
            _stickUntil = 0;
        }

        if (_pointerHeld && _pointerUntil <= _result.Frames)
        {
            _host.Input.SetPointers([]);
            _pointerHeld = false;
        }

        if (_pilot is not null)
        {
            if (Sim >= _pilotUntil || _host.Scenes.ActiveIndex != RunScene.BuildIndex)
            {
                StopPilot();
            }
            else
            {
                _pilot.Apply(_host);
            }
        }

        HookButtons();
        double dt = WindowFrame(_frameIndex++);
        try
        {
            _host.RunFrame(dt);
        }
        catch (Exception e) when (e is not RandomPlayFault)
        {
            throw new RandomPlayFault($"exception: {e}");
        }

        _result.Frames++;
        _result.SimulatedSeconds += dt;
        AfterFrame();
    }

    /// <summary>A window's frame times: on the 1/65536 s grid, between about 14 and 19 ms.</summary>
    private static double WindowFrame(int i) => GameTime.QuantiseFrameTime((1.0 / 60) + (((i * 7919 % 13) - 6) * 0.0004));

    /// <summary>The buttons whose clicks explain a change of the balance report their clicks to the checks.</summary>
    private void HookButtons()
    {
        if (_hookedLoad == _host.Scenes.LoadCount || _host.Scenes.HasPendingLoad)
        {
            return;
        }

        _hookedLoad = _host.Scenes.LoadCount;
        foreach (var obj in _host.Objects)
        {
            if (!obj.IsAlive || obj.GetComponent<Button>() is not { } button)
            {
                continue;
            }

            switch (obj.Name)
            {
                case "CheatButton":
                    button.OnClick.AddListener(() => _seen.CheatClicked = true);
                    break;
                case "BuyButton":
                case "Purchase":
                    button.OnClick.AddListener(() => _seen.BuyClicked = true);
                    break;
            }
        }
    }

    private void AfterFrame()
    {
        CheckLog();

        // Advertisements put up since the last frame; a reward video's one grant may follow it.
        var presenter = _platform.Presenter;
        if (presenter.ShownCount != _shownSeen)
        {
            _result.AdsShown += presenter.ShownCount - _shownSeen;
            _shownSeen = presenter.ShownCount;
            if (presenter.CurrentFormat is AdFormat.Rewarded or AdFormat.RewardedVideo)
            {
                _rules.VideoCredit = true;
            }
        }

        var events = _platform.Analytics.Events;
        for (; _eventsSeen < events.Count; _eventsSeen++)
        {
            var e = events[_eventsSeen];
            if (e.Name == "CMLC" && e.ParameterValue is { } level)
            {
                _seen.LevelsCompleted.Add(level);
                _result.LevelsCompleted++;
            }
        }

        _seen.AnalyticsOn = AnalyticsManager.Instance is { OrvaneInitialized: true };
        foreach (var problem in _rules.Explain(_store, _seen))
        {
            throw new RandomPlayFault("progress: " + problem);
        }

        _store.Changes.Clear();
        _store.Erased = false;
        _seen.Clear();
        if (_store.EraseCount > 1)
        {
            throw new RandomPlayFault("progress: the store was erased after the first launch had seeded it");
        }

        if (ProgressRules.RangeProblem(_store) is { } range)
        {
            // The preloader's first frame seeds the store; before it, a fresh store holds nothing.
            if (_store.GetInt(ProgressKeys.LoadFirstTime) == 1)
            {
                throw new RandomPlayFault("progress: " + range);
            }
        }

        bool demo = DemoRun.IsActive(_host);
        if (demo && !_wasDemo)
        {
            _result.Demos++;
        }

        _wasDemo = demo;
        var game = GameManager.Instance;
        if (game is not null && game != _lastGame)
        {
            _lastGame = game;
            _wasOver = false;
        }

        if (game is { isGameOver: true, IsDemo: false } && !_wasOver)
        {
            _wasOver = true;
            _result.RunsEnded++;
        }

        NoteRecording();
    }

    private void NoteRecording()
    {
        if (_host.Scenes.ActiveIndex == RunScene.BuildIndex && RunRecorder.Active(_host)?.Recording is { } data
            && (_recordings.Count == 0 || !ReferenceEquals(_recordings[^1], data)))
        {
            _recordings.Add(data);
            int slot = data.Mode == ProgressKeys.LevelMode && data.Level == Levels.FinalRace ? 5 : Math.Clamp(data.Mode, 0, 4);
            _result.RunsByMode[slot]++;
        }
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            _errors.Add(message);
        }
        else if (level == LogLevel.Warning)
        {
            _warnings.Add(message);
        }
    }

    private void CheckLog()
    {
        if (_errors.Count > 0)
        {
            throw new RandomPlayFault("log error: " + string.Join(" | ", _errors));
        }
    }

    // ------------------------------------------------------------------ replays

    /// <summary>Every recorded run, from its file's bytes, played again: the figures must be the recorded ones.</summary>
    private void ReplayAll()
    {
        _step = "replays";
        var folder = Path.Combine(_folder, ReplayService.FolderName);
        for (int i = 0; i < _recordings.Count; i++)
        {
            try
            {
                ReplayOne(i, folder);
            }
            catch (RandomPlayFault fault) when (_options.GoOn && _result.Findings.Count < MaxFindings)
            {
                Found(fault);
                _errors.Clear();
            }
        }
    }

    private void ReplayOne(int i, string folder)
    {
        {
            var recorded = _recordings[i];
            if (recorded.FrameCount == 0)
            {
                return;
            }

            ResetProcessState();
            ReplayData data;
            try
            {
                data = ReplayData.FromBytes(recorded.ToBytes());
            }
            catch (InvalidDataException e)
            {
                // The game wrote a recording its own reader refuses: a finding, not the end of the soak.
                throw new RandomPlayFault($"recording of run {i + 1} (mode {recorded.Mode}, level {recorded.Level}, seed {recorded.RunSeed}) does not read back: {e.Message}");
            }

            var log = new Log();
            log.AddSink(OnLog);
            var (host, service) = ReplayHost.Create(data, folder, log);
            try
            {
                for (int f = 0; f <= data.FrameCount && service.Result is null; f++)
                {
                    host.RunFrame(1.0 / 60);
                }
            }
            catch (Exception e) when (e is not RandomPlayFault)
            {
                throw new RandomPlayFault($"replay of run {i + 1} (mode {data.Mode}, level {data.Level}, seed {data.RunSeed}) threw: {e}");
            }
            finally
            {
                foreach (var obj in host.Objects.ToArray())
                {
                    host.Destroy(obj);
                }

                host.RunFrame(0);
            }

            CheckLog();
            if (service.Result is not { } check)
            {
                throw new RandomPlayFault($"replay of run {i + 1} (mode {data.Mode}, level {data.Level}, seed {data.RunSeed}) never reached its end");
            }

            if (!check.Matches)
            {
                throw new RandomPlayFault($"replay of run {i + 1} (mode {data.Mode}, level {data.Level}, seed {data.RunSeed}, {data.FrameCount} frames): {check}");
            }

            _result.Replayed++;
        }
    }

    // ------------------------------------------------------------------ the trail of steps

    private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

    private void Trail(string what)
    {
        _step = what;
        if (_trail.Count == 40)
        {
            _trail.Dequeue();
        }

        _trail.Enqueue(string.Create(CultureInfo.InvariantCulture, $"  {Sim,9:F2}s step {_result.Steps}: {what}"));
    }

    /// <summary>Scene, run panel and advertisement in a few words, for the trail of the way home.</summary>
    private string Brief()
    {
        string ad = _platform.Presenter.IsShowing ? $" ad {_platform.Presenter.CurrentFormat}{(_platform.Presenter.CloseEnabled ? "" : " counting")}" : "";
        string panel = GameManager.Instance is { } g ? $" {g.ActivePanel?.Name ?? "no panel"}" : "";
        return $"scene {_host.Scenes.ActiveIndex}{panel}{ad}";
    }

    private string Where()
    {
        var parts = new List<string> { $"scene {_host.Scenes.ActiveIndex}" };
        if (_platform.Presenter.IsShowing)
        {
            parts.Add($"advertisement {_platform.Presenter.CurrentFormat} (close {(_platform.Presenter.CloseEnabled ? "on" : "off")})");
        }

        if (GameManager.Instance is { } game)
        {
            parts.Add($"run panel {game.ActivePanel?.Name ?? "none"}, over {game.isGameOver}, leaving {game.IsLeaving}, time scale {_host.Time.TimeScale}");
        }

        CollectVisible();
        parts.Add("buttons on screen: " + (_visible.Count == 0 ? "none" : string.Join(' ', _visible.Select(static v => v.Name).Distinct())));
        return string.Join("; ", parts);
    }

    private string Describe(string finding) =>
        string.Create(CultureInfo.InvariantCulture, $"seed {_options.Seed}{(_options.Touch ? " (touch)" : "")}: at {Sim:F2} s simulated, frame {_result.Frames}, step {_result.Steps} ({_step}): {finding}\n  the last steps:\n{string.Join('\n', _trail)}");

    /// <summary>The application's outside facts held still, so that a seed plays the same on any machine.</summary>
    private sealed class FixedApp(Log log) : AppServices(log)
    {
        public override InternetReachability Reachability => InternetReachability.ReachableViaLocalAreaNetwork;

        public override int SystemMemoryMegabytes => 8192;
    }
}
