/*
 * Plays runs in several game modes on the run scene and checks what each mode's rules leave in the
 * scene, the texts and the progress store. The nested Run writes mode and level into a store,
 * starts a host on it and lets an autopilot steer. A test moves the run on with Frame or Seconds
 * and then reads the result from the game manager, from objects found in the host and from the
 * store. The manager is reached through a static instance, so the class belongs to the shared run
 * collection.
 */
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Tests.Gameplay;
using Overtake.Platform;

namespace Overtake.Game.Tests.Scenes;

/// <summary>The modes, the race and the pickups on the real run scene, with the autopilot at the wheel.</summary>
[Collection(RunCollection.Name)]
public sealed class ModeSceneTests : IDisposable
{
    private const double Dt = RunWorld.Dt;

    /// <summary>
    /// Data folder for the platform services that the level 0 test creates; the other tests pass no
    /// services callback.
    /// </summary>
    private readonly TestFolder _folder = new("overtake-mode-scene-tests");

    public void Dispose()
    {
        // xUnit builds a new instance of the class for each test case, so this clean-up follows
        // each one, theory rows included.
        RunWorld.ResetLooks();
        _folder.Dispose();
    }

    private sealed class Run
    {
        private readonly Autopilot _pilot = new();

        public Run(int mode, int? level = null, Action<GameHost>? withServices = null)
        {
            // The autopilot drives from the first frame on.
            Host = RunWorld.Start(new HostOptions { Store = RunWorld.Store(mode, level), Seed = 1 }, withServices, firstFrame: false);
            // The host was started with firstFrame set to false, so this is the run's first frame
            // and it already carries the autopilot's input.
            Frame();
        }

        public GameHost Host { get; }

        /// <summary>
        /// Read anew on each access, so after the run scene is loaded again this gives the new
        /// run's manager. The level 0 test depends on that.
        /// </summary>
        public GameManager Game => GameManager.Instance!;

        public Transform Car => Host.FindWithTag("Player")!.Transform;

        public void Frame(double dt = Dt)
        {
            // Input goes in before the frame runs; the other way round each decision would act one
            // frame late.
            _pilot.Apply(Host);
            Host.RunFrame(dt);
        }

        /// <summary>
        /// Turns the time into whole frames, 10 s at 1/30 s being 300. The condition is asked
        /// before each frame, so one that already holds runs no frame, and it may also change the
        /// game, as the tests that wipe hits do.
        /// </summary>
        public void Seconds(double seconds, Func<bool>? until = null, double dt = Dt)
        {
            int frames = (int)Math.Round(seconds / dt);
            for (int i = 0; i < frames && until?.Invoke() != true; i++)
            {
                Frame(dt);
            }
        }
    }

    [Fact]
    public void Pickups_and_coins_keep_coming_ahead_of_the_car_for_ten_minutes()
    {
        // Hits cost nothing in mode 4, so the run goes on as long as the test drives.
        var run = new Run(ProgressKeys.NoDamageMode);
        var spawner = run.Host.FindFirst<PickupSpawner>()!;
        Assert.NotEmpty(spawner.coinRows);
        // The coin objects are gathered once, before the drive, so the checks hold only if the
        // spawner keeps moving these same objects ahead of the car.
        var coins = spawner.coinRows.SelectMany(r => r.pickups).ToArray();
        int samples = 0;
        for (int second = 10; second <= 600; second += 10)
        {
            run.Seconds(10, dt: 1.0 / 30);
            float z = run.Car.Position.Z;
            // A thing counts as ahead between 5 and 330 units in front of the car; one beside it
            // or just passed does not.
            bool Ahead(SceneObject o) => o.ActiveInHierarchy && o.Transform.Position.Z > z + 5f && o.Transform.Position.Z < z + 330f;
            Assert.True(coins.Any(Ahead), $"no coin ahead of the car at {second} s (car at z {z:F0})");
            Assert.True(spawner.Pool.Any(p => Ahead(p.SceneObject)), $"no pickup ahead of the car at {second} s");
            samples++;
        }

        Assert.Equal(60, samples);
        // A car that stood still could keep the same coins in front of it and pass each sample.
        // Over 600 s, 10,000 units mean about 17 a second.
        Assert.True(run.Car.Position.Z > 10_000f, $"the car drove only to z {run.Car.Position.Z:F0}");
    }

