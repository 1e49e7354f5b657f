using System.Globalization;
using Overtake.Engine.Storage;
using Overtake.Game.Content;
using Overtake.Game.Menu;

namespace Overtake.Game.Gameplay;

/// <summary>The four records a run can set, as flags: a run may break several at once.</summary>
[Flags]
public enum RecordKinds
{
    None = 0,
    Distance = 1,
    Score = 2,
    NearMisses = 4,
    TopSpeedTime = 8,
    All = Distance | Score | NearMisses | TopSpeedTime,
}

/// <summary>What a finished run achieved, as the result panel shows it.</summary>
public readonly record struct RunFigures(float Distance, int Score, int NearMisses, float TopSpeedSeconds);

/// <summary>
/// The player's records, one row per kind of run: best distance, best score, most near misses and longest time
/// at top speed, each with the day it was set. They live in the progress store under keys of their own
/// ("RecordDistance" + row, ... and "RecordDistanceDate" + row as yyyymmdd), so the older keys keep their meaning.
/// A record falls when a finished run beats it; matching it is not enough, and a row with no record yet takes
/// whatever the first finished run of that row brings.
/// </summary>
public static class RunRecords
{
    public const string DistancePrefix = "RecordDistance";
    public const string ScorePrefix = "RecordScore";
    public const string NearMissPrefix = "RecordNearMiss";
    public const string TopSpeedTimePrefix = "RecordTopSpeedTime";
    public const string DateSuffix = "Date";

    public const string NewRecordText = "NEW RECORD";

    /// <summary>The final race is a row of its own: its distance is the track's, not a level's.</summary>
    public const int RaceRow = 5;

    public const int RowCount = 6;

    /// <summary>The row of a run whose mode the game does not have: it counts in none.</summary>
    public const int NoRow = -1;

    /// <summary>Row names as the records panel shows them, by row.</summary>
    public static readonly IReadOnlyList<string> RowNames = ["ENDLESS", "CAREER LEVELS", "SPEED BOMB", "TIME TRIAL", "NO DAMAGE", "FINAL RACE"];

    private static readonly string[] s_distance = Keys(DistancePrefix, "");
    private static readonly string[] s_score = Keys(ScorePrefix, "");
    private static readonly string[] s_nearMiss = Keys(NearMissPrefix, "");
    private static readonly string[] s_topSpeed = Keys(TopSpeedTimePrefix, "");
    private static readonly string[] s_distanceDate = Keys(DistancePrefix, DateSuffix);
    private static readonly string[] s_scoreDate = Keys(ScorePrefix, DateSuffix);
    private static readonly string[] s_nearMissDate = Keys(NearMissPrefix, DateSuffix);
    private static readonly string[] s_topSpeedDate = Keys(TopSpeedTimePrefix, DateSuffix);

    /// <summary>
    /// The row a run of the stored mode and level counts in: its mode, the final race its own row. A mode the game
    /// does not have plays as the endless run but keeps no records (<see cref="NoRow"/>): its figures would sit
    /// beside real endless runs' as if they were theirs.
    /// </summary>
    public static int RowOf(int mode, int level) => mode switch
    {
        ProgressKeys.LevelMode when level == Levels.FinalRace => RaceRow,
        >= ProgressKeys.EndlessMode and <= ProgressKeys.NoDamageMode => mode,
        _ => NoRow,
    };

    public static int RowOf(IProgressStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return RowOf(store.GetInt(ProgressKeys.CurrentMode), store.GetInt(ProgressKeys.CurrentLevel));
    }

    public static string ValueKey(RecordKinds kind, int row) => Pick(kind, s_distance, s_score, s_nearMiss, s_topSpeed)[Row(row)];

    public static string DateKey(RecordKinds kind, int row) => Pick(kind, s_distanceDate, s_scoreDate, s_nearMissDate, s_topSpeedDate)[Row(row)];

