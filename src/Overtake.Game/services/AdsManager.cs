using System.Collections;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Menu;
using Overtake.Platform.Ads;

namespace Overtake.Game.Services;

/// <summary>
/// The game's one advertisement controller, kept alive across scene loads: starts both networks, loads and
/// shows the app-open ad, the banner, interstitials and reward videos, and routes a watched video's reward.
/// </summary>
public sealed class AdsManager : Behaviour, ISecondaryInitializationListener, ISecondaryLoadListener, ISecondaryShowListener
{
    /// <summary>Devices with this much system memory or less get the low-memory interstitial.</summary>
    public const int LowMemoryMegabytes = 1024;

    public const int FreeCashAmount = 1000;

    private static AdsManager? s_instance;

    /// <summary>The secondary network's identifier of this game: seven digits.</summary>
    public const string DefaultGameId = "5170391";

    public bool enableTestMode = true;

    /// <summary>Waiting overlay; drawn while a full-screen ad is about to appear.</summary>
    public Canvas? loadingADCanvas;

    public string appOpenID = PrimaryAdNetwork.TestAppOpenId;

    public string bannerID = PrimaryAdNetwork.TestBannerId;

    public string interstitialID = PrimaryAdNetwork.TestInterstitialId;

    public string staticInterstitialID = PrimaryAdNetwork.TestInterstitialId;

    public string rewardedID = PrimaryAdNetwork.TestRewardedId;

    public string gameID = DefaultGameId;

    public string rewardedVideoPlacement = "rewardedVideo";

    /// <summary>The pending video pays free currency.</summary>
    public bool freeCashButtonPressed;

    /// <summary>The pending video doubles the run's reward.</summary>
    public bool doubleRewardButtonPressed;

    /// <summary>The pending video counts toward unlocking the selected mode.</summary>
    public bool modeUnlockButtonPressed;

    /// <summary>The garage car a video counts toward; 0 or less means none. Never cleared here.</summary>
    public int carIndex;

    // Both full-screen waits last 2 s of real time, so they run out while the game is frozen.
    private readonly WaitRealSeconds _showDelay = new(2f);

    private PrimaryAdNetwork? _primary;
    private SecondaryAdNetwork? _secondary;
    private AppOpenAd? _appOpenAd;
    private BannerView? _bannerView;
    private InterstitialAd? _interstitialAd;
    private RewardedAd? _rewardedAd;
    private bool isBannerLoaded;
    private bool isRewardedLoaded;
    private bool _rewardWaiting;

    // Each load's answer is kept only if no newer load of its format was asked for meanwhile.
    private int _appOpenRequest;
    private int _interstitialRequest;
    private int _rewardedRequest;

    // Made once: a load's answer hooks these to its advertisement without allocating.
    private readonly Action _showBanner;
    private readonly Action<AdError> _showBannerAfterFailure;
    private readonly Action _interstitialClosed;
    private readonly Action<AdError> _interstitialFailed;
    private readonly Action _reloadRewarded;

    public AdsManager()
    {
        _showBanner = ShowBanner;
        _showBannerAfterFailure = _ => ShowBanner();
        _interstitialClosed = () =>
        {
            SetLoadingOverlay(false);
            LoadInterstitialAd();
        };
        // No new load; the waiting overlay must not stay up over a game it would block.
        _interstitialFailed = _ => SetLoadingOverlay(false);
        _reloadRewarded = LoadRewardedAd;
    }

    /// <summary>The live manager, or null; one destroyed (or never made) counts as absent.</summary>
    public static AdsManager? Instance => Singleton.Live(s_instance);

    /// <summary>True while an app-open ad is held.</summary>
    public bool IsAdAvailable => _appOpenAd is not null;

    public bool IsBannerLoaded => isBannerLoaded;

    /// <summary>The banner is on screen now.</summary>
    public bool IsBannerShown => _bannerView is { IsVisible: true };

    /// <summary>The secondary network has a video loaded for <see cref="rewardedVideoPlacement"/>.</summary>
    public bool IsRewardedLoaded => isRewardedLoaded;

    public bool HasInterstitial => _interstitialAd is not null;

    public bool HasRewardedAd => _rewardedAd is not null;

    /// <summary>The "Loading advertisement..." shade is up (it takes every press until the advertisement shows).</summary>
    public bool IsWaitingOverlayUp => loadingADCanvas is { IsAlive: true, Drawing: true };

    protected override void Awake() => MakeSingleton();