    [Fact]
    public void The_modes_displays_sit_on_the_driving_screen_hidden_and_wired_to_their_rules()
    {
        var run = new Run(ProgressKeys.EndlessMode);
        var game = run.Game;
        var road = run.Host.FindFirst<RoadMovement>()!;
        var screen = run.Host.FindByName(DrivingScreen.CanvasName, includeInactive: true)!.Transform;
        SceneObject[] displays =
        [
            road._timeTrial!.timeText!.SceneObject, road._speedBomb!._slider!, game.starObject!, game.starPickup!,
            game.closeCallObject!, game.timeObject!, game.description!,
        ];
        Assert.All(displays, d =>
        {
            // ActiveSelf asks about the display's own switch, so one that is merely under a hidden
            // parent would fail here.
            Assert.False(d.ActiveSelf);
            Assert.True(IsUnder(d.Transform, screen));
        });
        Assert.True(road._timeTrial.timeText.RichText);
        Assert.Same(SoundSynth.BombBeep, road._speedBomb.bombBeepSound);
        Assert.True(road._speedBomb.foreground!.Filled);
        Assert.True(IsUnder(road._speedBomb.foreground.Transform, road._speedBomb._slider!.Transform));
        Assert.NotNull(game.description!.GetComponent<ShowDescription>());
        // An endless run has no race: no opponents and no finish line, while the race status text
        // exists but stays switched off.
        Assert.Empty(Opponents(run.Host));
        Assert.Null(run.Host.FindByName(RaceTrack.FinishName));
        Assert.False(run.Host.FindByName(ModeDisplays.RaceStatusName, includeInactive: true)!.ActiveSelf);
    }

