using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Common;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Scenes;

/// <summary>
/// The run's driving screen: distance and score at the top, the speedometer and the nitro gauge in the bottom
/// corners (the top corners in touch mode, where the hold buttons take the bottom ones), the near-miss popup,
/// either key hints or the touch hold buttons, and the red edge flash of a hit. Every block is anchored to a
/// corner or an edge of a canvas that is never smaller than 1280x720 units, so nothing crowds at any window shape.
/// </summary>
public sealed class DrivingScreen
{
    public const string CanvasName = "DrivingScreen";
    public const string CloseCallName = "CloseCallPopup";
    public const string CloseCallText = "NEAR MISS! +100";
    public const string KeyHintsName = "KeyHints";
    /// <summary>The key hints with the default bindings; <see cref="KeyHints"/> writes them from the player's own.</summary>
    public const string KeyHintsText = "←/→ steer · Space brake · F nitro · Esc pause";
    public const string PauseButtonName = "Pause";
    public const string HitFlashName = "HitFlash";

    public const string BrakeButtonName = "BrakeButton";
    public const string BrakeButton2Name = "BrakeButton2";
    public const string NitroButtonName = "NitroButton";
    public const string HornButtonName = "HornButton";
    public const string LeftButtonName = "LeftButton";
    public const string RightButtonName = "RightButton";

    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Space kept free along the sides.</summary>
    public const float Margin = 24f;

    /// <summary>Space above the top row.</summary>
    public const float TopGap = 14f;

    public const float TopBarWidth = 520f;
    public const float TopBarHeight = 88f;

    /// <summary>The slot kept for a pause button: the top left corner.</summary>
    public const float PauseSize = 88f;

    /// <summary>The slot kept for mode read-outs (a clock, a fuse bar, goal counters): centred just below the top bar.</summary>
    public const float ModeSlotWidth = TopBarWidth;

    public const float ModeSlotHeight = 64f;

    /// <summary>The top of the mode slot, measured down from the top of the screen.</summary>
    public const float ModeSlotTop = TopGap + TopBarHeight + 8f;

    /// <summary>Bottom items sit above the advertisement banner's strip.</summary>
    private const float BannerClearance = 66f;

    private const float BottomRow = BannerClearance + 6f;

    /// <summary>How far the hit flash's glow reaches in from each edge.</summary>
    private const float FlashDepth = 120f;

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

    public HitFeedback HitFeedback { get; private set; } = null!;

    public UIController? Brake { get; private set; }

    public UIController? Brake2 { get; private set; }

    public UIController? Nitro { get; private set; }

    public UIController? Horn { get; private set; }

    public UIController? Left { get; private set; }

    public UIController? Right { get; private set; }

    /// <summary>The on-screen pause button; the run controller binds it.</summary>
    public Button PauseButton { get; private set; } = null!;

    /// <summary>Places a pause button (a direct child of the screen's canvas) in the slot kept for it.</summary>
    public static RectTransform PlacePauseButton(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Place(new Vector2(0f, 1f), new Vector2(PauseSize, PauseSize), new Vector2(Margin, -TopGap));
    }

