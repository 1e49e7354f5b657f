namespace Overtake.Game.Content;

/// <summary>
/// How much traffic a run carries. The game always plays with <see cref="DefaultPoolSize"/> cars, the size its
/// recordings were made with; benchmarks set <see cref="PoolSize"/> before a run scene builds to see how the
/// frame's cost grows with the traffic.
/// </summary>
public static class TrafficTuning
{
    /// <summary>The pooled traffic cars of a run: twelve kinds and paints, recycled ahead of the camera.</summary>
    public const int DefaultPoolSize = 12;

    /// <summary>The largest pool a run scene builds.</summary>
    public const int MaxPoolSize = 1000;

    private static int s_poolSize = DefaultPoolSize;

    /// <summary>
    /// The cars the next run scene pools. Past the twelve of the default pool the kinds and paints repeat. Not kept
    /// in recordings: a run made with another size replays only in a process set the same way.
    /// </summary>
    public static int PoolSize
    {
        get => s_poolSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 0);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxPoolSize);
            s_poolSize = value;
        }
    }
}
