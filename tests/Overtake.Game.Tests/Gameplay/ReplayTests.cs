using Overtake.Engine.Core;
using Overtake.Engine.Replay;
using Overtake.Engine.Storage;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Services;
using Overtake.Game.Tests.Scenes;
using Overtake.Platform;
using Overtake.Platform.Ads;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>
/// Runs recorded as the game records them (from the menu, with the real service stand-ins, the autopilot at the
/// wheel, a frame time that wanders like a window's) replay headless to the same figures, bit for bit.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    private readonly TestFolder _temp = new("overtake-replay-tests");

    private readonly string _folder;

    public ReplayTests() => _folder = _temp.Path;

    private string Replays => Path.Combine(_folder, ReplayService.FolderName);

    public void Dispose()
    {
        RunWorld.ResetLooks();
        RewardTargets.Clear();
        _temp.Dispose();
    }

    /// <summary>A window's frame times: on the 1/65536 s grid, between about 14 and 19 ms.</summary>
    private static double WindowFrame(int i) => GameTime.QuantiseFrameTime((1.0 / 60) + ((i * 7919 % 13) - 6) * 0.0004);

    private sealed record Recorded(GameHost Host, ReplayService Service, ReplayData Data);

    /// <summary>
    /// From the main menu (whose own frames draw from the random source and leave the clocks anywhere) through
    /// Start into the run, driven by the autopilot for <paramref name="seconds"/>, then <paramref name="after"/>.
    /// </summary>
    private Recorded Record(int mode, int level, int seconds, int seed, Action<GameHost>? after = null, ServiceSettings? services = null, Action<GameHost>? during = null)
    {
        var store = RunWorld.Store(mode, level);
        store.SetInt(ProgressKeys.Currency, 500);
        var host = new GameHost(new HostOptions { Store = store, Seed = seed });
        PlatformServices.Create(host, _folder, services ?? new ServiceSettings { AdSeconds = 1 });
        var service = new ReplayService(Replays, writes: true, log: host.Log);
        host.Services.Register(service);
        RunWorld.Load(host, MenuScene.BuildIndex, firstFrame: false);
        int frame = 0;
        for (; frame < 97; frame++)
        {
            host.RunFrame(WindowFrame(frame));
        }

        Assert.True(host.Ui.ClickNamed("Start"));
        var pilot = new Autopilot();
        int end = frame + seconds * 60;
        for (; frame < end; frame++)
        {
            // The loading screen's advertisement (and any other) is closed as soon as it lets itself be.
            host.CloseAdWhenItLets();
            pilot.Apply(host);
            during?.Invoke(host);
            host.RunFrame(WindowFrame(frame));
        }

        after?.Invoke(host);
        RunRecorder.FinishActive(host);
        service.WaitForWrites();
        return new Recorded(host, service, ReplayData.Load(Path.Combine(Replays, ReplayService.LastFileName)));
    }

    private ReplayCheck Replay(ReplayData data)
    {
        var (host, service) = ReplayHost.Create(data, Replays);
        for (int i = 0; i <= data.FrameCount && service.Result is null; i++)
        {
            // The frame time given here is not used: the recorded one is.
            host.RunFrame(1.0 / 30);
        }

        return Assert.IsType<ReplayCheck>(service.Result);
    }

    [Theory]
    [InlineData(0, 0, 70)]
    [InlineData(1, 3, 50)]
    [InlineData(1, 10, 50)]
    [InlineData(2, 0, 50)]
    [InlineData(3, 0, 105)]
    [InlineData(4, 0, 50)]
    public void A_recorded_run_replays_to_the_same_distance_score_money_and_end(int mode, int level, int seconds)
    {
        var run = Record(mode, level, seconds, seed: 11 + mode + level);
        var game = GameManager.Instance!;

        Assert.True(run.Data.FrameCount > seconds * 60 - 500, $"{run.Data.FrameCount} frames recorded");
        Assert.Equal(mode, run.Data.Mode);
        Assert.Equal(level, run.Data.Level);
        Assert.Equal((double)game.roadMovement!.distance, run.Data.Figure(ReplayFigures.Distance));
        Assert.True(run.Data.Figure(ReplayFigures.Distance) > 0.1);

        var check = Replay(run.Data);
        Assert.True(check.Matches, check.ToString());
        Assert.Equal(run.Data.EndText, check.ReplayedEnd);
        if (mode == 3)
        {
            // The clock runs out at about 94 s (if three hits have not ended it before): the end is compared too.
            Assert.NotEqual("", check.ReplayedEnd);
        }
    }

    [Fact]
    public void A_doubled_reward_after_the_run_replays_without_the_advertisement()
    {
        // The time trial ends by itself; on the result panel a reward video doubles the money.
        var run = Record(3, 0, 105, seed: 5, after: host =>
        {
            // The result panel brings an interstitial first: closed as soon as it lets itself be.
            int clear = 0;
            for (int i = 0; i < 1200 && clear < 30; i++)
            {
                host.Ui.ClickNamed("AdCloseButton");
                host.RunFrame(1.0 / 60);
                bool up = host.Frozen || host.Input.GameInputBlocked;
                clear = GameManager.Instance is { isGameOver: true } && host.FindByName("WatchVideo") is not null && !up ? clear + 1 : 0;
            }

            Assert.True(host.Ui.ClickNamed("WatchVideo"));
            for (int i = 0; i < 1200 && GameManager.Instance is { RewardDoubled: false }; i++)
            {
                // Taps on the advertisement go to it, not to the run: none of them is recorded.
                host.Ui.ClickNamed("AdCloseButton");
                host.RunFrame(1.0 / 60);
            }

            host.Frames(30);
        });

        Assert.True(GameManager.Instance!.RewardDoubled);
        Assert.Equal(1.0, run.Data.Figure(ReplayFigures.Doubled));
        int money = GameManager.Instance.Total;
        Assert.Equal(500 + 2 * money, run.Host.Store.GetInt(ProgressKeys.Currency));

        var check = Replay(run.Data);
        Assert.True(check.Matches, check.ToString());
        Assert.Equal(1.0, check.Replayed(ReplayFigures.Doubled));
        Assert.Equal(500 + 2 * money, check.Replayed(ReplayFigures.Currency));
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.2, 1.5)]
    public void A_run_with_advertisements_at_its_start_on_pause_and_in_the_resume_countdown_replays_exactly(double minLatency, double maxLatency)
    {
        var settings = new ServiceSettings { AdSeconds = 1, Latency = new LatencySettings { MinSeconds = minLatency, MaxSeconds = maxLatency } };
        int step = 0;
        int driving = 0;
        var run = Record(0, 0, 45, seed: 31, services: settings, during: host =>
        {
            if (GameManager.Instance is not { } game || host.Frozen || host.Input.GameInputBlocked)
            {
                return;
            }

            driving = game.ActivePanel == game.gameplay ? driving + 1 : 0;
            switch (step)
            {
                case 0 when game.ActivePanel == game.resumeCounter:
                    // An interstitial over the run's first frames, as a late one from the loading screen would be.
                    AdsManager.Instance!.ShowInterstitialAd();
                    step++;
                    break;
                case 1 when driving > 120:
                    // A pause: its interstitial comes up over the pause menu; then back through the countdown.
                    Assert.True(host.Ui.ClickNamed(DrivingScreen.PauseButtonName));
                    step++;
                    break;
                case 2 when game.ActivePanel == game.pause:
                    Assert.True(host.Ui.ClickNamed(RunPanels.ResumeName));
                    step++;
                    break;
                case 3 when driving > 120:
                    // Paused and resumed at once: the pause's interstitial comes up inside the countdown.
                    Assert.True(host.Ui.ClickNamed(DrivingScreen.PauseButtonName));
                    Assert.True(host.Ui.ClickNamed(RunPanels.ResumeName));
                    step++;
                    break;
            }
        });

        Assert.Equal(4, step);
        // The loading screen's, the run start's, the pause menu's and the countdown's advertisements.
        Assert.Equal(4, run.Host.Services.Find<AdPresenter>()!.ShownCount);
        Assert.Equal("", run.Data.EndText);

        var check = Replay(run.Data);
        Assert.True(check.Matches, check.ToString());
    }

    [Fact]
    public void A_no_damage_run_left_from_the_pause_menu_keeps_its_records_and_its_recording()
    {
        var run = Record(ProgressKeys.NoDamageMode, 0, 20, seed: 8, after: host =>
        {
            Assert.True(host.Ui.ClickNamed(DrivingScreen.PauseButtonName));
            host.PlayerFrames(240);
            Assert.True(host.Ui.ClickNamed(RunPanels.MainMenuName));
            host.PlayerFrames(400);
            Assert.Equal(MenuScene.BuildIndex, host.Scenes.ActiveIndex);
        });

        Assert.True(RunRecords.Value(run.Host.Store, RecordKinds.Distance, ProgressKeys.NoDamageMode) > 0f);
        Assert.Equal(ProgressKeys.NoDamageMode, run.Data.Mode);
        Assert.True(File.Exists(Path.Combine(Replays, ReplayService.BestFileName(ProgressKeys.NoDamageMode))));
        var check = Replay(run.Data);
        Assert.True(check.Matches, check.ToString());
    }

    [Fact]
    public void A_replay_writes_nothing_and_the_player_store_is_untouched()
    {
        var run = Record(0, 0, 20, seed: 3);
        int currency = run.Host.Store.GetInt(ProgressKeys.Currency);
        var before = Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Select(f => (f, File.GetLastWriteTimeUtc(f), new FileInfo(f).Length)).OrderBy(x => x.f).ToList();

        var check = Replay(run.Data);

        Assert.True(check.Matches, check.ToString());
        var after = Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Select(f => (f, File.GetLastWriteTimeUtc(f), new FileInfo(f).Length)).OrderBy(x => x.f).ToList();
        Assert.Equal(before, after);
        Assert.Equal(currency, run.Host.Store.GetInt(ProgressKeys.Currency));
    }

    [Fact]
    public void Recording_allocates_nothing_per_frame_and_the_best_run_of_a_mode_is_kept()
    {
        long used = -1;
        var first = Record(0, 0, 30, seed: 21, after: null);
        var firstDistance = first.Data.Figure(ReplayFigures.Distance);

        // A shorter endless run is the last run but not the best.
        Record(0, 0, 10, seed: 22, after: host =>
        {
            // A fresh autopilot finds the run's objects on its first frame.
            var pilot = new Autopilot();
            pilot.Apply(host);
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++)
            {
                pilot.Apply(host);
                host.RunFrame(WindowFrame(i));
            }

            used = GC.GetAllocatedBytesForCurrentThread() - start;
        });

        Assert.Equal(0L, used);
        var best = ReplayData.Load(Path.Combine(Replays, ReplayService.BestFileName(0)));
        var last = ReplayData.Load(Path.Combine(Replays, ReplayService.LastFileName));
        Assert.Equal(firstDistance, best.Figure(ReplayFigures.Distance));
        Assert.True(last.Figure(ReplayFigures.Distance) < firstDistance);
    }

    [Fact]
    public void The_best_endless_runs_ghost_drives_beside_the_car_and_changes_nothing_of_the_run()
    {
        Record(0, 0, 40, seed: 31);

        // Recorded with the ghost beside it, replayed without one (no replays folder): the same run.
        var run = Record(0, 0, 20, seed: 32);
        var (alone, aloneService) = ReplayHost.Create(run.Data, null);
        for (int i = 0; i <= run.Data.FrameCount; i++)
        {
            alone.RunFrame(1.0 / 60);
        }

        Assert.Null(alone.FindFirst<GhostCar>());
        Assert.True(aloneService.Result!.Matches, aloneService.Result.ToString());

        // The run again, this time with the best run's ghost beside it.
        var (host, service) = ReplayHost.Create(run.Data, Replays);
        var seen = new List<float>();
        bool shown = false;
        for (int i = 0; i <= run.Data.FrameCount && service.Result is null; i++)
        {
            host.RunFrame(1.0 / 60);
            if (host.FindFirst<GhostCar>() is { } g)
            {
                seen.Add(g.MetresAhead);
                shown |= g.Shown;
            }
        }

        Assert.NotEmpty(seen);
        Assert.True(shown, $"metres ahead: {string.Join(' ', seen.Where((_, i) => i % 60 == 0).Select(m => m.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}");
        Assert.True(service.Result!.Matches, service.Result.ToString());
    }

    [Fact]
    public void A_run_of_a_mode_the_game_does_not_have_is_the_last_run_but_no_modes_best()
    {
        var run = Record(7, 0, 12, seed: 41);
        Assert.Equal(7, run.Data.Mode);
        Assert.True(File.Exists(Path.Combine(Replays, ReplayService.LastFileName)));
        Assert.Empty(Directory.GetFiles(Replays, "best-*"));
    }

    [Fact]
    public void A_damaged_best_run_gives_no_ghost_and_the_next_run_takes_its_place()
    {
        // A best run whose end text has a length prefix that is no length (the last 11 bytes hold it and the text).
        var bytes = new ReplayData { EndText = "CRASHED!!!", TrackCount = 1, Track = [2, 4] }.ToBytes();
        string bestPath = Path.Combine(Replays, ReplayService.BestFileName(0));
        Directory.CreateDirectory(Replays);
        File.WriteAllBytes(bestPath, [.. bytes[..^11], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);

        var run = Record(0, 0, 15, seed: 51);

        Assert.Null(run.Host.FindFirst<GhostCar>());
        Assert.Contains(run.Host.Log.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
        Assert.Equal(run.Data.Figure(ReplayFigures.Distance), ReplayData.Load(bestPath).Figure(ReplayFigures.Distance));
    }

    [Theory]
    [InlineData(null, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(null, 4, false)]
    public void The_ghost_comes_with_the_endless_run_unless_the_setting_turns_it_off(int? setting, int mode, bool expected)
    {
        Record(0, 0, 15, seed: 41);
        var store = RunWorld.Store(mode);
        if (setting is { } on)
        {
            store.SetInt(ProgressKeys.Ghost, on);
        }

        var host = RunWorld.Start(new HostOptions { Store = store, Seed = 2 }, h => h.Services.Register(new ReplayService(Replays, writes: false, log: h.Log)), firstFrame: false);
        host.Frames(5);

        var ghost = host.FindFirst<GhostCar>();
        Assert.Equal(expected, ghost is not null);
        if (ghost is not null)
        {
            // Nothing to touch: no collider anywhere on it.
            var colliders = new List<Engine.Physics.Collider>();
            ghost.SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
            Assert.Empty(colliders);
        }
    }

    [Fact]
    public void A_demo_run_is_not_recorded()
    {
        var host = new GameHost(new HostOptions { Store = new MemoryProgressStore(), Seed = 6 });
        var service = new ReplayService(Replays, writes: true, log: host.Log);
        host.Services.Register(service);
        RunWorld.Load(host, MenuScene.BuildIndex, firstFrame: false);
        host.Frames(10);
        DemoRun.Begin(host);
        host.Frames(300);
        Assert.Equal(RunScene.BuildIndex, host.Scenes.ActiveIndex);
        Assert.Null(host.Recorder);

        RunRecorder.FinishActive(host);
        service.WaitForWrites();
        Assert.Equal(0, service.FilesWritten);
        Assert.False(Directory.Exists(Replays));
    }
}
