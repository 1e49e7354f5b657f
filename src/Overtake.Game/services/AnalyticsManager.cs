using System.Text;
using Overtake.Engine.Core;
using Overtake.Game.Menu;
using Overtake.Platform.Analytics;

namespace Overtake.Game.Services;

/// <summary>
/// Brings up analytics, push messages and the remote configuration, kept alive across scene loads, and
/// gives every other behaviour one call to send a named event. Events sent before it is ready are dropped.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    public const string NumberOfHitsParameter = "numberOfHits";

    private static AnalyticsManager? s_instance;

    private bool orvaneInitialized;
    private DependencyStatus dependencyStatus;
    private bool _servicesFound;
    private AnalyticsService? _analytics;
    private PushMessaging? _push;
    private RemoteConfig? _remoteConfig;

    /// <summary>The live manager, or null; one destroyed (or never made) counts as absent.</summary>
    public static AnalyticsManager? Instance => Singleton.Live(s_instance);

    /// <summary>The analytics service is ready: events are sent only while this is true.</summary>
    public bool OrvaneInitialized => orvaneInitialized;

    /// <summary>The outcome of the start-up dependency check, once it has completed.</summary>
    public DependencyStatus DependencyStatus => dependencyStatus;

    protected override void Awake() => MakeSingleton();

    protected override void Start()
    {
        FindServices();
        _analytics?.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(Host.Dispatcher, task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                return;
            }

            dependencyStatus = task.Result;
            if (dependencyStatus == DependencyStatus.Available)
            {
                InitializeOrvane();
            }
        });
    }

    private bool MakeSingleton() => Singleton.Claim(ref s_instance, this, livesAcrossLoads: true);

    private void FindServices()
    {
        if (_servicesFound)
        {
            return;
        }

        _servicesFound = true;
        _analytics = Host.Services.Find<AnalyticsService>();
        _push = Host.Services.Find<PushMessaging>();
        _remoteConfig = Host.Services.Find<RemoteConfig>();
    }

    private void InitializeOrvane()
    {
        var analytics = _analytics!;
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        orvaneInitialized = true;
        analytics.LogEvent(AnalyticsService.EventLogin);
        analytics.LogEvent(AnalyticsService.EventAppOpen);
        if (_push is not null)
        {
            _push.TokenReceived += OnTokenReceived;
            _push.MessageReceived += OnMessageReceived;
        }

        // Not waited for: the defaults are only a fallback.
        _remoteConfig?.SetDefaultsAsync(new Dictionary<string, object>
        {
            ["config_test_string"] = "default local string",
            ["config_test_int"] = 1,
            ["config_test_float"] = 1.0,
            ["config_test_bool"] = false,
        });
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        // The token is a secret: only its arrival is logged.
        Log.Debug("Received a registration token.");
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Log.Debug("Received a new message from: " + Printable(e.Message.From));
    }

    /// <summary>Fetches the remote configuration (never from a cache) and applies it; the task is not meant to be awaited.</summary>
    public Task FetchDataAsync()
    {
        FindServices();
        if (_remoteConfig is null)
        {
            return Task.CompletedTask;
        }

        return _remoteConfig.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(Host.Dispatcher, FetchComplete);
    }

    private void FetchComplete(Task fetchTask)
    {
        var remoteConfig = _remoteConfig!;
        if (!fetchTask.IsCompleted || remoteConfig.LastFetchStatus != LastFetchStatus.Success)
        {
            return;
        }

        remoteConfig.ActivateAsync().ContinueWithOnMainThread(Host.Dispatcher, _ =>
        {
            long hits = remoteConfig.GetValue(NumberOfHitsParameter).LongValue;
            Host.Store.SetInt(ProgressKeys.HitCount, unchecked((int)hits));
        });
    }

    public void SendCustomEvent(string eventName)
    {
        if (orvaneInitialized)
        {
            _analytics!.LogEvent(eventName);
        }
    }

    public void SendCustomEventWithParam(string name, string param, int value)
    {
        if (orvaneInitialized)
        {
            _analytics!.LogEvent(name, param, value);
        }
    }

    /// <summary>A sender name from outside, made safe for one log line.</summary>
    private static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var sb = new StringBuilder(Math.Min(text.Length, 200));
        foreach (char c in text)
        {
            if (sb.Length == 200)
            {
                break;
            }

            sb.Append(char.IsControl(c) ? '?' : c);
        }

        return sb.ToString();
    }
}
