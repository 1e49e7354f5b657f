using Overtake.Engine.Core;
using Overtake.Engine.Replay;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Services;
using Overtake.Game.Tests.Menu;
using Overtake.Game.Tests.Scenes;
using Overtake.Platform;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>
/// The daily challenge from the menu's DAILY button: the day's road, car and mode, recorded as a daily run that
/// replays bit for bit, with the player's own choices untouched; the day's best kept apart from the mode's records.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class DailyRunTests : IDisposable
{
    private const int Day = 20261226;

    private readonly TestFolder _temp = new("overtake-daily-tests");

    private string Replays => Path.Combine(_temp.Path, ReplayService.FolderName);

    public void Dispose()
    {
        RunWorld.ResetLooks();
        RewardTargets.Clear();
        _temp.Dispose();
    }

    private static double WindowFrame(int i) => GameTime.QuantiseFrameTime((1.0 / 60) + ((i * 7919 % 13) - 6) * 0.0004);

    /// <summary>A store whose chosen car and mode are both other than <paramref name="day"/>'s challenge's.</summary>
    private static MemoryProgressStore PlayerStore(int day, out int mode, out int car)
    {
        var challenge = DailyChallenge.For(day);
        mode = challenge.Mode == ProgressKeys.EndlessMode ? ProgressKeys.TimeTrialMode : ProgressKeys.EndlessMode;
        car = (challenge.Car + 1) % CarModels.Count;
        var store = RunWorld.Store(mode);
        store.SetInt(ProgressKeys.SelectedCar, car);
        store.SetInt(ProgressKeys.Currency, 500);
        return store;
    }

    /// <summary>The menu on <paramref name="store"/> with <paramref name="day"/> as the launcher's UTC date, a second in.</summary>
    private (GameHost Host, ReplayService Service) Menu(IProgressStore store, int day)
    {
        var log = new Log();
        var app = new AppServices(log) { UtcDate = () => new DateOnly(day / 10000, day / 100 % 100, day % 100) };
        var host = new GameHost(new HostOptions { Store = store, Seed = 5, Log = log, App = app });
        PlatformServices.Create(host, _temp.Path, new ServiceSettings { AdSeconds = 1 });
        var service = new ReplayService(Replays, writes: true, log: host.Log);
        host.Services.Register(service);
        RunWorld.Load(host, MenuScene.BuildIndex, firstFrame: false);
        for (int i = 0; i < 97; i++)
        {
            host.RunFrame(WindowFrame(i));
        }

        return (host, service);
    }

    /// <summary>Frames with the autopilot driving and advertisements closed as soon as they let themselves be.</summary>
    private static void Drive(GameHost host, int frames, Action? each = null)
    {
        var pilot = new Autopilot();
        for (int i = 0; i < frames; i++)
        {
            host.CloseAdWhenItLets();
            pilot.Apply(host);
            each?.Invoke();
            host.RunFrame(WindowFrame(i));
        }
    }

    /// <summary>Runs frames until the run scene (a fresh one after a leave button) is loaded and has its controller.</summary>
    private static void UntilScene(GameHost host, int scene)
    {
        for (int i = 0; i < 1200 && !(host.Scenes.ActiveIndex == scene && (scene != RunScene.BuildIndex || GameManager.Instance is { IsLeaving: false })); i++)
        {
            host.CloseAdWhenItLets();
            host.RunFrame(WindowFrame(i));
        }

        Assert.Equal(scene, host.Scenes.ActiveIndex);
    }

    private static string LabelOf(GameHost host, string name) =>
        host.FindByName("PlayDaily")!.Transform.Children.Single(c => c.SceneObject.Name == name).SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void A_daily_try_drives_the_days_challenge_records_it_as_a_daily_run_and_leaves_the_players_choices_alone()
    {
        var challenge = DailyChallenge.For(Day);
        var store = PlayerStore(Day, out int mode, out int car);
        var (host, service) = Menu(store, Day);

        Assert.True(host.Ui.ClickNamed("PlayDaily"));
        UntilScene(host, RunScene.BuildIndex);

        // The run drives the day's car and mode; the player's store never holds them, not even half-way (a kill here
        // would leave it as it was).
        Assert.Equal(challenge.Car, GameManager.Instance!.SelectedCarIndex);
        Assert.Equal(challenge.Mode, host.Store.GetInt(ProgressKeys.CurrentMode));
        Drive(host, 30 * 60, () =>
        {
            Assert.Equal(mode, store.GetInt(ProgressKeys.CurrentMode));
            Assert.Equal(car, store.GetInt(ProgressKeys.SelectedCar));
            Assert.False(store.HasKey(ProgressKeys.DailyRunDay));
        });

        // Another try is the daily again: the same road, car and mode.
        GameManager.Instance!._PlayAgain();
        UntilScene(host, RunScene.BuildIndex);
        service.WaitForWrites();
        var again = RunRecorder.Active(host)!.Recording!;
        Assert.Equal((Day, challenge.Seed, challenge.Car, challenge.Mode), (again.ChallengeDay, again.RunSeed, again.Car, again.Mode));

        // The pinned choices cost the run's frames nothing: a daily try allocates nothing per frame either.
        Drive(host, 300);
        var pilot = new Autopilot();
        pilot.Apply(host);
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            pilot.Apply(host);
            host.RunFrame(WindowFrame(i));
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - start);

        // Back on the menu the player's own car and mode are the ones the game drives.
        var bytes = File.ReadAllBytes(Path.Combine(Replays, ReplayService.LastFileName));
        Drive(host, 60);
        GameManager.Instance!._MainMenu();
        UntilScene(host, MenuScene.BuildIndex);
        Assert.False(host.KeysPinned);
        Assert.Equal(mode, host.Store.GetInt(ProgressKeys.CurrentMode));
        Assert.Equal(car, host.Store.GetInt(ProgressKeys.SelectedCar));
        Assert.False(store.HasKey(ProgressKeys.DailyRunDay));

        // The first try, as kept: format 4 with the day, the day's seed, car and mode, and it replays as it went.
        Assert.Equal(ReplayData.ChallengeFormatVersion, BitConverter.ToUInt16(bytes, 4));
        var data = ReplayData.FromBytes(bytes);
        Assert.Equal((Day, challenge.Seed, challenge.Car, challenge.Mode), (data.ChallengeDay, data.RunSeed, data.Car, data.Mode));
        Assert.True(DailyChallenge.Matches(data));
        Assert.True(data.FrameCount > 25 * 60, $"{data.FrameCount} frames");
        var (replay, replayService) = ReplayHost.Create(data, Replays);
        for (int i = 0; i <= data.FrameCount && replayService.Result is null; i++)
        {
            replay.RunFrame(1.0 / 30);
        }

        Assert.True(replayService.Result!.Matches, replayService.Result.ToString());

        // A daily try competes for the day's best only: no mode's best file is written for it.
        Assert.True(File.Exists(Path.Combine(Replays, ReplayService.DailyFileName)));
        Assert.Empty(Directory.GetFiles(Replays, "best-*"));
    }

    [Fact]
    public void The_days_best_try_is_kept_apart_from_the_modes_records_and_a_new_day_starts_afresh()
    {
        var challenge = DailyChallenge.For(Day);
        var store = PlayerStore(Day, out _, out _);
        var (host, _) = Menu(store, Day);
        Assert.Equal(MenuTuning.Modes[challenge.Mode].modeName + " · " + CarModels.All[challenge.Car].Name.ToUpperInvariant(), LabelOf(host, "Challenge"));
        Assert.Equal(DailyChallengeLabel.NotDrivenText, LabelOf(host, "DailyBest"));

        // Three tries, each ended by three hits after a while of driving: the first and third are bests, the second is not.
        float[] figures = new float[3];
        bool[] shown = new bool[3];
        int[] seconds = [8, 3, 12];
        host.Ui.ClickNamed("PlayDaily");
        for (int t = 0; t < seconds.Length; t++)
        {
            UntilScene(host, RunScene.BuildIndex);
            Drive(host, seconds[t] * 60);
            var game = GameManager.Instance!;
            game.hitCount = game.MaxHitCount;
            game.UpdateHealthBar();
            figures[t] = DailyRun.FigureOf(challenge.Mode, game.roadMovement!.distance, game.score);
            host.Frames(200);
            shown[t] = game.newRecord!.ActiveSelf && game.newRecordKinds!.Value == GameManager.DailyBestText;
            if (t < seconds.Length - 1)
            {
                game._PlayAgain();
            }
        }

        Assert.True(figures[1] < figures[0] && figures[0] < figures[2], string.Join(' ', figures));
        Assert.Equal([true, false, true], shown);
        Assert.Equal(Day, store.GetInt(ProgressKeys.DailyBestDay));
        Assert.Equal(figures[2], store.GetFloat(ProgressKeys.DailyBest));

        // None of it counts for the mode's records or the best distance.
        Assert.Equal(0f, store.GetFloat(ProgressKeys.Distance));
        for (int row = 0; row < RunRecords.RowCount; row++)
        {
            foreach (var kind in new[] { RecordKinds.Distance, RecordKinds.Score, RecordKinds.NearMisses, RecordKinds.TopSpeedTime })
            {
                Assert.Equal(0f, RunRecords.Value(store, kind, row));
            }
        }

        GameManager.Instance!._MainMenu();
        UntilScene(host, MenuScene.BuildIndex);
        Assert.Equal(DailyChallengeLabel.BestPrefix + DailyRun.Describe(challenge.Mode, figures[2]), LabelOf(host, "DailyBest"));

        // The next day: another challenge, and no best until it is driven.
        var next = DailyChallenge.For(Day + 1);
        var (tomorrow, _) = Menu(store, Day + 1);
        Assert.Equal(MenuTuning.Modes[next.Mode].modeName + " · " + CarModels.All[next.Car].Name.ToUpperInvariant(), LabelOf(tomorrow, "Challenge"));
        Assert.Equal(DailyChallengeLabel.NotDrivenText, LabelOf(tomorrow, "DailyBest"));
        Assert.Null(DailyRun.BestOf(store, Day + 1));
        Assert.True(DailyRun.Keep(store, Day + 1, 0.5f));
        Assert.Null(DailyRun.BestOf(store, Day));
    }

    [Fact]
    public void The_days_best_recording_is_replaced_only_by_a_better_try_of_the_same_day_or_any_try_of_a_new_day()
    {
        var service = new ReplayService(Replays, writes: true, log: new Log());
        static ReplayData Try(int day, double distance)
        {
            var d = new ReplayData { ChallengeDay = day, Mode = ProgressKeys.EndlessMode };
            d.Figures.Add((ReplayFigures.Distance, distance));
            return d;
        }

        double Kept()
        {
            service.WaitForWrites();
            return ReplayData.Load(Path.Combine(Replays, ReplayService.DailyFileName)).Figure(ReplayFigures.Distance);
        }

        (int Day, double Distance, double Kept)[] cases =
        [
            (Day, 2.0, 2.0),
            (Day, 1.0, 2.0),
            (Day, 3.0, 3.0),
            (Day + 1, 0.5, 0.5),
        ];
        foreach (var (day, distance, kept) in cases)
        {
            service.Save(Try(day, distance), competes: false);
            Assert.Equal(kept, Kept());
        }

        // A run of no challenge leaves the day's best alone.
        service.Save(Try(0, 9.0));
        Assert.Equal(0.5, Kept());
    }

    [Fact]
    public void The_keyboard_reaches_the_daily_button_and_starts_the_days_challenge()
    {
        using var w = new MenuWorld();
        w.App.UtcDate = static () => new DateOnly(2026, 12, 26);
        w.OpenMenu();
        void Tap(Engine.Input.Key key)
        {
            w.Host.Input.TapKey(key);
            w.Frame();
            w.Frame();
        }

        Tap(Engine.Input.Key.Down);
        Assert.Equal("Play", w.Host.Ui.Navigation.Focused?.Name);
        var path = new List<string?>();
        foreach (var key in new[] { Engine.Input.Key.Down, Engine.Input.Key.Down, Engine.Input.Key.Left })
        {
            Tap(key);
            path.Add(w.Host.Ui.Navigation.Focused?.Name);
        }

        // Start, Garage, and to its left the daily button beside it.
        Assert.Equal(["Start", "Garage", "PlayDaily"], path);
        int chosen = w.Store.GetInt(ProgressKeys.CurrentMode);
        Tap(Engine.Input.Key.Enter);
        Assert.True(w.IsActive(MenuScene.LoadingPanel));
        Assert.True(w.Host.KeysPinned);
        Assert.Equal(DailyChallenge.For(Day).Mode, w.Host.Store.GetInt(ProgressKeys.CurrentMode));
        Assert.Equal(chosen, w.Store.GetInt(ProgressKeys.CurrentMode));
    }

    [Fact]
    public void Without_a_date_from_the_launcher_there_is_no_daily_button_to_press()
    {
        var host = RunWorld.Start(new HostOptions { Store = new MemoryProgressStore(), Seed = 3 }, scene: MenuScene.BuildIndex);
        host.Frames(5);
        Assert.False(host.Ui.ClickNamed("PlayDaily"));
        Assert.False(host.KeysPinned);
    }
}
