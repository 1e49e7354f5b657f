using Overtake.Engine.Input;
using Overtake.Engine.Ui;
using Overtake.Platform.Ads;
using Overtake.Platform.Settings;

namespace Overtake.Platform.Tests.Services;

public class PrimaryAdNetworkTests
{
    public enum Fault
    {
        None,
        NoFill,
        FailLoad,
        Unavailable,
        NotInitialised,
    }

    [Theory]
    [InlineData(PrimaryAdNetwork.TestInterstitialId, Fault.None, null)]
    [InlineData("ovt-app-pub-9999888877776666/0123456789", Fault.None, null)]
    [InlineData("", Fault.None, AdErrorCode.InvalidRequest)]
    [InlineData("ovt-app-pub-111122223333444/1000000003", Fault.None, AdErrorCode.InvalidRequest)]
    [InlineData("ovt-app-pub-1111222233334444/100000003", Fault.None, AdErrorCode.InvalidRequest)]
    [InlineData("xyz-app-pub-1111222233334444/1000000003", Fault.None, AdErrorCode.InvalidRequest)]
    [InlineData(PrimaryAdNetwork.TestInterstitialId + " ", Fault.None, AdErrorCode.InvalidRequest)]
    [InlineData(PrimaryAdNetwork.TestInterstitialId, Fault.NoFill, AdErrorCode.NoFill)]
    [InlineData(PrimaryAdNetwork.TestInterstitialId, Fault.FailLoad, AdErrorCode.InternalError)]
    [InlineData(PrimaryAdNetwork.TestInterstitialId, Fault.Unavailable, AdErrorCode.NetworkError)]
    [InlineData(PrimaryAdNetwork.TestInterstitialId, Fault.NotInitialised, AdErrorCode.NotInitialized)]
    public void A_load_answers_later_with_an_ad_or_with_the_error_of_its_fault(string adUnit, Fault fault, AdErrorCode? expected)
    {
        var settings = ServiceSettings.WithFixedLatency(StandIns.Latency);
        settings.PrimaryAds.Interstitial.Fill = fault != Fault.NoFill;
        settings.PrimaryAds.Interstitial.FailLoad = fault == Fault.FailLoad;
        settings.PrimaryAds.Unavailable = fault == Fault.Unavailable;
        using var s = new StandIns(settings);
        if (fault != Fault.NotInitialised)
        {
            s.InitializePrimary();
        }

        int answers = 0;
        InterstitialAd? ad = null;
        LoadAdError? error = null;
        s.Services.PrimaryAds.LoadInterstitialAd(adUnit, new AdRequest(), (a, e) => (answers, ad, error) = (answers + 1, a, e));
        s.Frame();
        Assert.Equal(0, answers);

        s.Seconds(StandIns.Latency);

        Assert.Equal(1, answers);
        Assert.Equal(expected, error?.Code);
        Assert.Equal(expected is null, ad is not null);
    }

