using Overtake.Game.Common;

namespace Overtake.Game.Content;

/// <summary>
/// The career: ten levels by index (the player sees index + 1), each with its goal text, and the final
/// race that follows the tenth level.
/// </summary>
public static class Levels
{
    /// <summary>Levels with a goal, indices 0 to 9.</summary>
    public const int Count = 10;

    /// <summary>The "CurrentLevel" after the tenth level is completed: the final race.</summary>
    public const int FinalRace = 10;

    /// <summary>One entry per level index, in level order.</summary>
    public static IReadOnlyList<LevelData> All { get; } =
    [
        new("Drive 1 KM."),
        new("Collect 2 stars."),
        new("Make 2 near misses."),
        new("Stay at 100 KM/H or faster for 10 seconds in a row. Dropping below 100 KM/H starts the count again."),
        new("Score 300 points. Near misses and driving near top speed earn points."),
        new("Drive 0.5 KM without touching the brake."),
        new("Drive 2 KM within 80 seconds."),
        new("Make 2 near misses within 90 seconds."),
        new("Collect 5 stars within 90 seconds."),
        new("Make 5 near misses before you reach 4 KM."),
    ];

    /// <summary>The final race's description, shown in the level grid and at the start of the race.</summary>
    public static LevelData Race { get; } = new("Final race: beat three rivals to the finish line. Braking lets them catch up; nitro leaves them behind.");

    /// <summary>The description of a level index, the race for index 10, and null for anything else.</summary>
    public static LevelData? Describe(int levelIndex) => levelIndex switch
    {
        >= 0 and < Count => All[levelIndex],
        FinalRace => Race,
        _ => null,
    };
}
