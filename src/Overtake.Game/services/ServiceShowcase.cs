/*
 * Builds three buttons through one shared helper, each with a handler that captures nothing. A
 * press looks up AdsManager.Instance at that moment, so the buttons can be built before the
 * manager exists, and a press without one does nothing.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Services;

/// <summary>Buttons along the left edge of a canvas that ask for each kind of advertisement, for trying the services out.</summary>
public static class ServiceShowcase
{
    public const string InterstitialButtonName = "InterstitialButton";
    public const string RewardedButtonName = "RewardedButton";
    public const string BannerButtonName = "BannerButton";

    public static void AddButtons(GameHost host, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        AddButton(host, canvas, InterstitialButtonName, "Interstitial", 0, static () => AdsManager.Instance?.ShowInterstitialAd());
        AddButton(host, canvas, RewardedButtonName, "Rewarded", 1, static () =>
        {
            if (AdsManager.Instance is { } ads)
            {
                // Set before the request, so the flag is already in place when the manager handles
                // the rewarded advertisement.
                ads.freeCashButtonPressed = true;
                ads.ShowRewardedAd();
            }
        });
        AddButton(host, canvas, BannerButtonName, "Banner", 2, static () =>
        {
            if (AdsManager.Instance is not { } ads)
            {
                return;
            }

            // One button toggles the banner; the state is read from the manager at each press, so
            // no copy here can go stale.
            if (ads.IsBannerShown)
            {
                ads.HideBanner();
            }
            else
            {
                ads.ShowBanner();
            }
        });
    }

    private static void AddButton(GameHost host, SceneObject canvas, string name, string caption, int row, Action onClick)
    {
        var obj = host.CreateObject(name, canvas.Transform);
        // Rows step down by 80 units around the canvas's vertical middle: row 0 sits at y = 80,
        // row 1 at 0, row 2 at -80. At 64 units high, neighbours keep a 16-unit gap; a fourth row
        // would continue at -160.
        obj.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(240, 64), new Vector2(20, 80 - row * 80), new Vector2(0f, 0.5f));
        var image = obj.AddComponent(new Image { Color = new Color(0.2f, 0.45f, 0.85f), CornerRadius = 10f });
        obj.AddComponent(new Button { TargetGraphic = image }).OnClick.AddListener(onClick);

        var label = host.CreateObject(name + "Label", obj.Transform);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent(new Text { Value = caption, FontSize = 28f, Color = Color.White, Bold = true });
    }
}