    /// <summary>Whether the row holds a record of that kind.</summary>
    public static bool Has(IProgressStore store, RecordKinds kind, int row)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.HasKey(ValueKey(kind, row));
    }

    /// <summary>The record as a number (distance in kilometres, time in seconds); 0 where none is kept.</summary>
    public static float Value(IProgressStore store, RecordKinds kind, int row)
    {
        ArgumentNullException.ThrowIfNull(store);
        string key = ValueKey(kind, row);
        return kind is RecordKinds.Distance or RecordKinds.TopSpeedTime ? store.GetFloat(key) : store.GetInt(key);
    }

    /// <summary>The day the record was set, as yyyymmdd; 0 where none is known.</summary>
    public static int Date(IProgressStore store, RecordKinds kind, int row)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(DateKey(kind, row));
    }

    /// <summary>
    /// Keeps every record of <paramref name="row"/> that the finished run beats, dated <paramref name="dateStamp"/>
    /// (yyyymmdd, 0 when the day is unknown), and returns which fell. Other rows are never touched.
    /// </summary>
    public static RecordKinds Apply(IProgressStore store, int row, in RunFigures run, int dateStamp)
    {
        ArgumentNullException.ThrowIfNull(store);
        var fallen = RecordKinds.None;
        fallen |= Beat(store, RecordKinds.Distance, row, run.Distance, dateStamp);
        fallen |= Beat(store, RecordKinds.Score, row, run.Score, dateStamp);
        fallen |= Beat(store, RecordKinds.NearMisses, row, run.NearMisses, dateStamp);
        fallen |= Beat(store, RecordKinds.TopSpeedTime, row, run.TopSpeedSeconds, dateStamp);
        return fallen;
    }

    /// <summary>The result panel's line under "NEW RECORD": which records fell, in words.</summary>
    public static string Describe(RecordKinds kinds)
    {
        var parts = new List<string>(4);
        if ((kinds & RecordKinds.Distance) != 0)
        {
            parts.Add("DISTANCE");
        }

        if ((kinds & RecordKinds.Score) != 0)
        {
            parts.Add("SCORE");
        }

        if ((kinds & RecordKinds.NearMisses) != 0)
        {
            parts.Add("NEAR MISSES");
        }

        if ((kinds & RecordKinds.TopSpeedTime) != 0)
        {
            parts.Add("TOP SPEED TIME");
        }

        return string.Join(" · ", parts);
    }

    /// <summary>A yyyymmdd stamp as the panels show it (2026-12-24), or a dash for an unknown day.</summary>
    public static string FormatDate(int stamp)
    {
        int year = stamp / 10000;
        int month = stamp / 100 % 100;
        int day = stamp % 100;
        if (stamp <= 0 || month is < 1 or > 12 || day is < 1 or > 31)
        {
            return "—";
        }

        return year.ToString("D4", CultureInfo.InvariantCulture) + "-" + month.ToString("D2", CultureInfo.InvariantCulture) + "-" + day.ToString("D2", CultureInfo.InvariantCulture);
    }

    private static RecordKinds Beat(IProgressStore store, RecordKinds kind, int row, float value, int dateStamp)
    {
        string key = ValueKey(kind, row);
        bool isFloat = kind is RecordKinds.Distance or RecordKinds.TopSpeedTime;
        if (store.HasKey(key) && !(value > (isFloat ? store.GetFloat(key) : store.GetInt(key))))
        {
            return RecordKinds.None;
        }

        if (isFloat)
        {
            store.SetFloat(key, value);
        }
        else
        {
            store.SetInt(key, (int)value);
        }

        store.SetInt(DateKey(kind, row), dateStamp);
        return kind;
    }

    private static int Row(int row) =>
        (uint)row < RowCount ? row : throw new ArgumentOutOfRangeException(nameof(row), row, "a records row is 0 to 5");

    private static string[] Pick(RecordKinds kind, string[] distance, string[] score, string[] nearMiss, string[] topSpeed) => kind switch
    {
        RecordKinds.Distance => distance,
        RecordKinds.Score => score,
        RecordKinds.NearMisses => nearMiss,
        RecordKinds.TopSpeedTime => topSpeed,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "one record kind"),
    };

    private static string[] Keys(string prefix, string suffix)
    {
        var keys = new string[RowCount];
        for (int i = 0; i < RowCount; i++)
        {
            keys[i] = prefix + suffix + i.ToString(CultureInfo.InvariantCulture);
        }

        return keys;
    }
}
