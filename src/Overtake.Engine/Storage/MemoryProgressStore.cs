/*
 * Holds each key's value in a dictionary as one entry tagged with its type. The setters replace
 * the whole entry, and the typed getters check the tag before using its value. Nothing outlives
 * the instance.
 */
namespace Overtake.Engine.Storage;

/// <summary>The store's contract kept in memory only: for tests and for runs that must not touch disk.</summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly Dictionary<string, StoreEntry> _entries = new(StringComparer.Ordinal);

    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>
    /// After SetInt("a", 3) and SetFloat("a", 1.5f), GetInt("a", 7) gives 7, since the float
    /// replaced the integer.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        _entries.TryGetValue(key, out var e) && e.Type == StoreValueType.Int ? e.IntValue : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = new StoreEntry(key, StoreValueType.Int, value, 0f);
    }

    public float GetFloat(string key) =>
        _entries.TryGetValue(key, out var e) && e.Type == StoreValueType.Float ? e.FloatValue : 0f;

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = new StoreEntry(key, StoreValueType.Float, 0, value);
    }

    /// <summary>
    /// True whichever type the key holds, even where a getter of the other type reads 0.
    /// </summary>
    public bool HasKey(string key) => _entries.ContainsKey(key);

    public void DeleteAll() => _entries.Clear();

    public void SetMany(IReadOnlyList<StoreEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        // Checked before the first write: nothing here can fail half-way after that.
        foreach (var entry in entries)
        {
            ArgumentNullException.ThrowIfNull(entry.Key, nameof(entries));
        }

        foreach (var entry in entries)
        {
            // Rebuilt rather than stored as given, so the field of the unused type is 0, just as
            // the single setters leave it.
            _entries[entry.Key] = entry.Type == StoreValueType.Int
                ? new StoreEntry(entry.Key, StoreValueType.Int, entry.IntValue, 0f)
                : new StoreEntry(entry.Key, StoreValueType.Float, 0, entry.FloatValue);
        }
    }

    /// <summary>
    /// A new list, unaffected by later writes; ordinal order puts "B" before "a".
    /// </summary>
    public IReadOnlyList<StoreEntry> Snapshot() =>
        _entries.Values.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
}
