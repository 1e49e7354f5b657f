using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Common;

/// <summary>Makes its rectangle fill a box of its parent given by a centre and a size, in fractions of the parent.</summary>
public sealed class SetAnchors : Behaviour
{
    /// <summary>The object's own rectangle, taken at every activation.</summary>
    public RectTransform? panelRectTransform;

    public float horizontalSize = 0.5f;

    public float verticalSize = 1f;

    public float X = 0.5f;

    public float Y = 0.5f;

    protected override void OnEnable()
    {
        panelRectTransform = GetComponent<RectTransform>();
        if (panelRectTransform is not null)
        {
            Change(panelRectTransform);
        }
    }

    private void Change(RectTransform rect)
    {
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.AnchorMin = new Vector2(X - horizontalSize / 2f, Y - verticalSize / 2f);
        rect.AnchorMax = new Vector2(X + horizontalSize / 2f, Y + verticalSize / 2f);
    }
}
