namespace Overtake.Platform.Online;

/// <summary>The online boards' names, as the server and the game both spell them.</summary>
public static class OnlineBoards
{
    public const string Endless = "endless";
    public const string SpeedBomb = "speed-bomb";
    public const string TimeTrial = "time-trial";
    public const string NoDamage = "no-damage";
    public const string FinalRace = "final-race";

    /// <summary>The daily challenge's board: one result per install and UTC day.</summary>
    public const string Daily = "daily";

    /// <summary>The career's levels before the final race (the final race is the eleventh).</summary>
    public const int CareerLevels = 10;

    /// <summary>Career level n (0 to 9) is "level-(n+1)".</summary>
    public static string Level(int index) =>
        index is >= 0 and < CareerLevels ? LevelNames[index] : throw new ArgumentOutOfRangeException(nameof(index));

    private static readonly string[] LevelNames = Enumerable.Range(1, CareerLevels).Select(n => $"level-{n}").ToArray();

    /// <summary>Every board the game shows, in the order the records panel walks them.</summary>
    public static IReadOnlyList<string> All { get; } =
        [Endless, SpeedBomb, TimeTrial, NoDamage, .. LevelNames, FinalRace, Daily];

    /// <summary>Whether a lower figure ranks higher (the final race's time to the finish).</summary>
    public static bool LowerIsBetter(string board) => board == FinalRace;

    /// <summary>The day argument of a board read: every day ever, or today's UTC day.</summary>
    public const string AllTime = "all";
    public const string Today = "today";
}
