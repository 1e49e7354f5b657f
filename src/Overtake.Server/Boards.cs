using System.Globalization;
using Overtake.Engine.Replay;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Platform.Online;
using Overtake.Verify;

namespace Overtake.Server;

/// <summary>A verified run's place: its board, the UTC day it counts on, and the figure it counts with.</summary>
public readonly record struct Placing(string Board, string Day, double Value);

/// <summary>
/// Which board a verified run counts on, on which day and with which figure (the game's board names, as
/// <see cref="OnlineBoards"/> spells them), and what a daily challenge's run must be to count.
/// </summary>
public static class Boards
{
    public static IReadOnlyList<string> All => OnlineBoards.All;

    public static bool Exists(string board) => All.Contains(board);

    /// <summary>The reason an install's second daily run of a day is verified but placed nowhere.</summary>
    public const string AlreadyPlayed = "already played today";

    /// <summary>A day as the boards write it (yyyy-MM-dd).</summary>
    public static string DayText(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A day as the recordings and the challenge write it (yyyymmdd).</summary>
    public static int DayStamp(DateOnly day) => (day.Year * 10000) + (day.Month * 100) + day.Day;

    public static DateOnly DayOf(int stamp) => new(stamp / 10000, stamp / 100 % 100, stamp % 100);

    /// <summary>
    /// Where a verified run counts, from the replay's figures only; null (with the reason) when it counts nowhere.
    /// A daily run counts on the daily board of its day only, never on its mode's board: the day's road is known
    /// to everyone, so only the first try is fair.
    /// </summary>
    /// <param name="received">when the server received the run: the day a run other than a daily one counts on</param>
    public static Placing? Place(Verification v, DateTimeOffset received, out string reason)
    {
        ArgumentNullException.ThrowIfNull(v);
        var data = v.Data!;
        var check = v.Check!;
        reason = "";
        string day = DayText(received);
        if (data.ChallengeDay != 0)
        {
            return new Placing(OnlineBoards.Daily, DayOf(data.ChallengeDay).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), ModeFigure(data.Mode, check));
        }

        switch (data.Mode)
        {
            case ProgressKeys.EndlessMode:
                return new Placing(OnlineBoards.Endless, day, ModeFigure(data.Mode, check));
            case ProgressKeys.SpeedBombMode:
                return new Placing(OnlineBoards.SpeedBomb, day, ModeFigure(data.Mode, check));
            case ProgressKeys.TimeTrialMode:
                return new Placing(OnlineBoards.TimeTrial, day, ModeFigure(data.Mode, check));
            case ProgressKeys.NoDamageMode:
                return new Placing(OnlineBoards.NoDamage, day, ModeFigure(data.Mode, check));
            case ProgressKeys.LevelMode when data.Level < Levels.FinalRace:
                return new Placing(OnlineBoards.Level(data.Level), day, check.Replayed(ReplayFigures.Score));
            case ProgressKeys.LevelMode when v.LevelCompleted && double.IsFinite(v.EndSeconds):
                return new Placing(OnlineBoards.FinalRace, day, v.EndSeconds);
            default:
                reason = "the final race was not won, so the run has no time to the finish";
                return null;
        }
    }

    /// <summary>The figure a single run's mode is ranked by: the distance for endless, the score for the rest.</summary>
    private static double ModeFigure(int mode, ReplayCheck check) =>
        check.Replayed(mode == ProgressKeys.EndlessMode ? ReplayFigures.Distance : ReplayFigures.Score);

    /// <summary>
    /// Why a daily run does not count, or null when it does: it must be its day's challenge (the day's seed, car
    /// and mode), played on that UTC day. The day is judged by its ticket, taken as the run started: the ticket's
    /// UTC day, or the next day for a ticket issued so close before midnight (less than the run's real seconds
    /// and the slack) that the run may have been started after it.
    /// </summary>
    public static string? DailyProblem(ReplayData data, DateTimeOffset ticketIssued, double realSeconds, double slackSeconds)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!DailyChallenge.Matches(data))
        {
            var day = DailyChallenge.For(data.ChallengeDay);
            return string.Create(CultureInfo.InvariantCulture,
                $"the run is not {DayOf(data.ChallengeDay):yyyy-MM-dd}'s challenge (that is seed {day.Seed}, car {day.Car}, mode {day.Mode}; the run has seed {data.RunSeed}, car {data.Car}, mode {data.Mode})");
        }

        var issuedDay = DateOnly.FromDateTime(ticketIssued.UtcDateTime);
        var runDay = DayOf(data.ChallengeDay);
        if (runDay == issuedDay)
        {
            return null;
        }

        var midnight = new DateTimeOffset(issuedDay.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        if (runDay == issuedDay.AddDays(1) && (midnight - ticketIssued).TotalSeconds <= realSeconds + slackSeconds)
        {
            return null;
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"the run plays {runDay:yyyy-MM-dd}'s challenge, but its ticket was issued on {issuedDay:yyyy-MM-dd} (UTC)");
    }
}
