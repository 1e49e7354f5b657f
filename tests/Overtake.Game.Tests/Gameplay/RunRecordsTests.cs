/*
 * Checks how the figures of a finished run become stored records. Each row, chosen from the mode
 * and level, keeps four figures, each with the day it was set, and Apply returns flags for those
 * that fell. The tests use a fresh memory store and no scene, so they need no turn-taking. The
 * remaining cases cover the number form of a day and how it is shown.
 */
using Overtake.Engine.Storage;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;

namespace Overtake.Game.Tests.Gameplay;

public sealed class RunRecordsTests
{
    /// <summary>
    /// Two different stamps, so that a record's date tells which of the two runs set it.
    /// </summary>
    private const int Day1 = 20261224;
    private const int Day2 = 20261225;

    private static readonly RunFigures Base = new(2.5f, 1200, 6, 30f);

    /// <summary>
    /// Each case holds a label, the second run and the records it should take from Base. Changing
    /// one figure at a time shows that the four are judged separately, and the equal case shows
    /// that a tie keeps the old record.
    /// </summary>
    public static TheoryData<string, RunFigures, RecordKinds> Rules => new()
    {
        { "equal on every figure", Base, RecordKinds.None },
        { "longer only", Base with { Distance = 2.51f }, RecordKinds.Distance },
        { "more points only", Base with { Score = 1201 }, RecordKinds.Score },
        { "more near misses only", Base with { NearMisses = 7 }, RecordKinds.NearMisses },
        { "longer at top speed only", Base with { TopSpeedSeconds = 30.1f }, RecordKinds.TopSpeedTime },
        { "worse on every figure", new RunFigures(1f, 10, 0, 0f), RecordKinds.None },
        { "better on two, worse on two", new RunFigures(3f, 10, 9, 0f), RecordKinds.Distance | RecordKinds.NearMisses },
        { "better on every figure", new RunFigures(9f, 9000, 60, 99f), RecordKinds.All },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_record_falls_only_to_a_greater_figure_and_takes_that_day(string _, RunFigures second, RecordKinds fallen)
    {
        var store = new MemoryProgressStore();
        // Fills the empty row first, so the second run has something to beat.
        Assert.Equal(RecordKinds.All, RunRecords.Apply(store, 0, Base, Day1));

        Assert.Equal(fallen, RunRecords.Apply(store, 0, second, Day2));
        foreach (var kind in new[] { RecordKinds.Distance, RecordKinds.Score, RecordKinds.NearMisses, RecordKinds.TopSpeedTime })
        {
            // Each kind is a single bit, so the mask tells whether it fell. For the run of 3, 10,
            // 9 and 0, distance and near misses take the new value and day, while score stays 1200
            // and top speed time 30 with the first day.
            bool fell = (fallen & kind) != 0;
            Assert.Equal(fell ? Day2 : Day1, RunRecords.Date(store, kind, 0));
            Assert.Equal(fell ? Figure(second, kind) : Figure(Base, kind), RunRecords.Value(store, kind, 0));
        }
    }

    [Fact]
    public void The_first_run_of_a_row_sets_every_record_even_at_zero_and_leaves_other_rows_and_old_keys_alone()
    {
        var store = new MemoryProgressStore();
        store.SetFloat(ProgressKeys.Distance, 7f);
        // Zero beats nothing, so these records can only be set because the row has none yet: a
        // missing record is told apart from a stored zero.
        Assert.Equal(RecordKinds.All, RunRecords.Apply(store, ProgressKeys.TimeTrialMode, new RunFigures(0f, 0, 0, 0f), 0));

        var keys = store.Snapshot().Select(static e => e.Key).ToArray();
        // The exact list shows a value key and a date key for each figure, ending in the row
        // number, and nothing else written.
        Assert.Equal(
            ["Distance", "RecordDistance3", "RecordDistanceDate3", "RecordNearMiss3", "RecordNearMissDate3", "RecordScore3", "RecordScoreDate3", "RecordTopSpeedTime3", "RecordTopSpeedTimeDate3"],
            keys);
        Assert.Equal(7f, store.GetFloat(ProgressKeys.Distance));

        // The next row has no record yet: its first run sets all four though another row holds bigger ones.
        Assert.Equal(RecordKinds.All, RunRecords.Apply(store, ProgressKeys.NoDamageMode, new RunFigures(0f, 0, 0, 0f), Day1));
        // The row now exists, so equal zeros take nothing, and the date checked next stays 0
        // although a later day was passed.
        Assert.Equal(RecordKinds.None, RunRecords.Apply(store, ProgressKeys.TimeTrialMode, new RunFigures(0f, 0, 0, 0f), Day1));
        Assert.Equal(0, RunRecords.Date(store, RecordKinds.Score, ProgressKeys.TimeTrialMode));
    }

    /// <summary>
    /// The level matters only in mode 1, where level 10 moves the run to the race row; mode 2 at
    /// level 10 stays in row 2. Modes outside 0 to 4 have no row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 3, 1)]
    [InlineData(1, 10, RunRecords.RaceRow)]
    [InlineData(2, 10, 2)]
    [InlineData(4, 0, 4)]
    [InlineData(5, 0, RunRecords.NoRow)]
    [InlineData(-1, 0, RunRecords.NoRow)]
    public void A_run_counts_in_the_row_of_its_mode_and_the_final_race_in_its_own(int mode, int level, int row) =>
        Assert.Equal(row, RunRecords.RowOf(mode, level));

    /// <summary>
    /// A stamp that is no real day, such as 0 or one with month 13, shows a dash. Months and days
    /// keep their leading zero.
    /// </summary>
    [Theory]
    [InlineData(20261224, "2026-12-24")]
    [InlineData(20260105, "2026-01-05")]
    [InlineData(0, "—")]
    [InlineData(20261399, "—")]
    public void Dates_read_as_year_month_day(int stamp, string shown) => Assert.Equal(shown, RunRecords.FormatDate(stamp));

    /// <summary>
    /// Worked out as 2026 × 10000 + 3 × 100 + 5.
    /// </summary>
    [Fact]
    public void The_stamp_of_a_day_is_yyyymmdd() =>
        Assert.Equal(20260305, Engine.Services.AppServices.Stamp(new DateOnly(2026, 3, 5)));

    /// <summary>
    /// Expects a single flag; the last arm stands for top speed time, so a combination would also
    /// end up there.
    /// </summary>
    private static float Figure(RunFigures run, RecordKinds kind) => kind switch
    {
        RecordKinds.Distance => run.Distance,
        RecordKinds.Score => run.Score,
        RecordKinds.NearMisses => run.NearMisses,
        _ => run.TopSpeedSeconds,
    };
}
