using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Common;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Scenes;

/// <summary>
/// The run's driving screen: distance and score at the top, the speedometer bottom right, the nitro
/// gauge bottom left, the near-miss popup, and either key hints or the touch hold buttons.
/// </summary>
public sealed class DrivingScreen
{
    public const string CanvasName = "DrivingScreen";
    public const string CloseCallName = "CloseCallPopup";
    public const string CloseCallText = "NEAR MISS! +100";
    public const string KeyHintsName = "KeyHints";
    public const string KeyHintsText = "←/→ or A/D steer · Space brake · F nitro · H horn · Esc pause";
    public const string PauseButtonName = "Pause";

    public const string BrakeButtonName = "BrakeButton";
    public const string BrakeButton2Name = "BrakeButton2";
    public const string NitroButtonName = "NitroButton";
    public const string HornButtonName = "HornButton";
    public const string LeftButtonName = "LeftButton";
    public const string RightButtonName = "RightButton";

    /// <summary>Bottom items sit above the advertisement banner's strip.</summary>
    private const float BannerClearance = 66f;

    private static readonly Color Ink = new(0.97f, 0.98f, 1f);
    private static readonly Color Caption = new(0.72f, 0.78f, 0.88f);
    private static readonly Color Panel = new(0.03f, 0.05f, 0.1f, 0.55f);
    private static readonly Color ScoreColor = new(1f, 0.84f, 0.2f);
    private static readonly Color NitroColor = new(0.2f, 0.78f, 1f);
    private static readonly Color BrakeColor = new(0.95f, 0.22f, 0.18f);
    private static readonly Color PopupColor = new(1f, 0.86f, 0.15f);

    private DrivingScreen(SceneObject root)
    {
        Root = root;
    }

    public SceneObject Root { get; }

    public Text Speed { get; private set; } = null!;

    public Text Distance { get; private set; } = null!;

    public Text Score { get; private set; } = null!;

    public Image NitroFill { get; private set; } = null!;

    public SceneObject CloseCall { get; private set; } = null!;

    public UIController? Brake { get; private set; }

    public UIController? Brake2 { get; private set; }

    public UIController? Nitro { get; private set; }

    public UIController? Horn { get; private set; }

    public UIController? Left { get; private set; }

    public UIController? Right { get; private set; }

    /// <summary>The on-screen pause button; the run controller binds it.</summary>
    public Button PauseButton { get; private set; } = null!;

