using Overtake.Engine.Core;

namespace Overtake.Engine.Ui;

/// <summary>
/// The root of a user interface. Everything under it is laid out in canvas units, scaled to the screen
/// from a reference resolution (halfway between matching width and height, like a phone game's scaler).
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280f;

    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>0 matches width, 1 matches height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// When on, the scale keeps the whole reference area on screen: a screen wider than the reference matches its
    /// height, a narrower one its width, so the canvas is never smaller than the reference in either direction and a
    /// layout anchored to its corners never crowds. <see cref="MatchWidthOrHeight"/> is then not used.
    /// </summary>
    public bool Expand { get; set; }

    /// <summary>Canvases draw in ascending order; later ones are on top and get pointers first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Drawing on or off; a canvas that does not draw takes no pointers either.</summary>
    public bool Drawing { get; set; } = true;

    public float ScaleFactor
    {
        get
        {
            var screen = Host.Screen;
            if (Expand)
            {
                return MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight);
            }

            float logW = MathF.Log2(screen.Width / ReferenceWidth);
            float logH = MathF.Log2(screen.Height / ReferenceHeight);
            return MathF.Pow(2f, logW + (logH - logW) * MatchWidthOrHeight);
        }
    }

    /// <summary>The whole screen in canvas units.</summary>
    public UiRect CanvasArea
    {
        get
        {
            float k = ScaleFactor;
            return new UiRect(0, 0, Host.Screen.Width / k, Host.Screen.Height / k);
        }
    }

    private protected override void OnAttached(GameHost host) => host.Ui.Register(this);

    private protected override void OnDetached(GameHost host) => host.Ui.Unregister(this);
}