    /// <summary>Places a mode read-out (a direct child of the screen's canvas) in the slot below the top bar.</summary>
    public static RectTransform PlaceModeReadout(RectTransform rect, float width = ModeSlotWidth, float height = ModeSlotHeight)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Place(new Vector2(0.5f, 1f), new Vector2(Math.Min(width, ModeSlotWidth), Math.Min(height, ModeSlotHeight)), new Vector2(0f, -ModeSlotTop));
    }

    /// <summary>Builds the screen; the hold buttons only in touch mode, the key hints only without it.</summary>
    public static DrivingScreen Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = UiKit.Canvas(host, CanvasName).SceneObject;
        var screen = new DrivingScreen(root);
        bool touch = host.Input.TouchMode;

        // First, so the flash lies under the read-outs.
        screen.BuildHitFlash(host);
        screen.BuildTopBar(host);
        screen.BuildSpeedometer(host, touch);
        screen.BuildNitroGauge(host, touch);
        screen.BuildCloseCall(host);
        screen.BuildPauseButton(host);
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

    private void BuildHitFlash(GameHost host)
    {
        var layer = host.CreateObject(HitFlashName, Root.Transform);
        layer.AddComponent<RectTransform>().Stretch();
        var edges = new Image[4];
        edges[0] = Edge(host, layer.Transform, "Top", EdgePictures.Top, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, FlashDepth));
        edges[1] = Edge(host, layer.Transform, "Bottom", EdgePictures.Bottom, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, FlashDepth));
        edges[2] = Edge(host, layer.Transform, "Left", EdgePictures.Left, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(FlashDepth, 0f));
        edges[3] = Edge(host, layer.Transform, "Right", EdgePictures.Right, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(FlashDepth, 0f));
        HitFeedback = Root.AddComponent(new HitFeedback { flash = layer, edges = edges });
        layer.SetActive(false);
    }

    private static Image Edge(GameHost host, Transform parent, string name, Picture picture, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var obj = host.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = (anchorMin + anchorMax) * 0.5f;
        rect.SizeDelta = size;
        return obj.AddComponent(new Image { Picture = picture, Color = HitFeedback.FlashColor.WithAlpha(0f), RaycastTarget = false });
    }

    private void BuildTopBar(GameHost host)
    {
        var bar = UiKit.Plate(host, "TopBar", Root.Transform, UiKit.HudPlate, 18f);
        bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(TopBarWidth, TopBarHeight), new Vector2(0f, -TopGap));

        float half = TopBarWidth * 0.5f;
        var left = host.CreateObject("DistanceBlock", bar.Transform);
        left.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(half, TopBarHeight), Vector2.Zero, new Vector2(0f, 0.5f));
        UiKit.Readout(host, "DistanceCaption", left.Transform, "DISTANCE", 16f, UiKit.HudCaption, new Vector2(0.5f, 1f), new Vector2(half - 20f, 24f), new Vector2(0f, -8f));
        Distance = UiKit.Readout(host, "DistanceText", left.Transform, "0.00 KM", 40f, UiKit.Ink, new Vector2(0.5f, 0f), new Vector2(half - 10f, 50f), new Vector2(0f, 8f));

        var right = host.CreateObject("ScoreBlock", bar.Transform);
        right.AddComponent<RectTransform>().Place(new Vector2(1f, 0.5f), new Vector2(half, TopBarHeight), Vector2.Zero, new Vector2(1f, 0.5f));
        UiKit.Readout(host, "ScoreCaption", right.Transform, "SCORE", 16f, UiKit.HudCaption, new Vector2(0.5f, 1f), new Vector2(half - 20f, 24f), new Vector2(0f, -8f));
        Score = UiKit.Readout(host, "ScoreText", right.Transform, "0", 40f, UiKit.RunGold, new Vector2(0.5f, 0f), new Vector2(half - 10f, 50f), new Vector2(0f, 8f));

        // A thin divider between the two read-outs.
        var divider = UiKit.Plate(host, "Divider", bar.Transform, new Color(1f, 1f, 1f, 0.18f), 0f);
        divider.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(2f, 56f));
    }

    private void BuildSpeedometer(GameHost host, bool touch)
    {
        // With touch buttons along the bottom, the speedometer moves up to the top right corner, a little smaller.
        var anchor = touch ? new Vector2(1f, 1f) : new Vector2(1f, 0f);
        var size = touch ? new Vector2(340f, 104f) : new Vector2(350f, 112f);
        var block = host.CreateObject("Speedometer", Root.Transform);
        block.AddComponent<RectTransform>().Place(anchor, size, new Vector2(-Margin, touch ? -TopGap : BottomRow));
        UiKit.Readout(host, "SpeedCaption", block.Transform, "SPEED", 18f, UiKit.HudCaption, new Vector2(1f, 1f), new Vector2(200f, 24f), new Vector2(-6f, 0f), TextAnchor.MiddleRight);
        Speed = UiKit.Readout(host, "SpeedText", block.Transform, "40 KM/H", touch ? 60f : 62f, UiKit.Ink, new Vector2(1f, 0f), new Vector2(size.X, size.Y - 26f), Vector2.Zero, TextAnchor.LowerRight);
    }

    private void BuildNitroGauge(GameHost host, bool touch)
    {
        // In touch mode the top left corner is shared with the pause button's slot.
        var anchor = touch ? new Vector2(0f, 1f) : new Vector2(0f, 0f);
        float width = touch ? 236f : 300f;
        var position = touch ? new Vector2(Margin + PauseSize + 16f, -TopGap - 2f) : new Vector2(Margin, BottomRow + 6f);
        var gauge = host.CreateObject("NitroGauge", Root.Transform);
        gauge.AddComponent<RectTransform>().Place(anchor, new Vector2(width, 74f), position);
        UiKit.Readout(host, "NitroLabel", gauge.Transform, "NITRO", 24f, NitroColor, new Vector2(0f, 1f), new Vector2(160f, 30f), Vector2.Zero, TextAnchor.MiddleLeft);

        var frame = UiKit.Plate(host, "NitroFrame", gauge.Transform, UiKit.GaugeFrame.WithAlpha(0.75f), 9f);
        frame.AddComponent<RectTransform>().Place(new Vector2(0f, 0f), new Vector2(width, 32f));
        NitroFill = UiKit.FillBar(host, "NitroFill", frame.Transform, NitroColor, 10f, 5f);
    }

    private void BuildCloseCall(GameHost host)
    {
        // Below the mode slot, clear of the top row at any window shape.
        var popup = host.CreateObject(CloseCallName, Root.Transform);
        popup.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(620f, 80f), new Vector2(0f, -(ModeSlotTop + ModeSlotHeight + 12f)));
        var text = popup.AddComponent(new Text { Value = CloseCallText, FontSize = 56f, Bold = true, Shadow = true, Color = PopupColor });
        text.Alignment = TextAnchor.MiddleCenter;
        popup.AddComponent(new DisableAfterTime { delay = 1f });
        popup.SetActive(false);
        CloseCall = popup;
    }

    private void BuildPauseButton(GameHost host)
    {
        var button = host.CreateObject(PauseButtonName, Root.Transform);
        PlacePauseButton(button.AddComponent<RectTransform>());
        var image = button.AddComponent(new Image { Color = UiKit.HudPlate, CornerRadius = 18f, RaycastTarget = true });
        PauseButton = button.AddComponent(new Button { TargetGraphic = image });

        // Two bars, the usual pause sign.
        for (int i = 0; i < 2; i++)
        {
            var bar = UiKit.Plate(host, i == 0 ? "PauseBarLeft" : "PauseBarRight", button.Transform, UiKit.Ink, 3f);
            bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(12f, 40f), new Vector2(i == 0 ? -11f : 11f, 0f));
        }
    }

    private static void BuildKeyHints(GameHost host, Transform parent)
    {
        // Between the nitro gauge and the speedometer, on their row.
        var hints = host.CreateObject(KeyHintsName, parent);
        hints.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(500f, 26f), new Vector2(0f, BottomRow));
        var text = hints.AddComponent(new Text { Value = KeyHintsText, FontSize = 17f, Shadow = true, Color = new Color(1f, 1f, 1f, 0.85f) });
        hints.AddComponent(new KeyHints { label = text });
    }

    private void BuildButtons(GameHost host)
    {
        var t = Root.Transform;
        var dark = new Color(0f, 0f, 0f, 0.42f);
        const float big = 150f;
        const float gap = 16f;
        const float upper = BottomRow + big + gap;
        Left = HoldButton(host, LeftButtonName, t, "◀", dark, UiKit.Ink, new Vector2(0f, 0f), new Vector2(big, big), new Vector2(Margin, BottomRow));
        Right = HoldButton(host, RightButtonName, t, "▶", dark, UiKit.Ink, new Vector2(0f, 0f), new Vector2(big, big), new Vector2(Margin + big + gap, BottomRow));
        Brake2 = HoldButton(host, BrakeButton2Name, t, "BRAKE", BrakeColor.WithAlpha(0.55f), UiKit.Ink, new Vector2(0f, 0f), new Vector2((2f * big) + gap, 84f), new Vector2(Margin, upper));
        Nitro = HoldButton(host, NitroButtonName, t, "NITRO", NitroColor.WithAlpha(0.6f), UiKit.Ink, new Vector2(1f, 0f), new Vector2(big, big), new Vector2(-Margin, BottomRow));
        Brake = HoldButton(host, BrakeButtonName, t, "BRAKE", BrakeColor.WithAlpha(0.55f), UiKit.Ink, new Vector2(1f, 0f), new Vector2(big, big), new Vector2(-(Margin + big + gap), BottomRow));
        Horn = HoldButton(host, HornButtonName, t, "HORN", new Color(1f, 0.8f, 0.15f, 0.55f), UiKit.Ink, new Vector2(1f, 0f), new Vector2(big, 84f), new Vector2(-Margin, upper));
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

    /// <summary>White glows that fade from one edge inwards, tinted by their image; made once for every run.</summary>
    private static class EdgePictures
    {
        private const int Steps = 64;

        public static Picture Top { get; } = Make("hit edge top", vertical: true, fromStart: true);

        public static Picture Bottom { get; } = Make("hit edge bottom", vertical: true, fromStart: false);

        public static Picture Left { get; } = Make("hit edge left", vertical: false, fromStart: true);

        public static Picture Right { get; } = Make("hit edge right", vertical: false, fromStart: false);

        private static Picture Make(string name, bool vertical, bool fromStart)
        {
            var rgba = new byte[Steps * 4];
            for (int i = 0; i < Steps; i++)
            {
                // Strong at the edge, gone by the inner end; squared, so it reads as light rather than a band.
                float fromEdge = (fromStart ? i : Steps - 1 - i) / (float)(Steps - 1);
                float a = (1f - fromEdge) * (1f - fromEdge);
                rgba[(i * 4) + 0] = 255;
                rgba[(i * 4) + 1] = 255;
                rgba[(i * 4) + 2] = 255;
                rgba[(i * 4) + 3] = (byte)MathF.Round(a * 255f);
            }

            // Pixels run top row first, so a column is the vertical picture and a row the horizontal one.
            return vertical ? new Picture(name, 1, Steps, rgba) : new Picture(name, Steps, 1, rgba);
        }
    }
}
