namespace Overtake.Engine.Storage;

/// <summary>
/// The progress store with a few keys held at values of their own: those keys read the pinned values and keep
/// their writes in memory, every other key reads and writes the store underneath. For a session that plays with
/// choices the player did not make (a daily challenge's car and mode) while everything else it earns is kept.
/// </summary>
public sealed class PinnedProgressStore : IProgressStore
{
    private readonly IProgressStore _inner;
    private readonly Dictionary<string, StoreEntry> _pinned = new(StringComparer.Ordinal);

    public PinnedProgressStore(IProgressStore inner, IReadOnlyList<StoreEntry> pinned)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(pinned);
        _inner = inner;
        foreach (var entry in pinned)
        {
            ArgumentNullException.ThrowIfNull(entry.Key, nameof(pinned));
            _pinned[entry.Key] = entry;
        }
    }

    /// <summary>Whether <paramref name="key"/> is one of the pinned keys.</summary>
    public bool IsPinned(string key) => _pinned.ContainsKey(key);

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) => _pinned.TryGetValue(key, out var e)
        ? e.Type == StoreValueType.Int ? e.IntValue : defaultValue
        : _inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_pinned.ContainsKey(key))
        {
            _pinned[key] = new StoreEntry(key, StoreValueType.Int, value, 0f);
            return;
        }

        _inner.SetInt(key, value);
    }

    public float GetFloat(string key) => _pinned.TryGetValue(key, out var e)
        ? e.Type == StoreValueType.Float ? e.FloatValue : 0f
        : _inner.GetFloat(key);

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_pinned.ContainsKey(key))
        {
            _pinned[key] = new StoreEntry(key, StoreValueType.Float, 0, value);
            return;
        }

        _inner.SetFloat(key, value);
    }

    public bool HasKey(string key) => _pinned.ContainsKey(key) || _inner.HasKey(key);

    /// <summary>Erases the store underneath; the pinned keys keep their values for as long as they are pinned.</summary>
    public void DeleteAll() => _inner.DeleteAll();

    public void SetMany(IReadOnlyList<StoreEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var through = new List<StoreEntry>(entries.Count);
        foreach (var entry in entries)
        {
            ArgumentNullException.ThrowIfNull(entry.Key, nameof(entries));
            if (!_pinned.ContainsKey(entry.Key))
            {
                through.Add(entry);
            }
        }

        // The store underneath takes its share as one change; only then do the pinned ones move.
        _inner.SetMany(through);
        foreach (var entry in entries)
        {
            if (_pinned.ContainsKey(entry.Key))
            {
                _pinned[entry.Key] = entry;
            }
        }
    }

    /// <summary>Every value as this session sees it: the store's, with the pinned keys' own values in their place.</summary>
    public IReadOnlyList<StoreEntry> Snapshot()
    {
        var merged = new Dictionary<string, StoreEntry>(StringComparer.Ordinal);
        foreach (var entry in _inner.Snapshot())
        {
            merged[entry.Key] = entry;
        }

        foreach (var (key, entry) in _pinned)
        {
            merged[key] = entry;
        }

        return merged.Values.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
    }
}
