/*
 * Tests how the ad manager loads, shows and rewards advertisements over a primary and a secondary
 * network. ServiceWorld supplies the host, the networks and the manager; Ready takes it to the
 * point where the advertisements are loaded, and Frame and Seconds move time on from there. The
 * tests call the manager as the game would, then compare the primary network's recorded loads and
 * show requests, the presenter and the loading overlay with what is expected. For rewards, the
 * added menu, run and mode targets write their calls into a journal, and the currency and pending
 * flags show what was paid and what still waits.
 */
using Overtake.Game.Services;
using Overtake.Platform.Ads;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Services;

public class AdsManagerTests
{
    /// <summary>
    /// The five identifiers differ from one another, so a format loaded with another format's
    /// identifier shows up in the comparison.
    /// </summary>
    private const string OwnAppOpen = "ovt-app-pub-9999888877776666/2000000001";
    private const string OwnBanner = "ovt-app-pub-9999888877776666/2000000002";
    private const string OwnInterstitial = "ovt-app-pub-9999888877776666/2000000003";
    private const string OwnStaticInterstitial = "ovt-app-pub-9999888877776666/2000000033";
    private const string OwnRewarded = "ovt-app-pub-9999888877776666/2000000004";

    private static void SceneIds(AdsManager ads)
    {
        ads.appOpenID = OwnAppOpen;
        ads.bannerID = OwnBanner;
        ads.interstitialID = OwnInterstitial;
        ads.staticInterstitialID = OwnStaticInterstitial;
        ads.rewardedID = OwnRewarded;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_sets_main_thread_events_then_loads_four_formats_with_test_or_scene_identifiers(bool testMode)
    {
        // The identifiers and the test flag go in through the configure callback because start-up
        // reads them; setting them after Ready would be too late for the recorded loads.
        using var w = new ServiceWorld(configure: ads =>
        {
            SceneIds(ads);
            ads.enableTestMode = testMode;
        }).Ready();

        Assert.True(w.Primary.MainThreadEventsAtInitialize);
        // The lists are compared in order, so this fixes the loading sequence as well as the
        // identifiers: app open, banner, interstitial, rewarded. A new format or a changed order
        // must be reflected here.
        var expected = testMode
            ? new[]
            {
                new AdLoadRecord(AdFormat.AppOpen, PrimaryAdNetwork.TestAppOpenId),
                new AdLoadRecord(AdFormat.Banner, PrimaryAdNetwork.TestBannerId),
                new AdLoadRecord(AdFormat.Interstitial, PrimaryAdNetwork.TestInterstitialId),
                new AdLoadRecord(AdFormat.Rewarded, PrimaryAdNetwork.TestRewardedId),
            }
            : new[]
            {
                new AdLoadRecord(AdFormat.AppOpen, OwnAppOpen),
                new AdLoadRecord(AdFormat.Banner, OwnBanner),
                new AdLoadRecord(AdFormat.Interstitial, OwnInterstitial),
                new AdLoadRecord(AdFormat.Rewarded, OwnRewarded),
            };
        Assert.Equal(expected, w.Primary.Loads);
        // Test mode also overwrites the low-memory identifier with the test interstitial, so a
        // device with little memory does not load a real one while testing.
        Assert.Equal(testMode ? PrimaryAdNetwork.TestInterstitialId : OwnStaticInterstitial, w.Ads.staticInterstitialID);
        Assert.Equal(testMode, w.Platform.SecondaryAds.TestMode);
        Assert.Equal(AdsManager.DefaultGameId, w.Platform.SecondaryAds.GameId);
        Assert.True(w.Ads.IsAdAvailable && w.Ads.IsBannerLoaded && w.Ads.HasInterstitial && w.Ads.HasRewardedAd && w.Ads.IsRewardedLoaded);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 1024 MB still takes the low-memory identifier,
    /// 1025 MB takes the normal one.
    /// </summary>
    [Theory]
    [InlineData(1024, OwnStaticInterstitial)]
    [InlineData(1025, OwnInterstitial)]
    public void A_device_with_at_most_1024_MB_loads_the_low_memory_interstitial(int megabytes, string loaded)
    {
        using var w = new ServiceWorld(memoryMegabytes: megabytes, configure: ads =>
        {
            SceneIds(ads);
            // With test mode on, both interstitial identifiers would be the same test value and
            // the rows could not be told apart.
            ads.enableTestMode = false;
        }).Ready();

        Assert.Equal(loaded, Assert.Single(w.Primary.Loads, l => l.Format == AdFormat.Interstitial).AdUnitId);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_destroys_itself_and_the_first_keeps_its_ads()
    {
        using var w = new ServiceWorld().Ready();
        // The second scene carries the same service objects as the first, which creates the
        // duplicate. The marker object proves that the new scene really was built.
        w.Host.Scenes.Register(1, "menu", static h =>
        {
            h.CreateObject("MenuMarker");
            ServiceObjects.AddTo(h);
        });

        // The extra frame after the load gives the duplicate time to be removed before the
        // managers are counted.
        w.Host.Scenes.Load(1);
        w.Frame();

        Assert.NotNull(w.Host.FindByName("MenuMarker"));
        Assert.Same(w.Ads, AdsManager.Instance);
        Assert.Same(w.Analytics, AnalyticsManager.Instance);
        var managers = new List<AdsManager>();
        // Inactive objects are searched too, so a duplicate that was only switched off would still
        // be found and fail the test.
        w.Host.FindAll(managers, includeInactive: true);
        Assert.Equal(new[] { w.Ads }, managers);
        var analytics = new List<AnalyticsManager>();
        w.Host.FindAll(analytics, includeInactive: true);
        Assert.Single(analytics);
        Assert.True(w.Ads.HasInterstitial && w.Ads.IsBannerLoaded && w.Ads.IsAdAvailable);
        Assert.True(w.Ads.loadingADCanvas!.IsAlive);
        // One start-up only: the duplicate never initialised anything.
        Assert.Equal(1, w.Primary.InitializeCalls);
    }

    [Fact]
    public void An_interstitial_asked_for_before_it_has_loaded_shows_nothing()
    {
        // A single frame replaces Ready here, so the manager is running but its loads have not
        // completed.
        using var w = new ServiceWorld();
        w.Frame();

        w.Ads.ShowInterstitialAd();
        Assert.False(w.LoadingOverlayOn);
        // Three seconds is longer than the two-second wait before an interstitial, so a show that
        // was merely delayed would be caught.
        w.Seconds(3);

        Assert.Empty(w.Primary.ShowRequests);
        Assert.False(w.Platform.Presenter.IsShowing);
    }

    /// <summary>
    /// Timeline in seconds: the first request comes at 0 and the second at 1. Nothing has shown at
    /// 1.95, and the first advertisement is up at 2.05. The second request has then waited 1.05,
    /// and its remaining 0.95 stands still until the advertisement is closed.
    /// </summary>
    [Fact]
    public void Two_interstitial_requests_within_two_seconds_each_wait_two_real_seconds_while_the_game_is_frozen()
    {
        using var w = new ServiceWorld().Ready();
        // With the time scale at zero, a wait measured in game time would never end, so the show
        // at two seconds proves that the wait runs on real time.
        w.Host.Time.TimeScale = 0f;

        w.Ads.ShowInterstitialAd();
        Assert.True(w.LoadingOverlayOn);
        w.Seconds(1);
        w.Ads.ShowInterstitialAd();
        w.Seconds(0.95);
        Assert.Empty(w.Primary.ShowRequests);

        w.Seconds(0.1);
        Assert.Equal(new[] { AdFormat.Interstitial }, w.Primary.ShowRequests);
        Assert.Equal(AdFormat.Interstitial, w.Platform.Presenter.CurrentFormat);

        // The second wait is the game's: it stands still while the first advertisement is up.
        w.Seconds(3);
        Assert.Single(w.Primary.ShowRequests);

        w.Platform.Presenter.FinishCountdown();
        w.Host.Ui.ClickNamed(AdPresenter.CloseButtonName);
        w.Frame();
        Assert.False(w.LoadingOverlayOn);
        // One load comes from start-up and one from the close. The second request can only succeed
        // because this replacement arrives before its wait runs out.
        Assert.Equal(2, w.Primary.Loads.Count(l => l.Format == AdFormat.Interstitial));
        w.Seconds(ServiceWorld.Latency + ServiceWorld.Step);
        Assert.True(w.Ads.HasInterstitial);

        // Its last second runs after the close: the fresh interstitial is asked to show.
        w.Seconds(0.5);
        Assert.Equal(new[] { AdFormat.Interstitial, AdFormat.Interstitial }, w.Primary.ShowRequests);
    }

    [Fact]
    public void Showing_or_hiding_the_banner_before_it_has_loaded_does_nothing()
    {
        using var w = new ServiceWorld();
        // One frame starts the manager without finishing the banner load, so both calls below
        // arrive too early.
        w.Frame();
        w.Ads.HideBanner();
        w.Ads.ShowBanner();
        w.Ready();

        var banner = Assert.Single(w.Primary.Banners);
        // Both counters stay at zero because the early calls are dropped instead of being queued
        // for the loaded banner.
        Assert.Equal((0, 0), (banner.ShowCalls, banner.HideCalls));
        Assert.Equal(AdPosition.Bottom, banner.Position);
        Assert.Equal(AdSize.AnchoredAdaptive(AdSize.FullWidth), banner.Size);
        // A loaded banner appears by itself; the hide asked for earlier was dropped.
        Assert.True(w.Ads.IsBannerShown);

        w.Ads.HideBanner();
        Assert.False(w.Ads.IsBannerShown);
        w.Ads.ShowBanner();
        Assert.True(w.Ads.IsBannerShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_app_open_ad_after_the_preloader_brings_the_banner_back_when_it_closes_or_fails_and_shows_once(bool failShow)
    {
        var settings = ServiceSettings.WithFixedLatency(ServiceWorld.Latency);
        // This makes the show attempt fail after it has been requested. The request is still
        // recorded, which is why both rows expect the same list at the end.
        settings.PrimaryAds.AppOpen.FailShow = failShow;
        using var w = new ServiceWorld(settings).Ready();

        // The banner is hidden first, so finding it shown later can only come from the
        // advertisement closing or failing.
        w.Ads.HideBanner();
        w.Ads.ShowAppOpenAd();
        Assert.False(w.Ads.IsBannerShown);
        w.Frame();
        Assert.Equal(!failShow, w.Platform.Presenter.IsShowing);
        if (!failShow)
        {
            w.Platform.Presenter.FinishCountdown();
            w.Host.Ui.ClickNamed(AdPresenter.CloseButtonName);
            w.Frame();
        }

        Assert.True(w.Ads.IsBannerShown);
        // The second call adds no show request although the manager still reports an advertisement
        // as available. No replacement is loaded either: the only app open load is the one from
        // start-up.
        w.Ads.ShowAppOpenAd();
        w.Seconds(1);
        Assert.Equal(new[] { AdFormat.AppOpen }, w.Primary.ShowRequests);
        Assert.True(w.Ads.IsAdAvailable);
        Assert.Single(w.Primary.Loads, l => l.Format == AdFormat.AppOpen);
    }

    [Fact]
    public void With_both_networks_ready_the_primary_video_plays_and_the_secondary_stays_loaded()
    {
        using var w = new ServiceWorld().Ready();

        w.Ads.ShowRewardedAd();
        w.Frame();

        Assert.Equal(PrimaryAdNetwork.DisplayName, w.Platform.Presenter.CurrentNetwork);
        Assert.False(w.LoadingOverlayOn);
        // The secondary video is still loaded and was not asked to show, so it remains as the
        // fallback for a later request.
        Assert.True(w.Ads.IsRewardedLoaded);
        Assert.Equal(0, w.Platform.SecondaryAds.ShowCalls);
    }

    /// <summary>
    /// Both time scales must give the same timing, which shows that the wait before the secondary
    /// video ignores a paused game.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void With_only_the_secondary_ready_the_overlay_comes_at_once_and_the_video_after_two_real_seconds(float timeScale)
    {
        var settings = ServiceSettings.WithFixedLatency(ServiceWorld.Latency);
        // Without fill the primary network has no rewarded video to offer, which forces the
        // manager onto the secondary one.
        settings.PrimaryAds.Rewarded.Fill = false;
        using var w = new ServiceWorld(settings).Ready();
        var journal = new List<string>();
        w.AddMenu(journal);
        w.Currency = 250;
        w.Host.Time.TimeScale = timeScale;

        w.Ads.freeCashButtonPressed = true;
        w.Ads.ShowRewardedAd();
        Assert.True(w.LoadingOverlayOn);
        // The checks at 1.95 and 2.05 seconds bracket the two-second wait. The overlay covers the
        // wait and is already on in the same call that asked for the video.
        w.Seconds(1.95);
        Assert.False(w.Platform.Presenter.IsShowing);
        w.Seconds(0.1);
        Assert.Equal(SecondaryAdNetwork.DisplayName, w.Platform.Presenter.CurrentNetwork);

        w.Platform.Presenter.FinishCountdown();
        w.Host.Ui.ClickNamed(AdPresenter.CloseButtonName);
        w.Frame();

        Assert.False(w.LoadingOverlayOn);
        // Free cash adds 1000 to the starting 250. The request flag is cleared with the payment,
        // so the next video does not pay it again.
        Assert.Equal(1250, w.Currency);
        Assert.Equal(new[] { "ShowRewardPanel" }, journal);
        Assert.False(w.Ads.freeCashButtonPressed);
        // Completion asks for the next video at once.
        Assert.False(w.Ads.IsRewardedLoaded);
        w.Seconds(ServiceWorld.Latency + ServiceWorld.Step);
        Assert.True(w.Ads.IsRewardedLoaded);
    }

    [Fact]
    public void A_skipped_secondary_video_still_grants_its_reward()
    {
        var settings = ServiceSettings.WithFixedLatency(ServiceWorld.Latency);
        settings.PrimaryAds.Rewarded.Fill = false;
        using var w = new ServiceWorld(settings).Ready();
        var journal = new List<string>();
        w.AddModes(journal);

        w.Ads.modeUnlockButtonPressed = true;
        w.Ads.ShowRewardedAd();
        // Two seconds go to the wait and leave about half a second of video, so the skip happens
        // long before a normal finish.
        w.Seconds(2.5);
        Assert.True(w.Host.Ui.ClickNamed(AdPresenter.SkipButtonName));
        w.Frame();

        Assert.Equal(new[] { "OnModeUnlock" }, journal);
        Assert.False(w.LoadingOverlayOn);
    }

    [Fact]
    public void A_completion_for_another_placement_switches_the_overlay_off_and_grants_nothing()
    {
        using var w = new ServiceWorld().Ready();
        var journal = new List<string>();
        w.AddMenu(journal);
        w.Ads.freeCashButtonPressed = true;
        // This goes directly to the secondary network and turns the overlay on, which gives the
        // foreign completion something to switch off.
        w.Ads.ShowQuentaRewardedAd();
        Assert.True(w.LoadingOverlayOn);

        // The state says completed, so the placement name alone decides that nothing is granted.
        // The pending request and the loaded video both survive.
        w.Ads.OnShowComplete("otherPlacement", ShowCompletionState.Completed);

        Assert.False(w.LoadingOverlayOn);
        Assert.Empty(journal);
        Assert.True(w.Ads.freeCashButtonPressed);
        Assert.True(w.Ads.IsRewardedLoaded);
    }

    /// <summary>
    /// Each row gives the pending requests, the targets present and the expected summary. Requests
    /// are tried in the order free, double, mode, car, and one video grants at most one. For
    /// "double mode" with only the modes target, double is passed over and stays pending while mode
    /// is granted. A car request differs from the others: its video raises the car's count to 1,
    /// but the request stays pending.
    /// </summary>
    public static TheoryData<string, string, string> Routes => new()
    {
        // pending requests, live targets -> what the video granted; requests still pending
        { "free", "menu", "ShowRewardPanel; Currency 1250; pending -" },
        { "double", "run", "DoubleReward, UpdateTotalText; Currency 250; pending -" },
        { "mode", "modes", "OnModeUnlock; Currency 250; pending -" },
        { "car3", "menu", "SelectCar 3; Currency 250; CarAdCount3 1; pending car3" },
        { "car0", "menu run modes", "-; Currency 250; pending -" },
        { "-", "menu run modes", "-; Currency 250; pending -" },
        { "free double mode car3", "menu run modes", "ShowRewardPanel; Currency 1250; CarAdCount3 0; pending double mode car3" },
        { "double mode", "run modes", "DoubleReward, UpdateTotalText; Currency 250; pending mode" },
        // Free currency needs no scene: it is paid anywhere, the menu's notice only where the menu is loaded.
        { "free double", "run", "-; Currency 1250; pending double" },
        { "free", "deadmenu", "-; Currency 1250; pending -" },
        // A request whose scene is not loaded waits; the next one is granted.
        { "double mode", "modes", "OnModeUnlock; Currency 250; pending double" },
        { "car3", "run", "-; Currency 250; CarAdCount3 0; pending car3" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_watched_video_grants_the_first_pending_request_whose_scene_is_loaded(string pending, string targets, string expected)
    {
        using var w = new ServiceWorld().Ready();
        var journal = new List<string>();
        foreach (var t in targets.Split(' '))
        {
            switch (t)
            {
                case "menu":
                    w.AddMenu(journal);
                    break;
                case "deadmenu":
                    // The menu is created and then destroyed, so the manager meets a target that
                    // existed but is gone. Cash must still be paid, without a call to the dead
                    // menu.
                    w.Host.Destroy(w.AddMenu(journal).Menu.SceneObject);
                    break;
                case "run":
                    w.AddRun(journal);
                    break;
                case "modes":
                    w.AddModes(journal);
                    break;
            }
        }

        // The balance is set after the targets are added and just before the video, so the
        // difference from 250 is what the video paid.
        w.Currency = 250;
        w.Ads.freeCashButtonPressed = pending.Contains("free", StringComparison.Ordinal);
        w.Ads.doubleRewardButtonPressed = pending.Contains("double", StringComparison.Ordinal);
        w.Ads.modeUnlockButtonPressed = pending.Contains("mode", StringComparison.Ordinal);
        // Zero means that no car is pending, so "car0" and a row without a car lead to the same
        // state.
        w.Ads.carIndex = pending.Contains("car3", StringComparison.Ordinal) ? 3 : 0;

        w.WatchPrimaryVideo();

        // The names are collected in a fixed order, free, double, mode, car, because the result is
        // compared as text. Expected strings in the routes must list pending requests in that
        // order.
        var left = new List<string>();
        if (w.Ads.freeCashButtonPressed)
        {
            left.Add("free");
        }

        if (w.Ads.doubleRewardButtonPressed)
        {
            left.Add("double");
        }

        if (w.Ads.modeUnlockButtonPressed)
        {
            left.Add("mode");
        }

        if (w.Ads.carIndex > 0)
        {
            left.Add($"car{w.Ads.carIndex}");
        }

        // The count is printed only while a car is pending, so rows without one leave it out of
        // their expected text.
        string cars = w.Ads.carIndex > 0 ? $"; CarAdCount3 {w.Host.Store.GetInt("CarAdCount3")}" : "";
        string granted = journal.Count == 0 ? "-" : string.Join(", ", journal);
        Assert.Equal(expected, $"{granted}; Currency {w.Currency}{cars}; pending {(left.Count == 0 ? "-" : string.Join(' ', left))}");
    }

    [Fact]
    public void Free_cash_and_a_car_pending_the_first_video_pays_cash_and_the_second_counts_for_the_car()
    {
        using var w = new ServiceWorld().Ready();
        var journal = new List<string>();
        w.AddMenu(journal);
        w.Ads.freeCashButtonPressed = true;
        w.Ads.carIndex = 3;

        w.WatchPrimaryVideo();
        // Cash goes first, so the car's count is still 0 after this video. The car request stays
        // set and is reached by the second video, once the cash flag has been cleared.
        Assert.Equal((1000, 0), (w.Currency, w.Host.Store.GetInt("CarAdCount3")));

        w.WatchPrimaryVideo();
        Assert.Equal((1000, 1), (w.Currency, w.Host.Store.GetInt("CarAdCount3")));
        Assert.Equal(new[] { "ShowRewardPanel", "SelectCar 3" }, journal);
    }
}
