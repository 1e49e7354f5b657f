using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Services;

/// <summary>
/// Builds the service objects every scene carries: the ads manager with its waiting overlay, the analytics
/// manager and the gaming-services starter. The first managers survive scene loads; later copies end at creation.
/// </summary>
public static class ServiceObjects
{
    public const string AdsManagerName = "AdsManager";
    public const string LoadingCanvasName = "LoadingADCanvas";
    public const string AnalyticsManagerName = "AnalyticsManager";
    public const string GamingServicesName = "GamingServices";

    /// <summary>Above the game's interface, below the advertisement itself.</summary>
    public const int LoadingCanvasSortOrder = 29500;

    public static void AddTo(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using (host.Construct())
        {
            var adsObject = host.CreateObject(AdsManagerName);
            var ads = adsObject.AddComponent<AdsManager>();
            ads.loadingADCanvas = BuildLoadingCanvas(host, adsObject);

            host.CreateObject(AnalyticsManagerName).AddComponent<AnalyticsManager>();
            host.CreateObject(GamingServicesName).AddComponent<IntializeGamingSercives>();
        }
    }

    private static Canvas BuildLoadingCanvas(GameHost host, SceneObject parent)
    {
        var root = host.CreateObject(LoadingCanvasName, parent.Transform);
        var canvas = root.AddComponent(new Canvas { SortOrder = LoadingCanvasSortOrder, Drawing = false });

        var shade = host.CreateObject("LoadingADShade", root.Transform);
        shade.AddComponent<RectTransform>().Stretch();
        // Stops presses during the wait, so nothing is tapped twice behind the coming advertisement.
        shade.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.75f), RaycastTarget = true });

        var label = host.CreateObject("LoadingADText", root.Transform);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(900, 100));
        label.AddComponent(new Text { Value = "Loading advertisement...", FontSize = 44f, Color = Color.White, Bold = true });
        return canvas;
    }
}