    /// <summary>Builds the screen; the hold buttons only in touch mode, the key hints only without it.</summary>
    public static DrivingScreen Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = host.CreateObject(CanvasName);
        root.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f, MatchWidthOrHeight = 0.5f });
        var screen = new DrivingScreen(root);
        bool touch = host.Input.TouchMode;
        screen.BuildTopBar(host);
        screen.BuildSpeedometer(host, touch);
        screen.BuildNitroGauge(host, touch);
        screen.BuildCloseCall(host);
        screen.BuildPauseButton(host, touch);
        if (touch)
        {
            screen.BuildButtons(host);
        }
        else
        {
            BuildKeyHints(host, root.Transform);
        }

        return screen;
    }

    private void BuildTopBar(GameHost host)
    {
        var bar = Box(host, "TopBar", Root.Transform, Panel, 18f);
        bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(560f, 92f), new Vector2(0f, -14f));

        var left = host.CreateObject("DistanceBlock", bar.Transform);
        left.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(280f, 92f), Vector2.Zero, new Vector2(0f, 0.5f));
        Label(host, "DistanceCaption", left.Transform, "DISTANCE", 17f, Caption, new Vector2(0.5f, 1f), new Vector2(260f, 26f), new Vector2(0f, -8f));
        Distance = Label(host, "DistanceText", left.Transform, "0.00 KM", 42f, Ink, new Vector2(0.5f, 0f), new Vector2(270f, 56f), new Vector2(0f, 8f));

        var right = host.CreateObject("ScoreBlock", bar.Transform);
        right.AddComponent<RectTransform>().Place(new Vector2(1f, 0.5f), new Vector2(280f, 92f), Vector2.Zero, new Vector2(1f, 0.5f));
        Label(host, "ScoreCaption", right.Transform, "SCORE", 17f, Caption, new Vector2(0.5f, 1f), new Vector2(260f, 26f), new Vector2(0f, -8f));
        Score = Label(host, "ScoreText", right.Transform, "0", 42f, ScoreColor, new Vector2(0.5f, 0f), new Vector2(270f, 56f), new Vector2(0f, 8f));

        // A thin divider between the two read-outs.
        var divider = Box(host, "Divider", bar.Transform, new Color(1f, 1f, 1f, 0.18f), 0f);
        divider.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(2f, 60f));
    }

    private void BuildSpeedometer(GameHost host, bool touch)
    {
        // With touch buttons along the bottom, the speedometer moves up to the top right corner.
        var anchor = touch ? new Vector2(1f, 1f) : new Vector2(1f, 0f);
        var block = host.CreateObject("Speedometer", Root.Transform);
        block.AddComponent<RectTransform>().Place(anchor, new Vector2(380f, 120f), new Vector2(-28f, touch ? -20f : BannerClearance + 6f));
        Label(host, "SpeedCaption", block.Transform, "SPEED", 18f, Caption, new Vector2(1f, 1f), new Vector2(200f, 26f), new Vector2(-6f, 0f), TextAnchor.MiddleRight);
        Speed = Label(host, "SpeedText", block.Transform, "40 KM/H", 70f, Ink, new Vector2(1f, 0f), new Vector2(380f, 92f), Vector2.Zero, TextAnchor.LowerRight);
    }

    private void BuildNitroGauge(GameHost host, bool touch)
    {
        var anchor = touch ? new Vector2(0f, 1f) : new Vector2(0f, 0f);
        var gauge = host.CreateObject("NitroGauge", Root.Transform);
        gauge.AddComponent<RectTransform>().Place(anchor, new Vector2(330f, 78f), new Vector2(28f, touch ? -24f : BannerClearance + 14f));
        Label(host, "NitroLabel", gauge.Transform, "NITRO", 26f, NitroColor, new Vector2(0f, 1f), new Vector2(160f, 32f), Vector2.Zero, TextAnchor.MiddleLeft);

        var frame = Box(host, "NitroFrame", gauge.Transform, new Color(0.02f, 0.03f, 0.06f, 0.75f), 9f);
        frame.AddComponent<RectTransform>().Place(new Vector2(0f, 0f), new Vector2(320f, 34f));
        var fill = host.CreateObject("NitroFill", frame.Transform);
        var rect = fill.AddComponent<RectTransform>().Stretch();
        rect.SizeDelta = new Vector2(-10f, -10f);
        NitroFill = fill.AddComponent(new Image { Color = NitroColor, Filled = true, FillMethod = FillMethod.Horizontal, CornerRadius = 5f, RaycastTarget = false });
    }

    private void BuildCloseCall(GameHost host)
    {
        var popup = host.CreateObject(CloseCallName, Root.Transform);
        popup.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.7f), new Vector2(620f, 84f));
        var text = popup.AddComponent(new Text { Value = CloseCallText, FontSize = 56f, Bold = true, Shadow = true, Color = PopupColor });
        text.Alignment = TextAnchor.MiddleCenter;
        popup.AddComponent(new DisableAfterTime { delay = 1f });
        popup.SetActive(false);
        CloseCall = popup;
    }

    private void BuildPauseButton(GameHost host, bool touch)
    {
        // Top left; with touch controls the nitro gauge holds that corner, so the button sits under it.
        var button = host.CreateObject(PauseButtonName, Root.Transform);
        button.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(84f, 84f), new Vector2(24f, touch ? -118f : -20f));
        var image = button.AddComponent(new Image { Color = Panel, CornerRadius = 18f, RaycastTarget = true });
        PauseButton = button.AddComponent(new Button { TargetGraphic = image });

        // Two bars, the usual pause sign.
        for (int i = 0; i < 2; i++)
        {
            var bar = Box(host, i == 0 ? "PauseBarLeft" : "PauseBarRight", button.Transform, Ink, 3f);
            bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(12f, 40f), new Vector2(i == 0 ? -11f : 11f, 0f));
        }
    }

    private static void BuildKeyHints(GameHost host, Transform parent)
    {
        var hints = host.CreateObject(KeyHintsName, parent);
        hints.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(720f, 30f), new Vector2(0f, BannerClearance + 6f));
        hints.AddComponent(new Text { Value = KeyHintsText, FontSize = 19f, Shadow = true, Color = new Color(1f, 1f, 1f, 0.85f) });
    }

    private void BuildButtons(GameHost host)
    {
        var t = Root.Transform;
        var dark = new Color(0f, 0f, 0f, 0.42f);
        Left = HoldButton(host, LeftButtonName, t, "◀", dark, Ink, new Vector2(0f, 0f), new Vector2(150f, 150f), new Vector2(28f, BannerClearance + 8f));
        Right = HoldButton(host, RightButtonName, t, "▶", dark, Ink, new Vector2(0f, 0f), new Vector2(150f, 150f), new Vector2(196f, BannerClearance + 8f));
        Brake2 = HoldButton(host, BrakeButton2Name, t, "BRAKE", BrakeColor.WithAlpha(0.55f), Ink, new Vector2(0f, 0f), new Vector2(318f, 84f), new Vector2(28f, BannerClearance + 176f));
        Nitro = HoldButton(host, NitroButtonName, t, "NITRO", NitroColor.WithAlpha(0.6f), Ink, new Vector2(1f, 0f), new Vector2(150f, 150f), new Vector2(-28f, BannerClearance + 8f));
        Brake = HoldButton(host, BrakeButtonName, t, "BRAKE", BrakeColor.WithAlpha(0.55f), Ink, new Vector2(1f, 0f), new Vector2(150f, 150f), new Vector2(-196f, BannerClearance + 8f));
        Horn = HoldButton(host, HornButtonName, t, "HORN", new Color(1f, 0.8f, 0.15f, 0.55f), Ink, new Vector2(1f, 0f), new Vector2(150f, 84f), new Vector2(-28f, BannerClearance + 176f));
    }

    private static UIController HoldButton(GameHost host, string name, Transform parent, string caption, Color color, Color ink, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var button = host.CreateObject(name, parent);
        button.AddComponent<RectTransform>().Place(anchor, size, position);

        // The image stops the pointer, so presses land on this object's hold button.
        button.AddComponent(new Image { Color = color, CornerRadius = 22f, RaycastTarget = true });
        var label = host.CreateObject("Label", button.Transform);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent(new Text { Value = caption, FontSize = caption.Length <= 2 ? 64f : 30f, Bold = true, Shadow = true, Color = ink });
        return button.AddComponent<UIController>();
    }

    private static SceneObject Box(GameHost host, string name, Transform parent, Color color, float radius)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent(new Image { Color = color, CornerRadius = radius, RaycastTarget = false });
        return obj;
    }

    private static Text Label(GameHost host, string name, Transform parent, string value, float size, Color color, Vector2 anchor, Vector2 box, Vector2 position, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, box, position);
        var text = obj.AddComponent(new Text { FontSize = size, Bold = true, Shadow = true, Color = color, Alignment = alignment });

        // Set as characters, so a read-out has its buffer before the run starts rewriting it.
        text.SetValue(value);
        return text;
    }
}
