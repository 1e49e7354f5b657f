using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Scenes;

/// <summary>
/// The look and the small builders every scene's interface shares: canvases, panels, boxes, labels, read-outs,
/// fill bars and buttons, and the colours the menu, the run's panels and the driving screen are drawn in.
/// </summary>
internal static class UiKit
{
    // The menu's and the preloader's colours.
    public static readonly Color Ink = new(0.97f, 0.98f, 1f);
    public static readonly Color Muted = new(0.7f, 0.76f, 0.86f);
    public static readonly Color Gold = new(1f, 0.82f, 0.2f);
    public static readonly Color Accent = new(0.98f, 0.45f, 0.12f);
    public static readonly Color Green = new(0.2f, 0.74f, 0.36f);
    public static readonly Color Blue = new(0.16f, 0.46f, 0.92f);
    public static readonly Color Red = new(0.86f, 0.2f, 0.2f);
    public static readonly Color Card = new(0.06f, 0.08f, 0.14f, 0.88f);
    public static readonly Color Plain = new(0.2f, 0.25f, 0.36f, 0.95f);
    public static readonly Color Dim = new(0.01f, 0.02f, 0.05f, 0.72f);

    /// <summary>Orange of a video button and of a slot waiting for its key.</summary>
    public static readonly Color Amber = new(0.98f, 0.66f, 0.1f);

    // The run's colours: the driving screen, the mode read-outs and the run's panels.

    /// <summary>The score's and the coins' gold in a run.</summary>
    public static readonly Color RunGold = new(1f, 0.84f, 0.2f);

    /// <summary>The small captions over the driving screen's read-outs.</summary>
    public static readonly Color HudCaption = new(0.72f, 0.78f, 0.88f);

    /// <summary>The see-through dark plate under the driving screen's read-outs.</summary>
    public static readonly Color HudPlate = new(0.03f, 0.05f, 0.1f, 0.55f);

    /// <summary>The card under the run's pause menu, options and result.</summary>
    public static readonly Color RunCard = new(0.05f, 0.08f, 0.15f, 0.94f);

    /// <summary>The dark frame a gauge's fill sits in.</summary>
    public static readonly Color GaugeFrame = new(0.02f, 0.03f, 0.06f, 0.9f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    public static Canvas Canvas(GameHost host, string name, int sortOrder = 0)
    {
        var root = host.CreateObject(name);
        // The whole 1280x720 layout stays on screen at any window shape; extra room goes to the edges.
        return root.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f, Expand = true, SortOrder = sortOrder });
    }

    /// <summary>A full-screen panel the keyboard reaches; with a shade it also stops presses on what is behind.</summary>
    public static SceneObject Panel(GameHost host, string name, Transform parent, Color? shade = null, bool active = false)
    {
        var panel = host.CreateObject(name, parent);
        panel.AddComponent<RectTransform>().Stretch();
        if (shade is { } color)
        {
            panel.AddComponent(new Image { Color = color, RaycastTarget = true });
        }

        panel.AddComponent<NavigationScope>();
        panel.SetActive(active);
        return panel;
    }

    public static SceneObject Node(GameHost host, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, size, position);
        return obj;
    }

    /// <summary>An unplaced box: an image that lets presses through; the caller adds and places its rectangle.</summary>
    public static SceneObject Plate(GameHost host, string name, Transform parent, Color color, float radius)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent(new Image { Color = color, CornerRadius = radius, RaycastTarget = false });
        return obj;
    }

    public static Image Box(GameHost host, string name, Transform parent, Color color, float radius, Vector2 anchor, Vector2 size, Vector2 position = default, bool blocks = false)
    {
        var obj = Node(host, name, parent, anchor, size, position);
        return obj.AddComponent(new Image { Color = color, CornerRadius = radius, RaycastTarget = blocks });
    }

    public static Text Label(GameHost host, string name, Transform parent, string value, float size, Color color, Vector2 anchor, Vector2 box, Vector2 position = default, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var obj = Node(host, name, parent, anchor, box, position);
        return obj.AddComponent(new Text { Value = value, FontSize = size, Bold = bold, Shadow = true, Color = color, Alignment = alignment, RaycastTarget = false });
    }

    /// <summary>A label a run rewrites: set as characters, so it has its buffer before the run starts rewriting it.</summary>
    public static Text Readout(GameHost host, string name, Transform parent, string value, float size, Color color, Vector2 anchor, Vector2 box, Vector2 position, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var obj = Node(host, name, parent, anchor, box, position);
        var text = obj.AddComponent(new Text { FontSize = size, Bold = true, Shadow = true, Color = color, Alignment = alignment });
        text.SetValue(value);
        return text;
    }

    /// <summary>A gauge's fill: stretched over its frame less <paramref name="inset"/>, drawn from the left up to its fill amount.</summary>
    public static Image FillBar(GameHost host, string name, Transform frame, Color color, float inset, float radius, float amount = 1f)
    {
        var fill = host.CreateObject(name, frame);
        fill.AddComponent<RectTransform>().Stretch().SizeDelta = new Vector2(-inset, -inset);
        return fill.AddComponent(new Image { Color = color, Filled = true, FillMethod = FillMethod.Horizontal, CornerRadius = radius, RaycastTarget = false, FillAmount = amount });
    }

    /// <summary>A button named after its operation, with a caption; <paramref name="onClick"/> is bound here.</summary>
    public static SceneObject Button(GameHost host, string name, Transform parent, string caption, Color color, Vector2 anchor, Vector2 size, Vector2 position, Action onClick, float fontSize = 30f)
    {
        var obj = Node(host, name, parent, anchor, size, position);
        var image = obj.AddComponent(new Image { Color = color, CornerRadius = MathF.Min(18f, size.Y * 0.3f), RaycastTarget = true });
        var button = obj.AddComponent(new Button { TargetGraphic = image });
        button.OnClick.AddListener(onClick);
        if (caption.Length > 0)
        {
            var label = host.CreateObject("Label", obj.Transform);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent(new Text { Value = caption, FontSize = fontSize, Bold = true, Shadow = true, Color = Ink, RaycastTarget = false });
        }

        return obj;
    }

    /// <summary>The balance chip: a coin mark and a label the currency refresh keeps up to date.</summary>
    public static Text CurrencyChip(GameHost host, Transform parent, Vector2 position, string balance)
    {
        var chip = Box(host, "CurrencyChip", parent, Card, 22f, TopRight, new Vector2(230f, 56f), position).SceneObject;
        var coin = Box(host, "Coin", chip.Transform, Gold, 16f, Left, new Vector2(32f, 32f), new Vector2(14f, 0f));
        Label(host, "CoinMark", coin.SceneObject.Transform, "$", 24f, new Color(0.45f, 0.3f, 0f), Center, new Vector2(32f, 32f));
        return Label(host, "CurrencyText", chip.Transform, balance, 30f, Gold, Right, new Vector2(170f, 50f), new Vector2(-16f, 0f), TextAnchor.MiddleRight);
    }
}
