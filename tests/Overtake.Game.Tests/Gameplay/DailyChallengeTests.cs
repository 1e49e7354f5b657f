/*
 * Checks that DailyChallenge.For turns a day's number into the same seed, car and mode each time,
 * and that Matches accepts a recording only when all of these agree with the day it names.
 */
using Overtake.Engine.Replay;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;

namespace Overtake.Game.Tests.Gameplay;

public sealed class DailyChallengeTests
{
    [Fact]
    public void Every_day_has_one_challenge_and_a_year_of_them_uses_every_car_and_single_run_mode()
    {
        var cars = new HashSet<int>();
        var modes = new HashSet<int>();
        var seeds = new HashSet<int>();
        for (var day = new DateOnly(2027, 1, 1); day.Year == 2027; day = day.AddDays(1))
        {
            // Packs the date into one number as year, month, day: 9 March 2027 becomes 20270309.
            int stamp = (day.Year * 10000) + (day.Month * 100) + day.Day;
            var challenge = DailyChallenge.For(stamp);
            Assert.Equal(challenge, DailyChallenge.For(stamp));
            Assert.InRange(challenge.Car, 0, CarModels.Count - 1);
            Assert.NotEqual(ProgressKeys.LevelMode, challenge.Mode);
            cars.Add(challenge.Car);
            modes.Add(challenge.Mode);
            seeds.Add(challenge.Seed);
        }

        // Every car was in range above, so as many different cars as exist means each one turned
        // up during the year.
        Assert.Equal(CarModels.Count, cars.Count);
        Assert.Equal(DailyChallenge.Modes.Length, modes.Count);
        // 2027 has 365 days, so no two of them may share a seed.
        Assert.Equal(365, seeds.Count);
    }

    [Fact]
    public void A_recording_matches_its_days_challenge_only_with_the_days_seed_car_and_mode()
    {
        var today = DailyChallenge.For(20261226);
        ReplayData Run(int day, int seed, int car, int mode) => new() { ChallengeDay = day, RunSeed = seed, Car = car, Mode = mode };

        // This one matches; each line after it changes a single field, so a refusal can only come
        // from that field.
        Assert.True(DailyChallenge.Matches(Run(20261226, today.Seed, today.Car, today.Mode)));
        Assert.False(DailyChallenge.Matches(Run(0, today.Seed, today.Car, today.Mode)));
        Assert.False(DailyChallenge.Matches(Run(20261227, today.Seed, today.Car, today.Mode)));
        Assert.False(DailyChallenge.Matches(Run(20261226, today.Seed + 1, today.Car, today.Mode)));
        // The remainder wraps the last car round to 0, so the wrong car is still a valid index.
        Assert.False(DailyChallenge.Matches(Run(20261226, today.Seed, (today.Car + 1) % CarModels.Count, today.Mode)));
        Assert.False(DailyChallenge.Matches(Run(20261226, today.Seed, today.Car, ProgressKeys.LevelMode)));
        // Month 13 is no date, and For must throw instead of making up a challenge.
        Assert.Throws<ArgumentOutOfRangeException>(() => DailyChallenge.For(20261301));
    }
}
