/*
 * Feeds ProgressRules small, hand-written frames and checks its verdict. Seeded makes a valid
 * starting store with an empty change list, a table row supplies the writes and what was witnessed
 * in that frame, and Explain must account for the writes or report a problem. RangeProblem is
 * tested separately, as it judges the state of the store and takes no witness.
 */
using Overtake.Engine.Storage;
using Overtake.Game.Content;
using Overtake.Game.Menu;
using Overtake.RandomPlay;

namespace Overtake.Game.Tests.Whole;

/// <summary>The random player's progress rules flag what no operation of the game explains, and pass what one does.</summary>
public sealed class ProgressRulesTests
{
    private const int Balance = 50_000;

    private static WatchedStore Seeded()
    {
        var store = new WatchedStore(new MemoryProgressStore());
        store.SetInt(ProgressKeys.LoadFirstTime, 1);
        store.SetInt(ProgressKeys.CarOwned(0), 1);
        store.SetInt(ProgressKeys.Level(0), 1);
        store.SetInt(ProgressKeys.Currency, Balance);
        // The seeding writes were recorded too; left in the list, they would be judged as part of
        // the frame under test.
        store.Changes.Clear();
        return store;
    }

    /// <summary>
    /// Rows come in near pairs that differ in one fact. A purchase passes when the balance falls by
    /// exactly the mode's price and the mode opens; one unit more, or no mode opened, is flagged. A
    /// witnessed level index n explains opening Level n: index 1 accounts for Level1, while index 0
    /// doesn't. Prices come from MenuTuning, so the rows follow a change of tuning.
    /// </summary>
    public static TheoryData<string, bool, bool, long[], string?> Frames => new()
    {
        // what the frame wrote, cheat clicked, buy clicked, "CMLC" level indices seen, the problem expected (null: none)
        { "Currency=100000", true, false, [], null },
        { "Currency=100000", false, false, [], "by no operation" },
        { "Currency=-100", true, true, [], "went negative" },
        { $"Currency={Balance - MenuTuning.Modes[3].price} Mode3=1", false, true, [], null },
        { $"Currency={Balance - MenuTuning.Modes[3].price - 1} Mode3=1", false, true, [], "by no operation" },
        { $"Currency={Balance - MenuTuning.Modes[3].price}", false, true, [], "by no operation" },
        { $"Currency={Balance + 1000}", false, false, [], "by no operation" },
        { "Level1=1", false, false, [1], null },
        { "Level1=1", false, false, [0], "no completed level 0" },
        { "Level1=1 Level2=1", false, false, [1], "no completed level 1" },
        { "Level3=1", false, false, [3], "while \"Level2\" is locked" },
        { "CarAdCount2=1", false, false, [], "no reward video" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frames_changes_are_explained_or_flagged(string writes, bool cheat, bool buy, long[] completed, string? expected)
    {
        var store = Seeded();
        // Writes are separated by spaces and applied from left to right, each as key=integer; a
        // minus sign is accepted, as in "Currency=-100".
        foreach (var write in writes.Split(' '))
        {
            var (key, value) = (write.Split('=')[0], int.Parse(write.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            store.SetInt(key, value);
        }

        var seen = new FrameWitness { CheatClicked = cheat, BuyClicked = buy, AnalyticsOn = true };
        seen.LevelsCompleted.AddRange(completed);
        var problems = new ProgressRules().Explain(store, seen).ToList();
        if (expected is null)
        {
            Assert.Empty(problems);
        }
        else
        {
            // One problem containing the expected text is enough; others may be reported beside
            // it, whereas a null expectation allows none.
            Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_selected_car_that_is_not_owned_is_out_of_range()
    {
        var store = Seeded();
        Assert.Null(ProgressRules.RangeProblem(store));
        // Only car 0 was seeded as owned, so selecting car 3 breaks the rule although the index
        // itself is written without complaint.
        store.SetInt(ProgressKeys.SelectedCar, 3);
        Assert.Contains("not owned", ProgressRules.RangeProblem(store), StringComparison.Ordinal);
    }
}
