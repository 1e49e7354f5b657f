namespace Overtake.Game.Common;

/// <summary>One level's goal, as the level grid and the run's description show it.</summary>
public sealed class LevelData
{
    public LevelData(string description)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(description);
        this.description = description;
    }

    /// <summary>The goal in plain words.</summary>
    public string description { get; }
}
