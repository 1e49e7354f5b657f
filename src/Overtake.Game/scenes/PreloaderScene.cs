using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Menu;
using Overtake.Game.Services;

namespace Overtake.Game.Scenes;

/// <summary>Scene 0, shown once a launch: the title, the version and the progress bar, then the menu.</summary>
public static class PreloaderScene
{
    public const int BuildIndex = 0;
    public const string SceneName = "preloader";

    public const string PreloaderName = "Preloader";
    public const string BarName = "ProgressFill";
    public const string PercentageName = "PercentageText";
    public const string VersionName = "VersionText";

    // The tallest the bottom banner grows (an adaptive banner takes 50 to 90 units, by the screen's height).
    private const float BannerClearance = 90f;

    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(BuildIndex, SceneName, Build);
    }

    /// <summary>Builds the scene; <paramref name="delay"/> overrides the bar's length (tests).</summary>
    public static void Build(GameHost host) => Build(host, MenuTuning.PreloaderDelay);

    public static void Build(GameHost host, float delay)
    {
        ArgumentNullException.ThrowIfNull(host);
        using (host.Construct())
        {
            // The services start here, so the first menu's app-open advertisement has had time to load.
            ServiceObjects.AddTo(host);
            var canvas = UiKit.Canvas(host, "PreloaderCanvas");
            var t = canvas.SceneObject.Transform;
            var back = host.CreateObject("Background", t);
            back.AddComponent<RectTransform>().Stretch();
            back.AddComponent(new Image { Color = new Color(0.04f, 0.06f, 0.12f), RaycastTarget = false });
            UiKit.Box(host, "Glow", t, new Color(0.98f, 0.45f, 0.12f, 0.35f), 0f, UiKit.Center, new Vector2(900f, 500f), new Vector2(0f, 60f)).Picture = MenuArt.Glow;
            UiKit.Label(host, "Title", t, "OVERTAKE", 100f, UiKit.Ink, UiKit.Center, new Vector2(1000f, 130f), new Vector2(0f, 80f));
            UiKit.Label(host, "Subtitle", t, "TRAFFIC RACER", 30f, UiKit.Accent, UiKit.Center, new Vector2(800f, 44f), new Vector2(0f, 8f));

            var frame = UiKit.Box(host, "ProgressFrame", t, UiKit.GaugeFrame, 14f, UiKit.Center, new Vector2(620f, 30f), new Vector2(0f, -110f)).SceneObject;
            var foreground = UiKit.FillBar(host, BarName, frame.Transform, UiKit.Accent, 8f, 10f, amount: 0f);
            var percentage = UiKit.Label(host, PercentageName, t, "0%", 28f, UiKit.Ink, UiKit.Center, new Vector2(300f, 40f), new Vector2(0f, -150f));
            // Above the banner strip, which the ads may show while the bar fills: the version stays readable.
            var version = UiKit.Label(host, VersionName, t, "", 22f, UiKit.Muted, UiKit.BottomRight, new Vector2(300f, 36f), new Vector2(-20f, BannerClearance + 8f), TextAnchor.MiddleRight, bold: false);

            host.CreateObject(PreloaderName).AddComponent(new Preloader
            {
                delay = delay,
                foreground = foreground,
                percentageText = percentage,
                versionText = version,
                warmUp = static () =>
                {
                    MenuScene.WarmUpInBackground();
                    RunScene.WarmUpInBackground();
                },
            });
        }
    }
}