    [Fact]
    public void An_interstitial_covers_the_screen_blocks_game_input_and_closes_only_after_its_countdown()
    {
        using var s = new StandIns();
        s.InitializePrimary();
        var ad = Load<InterstitialAd>(s, (n, cb) => n.LoadInterstitialAd(PrimaryAdNetwork.TestInterstitialId, new AdRequest(), cb));
        var journal = Journal(ad);

        Assert.True(ad.CanShowAd());
        ad.Show();
        Assert.False(ad.CanShowAd());
        s.Frame();

        Assert.Equal(new[] { "opened", "impression", "paid" }, journal);
        Assert.True(s.Host.Frozen);
        var overlay = s.Host.FindByName(AdPresenter.OverlayName)!;
        Assert.True(overlay.LivesAcrossLoads);
        Assert.Equal(AdPresenter.OverlaySortOrder, overlay.GetComponent<Canvas>()!.SortOrder);
        Assert.Contains(s.Host.Ui.DrawList, i => i.Graphic is Text { Value: AdPresenter.TitleText });
        Assert.Contains(s.Host.Ui.DrawList, i => i.Graphic is Text t && t.Value.Contains("Interstitial", StringComparison.Ordinal));
        // The opaque background is the topmost pointer target in the middle of the screen.
        Assert.Equal("AdBackground", s.Host.Ui.HitTest(new(640, 300))?.Name);

        s.Seconds(4.9);
        s.Host.Ui.ClickNamed(AdPresenter.CloseButtonName);
        s.Frame();
        Assert.True(s.Services.Presenter.IsShowing);
        Assert.DoesNotContain("closed", journal);

        s.Seconds(0.2);
        Assert.True(s.Services.Presenter.CloseEnabled);
        Assert.True(s.Host.Ui.ClickNamed(AdPresenter.CloseButtonName));
        Assert.False(s.Host.Frozen);
        Assert.False(overlay.ActiveSelf);
        s.Frame();
        Assert.Equal("closed", journal[^1]);

        ad.Show();
        s.Frame();
        Assert.Equal("failed AlreadyShown", journal[^1]);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    public void A_back_key_closes_an_advertisement_once_its_close_control_works(Key back)
    {
        using var s = new StandIns();
        s.InitializePrimary();
        var ad = Load<InterstitialAd>(s, (n, cb) => n.LoadInterstitialAd(PrimaryAdNetwork.TestInterstitialId, new AdRequest(), cb));
        ad.Show();
        s.Frame();

        // During the countdown the key does nothing.
        s.Host.Input.TapKey(back);
        s.Frame();
        s.Frame();
        Assert.True(s.Services.Presenter.IsShowing);

        s.Services.Presenter.FinishCountdown();
        s.Host.Input.TapKey(back);
        s.Frame();
        Assert.False(s.Services.Presenter.IsShowing);
        Assert.False(s.Host.Frozen);
    }

    [Fact]
    public void The_arrow_keys_reach_close_and_learn_more_and_enter_presses_them()
    {
        using var s = new StandIns();
        s.InitializePrimary();
        var ad = Load<InterstitialAd>(s, (n, cb) => n.LoadInterstitialAd(PrimaryAdNetwork.TestInterstitialId, new AdRequest(), cb));
        int clicks = 0;
        ad.OnAdClicked += () => clicks++;
        ad.Show();
        s.Frame();
        s.Services.Presenter.FinishCountdown();

        // The first key shows the focus, on Close; Down reaches Learn more, Enter presses it; Up is back on Close.
        var focused = new List<string?>();
        Assert.Contains(s.Host.Ui.DrawList, static i => i.Graphic.SceneObject.Name == AdPresenter.LearnMoreButtonName);
        foreach (var key in new[] { Key.Down, Key.Down, Key.Enter, Key.Up })
        {
            s.Host.Input.TapKey(key);
            s.Frame();
            s.Frame();
            focused.Add(s.Host.Ui.Navigation.Focused?.Name);
        }

        Assert.Equal([AdPresenter.CloseButtonName, AdPresenter.LearnMoreButtonName, AdPresenter.LearnMoreButtonName, AdPresenter.CloseButtonName], focused);
        Assert.Equal(1, clicks);
        s.Host.Input.TapKey(Key.Enter);
        s.Frame();
        Assert.False(s.Services.Presenter.IsShowing);
    }

    [Fact]
    public void A_rewarded_ad_shows_its_reward_moment_before_it_can_be_closed()
    {
        using var s = new StandIns();
        s.InitializePrimary();
        var ad = Load<RewardedAd>(s, (n, cb) => n.LoadRewardedAd(PrimaryAdNetwork.TestRewardedId, new AdRequest(), cb));
        var journal = Journal(ad);
        Reward? reward = null;

        ad.Show(r => reward = r);
        s.Seconds(5.05);

        Assert.NotNull(reward);
        Assert.Contains(s.Host.Ui.DrawList, i => i.Graphic is Text { Value: AdPresenter.RewardText });
        Assert.False(s.Services.Presenter.CloseEnabled);

        s.Seconds(AdPresenter.RewardMomentSeconds);
        s.Host.Ui.ClickNamed(AdPresenter.CloseButtonName);
        s.Frame();
        Assert.Equal("closed", journal[^1]);
    }

    [Fact]
    public void A_show_fails_when_the_settings_say_so_or_another_ad_is_up()
    {
        var settings = ServiceSettings.WithFixedLatency(StandIns.Latency);
        using var s = new StandIns(settings);
        s.InitializePrimary();
        var first = Load<AppOpenAd>(s, (n, cb) => n.LoadAppOpenAd(PrimaryAdNetwork.TestAppOpenId, new AdRequest(), cb));
        var second = Load<InterstitialAd>(s, (n, cb) => n.LoadInterstitialAd(PrimaryAdNetwork.TestInterstitialId, new AdRequest(), cb));
        var third = Load<InterstitialAd>(s, (n, cb) => n.LoadInterstitialAd(PrimaryAdNetwork.TestInterstitialId, new AdRequest(), cb));
        var secondJournal = Journal(second);
        var thirdJournal = Journal(third);

        first.Show();
        second.Show();
        s.Frame();
        Assert.Equal(new[] { "failed AnotherAdShowing" }, secondJournal);
        Assert.Equal(AdFormat.AppOpen, s.Services.Presenter.CurrentFormat);

        s.Services.Presenter.FinishCountdown();
        s.Host.Ui.ClickNamed(AdPresenter.CloseButtonName);
        settings.PrimaryAds.Interstitial.FailShow = true;
        third.Show();
        s.Frame();
        Assert.Equal(new[] { "failed InternalError" }, thirdJournal);
        Assert.False(s.Services.Presenter.IsShowing);
        Assert.False(s.Host.Frozen);
    }

    [Fact]
    public void A_banner_strip_spans_the_bottom_once_loaded_and_keeps_a_hide_asked_for_before()
    {
        using var s = new StandIns();
        s.InitializePrimary();
        var banner = s.Services.PrimaryAds.CreateBannerView(PrimaryAdNetwork.TestBannerId, AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Bottom);
        int loaded = 0;
        banner.OnBannerAdLoaded += () => loaded++;

        banner.LoadAd(new AdRequest());
        banner.Hide();
        s.Seconds(StandIns.Latency);
        Assert.Equal(1, loaded);
        Assert.False(banner.IsVisible);

        banner.Show();
        s.Frame();
        var strip = Assert.Single(s.Host.Ui.DrawList, i => i.Graphic is Image && i.Graphic.SceneObject.Name == "BannerStrip");
        Assert.Equal(0, strip.X, 3);
        Assert.Equal(s.Host.Screen.Width, strip.Width, 3);
        Assert.Equal(s.Host.Screen.Height, strip.Y + strip.Height, 3);
        Assert.InRange(banner.Height, 50, 90);
        Assert.False(s.Host.Frozen);

        banner.Destroy();
        s.Frame();
        Assert.False(banner.IsVisible);
        Assert.Null(s.Host.FindByName(AdPresenter.BannerName, includeInactive: true));
    }

    [Fact]
    public void A_banner_of_a_malformed_unit_fails_to_load()
    {
        using var s = new StandIns();
        s.InitializePrimary();
        var banner = s.Services.PrimaryAds.CreateBannerView("banner", AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Bottom);
        LoadAdError? error = null;
        banner.OnBannerAdLoadFailed += e => error = e;

        banner.LoadAd(new AdRequest());
        s.Seconds(StandIns.Latency);

        Assert.Equal(AdErrorCode.InvalidRequest, error?.Code);
        Assert.False(banner.IsLoaded);
    }

    private static TAd Load<TAd>(StandIns s, Action<PrimaryAdNetwork, Action<TAd?, LoadAdError?>> load)
        where TAd : class
    {
        TAd? loaded = null;
        load(s.Services.PrimaryAds, (ad, _) => loaded = ad);
        s.Seconds(StandIns.Latency);
        return loaded ?? throw new InvalidOperationException("No ad loaded.");
    }

    private static List<string> Journal(FullScreenAd ad)
    {
        var journal = new List<string>();
        ad.OnAdFullScreenContentOpened += () => journal.Add("opened");
        ad.OnAdImpressionRecorded += () => journal.Add("impression");
        ad.OnAdPaid += _ => journal.Add("paid");
        ad.OnAdFullScreenContentClosed += () => journal.Add("closed");
        ad.OnAdFullScreenContentFailed += e => journal.Add($"failed {e.Code}");
        return journal;
    }
}
