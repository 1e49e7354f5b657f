using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Storage;
using Overtake.Game.Menu;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The daily challenge as the player drives it: the run plays the day's car and mode on the day's road without
/// touching the player's own choices. The day's car, mode and day are pinned in the host's store for the session
/// (the run scene and every replay of it read them as they read any run's choices), never written to the player's
/// progress; the menu drops the pins as it builds. Leaving for another try keeps them, so it is the daily again.
/// </summary>
public static class DailyRun
{
    public const int RunSceneIndex = 2;

    /// <summary>Starts the session of <paramref name="day"/>'s challenge (the caller then loads the run).</summary>
    public static DailyChallenge Begin(GameHost host, int day)
    {
        ArgumentNullException.ThrowIfNull(host);
        var challenge = DailyChallenge.For(day);
        host.PinKeys(
        [
            new StoreEntry(ProgressKeys.CurrentMode, StoreValueType.Int, challenge.Mode, 0f),
            new StoreEntry(ProgressKeys.SelectedCar, StoreValueType.Int, challenge.Car, 0f),
            new StoreEntry(ProgressKeys.DailyRunDay, StoreValueType.Int, challenge.Day, 0f),
        ]);
        return challenge;
    }

    /// <summary>Called as the menu builds: the player's own choices are the run's again.</summary>
    public static void Finish(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.UnpinKeys();
    }

    /// <summary>The day of the challenge the loaded run plays, or 0 for any other run.</summary>
    public static int DayOf(IProgressStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        int day = store.GetInt(ProgressKeys.DailyRunDay);
        return Engine.Replay.ReplayData.IsDay(day) ? day : 0;
    }

    /// <summary>The figure a daily try is ranked by: the distance (km) of an endless challenge, the score of the others.</summary>
    public static float FigureOf(int mode, float distance, float score) => mode == ProgressKeys.EndlessMode ? distance : score;

    /// <summary>The best of <paramref name="day"/>'s tries kept in the store, or null when none was driven that day.</summary>
    public static float? BestOf(IProgressStore store, int day)
    {
        ArgumentNullException.ThrowIfNull(store);
        return day != 0 && store.GetInt(ProgressKeys.DailyBestDay) == day ? store.GetFloat(ProgressKeys.DailyBest) : null;
    }

    /// <summary>Keeps <paramref name="figure"/> as the day's best if it beats it (any figure beats another day's). Returns whether it did.</summary>
    public static bool Keep(IProgressStore store, int day, float figure)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (day == 0 || float.IsNaN(figure) || (BestOf(store, day) is { } best && figure <= best))
        {
            return false;
        }

        store.SetMany(
        [
            new StoreEntry(ProgressKeys.DailyBestDay, StoreValueType.Int, day, 0f),
            new StoreEntry(ProgressKeys.DailyBest, StoreValueType.Float, 0, figure),
        ]);
        return true;
    }

    /// <summary>A figure as the button shows it: "12.34KM" for a distance, the whole score for the others.</summary>
    public static string Describe(int mode, float figure) => mode == ProgressKeys.EndlessMode
        ? figure.ToString("F2", CultureInfo.InvariantCulture) + "KM"
        : MathF.Floor(figure).ToString("F0", CultureInfo.InvariantCulture);
}
