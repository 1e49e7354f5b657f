using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Engine.Ui;

/// <summary>
/// A horizontal slider with a value from 0 to 1: a pointer pressed on it sets the value where it is and
/// drags it; while the keyboard or gamepad focuses it, Left and Right move it by <see cref="Step"/>.
/// The window draws it as a track, the filled part and a knob.
/// </summary>
public sealed class Slider : Graphic
{
    private float _value;

    public bool Interactable { get; set; } = true;

    /// <summary>What one Left or Right press moves the value by.</summary>
    public float Step { get; set; } = 0.05f;

    /// <summary>The filled part of the track, left of the knob.</summary>
    public Color FillColor { get; set; } = new(0.667f, 1f, 0f, 1f);

    public Color KnobColor { get; set; } = Color.White;

    /// <summary>Called with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _value)
            {
                return;
            }

            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without calling the handlers (to show a stored setting).</summary>
    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);

    /// <summary>One step to the right (+1) or left (-1), kept on the step grid.</summary>
    public void Nudge(int direction)
    {
        if (!Interactable || Step <= 0f)
        {
            return;
        }

        float steps = MathF.Round(_value / Step);
        Value = (steps + Math.Sign(direction)) * Step;
    }

    /// <summary>The value under a screen point, from the slider's screen rectangle (left edge 0, right edge 1).</summary>
    internal void SetFromPointer(Vector2 screenPoint, float x, float width)
    {
        if (!Interactable || width <= 0f)
        {
            return;
        }

        Value = (screenPoint.X - x) / width;
    }
}
