namespace Overtake.Engine.Storage;

/// <summary>The type a stored value was written with. Integer and float keys are kept apart.</summary>
public enum StoreValueType
{
    Int,
    Float,
}

/// <summary>One stored value, as the export and import tools see it.</summary>
public readonly record struct StoreEntry(string Key, StoreValueType Type, int IntValue, float FloatValue);

/// <summary>
/// Named 32-bit integers and floats that survive between launches.
/// A missing key reads 0; a key written as one type reads 0 (or the default) as the other.
/// Every write is visible to later reads at once and is persisted by the store itself.
/// </summary>
public interface IProgressStore
{
    int GetInt(string key);

    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    float GetFloat(string key);

    void SetFloat(string key, float value);

    bool HasKey(string key);

    void DeleteAll();

    /// <summary>
    /// Writes every entry as one change: afterwards the store holds all of them or, on failure, none. A key listed
    /// twice keeps its last entry. A null key is refused before anything is written.
    /// </summary>
    void SetMany(IReadOnlyList<StoreEntry> entries);

    /// <summary>Every stored value, ordered by key. For tools (export), not for game code.</summary>
    IReadOnlyList<StoreEntry> Snapshot();
}

/// <summary>
/// A store that keeps its latest writes in a log beside its main file (where one damaged byte can cost every write
/// after it) and can fold them into the main file. The host asks at quiet moments: a run's end, a scene change.
/// </summary>
public interface ICheckpointedStore
{
    /// <summary>Moves every committed write into the main file and empties the log; a failure leaves them in the log.</summary>
    void Checkpoint();
}
