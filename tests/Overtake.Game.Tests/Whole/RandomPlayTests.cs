using Overtake.RandomPlay;
using Xunit.Abstractions;

namespace Overtake.Game.Tests.Whole;

/// <summary>
/// The whole game played at random from its launch, a few short seeds of it: nothing throws or logs an error,
/// the progress keeps its rules, the way home always gets there, and every recorded run replays exactly (one
/// seed starts with the whole career done, so the final race is on offer; two keep their progress in the store
/// file, opened again at every launch). The
/// long soak of the same play is the bench's <c>randomplay</c> command.
/// </summary>
[Collection(Gameplay.RunCollection.Name)]
public sealed class RandomPlayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, false, false, 0, true)]
    [InlineData(2, true, false, 0, false)]
    [InlineData(3, false, true, 0, true)]
    [InlineData(4, true, false, 10, false)]
    public void Random_play_from_the_launch_finds_nothing(int seed, bool career, bool touch, int careerStart, bool storeFile)
    {
        var result = RandomPlayer.Play(new RandomPlayOptions
        {
            Seed = seed,
            Seconds = 240,
            Career = career,
            Touch = touch,
            CareerStart = careerStart,
            StoreFile = storeFile,
        });
        output.WriteLine(result.ToString());
        Assert.True(result.Clean, result.Finding);
        // It got somewhere: into runs (each replayed) and home again more than once.
        Assert.True(result.Replayed > 0 && result.HomeTrips > 1, result.Summary());
    }
}
