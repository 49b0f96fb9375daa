namespace Knotless.Engine.UI;

/// <summary>A horizontal bar that shows a value between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class UiSlider : UiGraphic
{
    float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public Rgba BackgroundColor = new(0f, 0f, 0f, 0.35f);
    public Rgba FillColor = new(0.35f, 0.85f, 0.4f, 1f);
    /// <summary>Draws a round knob at the end of the fill, for a bar the player moves (see <see cref="UiDragSlider"/>).</summary>
    public bool ShowKnob;

    /// <summary>The shown value, clamped to the range (NaN reads as the minimum).</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MathF.Max(MinValue, MaxValue));
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float Fraction => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
}
