using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Menu;

/// <summary>Turns the mouse wheel into a slide of the horizontal scroll view on the same object.</summary>
public sealed class WheelScroll : Behaviour
{
    /// <summary>Canvas units one wheel notch slides the content.</summary>
    public float unitsPerNotch = 120f;

    private ScrollRect? _scroll;

    protected override void Awake() => _scroll = GetComponent<ScrollRect>();

    protected override void Update()
    {
        float notches = Input.WheelDelta;
        if (notches != 0f && _scroll is not null)
        {
            // Wheel down (negative) moves on to the tiles on the right, as a drag to the left would.
            _scroll.Drag(notches * unitsPerNotch);
        }
    }
}
