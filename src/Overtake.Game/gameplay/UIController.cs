using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Gameplay;

/// <summary>
/// An on-screen hold button read as an analogue value: it ramps up towards 1 while held and back
/// to 0 when released, like a keyboard axis with sensitivity and gravity.
/// </summary>
public sealed class UIController : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool pressing;

    /// <summary>The smoothed value, 0 to 1.</summary>
    public float input;

    /// <summary>Rise per second while held; the nitro threshold and steering ramp assume values near 5.</summary>
    internal float sensitivity = 5f;

    /// <summary>Fall per second while released.</summary>
    internal float gravity = 5f;

    public void OnPointerDown(PointerEvent e) => pressing = true;

    public void OnPointerUp(PointerEvent e) => pressing = false;

    protected override void Update()
    {
        if (pressing)
        {
            input += Time.DeltaTime * sensitivity;
        }
        else
        {
            input -= Time.DeltaTime * gravity;
        }

        input = Math.Clamp(input, 0f, 1f);
    }

    protected override void OnDisable()
    {
        // A hidden screen must not leave a control held.
        input = 0f;
        pressing = false;
    }
}
