using System.Text.Json;
using System.Text.Json.Serialization;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;

namespace Overtake.Platform.Settings;

/// <summary>How long the stand-in services take to answer, in real seconds (each answer draws a value in the range).</summary>
public sealed class LatencySettings
{
    public double MinSeconds { get; set; } = 0.3;

    public double MaxSeconds { get; set; } = 0.8;
}

/// <summary>What one advertisement format (or placement) does when asked.</summary>
public sealed class AdFormatSettings
{
    /// <summary>False: every load ends with a no-fill error.</summary>
    public bool Fill { get; set; } = true;

    /// <summary>Every load ends with an internal error.</summary>
    public bool FailLoad { get; set; }

    /// <summary>Every show ends with a failed-to-show report instead of the advertisement.</summary>
    public bool FailShow { get; set; }
}

public sealed class PrimaryAdSettings
{
    /// <summary>The network cannot be reached: initialisation reports not ready and every load fails.</summary>
    public bool Unavailable { get; set; }

    public AdFormatSettings AppOpen { get; set; } = new();

    public AdFormatSettings Banner { get; set; } = new();

    public AdFormatSettings Interstitial { get; set; } = new();

    public AdFormatSettings Rewarded { get; set; } = new();
}

public sealed class SecondaryAdSettings
{
    /// <summary>The network cannot be reached: initialisation fails, so nothing ever loads.</summary>
    public bool Unavailable { get; set; }

    /// <summary>Applies to every placement.</summary>
    public AdFormatSettings RewardedVideo { get; set; } = new();
}

public sealed class AnalyticsSettings
{
    /// <summary>The dependency check reports the services unavailable.</summary>
    public bool Unavailable { get; set; }
}

public sealed class RemoteConfigSettings
{
    /// <summary>Every fetch fails, whatever the server file says.</summary>
    public bool FailFetch { get; set; }
}

public sealed class GamingServicesSettings
{
    /// <summary>The core's initialisation task fails.</summary>
    public bool Unavailable { get; set; }
}

/// <summary>
/// How the stand-in services behave: latency, fill, failures and availability. Read from services.json in the
/// data folder so they can be changed without rebuilding; tests build one in code.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    public LatencySettings Latency { get; set; } = new();

    /// <summary>Real seconds a full-screen advertisement counts down before it can be closed.</summary>
    public double AdSeconds { get; set; } = 5;

    /// <summary>Seeds the latency draws, so a run with the same settings answers at the same moments.</summary>
    public int Seed { get; set; } = 1;

    public PrimaryAdSettings PrimaryAds { get; set; } = new();

    public SecondaryAdSettings SecondaryAds { get; set; } = new();

    public AnalyticsSettings Analytics { get; set; } = new();

    public RemoteConfigSettings RemoteConfig { get; set; } = new();

    public GamingServicesSettings GamingServices { get; set; } = new();

    /// <summary>Every answer after exactly <paramref name="seconds"/>; for tests.</summary>
    public static ServiceSettings WithFixedLatency(double seconds) => new()
    {
        Latency = new LatencySettings { MinSeconds = seconds, MaxSeconds = seconds },
    };

    /// <summary>The first thing wrong with these settings, or null.</summary>
    public string? Problem()
    {
        if (Latency is null || PrimaryAds is null || SecondaryAds is null || Analytics is null || RemoteConfig is null || GamingServices is null
            || PrimaryAds.AppOpen is null || PrimaryAds.Banner is null || PrimaryAds.Interstitial is null || PrimaryAds.Rewarded is null
            || SecondaryAds.RewardedVideo is null)
        {
            return "a section is null";
        }

        if (!double.IsFinite(Latency.MinSeconds) || Latency.MinSeconds < 0 || Latency.MinSeconds > 60)
        {
            return $"latency.minSeconds {Latency.MinSeconds} is not between 0 and 60";
        }

        if (!double.IsFinite(Latency.MaxSeconds) || Latency.MaxSeconds < Latency.MinSeconds || Latency.MaxSeconds > 60)
        {
            return $"latency.maxSeconds {Latency.MaxSeconds} is not between minSeconds and 60";
        }

        if (!double.IsFinite(AdSeconds) || AdSeconds < 0 || AdSeconds > 600)
        {
            return $"adSeconds {AdSeconds} is not between 0 and 600";
        }

        return null;
    }

    /// <summary>
    /// The settings of services.json in <paramref name="dataDirectory"/>. A missing file (or no folder) gives the
    /// defaults quietly; a file that cannot be used gives the defaults and exactly one log line saying why.
    /// </summary>
    public static ServiceSettings Load(string? dataDirectory, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (dataDirectory is null)
        {
            return new ServiceSettings();
        }

        string path = Path.Combine(dataDirectory, FileName);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return new ServiceSettings();
            }

            text = DataFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} could not be read ({e.Message}); the services use their defaults.");
            return new ServiceSettings();
        }

        return Parse(text, log);
    }

    /// <summary>Settings from JSON text; anything unusable gives the defaults and one log line.</summary>
    public static ServiceSettings Parse(string json, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        ServiceSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize(json, ServiceSettingsJson.Default.ServiceSettings);
        }
        catch (JsonException e)
        {
            log.Warning($"{FileName} is not valid ({e.Message}); the services use their defaults.");
            return new ServiceSettings();
        }

        if (settings is null)
        {
            log.Warning($"{FileName} is not valid (it holds null); the services use their defaults.");
            return new ServiceSettings();
        }

        if (settings.Problem() is { } problem)
        {
            log.Warning($"{FileName} is not valid ({problem}); the services use their defaults.");
            return new ServiceSettings();
        }

        return settings;
    }
}

/// <summary>services.json's reader, generated at build time: any member name's case, comments, trailing commas, no unknown members.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ServiceSettings))]
internal sealed partial class ServiceSettingsJson : JsonSerializerContext;
