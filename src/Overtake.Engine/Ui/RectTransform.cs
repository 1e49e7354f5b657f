using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Engine.Ui;

/// <summary>A rectangle in canvas units (y up, origin bottom-left).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Places a user-interface element inside its parent's rectangle: anchors are fractions of the parent,
/// the size offset is added to the anchored box, and the pivot sits at the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Fills the parent exactly.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>A fixed-size box anchored at one point of the parent (fractions), offset by <paramref name="position"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        Pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>The rectangle inside a parent rectangle.</summary>
    public UiRect Resolve(UiRect parent)
    {
        float minX = parent.X + parent.Width * AnchorMin.X;
        float minY = parent.Y + parent.Height * AnchorMin.Y;
        float maxX = parent.X + parent.Width * AnchorMax.X;
        float maxY = parent.Y + parent.Height * AnchorMax.Y;
        float w = maxX - minX + SizeDelta.X;
        float h = maxY - minY + SizeDelta.Y;
        float refX = minX + (maxX - minX) * Pivot.X;
        float refY = minY + (maxY - minY) * Pivot.Y;
        return new UiRect(refX + AnchoredPosition.X - w * Pivot.X, refY + AnchoredPosition.Y - h * Pivot.Y, w, h);
    }

    /// <summary>The rectangle in canvas units, through every parent up to the canvas.</summary>
    public UiRect CanvasRect
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is { } own)
            {
                return own.CanvasArea;
            }

            // Like the draw list: an object without a rectangle passes its parent's on unchanged.
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var o = t.SceneObject;
                if (o.GetComponent<RectTransform>() is { } parentRect)
                {
                    return Resolve(parentRect.CanvasRect);
                }

                if (o.GetComponent<Canvas>() is { } canvas)
                {
                    return Resolve(canvas.CanvasArea);
                }
            }

            var host = Host;
            return Resolve(new UiRect(0, 0, host.Screen.Width, host.Screen.Height));
        }
    }
}
