using Overtake.Engine.Core;
using Overtake.Platform.Ads;
using Overtake.Platform.Analytics;
using Overtake.Platform.GamingServices;
using Overtake.Platform.Settings;

namespace Overtake.Platform;

/// <summary>
/// The stand-ins of every outside service, built for one host and one data folder and registered in the
/// host's services, where the game's managers find them.
/// </summary>
public sealed class PlatformServices
{
    private PlatformServices(GameHost host, string? dataDirectory, ServiceSettings settings, TimeProvider clock)
    {
        Settings = settings;
        DataDirectory = dataDirectory;
        var timing = new ServiceTiming(host, settings);
        Presenter = new AdPresenter(host, settings.AdSeconds);
        PrimaryAds = new PrimaryAdNetwork(timing, Presenter);
        SecondaryAds = new SecondaryAdNetwork(timing, Presenter);
        Analytics = new AnalyticsService(timing, dataDirectory, clock);
        Push = new PushMessaging(timing);
        RemoteConfig = new RemoteConfig(timing, dataDirectory, clock);
        GamingServices = new GamingServicesCore(timing);
    }

    /// <summary>The settings in use; tests may change their fields while the game runs.</summary>
    public ServiceSettings Settings { get; }

    public string? DataDirectory { get; }

    public AdPresenter Presenter { get; }

    public PrimaryAdNetwork PrimaryAds { get; }

    public SecondaryAdNetwork SecondaryAds { get; }

    public AnalyticsService Analytics { get; }

    public PushMessaging Push { get; }

    public RemoteConfig RemoteConfig { get; }

    public GamingServicesCore GamingServices { get; }

    /// <summary>
    /// Builds the stand-ins for <paramref name="host"/> and registers each in <c>host.Services</c>.
    /// <paramref name="dataDirectory"/> holds services.json, remote-config.json and analytics.jsonl (null: memory
    /// only). Without <paramref name="settings"/> they are read from services.json (defaults when missing).
    /// </summary>
    public static PlatformServices Create(GameHost host, string? dataDirectory, ServiceSettings? settings = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        settings ??= ServiceSettings.Load(dataDirectory, host.Log);
        if (settings.Problem() is { } problem)
        {
            throw new ArgumentException($"The service settings are not valid: {problem}.", nameof(settings));
        }

        var services = new PlatformServices(host, dataDirectory, settings, clock ?? TimeProvider.System);
        host.Services.Register(services);
        host.Services.Register(services.Presenter);
        host.Services.Register(services.PrimaryAds);
        host.Services.Register(services.SecondaryAds);
        host.Services.Register(services.Analytics);
        host.Services.Register(services.Push);
        host.Services.Register(services.RemoteConfig);
        host.Services.Register(services.GamingServices);
        return services;
    }
}
