/*
 * Checks how the ads and analytics managers behave when services.json makes one service fail. Each
 * test builds a ServiceWorld from JSON text, lets Ready run the start-up, makes its request and
 * steps the fake clock before looking at the result. The faults are in force from the first frame,
 * so the first loads and initialisation already meet them.
 */
namespace Overtake.Game.Tests.Services;

/// <summary>Faults set in services.json, as a tester would set them without rebuilding.</summary>
public class ServiceFaultTests
{
    /// <summary>
    /// Minimum and maximum are equal, so every answer takes exactly 0.5 s, the same as
    /// ServiceWorld.Latency. Ready counts its frames from that constant, and a world given JSON
    /// gets no fixed-latency settings from code, so the two values must stay equal.
    /// </summary>
    private const string Fixed = "\"latency\": {\"minSeconds\": 0.5, \"maxSeconds\": 0.5}";

    [Fact]
    public void An_unfilled_interstitial_makes_interstitial_requests_do_nothing()
    {
        using var w = new ServiceWorld(servicesJson: $"{{{Fixed}, \"primaryAds\": {{\"interstitial\": {{\"fill\": false}}}}}}").Ready();

        w.Ads.ShowInterstitialAd();
        // Longer than the 2.05 s after which a filled interstitial is on screen in
        // ServiceShowcaseTests, so a late one would be caught.
        w.Seconds(3);

        Assert.False(w.Ads.HasInterstitial);
        Assert.False(w.LoadingOverlayOn);
        Assert.False(w.Platform.Presenter.IsShowing);
    }

    [Fact]
    public void A_failing_primary_video_load_falls_back_to_the_secondary_network()
    {
        using var w = new ServiceWorld(servicesJson: $"{{{Fixed}, \"primaryAds\": {{\"rewarded\": {{\"failLoad\": true}}}}}}").Ready();

        w.Ads.ShowRewardedAd();
        w.Seconds(2.05);

        Assert.False(w.Ads.HasRewardedAd);
        Assert.Equal("Secondary network", w.Platform.Presenter.CurrentNetwork);
    }

    [Fact]
    public void A_failing_primary_show_grants_nothing_and_the_next_request_falls_back()
    {
        using var w = new ServiceWorld(servicesJson: $"{{{Fixed}, \"primaryAds\": {{\"rewarded\": {{\"failShow\": true}}}}}}").Ready();
        var journal = new List<string>();
        // Registers the menu as reward target; without it a wrongly granted reward would leave no
        // trace in the journal.
        w.AddMenu(journal);
        w.Ads.freeCashButtonPressed = true;

        w.Ads.ShowRewardedAd();
        w.Seconds(1);
        Assert.False(w.Platform.Presenter.IsShowing);
        Assert.True(w.Ads.freeCashButtonPressed);

        // The failed show has used up the primary video, and one second has passed; this request
        // ends on the secondary network.
        w.Ads.ShowRewardedAd();
        w.Seconds(2.05);
        Assert.Equal("Secondary network", w.Platform.Presenter.CurrentNetwork);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_failing_secondary_show_takes_the_waiting_overlay_down_and_keeps_the_video_and_the_request()
    {
        // The primary has no video to offer, which sends the request to the secondary network,
        // where the show itself fails.
        using var w = new ServiceWorld(servicesJson:
            $"{{{Fixed}, \"primaryAds\": {{\"rewarded\": {{\"fill\": false}}}}, \"secondaryAds\": {{\"rewardedVideo\": {{\"failShow\": true}}}}}}").Ready();
        w.Ads.freeCashButtonPressed = true;

        w.Ads.ShowRewardedAd();
        Assert.True(w.LoadingOverlayOn);
        w.Seconds(2.1);

        Assert.False(w.LoadingOverlayOn);
        Assert.True(w.Ads.IsRewardedLoaded);
        Assert.True(w.Ads.freeCashButtonPressed);
    }

    [Fact]
    public void Unavailable_analytics_leaves_the_manager_uninitialised_and_drops_every_event()
    {
        using var w = new ServiceWorld(servicesJson: $"{{{Fixed}, \"analytics\": {{\"unavailable\": true}}}}").Ready();

        w.Analytics.SendCustomEvent("MM");

        Assert.False(w.Analytics.OrvaneInitialized);
        Assert.Equal(0, w.Platform.Analytics.LogCalls);
        Assert.Empty(w.Platform.Analytics.Events);
    }
}
