using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>The race's opponent and finish line on the small run: pace, lane hops, the finish's messages and the run's end.</summary>
[Collection(RunCollection.Name)]
public class RaceTests
{
    [Theory]
    [InlineData(false, false, 40.5f)]
    [InlineData(true, false, 45.5f)]
    [InlineData(false, true, 30.5f)]
    [InlineData(true, true, 35.5f)]
    public void An_opponent_paces_itself_on_the_players_speed_brake_and_nitro(bool brake, bool nitro, float expected)
    {
        using var run = new RunFixture(mode: ProgressKeys.LevelMode, selectedCar: 1);
        var opponent = Opponent(run.Host, new Vector3(3.5f, 0f, 10f), null, run.Road);

        // The speed model is held still, so the player stays at 80 with the brake and nitro as set.
        run.Road.Enabled = false;
        run.Road.speed = 80f;
        run.Road.useBrake = brake;
        run.Road.useNOS = nitro;
        run.Frames(1);

        Assert.Equal(expected, opponent.Speed);
        Assert.Equal(10f + expected * 0.02f, opponent.Transform.Position.Z, 4);
    }

    [Fact]
    public void An_opponent_hops_one_lane_a_physics_step_round_the_road_while_a_car_stays_in_its_way()
    {
        using var run = new RunFixture();
        var lanes = Lanes(run.Host, -3.5f, 0f, 3.5f);
        var opponent = Opponent(run.Host, new Vector3(-3.5f, 0f, 50f), lanes, null);

        // A body across the whole road stays in the opponent's lookout whichever lane it takes.
        var blocker = Pieces.Box(run.Host, "TrafficCar Bus", new Vector3(0f, 0.5f, 55f), new Vector3(20f, 1f, 2f), body: true);
        var xs = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            run.Frames(1);
            xs.Add(opponent.Transform.Position.X);
        }

        // The first step only finds it (an enter, not a stay).
        Assert.Equal([-3.5f, 0f, 3.5f, -3.5f], xs);
        Assert.Equal(50f, opponent.Transform.Position.Z);