    protected override void Start()
    {
        _primary = Host.Services.Find<PrimaryAdNetwork>();
        _secondary = Host.Services.Find<SecondaryAdNetwork>();
        if (_primary is null && _secondary is null)
        {
            Log.Debug("AdsManager: no advertising network is registered; advertisements are off.");
        }

        if (_primary is not null)
        {
            _primary.RaiseAdEventsOnMainThread = true;
        }

        if (enableTestMode)
        {
            appOpenID = PrimaryAdNetwork.TestAppOpenId;
            bannerID = PrimaryAdNetwork.TestBannerId;
            interstitialID = PrimaryAdNetwork.TestInterstitialId;
            staticInterstitialID = PrimaryAdNetwork.TestInterstitialId;
            rewardedID = PrimaryAdNetwork.TestRewardedId;
        }

        // The four loads wait for the primary network; the secondary one starts at once.
        _primary?.Initialize(_ =>
        {
            LoadAppOpenAd();
            LoadBannerAd();
            LoadInterstitialAd();
            LoadRewardedAd();
        });
        Initialize();
    }

    private bool MakeSingleton() => Singleton.Claim(ref s_instance, this, livesAcrossLoads: true);

    // ------------------------------------------------------------ app-open

    public void LoadAppOpenAd()
    {
        if (_primary is null)
        {
            return;
        }

        if (_appOpenAd is not null)
        {
            _appOpenAd.Destroy();
            _appOpenAd = null;
        }

        int request = ++_appOpenRequest;
        _primary.LoadAppOpenAd(appOpenID, new AdRequest(), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                return;
            }

            if (request != _appOpenRequest)
            {
                ad.Destroy();
                return;
            }

            _appOpenAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    public void ShowAppOpenAd()
    {
        if (_appOpenAd is not null && _appOpenAd.CanShowAd())
        {
            _appOpenAd.Show();
        }
    }

    private void RegisterEventHandlers(AppOpenAd ad)
    {
        ad.OnAdFullScreenContentClosed += _showBanner;
        ad.OnAdFullScreenContentFailed += _showBannerAfterFailure;
    }

    // ------------------------------------------------------------ banner

    public void CreateBannerView()
    {
        if (_primary is null)
        {
            return;
        }

        if (_bannerView is not null)
        {
            DestroyAd();
        }

        _bannerView = _primary.CreateBannerView(bannerID, AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Bottom);
    }

    public void LoadBannerAd()
    {
        if (_bannerView is null)
        {
            CreateBannerView();
        }

        if (_bannerView is null)
        {
            return;
        }

        ListenToAdEvents();
        _bannerView.LoadAd(new AdRequest());
    }

    private void ListenToAdEvents()
    {
        // Once per banner, however often it is loaded.
        _bannerView!.OnBannerAdLoaded -= OnBannerLoaded;
        _bannerView.OnBannerAdLoadFailed -= OnBannerLoadFailed;
        _bannerView.OnBannerAdLoaded += OnBannerLoaded;
        _bannerView.OnBannerAdLoadFailed += OnBannerLoadFailed;
    }

    private void OnBannerLoaded() => isBannerLoaded = true;

    private void OnBannerLoadFailed(LoadAdError error) => isBannerLoaded = false;

    public void ShowBanner()
    {
        if (isBannerLoaded)
        {
            _bannerView?.Show();
        }
    }

    public void HideBanner()
    {
        if (isBannerLoaded)
        {
            _bannerView?.Hide();
        }
    }

    /// <summary>Destroys the banner; whether one had loaded is left as it was.</summary>
    public void DestroyAd()
    {
        if (_bannerView is not null)
        {
            _bannerView.Destroy();
            _bannerView = null;
        }
    }

    // ------------------------------------------------------------ interstitial

    public void LoadInterstitialAd()
    {
        if (_primary is null)
        {
            return;
        }

        if (_interstitialAd is not null)
        {
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }

        var adRequest = new AdRequest();
        if (Host.App.SystemMemoryMegabytes <= LowMemoryMegabytes)
        {
            // Stays in effect until the game is closed.
            interstitialID = staticInterstitialID;
        }

        int request = ++_interstitialRequest;
        _primary.LoadInterstitialAd(interstitialID, adRequest, (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                return;
            }

            if (request != _interstitialRequest)
            {
                ad.Destroy();
                return;
            }

            _interstitialAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    public void ShowInterstitialAd()
    {
        if (_interstitialAd is not null && _interstitialAd.CanShowAd())
        {
            SetLoadingOverlay(true);
            StartRoutine(ShowInterstitialAdNow());
        }
    }

    private IEnumerator ShowInterstitialAdNow()
    {
        yield return _showDelay;
        if (_interstitialAd is { } ad)
        {
            ad.Show();
        }
        else
        {
            SetLoadingOverlay(false);
        }
    }

    private void RegisterEventHandlers(InterstitialAd ad)
    {
        ad.OnAdFullScreenContentClosed += _interstitialClosed;
        ad.OnAdFullScreenContentFailed += _interstitialFailed;
    }

    // ------------------------------------------------------------ rewarded, primary network

    public void LoadRewardedAd()
    {
        if (_primary is null)
        {
            return;
        }

        if (_rewardedAd is not null)
        {
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }

        int request = ++_rewardedRequest;
        _primary.LoadRewardedAd(rewardedID, new AdRequest(), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                return;
            }

            if (request != _rewardedRequest)
            {
                ad.Destroy();
                return;
            }

            _rewardedAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    private void RegisterEventHandlers(RewardedAd ad)
    {
        ad.OnAdFullScreenContentClosed += _reloadRewarded;
    }

    /// <summary>Shows a reward video from the primary network if one is ready, else from the secondary one.</summary>
    public void ShowRewardedAd()
    {
        if (_rewardedAd is not null && _rewardedAd.CanShowAd())
        {
            _rewardedAd.Show(OnUserEarnedReward);
        }
        else if (isRewardedLoaded)
        {
            ShowQuentaRewardedAd();
        }
    }

    // The video reports its reward while it is still on screen, with the game frozen under it: the reward reaches
    // the game with its next frame, so nothing of a run changes between two of its frames (nor behind a video that
    // never closes).
    private void OnUserEarnedReward(Reward reward)
    {
        if (Host.Frozen)
        {
            _rewardWaiting = true;
        }
        else
        {
            RouteReward();
        }
    }

    protected override void Update()
    {
        if (_rewardWaiting)
        {
            _rewardWaiting = false;
            RouteReward();
        }
    }

    // ------------------------------------------------------------ rewarded, secondary network

    /// <summary>Starts the secondary network.</summary>
    public void Initialize() => _secondary?.Initialize(gameID, enableTestMode, this);

    public void LoadQuentaRewardedAd() => _secondary?.Load(rewardedVideoPlacement, this);

    public void ShowQuentaRewardedAd()
    {
        SetLoadingOverlay(true);
        StartRoutine(ShowQuentaRewardedAdNow());
    }

    private IEnumerator ShowQuentaRewardedAdNow()
    {
        yield return _showDelay;
        if (_secondary is not null)
        {
            _secondary.Show(rewardedVideoPlacement, this);
        }
        else
        {
            SetLoadingOverlay(false);
        }
    }

    public void OnInitializationComplete() => LoadQuentaRewardedAd();

    public void OnInitializationFailed(SecondaryInitializationError error, string message)
    {
    }

    public void OnAdLoaded(string placementId)
    {
        if (placementId == rewardedVideoPlacement)
        {
            isRewardedLoaded = true;
        }
    }

    public void OnFailedToLoad(string placementId, SecondaryLoadError error, string message)
    {
    }

    public void OnShowFailure(string placementId, SecondaryShowError error, string message)
    {
        // The waiting overlay must not stay up over a game it would block; the video stays loaded.
        SetLoadingOverlay(false);
    }

    public void OnShowStart(string placementId)
    {
    }

    public void OnShowClick(string placementId)
    {
    }

    public void OnShowComplete(string placementId, ShowCompletionState state)
    {
        SetLoadingOverlay(false);
        if (placementId != rewardedVideoPlacement)
        {
            return;
        }

        isRewardedLoaded = false;
        LoadQuentaRewardedAd();
        // Skipped or not, a video that ran counts.
        RouteReward();
    }

    // ------------------------------------------------------------ reward routing

    /// <summary>
    /// Grants what the first pending request asks for. Free currency is the store's alone, so it is granted
    /// wherever the video was watched and the menu's notice shows only when the menu is loaded. The other
    /// requests need their controller: one whose controller is not in the loaded scene is passed over and
    /// stays pending, so a flag left in one scene never acts on another's objects.
    /// </summary>
    private void RouteReward()
    {
        var store = Host.Store;
        if (freeCashButtonPressed)
        {
            freeCashButtonPressed = false;
            int currency = store.GetInt(ProgressKeys.Currency);
            store.SetInt(ProgressKeys.Currency, currency > int.MaxValue - FreeCashAmount ? int.MaxValue : currency + FreeCashAmount);
            RewardTargets.Live(RewardTargets.FreeCash, Host)?.ShowRewardPanel();
            return;
        }

        if (doubleRewardButtonPressed && RewardTargets.Live(RewardTargets.DoubleReward, Host) is { } run)
        {
            doubleRewardButtonPressed = false;
            run.DoubleReward();
            run.UpdateTotalText();
            return;
        }

        if (modeUnlockButtonPressed && RewardTargets.Live(RewardTargets.ModeUnlock, Host) is { } modes)
        {
            modeUnlockButtonPressed = false;
            modes.OnModeUnlock();
            return;
        }

        if (carIndex >= 1 && RewardTargets.Live(RewardTargets.CarUnlock, Host) is { } garage)
        {
            string key = ProgressKeys.CarAdCount(carIndex);
            store.SetInt(key, store.GetInt(key) + 1);
            garage.SelectCar(carIndex);
        }
    }

    private void SetLoadingOverlay(bool on)
    {
        if (loadingADCanvas is { IsAlive: true } canvas)
        {
            canvas.Drawing = on;
        }

        // The shade takes every press until the advertisement shows: the game samples no input under it.
        Host.Input.GameInputBlocked = on && loadingADCanvas is { IsAlive: true };
    }
}
