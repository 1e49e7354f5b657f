/*
 * Exercises the showcase buttons through real UI clicks on a started ServiceWorld. The steps share
 * one world and depend on their order: the banner is toggled off and on, the reward video is
 * opened and closed, and then the interstitial is requested.
 */
using Overtake.Engine.Ui;
using Overtake.Game.Services;
using Overtake.Platform.Ads;

namespace Overtake.Game.Tests.Services;

public class ServiceShowcaseTests
{
    [Fact]
    public void The_showcase_buttons_sit_on_the_left_edge_and_ask_for_each_kind_of_advertisement()
    {
        using var w = new ServiceWorld().Ready();
        var canvas = w.Host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        ServiceShowcase.AddButtons(w.Host, canvas);

        // The x of the screen rectangle must lie between 0 and 40, which also fails a button
        // placed off the left side.
        foreach (var name in new[] { ServiceShowcase.InterstitialButtonName, ServiceShowcase.RewardedButtonName, ServiceShowcase.BannerButtonName })
        {
            var (x, _, _, _) = w.Host.Ui.ScreenRect(w.Host.FindByName(name)!.GetComponent<RectTransform>()!);
            Assert.InRange(x, 0, 40);
        }

        Assert.True(w.Ads.IsBannerShown);
        w.Host.Ui.ClickNamed(ServiceShowcase.BannerButtonName);
        Assert.False(w.Ads.IsBannerShown);
        w.Host.Ui.ClickNamed(ServiceShowcase.BannerButtonName);
        Assert.True(w.Ads.IsBannerShown);

        w.Host.Ui.ClickNamed(ServiceShowcase.RewardedButtonName);
        w.Frame();
        Assert.True(w.Ads.freeCashButtonPressed);
        Assert.Equal(AdFormat.Rewarded, w.Platform.Presenter.CurrentFormat);
        // The video has to be closed before the next step, and ending the countdown spares the
        // test from running its full length.
        w.Platform.Presenter.FinishCountdown();
        w.Host.Ui.ClickNamed(AdPresenter.CloseButtonName);
        w.Frame();

        w.Host.Ui.ClickNamed(ServiceShowcase.InterstitialButtonName);
        Assert.True(w.LoadingOverlayOn);
        // 2.05 s is 41 frames of 0.05 s; until then the loading overlay covers the wait.
        w.Seconds(2.05);
        Assert.Equal(AdFormat.Interstitial, w.Platform.Presenter.CurrentFormat);
    }
}