        // Gone: the opponent stays where it is.
        run.Host.Destroy(blocker);
        run.Frames(3);
        Assert.Equal(-3.5f, opponent.Transform.Position.X);
    }

    [Theory]
    [InlineData("Barrier", false)]
    [InlineData("TrafficCar Van", true)]
    public void A_body_without_car_in_its_name_and_a_near_miss_zone_leave_the_opponent_in_its_lane(string name, bool trigger)
    {
        using var run = new RunFixture();
        var lanes = Lanes(run.Host, -3.5f, 0f, 3.5f);
        var opponent = Opponent(run.Host, new Vector3(-3.5f, 0f, 50f), lanes, null);
        Pieces.Box(run.Host, name, new Vector3(-3.5f, 0.5f, 55f), new Vector3(2f, 1f, 2f), trigger: trigger, body: true);
        run.Frames(5);

        Assert.Equal(-3.5f, opponent.Transform.Position.X);
    }

    /// <summary>The leaving body's root name and tag; the debug log line it writes; whether the player has won.</summary>
    [Theory]
    [InlineData("PlayerCar", "Player", "YOU WIN", true)]
    // An opponent's name says "Car" too, so the finish line logs a win; the player has lost all the same.
    [InlineData("RaceCar 2", "RaceCar", "YOU WIN", false)]
    [InlineData("Rival", "RaceCar", "YOU LOOSE", false)]
    [InlineData("Barrier", "Untagged", null, false)]
    public void The_first_body_out_of_the_finish_line_decides_the_race_and_slows_the_game(string name, string tag, string? message, bool won)
    {
        using var run = new RunFixture(mode: ProgressKeys.LevelMode, beforeFirstFrame: static h => h.Store.SetInt(ProgressKeys.CurrentLevel, 10));
        var (finish, outcome, banner) = Finish(run.Host, 100f);
        var body = Pieces.Box(run.Host, name, new Vector3(0f, 0.5f, 100f), new Vector3(2f, 1f, 2f), tag: tag, body: true);
        run.Frames(2);
        Assert.False(outcome.Decided);
        Assert.Equal(1f, run.Host.Time.TimeScale);

        body.Transform.Position = new Vector3(0f, 0.5f, 110f);
        run.Frames(1);
        Assert.Equal(0.015f, run.Host.Time.TimeScale);
        Assert.Equal(message is null ? 0 : 1, run.Host.Log.Lines.Count(l => l is "YOU WIN" or "YOU LOOSE"));
        if (message is not null)
        {
            Assert.Contains(message, run.Host.Log.Lines);
        }

        Assert.True(outcome.Decided);
        Assert.Equal(won, outcome.PlayerWon);
        Assert.True(banner.SceneObject.ActiveSelf);
        Assert.Equal(won ? "YOU WIN!" : "YOU LOSE", banner.Value);

        // About two seconds of real time later the run ends as a completed or failed level, out of slow motion.
        run.Frames(98);
        Assert.False(run.Game.isGameOver);
        run.Frames(2);
        Assert.True(run.Game.isGameOver);
        Assert.Equal(won, run.Game.LevelCompleted);
        Assert.Equal(won ? "YOU WIN!" : "YOU LOSE", run.Game.GameOverReason);
        Assert.Equal(1f, run.Host.Time.TimeScale);
        Assert.False(finish.GetComponent<Collider>()!.Enabled);
        Assert.False(banner.SceneObject.ActiveSelf);

        // The race is the last event of the career: its result unlocks nothing.
        Assert.Equal(10, run.Store.GetInt(ProgressKeys.CurrentLevel));
        Assert.False(run.Store.HasKey(ProgressKeys.NextLevel));
        Assert.False(run.Store.HasKey(ProgressKeys.Level(11)));
    }

    [Fact]
    public void Later_bodies_write_their_own_lines_and_slow_the_game_again_but_do_not_change_the_result()
    {
        using var run = new RunFixture(mode: ProgressKeys.LevelMode);
        var (_, outcome, _) = Finish(run.Host, 100f);
        var player = Pieces.Box(run.Host, "PlayerCar", new Vector3(0f, 0.5f, 100f), new Vector3(2f, 1f, 2f), tag: "Player", body: true);
        var rival = Pieces.Box(run.Host, "Rival", new Vector3(3f, 0.5f, 100f), new Vector3(2f, 1f, 2f), tag: "RaceCar", body: true);
        run.Frames(1);
        player.Transform.Position += new Vector3(0f, 0f, 10f);
        run.Frames(1);
        run.Host.Time.TimeScale = 1f;
        rival.Transform.Position += new Vector3(0f, 0f, 10f);
        run.Frames(1);

        Assert.Equal(["YOU WIN", "YOU LOOSE"], run.Host.Log.Lines.Where(l => l.StartsWith("YOU", StringComparison.Ordinal)));
        Assert.Equal(0.015f, run.Host.Time.TimeScale);
        Assert.True(outcome.PlayerWon);
    }

    [Fact]
    public void A_pause_at_the_end_of_the_wait_holds_the_end_of_the_run_until_the_game_goes_on()
    {
        using var run = new RunFixture(mode: ProgressKeys.LevelMode);
        Finish(run.Host, 100f);
        var player = Pieces.Box(run.Host, "PlayerCar", new Vector3(0f, 0.5f, 100f), new Vector3(2f, 1f, 2f), tag: "Player", body: true);
        run.Frames(1);
        player.Transform.Position += new Vector3(0f, 0f, 10f);
        run.Frames(1);
        run.Host.Time.TimeScale = 0f;
        run.Frames(150);
        Assert.False(run.Game.isGameOver);

        run.Host.Time.TimeScale = 1f;
        run.Frames(1);
        Assert.True(run.Game.isGameOver);
        Assert.True(run.Game.LevelCompleted);
    }

    private static SceneObject[] Lanes(GameHost host, params float[] xs) => [.. Pieces.Lanes(host, xs).Select(t => t.SceneObject)];

    /// <summary>An opponent as the race builds one: a kinematic body, its box, and a lookout from its tail to 8 units past its nose.</summary>
    private static RaceCar Opponent(GameHost host, Vector3 at, SceneObject[]? lanes, RoadMovement? road)
    {
        var car = host.CreateObject("RaceCar 1");
        car.Transform.Position = at;
        car.Tag = "RaceCar";
        car.AddComponent(new Body { IsKinematic = true });
        var body = car.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.6f, 0f), Size = new Vector3(1.8f, 1.2f, 4f) });
        car.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 0.6f, 4f), Size = new Vector3(1.8f, 1.2f, 12f) });
        return car.AddComponent(new RaceCar { roadMovement = road, bodyCollider = body, lines = lanes ?? [] });
    }

    private static (SceneObject Finish, RaceOutcome Outcome, Text Banner) Finish(GameHost host, float z)
    {
        var banner = host.CreateObject("Outcome");
        var text = banner.AddComponent<Text>();
        banner.SetActive(false);
        var finish = Pieces.Box(host, "FinishLine", new Vector3(0f, 2f, z), new Vector3(20f, 4f, 1f), trigger: true);
        finish.AddComponent<RaceEndTrigger>();
        var outcome = finish.AddComponent(new RaceOutcome { display = banner, outcomeText = text });
        return (finish, outcome, text);
    }
}
