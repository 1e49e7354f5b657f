using System.Globalization;
using Overtake.Engine.Storage;

namespace Overtake.Game.Menu;

/// <summary>
/// Every key of the progress store. Stored progress keeps its meaning only while these names and
/// types stay as they are. "Distance" is the one float key; all others are integers.
/// </summary>
public static class ProgressKeys
{
    /// <summary>1 once the first-run defaults have been written; anything else means a first run.</summary>
    public const string LoadFirstTime = "LoadFirstTime";

    public const string Currency = "Currency";

    /// <summary>Best distance of an endless run, in kilometres (float).</summary>
    public const string Distance = "Distance";

    public const string CurrentLevel = "CurrentLevel";

    public const string NextLevel = "NextLevel";

    /// <summary>The chosen mode: 0 endless, 1 levels, 2 speed bomb, 3 time trial, 4 no-damage run.</summary>
    public const string CurrentMode = "CurrentMode";

    public const string SelectedCar = "SelectedCar";

    public const string Tutorial = "Tutorial";

    public const string MusicState = "MusicState";

    public const string GraphicsState = "GraphicsState";

    /// <summary>The music volume in percent (0 to 100; missing: 100), over the music on/off setting.</summary>
    public const string MusicVolume = "MusicVolume";

    /// <summary>The sound-effects volume in percent (0 to 100; missing: 100).</summary>
    public const string EffectsVolume = "EffectsVolume";

    /// <summary>Comfort setting: 0 keeps the camera still on a hit; missing or any other value shakes it.</summary>
    public const string ScreenShake = "ScreenShake";

    /// <summary>The ghost of the best endless run beside the car: missing or 1 on, 0 off. Read when a run starts.</summary>
    public const string Ghost = "Ghost";

    /// <summary>
    /// The day (yyyymmdd) of the daily challenge a run plays. Only ever pinned for the daily run's session (and so
    /// found in its recording's store), never written to the player's progress.
    /// </summary>
    public const string DailyRunDay = "DailyRunDay";

    /// <summary>The day (yyyymmdd) whose best daily try <see cref="DailyBest"/> holds; another day's best is no best.</summary>
    public const string DailyBestDay = "DailyBestDay";

    /// <summary>The best of the day's daily tries: the distance in km of an endless challenge, the score of the others.</summary>
    public const string DailyBest = "DailyBest";

    /// <summary>The remote "numberOfHits"; stored but never acted on.</summary>
    public const string HitCount = "HitCount";

    public const string LevelPrefix = "Level";

    public const string ModePrefix = "Mode";

    public const string ModeAdCountPrefix = "ModeAdCount";

    public const string CarOwnedPrefix = "CarOwned";

    public const string CarAdCountPrefix = "CarAdCount";

    public const string CarColorPrefix = "CarColor";

    /// <summary>The modes, as stored in "CurrentMode".</summary>
    public const int EndlessMode = 0;

    public const int LevelMode = 1;

    public const int SpeedBombMode = 2;

    public const int TimeTrialMode = 3;

    public const int NoDamageMode = 4;

    // Families read every frame or on every panel refresh are built once; the cache is a little
    // larger than the default tables so a scene with a few more cars or modes still reads for free.
    private const int Cached = 16;

    private static readonly string[] s_level = Family(LevelPrefix);
    private static readonly string[] s_mode = Family(ModePrefix);
    private static readonly string[] s_modeAdCount = Family(ModeAdCountPrefix);
    private static readonly string[] s_carOwned = Family(CarOwnedPrefix);
    private static readonly string[] s_carAdCount = Family(CarAdCountPrefix);
    private static readonly string[] s_carColor = Family(CarColorPrefix);

    /// <summary>"Level" + level index (0 to 9; 10 after the last level).</summary>
    public static string Level(int index) => Indexed(s_level, LevelPrefix, index);

    /// <summary>"Mode" + mode index: 1 when the mode is unlocked.</summary>
    public static string Mode(int index) => Indexed(s_mode, ModePrefix, index);

    public static string ModeAdCount(int index) => Indexed(s_modeAdCount, ModeAdCountPrefix, index);

    public static string CarOwned(int index) => Indexed(s_carOwned, CarOwnedPrefix, index);

    public static string CarAdCount(int index) => Indexed(s_carAdCount, CarAdCountPrefix, index);

    /// <summary>"CarColor" + car index: the colour index chosen for that car.</summary>
    public static string CarColor(int index) => Indexed(s_carColor, CarColorPrefix, index);

    /// <summary>A flag counts as set only when it holds exactly 1; missing keys and any other value are no.</summary>
    public static bool IsFlagSet(this IProgressStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(key) == 1;
    }

    public static void SetFlag(this IProgressStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(key, 1);
    }

    private static string Indexed(string[] cache, string prefix, int index) =>
        (uint)index < (uint)cache.Length ? cache[index] : prefix + index.ToString(CultureInfo.InvariantCulture);

    private static string[] Family(string prefix)
    {
        var keys = new string[Cached];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        }

        return keys;
    }
}
