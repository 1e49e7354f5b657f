/*
 * Plays the levels of level mode on a small run and checks how each one ends, what its displays
 * show and which keys its completion writes. Most tests build a ModeRun for a level, set counters,
 * score or distance directly, and run a frame so that the game judges the new state. The main
 * table names each case and pairs it with the expected reason and display texts; the theory looks
 * cases up by name. Time-based cases hold a speed for some seconds instead, since the clock only
 * moves with frames.
 */
using Overtake.Engine.Input;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>The ten levels' goals, the level clock and the unlocking of the next level, on the small run.</summary>
[Collection(RunCollection.Name)]
public class LevelModeTests
{
    private const string Completed = "Level Completed!!!";
    private const string Failed = "Level Failed!!!";

    /// <summary>One way to play a level, and how the run stands afterwards (null: still going).</summary>
    private sealed record Case(int Level, Action<ModeRun> Play, string? Reason, string? Star = null, string? NearMiss = null);

    /// <summary>
    /// Sets the distance outright; nothing is judged until the next frame runs.
    /// </summary>
    private static void Drive(ModeRun run, float km) => run.Road.distance = km;

    /// <summary>Runs frames until the level clock has less than one frame left, then a frame that takes it to zero exactly past it.</summary>
    private static void ClockOut(ModeRun run, Action? inLastFrame = null)
    {
        run.Hold(0f, 100, until: () => run.Road.LevelTime < 0.05f);
        inLastFrame?.Invoke();
        run.Road.speed = 0f;
        // The frame is 0.001 s longer than the time left: with 0.04 s remaining it lasts 0.041 s,
        // so the clock crosses zero inside this one frame. Whatever inLastFrame changed is judged
        // in that same frame, which is how the case with 2 km reached as the clock runs out shows
        // that failure wins.
        run.Host.RunFrame(run.Road.LevelTime + 0.001);
    }

