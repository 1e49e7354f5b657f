using Overtake.Engine.Replay;
using Overtake.Game.Content;
using Overtake.Game.Menu;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The day's challenge: the same road, car and mode for every player on one UTC day, worked out from the date
/// alone, so it plays offline too and the board's server checks a run against the same rule.
/// </summary>
public readonly record struct DailyChallenge(int Day, int Seed, int Car, int Mode)
{
    /// <summary>The modes a challenge is drawn from: the single runs (not the career, whose levels have their own roads).</summary>
    public static ReadOnlySpan<int> Modes =>
    [
        ProgressKeys.EndlessMode,
        ProgressKeys.SpeedBombMode,
        ProgressKeys.TimeTrialMode,
        ProgressKeys.NoDamageMode,
    ];

    /// <summary>The challenge of <paramref name="day"/>, a UTC date as yyyymmdd (20261226).</summary>
    public static DailyChallenge For(int day)
    {
        if (!ReplayData.IsDay(day))
        {
            throw new ArgumentOutOfRangeException(nameof(day), day, "not a day written yyyymmdd");
        }

        uint h = Mix(unchecked((uint)day * 0x9E3779B1u ^ 0x0D41C0DEu));
        int seed = unchecked((int)h);
        uint pick = Mix(h ^ 0x85EBCA77u);
        int car = (int)(pick % CarModels.Count);
        int mode = Modes[(int)(pick / CarModels.Count % (uint)Modes.Length)];
        return new DailyChallenge(day, seed, car, mode);
    }

    /// <summary>Whether a recording is a true run of its day's challenge (its seed, car and mode are the day's).</summary>
    public static bool Matches(ReplayData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!ReplayData.IsDay(data.ChallengeDay))
        {
            return false;
        }

        var day = For(data.ChallengeDay);
        return data.RunSeed == day.Seed && data.Car == day.Car && data.Mode == day.Mode;
    }

    private static uint Mix(uint h)
    {
        h ^= h >> 16;
        h = unchecked(h * 0x7FEB352Du);
        h ^= h >> 15;
        h = unchecked(h * 0x846CA68Bu);
        h ^= h >> 16;
        return h;
    }
}
