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

    // Answers with fixed text are made once, so they cost the frame they arrive on nothing.
    private static readonly InitializationStatus s_ready = new(true, "Ready.");
    private static readonly InitializationStatus s_unreachable = new(false, "The network could not be reached.");
    private static readonly LoadAdError s_notInitialized = new(AdErrorCode.NotInitialized, "The network has not been initialised.");
    private static readonly LoadAdError s_networkError = new(AdErrorCode.NetworkError, "The network could not be reached.");
    private static readonly LoadAdError s_loadFailed = new(AdErrorCode.InternalError, "The load failed.");
    private static readonly LoadAdError s_noFill = new(AdErrorCode.NoFill, "No advertisement to show.");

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
            onComplete(Settings.Unavailable ? s_unreachable : s_ready);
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

    /// <summary>
    /// The error a load of this unit ends with now, or null when it fills. Whether the unit is well formed is
    /// checked when the load is asked for, so the first check's set-up never lands on the answer's frame.
    /// </summary>
    internal LoadAdError? LoadOutcome(bool initialisedWhenAsked, bool wellFormed, string adUnitId, AdFormatSettings format)
    {
        if (!initialisedWhenAsked)
        {
            return s_notInitialized;
        }

        if (Settings.Unavailable)
        {
            return s_networkError;
        }

        if (!wellFormed)
        {
            return new LoadAdError(AdErrorCode.InvalidRequest, $"'{adUnitId}' is not a well-formed ad unit.");
        }

        if (format.FailLoad)
        {
            return s_loadFailed;
        }

        return format.Fill ? null : s_noFill;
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
        adUnitId ??= "";
        NoteLoad(format, adUnitId);
        bool initialised = IsInitialized;
        bool wellFormed = IsWellFormedAdUnit(adUnitId);
        // Made with the request, so a fill costs the frame it arrives on nothing.
        var ad = make(this, adUnitId);
        Timing.Later(() =>
        {
            if (LoadOutcome(initialised, wellFormed, adUnitId, FormatSettings(format)) is { } error)
            {
                callback(null, error);
            }
            else
            {
                callback(ad, null);
            }
        });
    }
}
