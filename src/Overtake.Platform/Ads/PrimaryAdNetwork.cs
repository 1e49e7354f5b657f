using System.Text.RegularExpressions;
using Overtake.Platform.Settings;

namespace Overtake.Platform.Ads;

/// <summary>
/// Stand-in for the primary advertising network: app-open, banner, interstitial and rewarded formats.
/// Answers arrive later on the frame thread; fill, failures and availability come from the settings.
/// Ad units have the form <c>ovt-app-pub-</c> + sixteen digits + "/" + ten digits; any other string fails to load.
/// </summary>
public sealed partial class PrimaryAdNetwork
{
    public const string DisplayName = "Primary network";

    /// <summary>The network's fixed ad-unit prefix.</summary>
    public const string AdUnitPrefix = "ovt-app-pub-";

    // The network's published test units, one per format.
    public const string TestAppOpenId = "ovt-app-pub-1111222233334444/1000000001";
    public const string TestBannerId = "ovt-app-pub-1111222233334444/1000000002";
    public const string TestInterstitialId = "ovt-app-pub-1111222233334444/1000000003";
    public const string TestRewardedId = "ovt-app-pub-1111222233334444/1000000004";

    internal static readonly Reward TestReward = new("coins", 10);

    private readonly List<AdLoadRecord> _loads = new();
    private readonly List<AdFormat> _shows = new();
    private readonly List<BannerView> _banners = new();

    internal PrimaryAdNetwork(ServiceTiming timing, AdPresenter presenter)
    {
        Timing = timing;
        Presenter = presenter;
    }

    internal ServiceTiming Timing { get; }

    internal AdPresenter Presenter { get; }

    private PrimaryAdSettings Settings => Timing.Settings.PrimaryAds;

    /// <summary>Raise advertisement events on the main thread. Set it before <see cref="Initialize"/>.</summary>
    public bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>The value of <see cref="RaiseAdEventsOnMainThread"/> when initialisation was asked for (null before).</summary>
    public bool? MainThreadEventsAtInitialize { get; private set; }

    public bool IsInitialized { get; private set; }

    public int InitializeCalls { get; private set; }

    /// <summary>Every load asked for, in order.</summary>
    public IReadOnlyList<AdLoadRecord> Loads => _loads;

    /// <summary>Every show of a full-screen advertisement asked for, in order.</summary>
    public IReadOnlyList<AdFormat> ShowRequests => _shows;

    /// <summary>Every banner created, in order.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    public static bool IsWellFormedAdUnit(string? adUnitId) => adUnitId is not null && AdUnitPattern().IsMatch(adUnitId);

    [GeneratedRegex(@"^ovt-app-pub-[0-9]{16}/[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex AdUnitPattern();

    /// <summary>Starts the network; <paramref name="onComplete"/> receives its status later.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializeCalls++;
        MainThreadEventsAtInitialize ??= RaiseAdEventsOnMainThread;
        if (!RaiseAdEventsOnMainThread)
        {
            // Our host has only the frame thread to run game code on, so events still arrive there.
            Timing.Host.Log.Warning($"{DisplayName}: initialised without main-thread events.");
        }

        Timing.Later(() =>
        {
            IsInitialized = true;
            onComplete(Settings.Unavailable
                ? new InitializationStatus(false, "The network could not be reached.")
                : new InitializationStatus(true, "Ready."));
        });
    }

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback) =>
        Load(AdFormat.AppOpen, adUnitId, request, callback, static (n, id) => new AppOpenAd(n, id));

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback) =>
        Load(AdFormat.Interstitial, adUnitId, request, callback, static (n, id) => new InterstitialAd(n, id));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> callback) =>
        Load(AdFormat.Rewarded, adUnitId, request, callback, static (n, id) => new RewardedAd(n, id));

    /// <summary>Creates a banner for an ad unit; it appears once loaded, unless hidden.</summary>
    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        var banner = new BannerView(this, adUnitId, size, position);
        _banners.Add(banner);
        return banner;
    }

    internal void NoteShow(AdFormat format) => _shows.Add(format);

    /// <summary>The error a load of this unit ends with now, or null when it fills.</summary>
    internal LoadAdError? LoadOutcome(bool initialisedWhenAsked, string adUnitId, AdFormatSettings format)
    {
        if (!initialisedWhenAsked)
        {
            return new LoadAdError(AdErrorCode.NotInitialized, "The network has not been initialised.");
        }

        if (Settings.Unavailable)
        {
            return new LoadAdError(AdErrorCode.NetworkError, "The network could not be reached.");
        }

        if (!IsWellFormedAdUnit(adUnitId))
        {
            return new LoadAdError(AdErrorCode.InvalidRequest, $"'{adUnitId}' is not a well-formed ad unit.");
        }

        if (format.FailLoad)
        {
            return new LoadAdError(AdErrorCode.InternalError, "The load failed.");
        }

        return format.Fill ? null : new LoadAdError(AdErrorCode.NoFill, "No advertisement to show.");
    }

    internal void NoteLoad(AdFormat format, string adUnitId) => _loads.Add(new AdLoadRecord(format, adUnitId));

    /// <summary>The settings of a format as they are now (tests may change them while the game runs).</summary>
    internal AdFormatSettings FormatSettings(AdFormat format) => format switch
    {
        AdFormat.AppOpen => Settings.AppOpen,
        AdFormat.Banner => Settings.Banner,
        AdFormat.Interstitial => Settings.Interstitial,
        _ => Settings.Rewarded,
    };

    private void Load<TAd>(AdFormat format, string adUnitId, AdRequest request,
        Action<TAd?, LoadAdError?> callback, Func<PrimaryAdNetwork, string, TAd> make)
        where TAd : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callback);
        NoteLoad(format, adUnitId ?? "");
        bool initialised = IsInitialized;
        Timing.Later(() =>
        {
            var settings = FormatSettings(format);
            if (LoadOutcome(initialised, adUnitId ?? "", settings) is { } error)
            {
                callback(null, error);
            }
            else
            {
                callback(make(this, adUnitId!), null);
            }
        });
    }
}
