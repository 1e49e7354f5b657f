using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Overtake.Platform.Settings;
using Overtake.Platform.Storage;

namespace Overtake.Platform.Analytics;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>One recorded analytics event: when (UTC), its name, and its one optional integer parameter.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, string Name, string? ParameterName = null, long? ParameterValue = null);

/// <summary>
/// Stand-in for the analytics service. Recorded events are kept in memory and appended to analytics.jsonl in
/// the data folder, one JSON object a line. Events are recorded only after a dependency check found the
/// services available and while collection is enabled.
/// </summary>
public sealed partial class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The service's predefined login event.</summary>
    public const string EventLogin = "login";

    /// <summary>The service's predefined app-open event.</summary>
    public const string EventAppOpen = "app_open";

    private readonly ServiceTiming _timing;
    private readonly string? _filePath;
    private readonly TimeProvider _clock;
    /// <summary>Events kept in memory; the file has them all. A session of a thousand restarts must not keep every one.</summary>
    public const int KeptEvents = 1000;

    private readonly List<AnalyticsEvent> _events = new();
    private bool _fileBroken;
    private bool _available;

    internal AnalyticsService(ServiceTiming timing, string? dataDirectory, TimeProvider clock)
    {
        _timing = timing;
        _clock = clock;
        _filePath = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
    }

    /// <summary>The most recent events recorded, oldest first (at most <see cref="KeptEvents"/>).</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>Every call of a log operation, recorded or not.</summary>
    public int LogCalls { get; private set; }

    public bool CollectionEnabled { get; private set; } = true;

    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    /// <summary>The result of the last completed dependency check (null before).</summary>
    public DependencyStatus? LastDependencyStatus { get; private set; }

    /// <summary>Checks (and would fix) what the services need; the status arrives later.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var result = new TaskCompletionSource<DependencyStatus>();
        _timing.Later(() =>
        {
            var status = _timing.Settings.Analytics.Unavailable ? DependencyStatus.UnavailableOther : DependencyStatus.Available;
            LastDependencyStatus = status;
            _available = status == DependencyStatus.Available;
            result.SetResult(status);
        });
        return result.Task;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void SetSessionTimeoutDuration(TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(timeout, TimeSpan.Zero);
        SessionTimeout = timeout;
    }

    public void LogEvent(string name)
    {
        LogCalls++;
        if (Accepts(name))
        {
            Record(new AnalyticsEvent(_clock.GetUtcNow().UtcDateTime, name));
        }
    }

    public void LogEvent(string name, string parameterName, long parameterValue)
    {
        LogCalls++;
        if (!Accepts(name))
        {
            return;
        }

        if (!IsValidName(parameterName))
        {
            _timing.Host.Log.Warning($"Analytics: event '{name}' dropped: '{parameterName}' is not a valid parameter name.");
            return;
        }

        Record(new AnalyticsEvent(_clock.GetUtcNow().UtcDateTime, name, parameterName, parameterValue));
    }

    /// <summary>Event and parameter names: a letter, then letters, digits or underscores; at most 40 characters.</summary>
    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    private bool Accepts(string name)
    {
        if (!_available || !CollectionEnabled)
        {
            return false;
        }

        if (!IsValidName(name))
        {
            _timing.Host.Log.Warning($"Analytics: '{name}' is not a valid event name; dropped.");
            return false;
        }

        return true;
    }

    private void Record(AnalyticsEvent e)
    {
        if (_events.Count == KeptEvents)
        {
            _events.RemoveAt(0);
        }

        _events.Add(e);
        if (_filePath is null || _fileBroken)
        {
            return;
        }

        try
        {
            // Never through a link planted at the path: the game writes only files of its own.
            using var file = SafeFile.OpenAppend(_filePath);
            file.Write(Encoding.UTF8.GetBytes(ToJsonLine(e)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // One line, then memory only: a full disk must not flood the log.
            _fileBroken = true;
            _timing.Host.Log.Warning($"Analytics: cannot write {FileName} ({ex.Message}); events are kept in memory only.");
        }
    }

    /// <summary>The event as one line of the file, with its newline.</summary>
    public static string ToJsonLine(AnalyticsEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.SpecifyKind(e.TimeUtc, DateTimeKind.Utc));
            w.WriteString("name", e.Name);
            if (e.ParameterName is not null)
            {
                w.WriteString("parameter", e.ParameterName);
                w.WriteNumber("value", e.ParameterValue ?? 0);
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }
}