    // A completed level offers the next one; the final race has none after it, so its win offers play again.
    [Theory]
    [InlineData(3, false)]
    [InlineData(Levels.FinalRace, true)]
    public void A_won_final_race_offers_play_again_not_the_next_level(int level, bool playAgain)
    {
        var run = new Run(ProgressKeys.LevelMode, level);
        run.Game.OnGameOver("YOU WIN!", true);
        // ActiveSelf is read because the result panel that holds the buttons is not up yet right
        // after the run ends. Exactly one of the two is switched on: next for level 3, play again
        // for the final race.
        Assert.Equal(playAgain, run.Game.playAgainButton!.ActiveSelf);
        Assert.Equal(!playAgain, run.Game.nextButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(1, -1)]
    [InlineData(1, 11)]
    [InlineData(1, int.MaxValue)]
    public void Stored_modes_and_levels_out_of_range_play_a_run_without_a_goal(int mode, int level)
    {
        var run = new Run(mode, level);
        run.Seconds(20);

        Assert.Equal(0, run.Host.ErrorCount);
        Assert.True(run.Host.FindFirst<RoadMovement>()!.distance > 0.3f);
        Assert.Empty(Opponents(run.Host));
        // Passes while the run still goes on, or when it ended by one of the two crash texts. An
        // end such as "TIME IS UP!" would mean that the odd value had been given a goal.
        Assert.False(run.Game.isGameOver && run.Game.GameOverReason != "CRASHED!!!" && run.Game.GameOverReason != "Level Failed!!!");
    }

    [Fact]
    public void A_headless_time_trial_ends_with_time_is_up_after_about_94_seconds()
    {
        var run = new Run(ProgressKeys.TimeTrialMode);

        // Hits are wiped as they come: a third would end the trial as a failed level before its clock.
        run.Seconds(100, until: () =>
        {
            // The 100 s allowed lie beyond the expected 94, so the loop stops at the game over and
            // not because its frames ran out.
            run.Game.hitCount = 0f;
            return run.Game.isGameOver;
        }, dt: 1.0 / 30);

        Assert.Equal("TIME IS UP!", run.Game.GameOverReason);
        Assert.InRange(run.Host.Time.ScaledTime, 93.9, 94.2);
        var clock = run.Host.FindFirst<TimeTrial>()!.timeText!;
        Assert.Equal("Time Left: <size=50>00:00</size>", clock.Value);
        Assert.Equal("Time Left: 00:00", RichText.Strip(clock.Value));
    }

    [Fact]
    public void A_headless_level_0_run_sends_its_start_completes_at_1_km_and_moves_the_career_on()
    {
        PlatformServices? services = null;
        // The services need the host, which the run builds itself, so they are created in the
        // callback and caught in a local for the assertions.
        var run = new Run(ProgressKeys.LevelMode, level: 0, withServices: h => services = PlatformServices.Create(h, _folder.Path));

        // A run started straight into the scene finds the analytics still starting; the next run (as a
        // player's runs from the menu do) finds them ready.
        run.Seconds(3);
        // The load takes effect in the frame that follows, and from then on run.Game is the second
        // run's manager.
        run.Host.Scenes.Load(RunScene.BuildIndex);
        run.Frame();
        Assert.Contains(services!.Analytics.Events, e => e is { Name: "CMLS", ParameterName: "LevelIndex", ParameterValue: 0 });

        run.Seconds(60, until: () =>
        {
            run.Game.hitCount = 0f;
            return run.Game.isGameOver;
        });
        Assert.Equal("Level Completed!!!", run.Game.GameOverReason);
        Assert.True(run.Host.FindFirst<RoadMovement>()!.distance >= 1f);
        var store = run.Host.Store;
        // Level indexes count from 0 but the completion keys from 1: finishing level 0 sets
        // "Level1" and moves both the next and the current level to 1.
        Assert.Equal((1, 1, 1), (store.GetInt("Level1"), store.GetInt(ProgressKeys.NextLevel), store.GetInt(ProgressKeys.CurrentLevel)));
    }

    [Fact]
    public void The_final_race_lines_up_three_opponents_beside_the_player_on_a_closed_road_and_is_run_to_a_decision()
    {
        var run = new Run(ProgressKeys.LevelMode, level: Levels.FinalRace);
        var host = run.Host;
        var car = run.Car;
        var opponents = Opponents(host);
        Assert.Equal(3, opponents.Count);
        Assert.All(opponents, o =>
        {
            Assert.Null(o.Transform.Parent);
            Assert.Contains("Car", o.Name, StringComparison.Ordinal);
            // Precision 0 compares the positions rounded to whole units, so a small offset along
            // the road is allowed.
            Assert.Equal(car.Position.Z, o.Transform.Position.Z, 0);
            Assert.NotNull(o.GetComponent<RaceCar>());
        });
        // Three opponents and the player make four x positions; less one, that gives 3 only if no
        // two cars share a lane position to two decimals.
        Assert.Equal(3, opponents.Select(o => MathF.Round(o.Transform.Position.X, 2)).Append(MathF.Round(car.Position.X, 2)).Distinct().Count() - 1);
        Assert.Empty(host.FindFirst<TrafficSpawner>()!.Pool);

        // Race paint: each opponent in a paint of its own, none of the player's or the traffic's.
        var paints = opponents.Select(o => o.GetComponent<Engine.Rendering.MeshRenderer>()!.SharedMaterial!).ToList();
        Assert.Equal(3, paints.Distinct().Count());
        Assert.DoesNotContain(paints, p => CarModels.All.Any(c => c.BodyMaterial == p));

        var finish = host.FindByName(RaceTrack.FinishName)!;
        Assert.Equal(RunScene.StartZ + RaceTrack.RaceLength, finish.Transform.Position.Z);
        var outcome = finish.GetComponent<RaceOutcome>()!;
        var status = host.FindByName(ModeDisplays.RaceStatusName, includeInactive: true)!;
        Assert.True(status.ActiveSelf);
        Assert.Matches("^FINISH [0-9]+ M   [1-4](ST|ND|RD|TH) OF 4$", status.GetComponent<Text>()!.Value);

        run.Seconds(60, until: () => outcome.Decided);
        Assert.True(outcome.Decided);
        Assert.Equal(0.015f, host.Time.TimeScale);
        Assert.Contains("YOU WIN", host.Log.Lines);
        // Once the race is decided the outcome text takes the place of the running status, and
        // time slows to 0.015 of its pace.
        Assert.True(host.FindByName(ModeDisplays.RaceOutcomeName, includeInactive: true)!.ActiveSelf);
        Assert.False(status.ActiveSelf);

        // These are seconds of frame time; at a scale of 0.015, 2.1 of them are only about 0.03 s
        // on the scaled clock.
        run.Seconds(2.1, until: () => run.Game.isGameOver);
        Assert.True(run.Game.isGameOver);
        Assert.Equal(outcome.PlayerWon, run.Game.LevelCompleted);
        Assert.Equal(outcome.PlayerWon ? "YOU WIN!" : "YOU LOSE", run.Game.GameOverReason);
        // The final race is the last level, so the stored level stays on it whatever the outcome.
        Assert.Equal(Levels.FinalRace, host.Store.GetInt(ProgressKeys.CurrentLevel));
    }

    private static List<SceneObject> Opponents(GameHost host) =>
        [.. host.Objects.Where(o => o.IsAlive && o.CompareTag(RaceTrack.OpponentTag))];

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        // Starts at the parent, so a transform does not count as being under itself.
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