    /// <summary>
    /// Keyed by a readable name because the theory passes only the string: a Case holds a delegate,
    /// which the test runner cannot serialise, and the type is private. The number before the colon
    /// repeats the level. Many cases sit in pairs on either side of a limit, such as 0.999 km and 1
    /// km.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["0: 0.999 km goes on"] = new(0, r => { Drive(r, 0.999f); r.Frames(1); }, null),
        ["0: 1 km completes"] = new(0, r => { Drive(r, 1f); r.Frames(1); }, Completed),
        ["1: one star goes on"] = new(1, r => { r.Game.starPickupCounter = 1; r.Frames(1); }, null, Star: "1 /2"),
        ["1: two stars complete"] = new(1, r => { r.Game.starPickupCounter = 2; r.Frames(1); }, Completed, Star: "2 /2"),
        ["2: two near misses complete"] = new(2, r => { r.Frames(1); r.Game.closeCallCounter = 2; r.Frames(1); }, Completed, NearMiss: "2 /2"),
        ["3: ten seconds at 100 KM/H complete"] = new(3, r => r.Hold(55f, 10.1), Completed),
        ["3: a drop at 2 s left starts the clock again"] = new(3, r =>
        {
            // Eight of the ten seconds pass at speed, then a short drop to 30 refills the clock to
            // 10. The 9.9 s that follow leave about 0.1 s, so the level is still going; without
            // the refill it would have completed long before.
            r.Hold(55f, 8);
            r.Hold(30f, 0.02);
            Assert.Equal(10f, r.Road.LevelTime);
            r.Hold(55f, 9.9);
        }, null),
        ["3: the frame that begins at zero completes, though the car is slower"] = new(3, r =>
        {
            // Stops right after the frame that brought the clock to zero. The run is not over yet,
            // because completion is decided from the clock as a frame begins; the next frame
            // therefore completes even at a speed of 30.
            r.Hold(55f, 11, until: () => r.Road.LevelTime <= 0f);
            Assert.False(r.Game.isGameOver);
            r.Hold(30f, 0.02);
        }, Completed),
        ["4: 299.9 points go on"] = new(4, r => { r.Game.score = 299.9f; r.Frames(1); }, null),
        ["4: 300 points complete"] = new(4, r => { r.Game.score = 300f; r.Frames(1); }, Completed),
        ["5: the brake at 0.49 km fails"] = new(5, r =>
        {
            // Just short of the 0.5 km goal, so the brake is what ends the run and not the
            // distance.
            Drive(r, 0.49f);
            r.Host.Input.SetKey(Key.Space, true);
            r.Frames(1);
        }, Failed),
        ["5: 0.5 km without the brake completes"] = new(5, r => { Drive(r, 0.5f); r.Frames(1); }, Completed),
        ["6: 2 km in time completes"] = new(6, r => { r.Frames(100); Drive(r, 2f); r.Frames(1); }, Completed),
        ["6: 1.9 km when the clock runs out fails"] = new(6, r => { Drive(r, 1.9f); ClockOut(r); }, Failed),
        ["6: the clock out and 2 km in one frame fails"] = new(6, r => ClockOut(r, () => Drive(r, 2f)), Failed),
        ["7: one near miss when the clock runs out fails"] = new(7, r => { r.Game.closeCallCounter = 1; ClockOut(r); }, Failed, NearMiss: "1 /2"),
        ["7: two near misses in time complete"] = new(7, r => { r.Frames(200); r.Game.closeCallCounter = 2; r.Frames(1); }, Completed, NearMiss: "2 /2"),
        ["8: four stars when the clock runs out fail"] = new(8, r => { r.Game.starPickupCounter = 4; ClockOut(r); }, Failed, Star: "4 /5"),
        ["8: five stars in time complete"] = new(8, r => { r.Game.starPickupCounter = 5; r.Frames(1); }, Completed, Star: "5 /5"),
        ["9: four near misses at 4 km fail"] = new(9, r => { r.Game.closeCallCounter = 4; Drive(r, 4f); r.Frames(1); }, Failed, NearMiss: "4 /5"),
        ["9: five near misses at 3 km go on"] = new(9, r => { r.Game.closeCallCounter = 5; Drive(r, 3f); r.Frames(1); }, null, NearMiss: "5 /5"),
        ["9: five near misses complete at 4 km"] = new(9, r =>
        {
            r.Game.closeCallCounter = 5;
            // Having enough near misses is not sufficient alone: the run goes on at 3.9999 km and
            // is judged at 4 km, where four near misses would fail.
            Drive(r, 3.9999f);
            r.Frames(1);
            Assert.False(r.Game.isGameOver);
            Drive(r, 4f);
            r.Frames(1);
        }, Completed, NearMiss: "5 /5"),
    };

    public static TheoryData<string> CaseNames() => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_level_ends_by_its_own_goal_and_failure(string name)
    {
        var c = s_cases[name];
        using var run = new ModeRun(ProgressKeys.LevelMode, c.Level);
        c.Play(run);

        Assert.Equal(c.Reason, run.Reason);
        // False covers two outcomes, a failed level and a run still going; the reason above tells
        // them apart.
        Assert.Equal(c.Reason == Completed, run.Game.LevelCompleted);
        AssertDisplay(run.Game.starObject!, run.Game.starCounterText!, c.Star);
        // Stars are there to be picked up just in the cases that expect a star counter.
        Assert.Equal(c.Star is not null, run.Game.starPickup!.ActiveSelf);
        AssertDisplay(run.Game.closeCallObject!, run.Game.closeCallText!, c.NearMiss);
        // Level 3 shows its clock only once the car is fast enough, which each of its cases
        // reaches before this check.
        Assert.Equal(c.Level is 3 or 6 or 7 or 8, run.Game.timeObject!.ActiveSelf);
    }

    /// <summary>
    /// A null text means the display must be hidden, and its text is then not looked at.
    /// </summary>
    private static void AssertDisplay(Engine.Core.SceneObject display, Text text, string? expected)
    {
        Assert.Equal(expected is not null, display.ActiveSelf);
        if (expected is not null)
        {
            Assert.Equal(expected, text.Value);
        }
    }

    [Theory]
    [InlineData(3, 10f, "9 sec")]
    [InlineData(6, 80f, "79 sec")]
    [InlineData(7, 90f, "89 sec")]
    [InlineData(8, 90f, "89 sec")]
    public void The_level_clock_starts_full_and_shows_its_whole_seconds(int level, float full, string first)
    {
        using var run = new ModeRun(ProgressKeys.LevelMode, level);
        // The clocks of levels 6 to 8 run from the first frame (here one of no length); level 3's waits for the speed.
        Assert.Equal(full, run.Road.LevelTime);
        Assert.Equal(level != 3, run.Game.timeObject!.ActiveSelf);

        run.Hold(55f, 0.02);
        Assert.True(run.Game.timeObject.ActiveSelf);
        // Whole seconds are cut, not rounded: a little under 10 s reads 9 and a little under 80 s
        // reads 79.
        Assert.Equal(first, run.Game.timeText!.Value);
    }

    // The race (10) and levels that do not exist have no goal: nothing ends the run, nothing fails.
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    [InlineData(11)]
    [InlineData(int.MaxValue)]
    public void A_level_without_a_goal_never_ends_the_run(int level)
    {
        using var run = new ModeRun(ProgressKeys.LevelMode, level);
        run.Game.starPickupCounter = 9;
        run.Game.closeCallCounter = 9;
        run.Game.score = 9999f;
        // Together with the counters, the score and the brake below, 9 km would meet or break the
        // goals of the real levels, so a goal applied to the wrong level number would end this
        // run.
        Drive(run, 9f);
        run.Host.Input.SetKey(Key.Space, true);
        run.Hold(55f, 2);

        Assert.False(run.Game.isGameOver);
        // No key for the next level means that the completion step did not run either.
        Assert.False(run.Store.HasKey(ProgressKeys.NextLevel));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(-1)]
    [InlineData(11)]
    public void The_levels_description_shows_at_the_start_and_goes_a_few_seconds_later(int level)
    {
        using var run = new ModeRun(ProgressKeys.LevelMode, level);
        // The expected text comes from the same source as the game's, so this checks that it
        // reaches the screen and not its wording. Null means the level has no description, and the
        // object must then stay hidden from the start.
        var shown = Levels.Describe(level)?.description;
        var description = run.Game.description!;
        Assert.Equal(shown is not null, description.ActiveSelf);
        if (shown is not null)
        {
            Assert.Equal(shown, description.GetComponent<ShowDescription>()!.description!.Value);
        }

        run.Frames(300);
        Assert.False(description.ActiveSelf);
    }

    [Fact]
    public void Outside_level_mode_there_is_no_description_and_no_goal()
    {
        using var run = new ModeRun(ProgressKeys.EndlessMode, level: 0);
        // In level mode 2 km would complete level 0, whose goal is 1 km; here the level number
        // must have no effect.
        Drive(run, 2f);
        run.Frames(2);
        Assert.False(run.Game.description!.ActiveSelf);
        Assert.False(run.Game.isGameOver);
    }

    /// <summary>Keys before the completion, the level completed, keys after.</summary>
    [Theory]
    // The first completion of a level unlocks the next one and points the level grid at it.
    [InlineData(0, "", "Level1=1 NextLevel=1 CurrentLevel=1")]
    [InlineData(4, "NextLevel=4", "Level5=1 NextLevel=5 CurrentLevel=5")]
    // Done before: the grid's highlight stays where it was, the current level still moves on.
    [InlineData(0, "Level1=1 NextLevel=4", "Level1=1 NextLevel=4 CurrentLevel=1")]
    [InlineData(4, "Level5=1 NextLevel=2", "Level5=1 NextLevel=2 CurrentLevel=5")]
    // After the tenth level the grid goes back to the first, and the race is next.
    [InlineData(9, "", "Level10=1 NextLevel=0 CurrentLevel=10")]
    [InlineData(9, "Level10=1 NextLevel=10", "Level10=1 NextLevel=0 CurrentLevel=10")]
    [InlineData(9, "Level10=1 NextLevel=3", "Level10=1 NextLevel=3 CurrentLevel=10")]
    public void Completing_a_level_unlocks_the_next_and_makes_it_current(int level, string before, string after)
    {
        // The keys are stored before the run begins, so the game starts with the earlier progress
        // already in place.
        using var run = new ModeRun(ProgressKeys.LevelMode, level, prepare: host =>
        {
            foreach (var (key, value) in Keys(before))
            {
                host.Store.SetInt(key, value);
            }
        });
        // One state meets the goals of the three levels used here: 4 km covers level 0, 300 points
        // cover level 4, and five near misses at 4 km cover level 9.
        run.Game.score = 300f;
        run.Game.closeCallCounter = 5;
        Drive(run, 4f);
        run.Frames(1);

        Assert.Equal(Completed, run.Reason);
        foreach (var (key, value) in Keys(after))
        {
            // Comparing pairs makes a failed assertion name the key along with the value.
            Assert.Equal((key, value), (key, run.Store.GetInt(key)));
        }
    }

    /// <summary>
    /// Turns "Level1=1 NextLevel=4" into (Level1, 1) and (NextLevel, 4). Empty entries are removed
    /// so that an empty list gives no pairs; otherwise its single empty piece would have no second
    /// part to parse.
    /// </summary>
    private static IEnumerable<(string Key, int Value)> Keys(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(static p => p.Split('=')).Select(static p => (p[0], int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)));
}
