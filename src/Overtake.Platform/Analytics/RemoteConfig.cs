using System.Globalization;
using System.Text.Json;
using Overtake.Engine.Storage;
using Overtake.Platform.Settings;

namespace Overtake.Platform.Analytics;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

public enum ConfigValueSource
{
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>A configuration value as text, readable as the types the game asks for.</summary>
public readonly record struct ConfigValue(string StringValue, ConfigValueSource Source)
{
    /// <summary>The value as a 64-bit integer: whole numbers exactly, decimals without their fraction, anything else 0.</summary>
    public long LongValue
    {
        get
        {
            if (long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out long whole))
            {
                return whole;
            }

            if (double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d))
            {
                return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
            }

            return BooleanValue ? 1 : 0;
        }
    }

    public double DoubleValue =>
        double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;

    public bool BooleanValue => StringValue.Equals("true", StringComparison.OrdinalIgnoreCase) || StringValue == "1";
}

/// <summary>
/// Stand-in for the remote configuration. Its server is remote-config.json in the data folder: one JSON object
/// of names to numbers, strings or booleans, read at every fetch that the cache does not answer.
/// </summary>
public sealed class RemoteConfig
{
    public const string FileName = "remote-config.json";

    private readonly ServiceTiming _timing;
    private readonly string? _serverPath;
    private readonly TimeProvider _clock;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private bool _fetchedActivated = true;
    private DateTimeOffset? _lastSuccess;

    internal RemoteConfig(ServiceTiming timing, string? dataDirectory, TimeProvider clock)
    {
        _timing = timing;
        _clock = clock;
        _serverPath = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
    }

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Success;

    /// <summary>Fetches that read the server file (not answered from the cache).</summary>
    public int ServerReads { get; private set; }

    /// <summary>Sets the in-app defaults (later, like the service). Values: strings, booleans and numbers.</summary>
    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
        {
            copy[key] = value switch
            {
                string s => s,
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => throw new ArgumentException($"Default '{key}' is a {value?.GetType().Name ?? "null"}; use a string, a boolean or a number.", nameof(defaults)),
            };
        }

        var done = new TaskCompletionSource();
        _timing.Later(() =>
        {
            if (_defaults.Count == 0)
            {
                // The usual first call: take the copy whole, so the answer allocates nothing.
                _defaults = copy;
            }
            else
            {
                foreach (var (key, value) in copy)
                {
                    _defaults[key] = value;
                }
            }

            done.SetResult();
        });
        return done.Task;
    }

    /// <summary>
    /// Fetches the server's values unless a successful fetch is younger than <paramref name="cacheExpiration"/>.
    /// The task ends when the fetch does; <see cref="LastFetchStatus"/> then says how it went.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var done = new TaskCompletionSource();
        LastFetchStatus = LastFetchStatus.Pending;
        _timing.Later(() =>
        {
            LastFetchStatus = Fetch(cacheExpiration) ? LastFetchStatus.Success : LastFetchStatus.Failure;
            done.SetResult();
        });
        return done.Task;
    }

    /// <summary>Makes the last fetched values the active ones; true when there was something new to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        var done = new TaskCompletionSource<bool>();
        _timing.Later(() =>
        {
            bool changed = _fetched is not null && !_fetchedActivated;
            if (changed)
            {
                _active = _fetched!;
                _fetchedActivated = true;
            }

            done.SetResult(changed);
        });
        return done.Task;
    }

    /// <summary>The active remote value, else the in-app default, else an empty static value.</summary>
    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_active.TryGetValue(key, out var remote))
        {
            return new ConfigValue(remote, ConfigValueSource.RemoteValue);
        }

        return _defaults.TryGetValue(key, out var fallback)
            ? new ConfigValue(fallback, ConfigValueSource.DefaultValue)
            : new ConfigValue("", ConfigValueSource.StaticValue);
    }

    private bool Fetch(TimeSpan cacheExpiration)
    {
        var now = _clock.GetUtcNow();
        if (cacheExpiration > TimeSpan.Zero && _lastSuccess is { } last && now - last < cacheExpiration)
        {
            return true;
        }

        if (_timing.Settings.RemoteConfig.FailFetch || _serverPath is null || !File.Exists(_serverPath))
        {
            return false;
        }

        ServerReads++;
        Dictionary<string, string> values;
        try
        {
            values = ParseServer(DataFile.ReadAllText(_serverPath, 64 * 1024));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            _timing.Host.Log.Warning($"Remote configuration: {FileName} is not usable ({e.Message}); the fetch failed.");
            return false;
        }

        _fetched = values;
        _fetchedActivated = false;
        _lastSuccess = now;
        return true;
    }

    private static Dictionary<string, string> ParseServer(string json)
    {
        try
        {
            return ParseObject(json);
        }
        catch (InvalidOperationException e)
        {
            // A \uXXXX escape that spells half a surrogate pair is valid JSON but no text: .NET refuses to read it.
            throw new FormatException("a name or a string is not valid Unicode text (a lone surrogate escape such as \\ud800)", e);
        }
    }

    private static Dictionary<string, string> ParseObject(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file must hold one object of names to values");
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                // The raw text keeps 64-bit whole numbers exact.
                JsonValueKind.Number => p.Value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => throw new FormatException($"'{p.Name}' is not a number, a string or a boolean"),
            };
        }

        return values;
    }
}
