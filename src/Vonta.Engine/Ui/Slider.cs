/*
 * Turns a held pointer's position into a number between two bounds. Drag reduces the point to a
 * fraction of the rectangle, and NormalizedValue scales that to the range. Value, bound changes
 * and silent writes all end in Set, which clamps, rounds and reports changes.
 */
using System.Numerics;
using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>A value picked by dragging along the rectangle (volume, bet size).</summary>
public class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public Slider(string name) : base(name) { }

    public event Action<float>? OnValueChanged;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public Rgba FillColor { get; set; } = new(230, 160, 60);
    public Rgba HandleColor { get; set; } = Rgba.White;

    public float MinValue
    {
        get => _min;
        // Refits the value to the new bounds: 2 within 0 to 10 becomes 5, with an event, when the
        // minimum rises to 5.
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Where the value lies between min and max, 0 to 1, for drawing the fill and handle.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }

    internal override bool TracksPointer => true;

    internal override void Drag(Vector2 local)
    {
        var r = Rect;
        var t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.Left) / r.Width,
            SliderDirection.RightToLeft => (r.Right - local.X) / r.Width,
            SliderDirection.TopToBottom => (local.Y - r.Top) / r.Height,
            _ => (r.Bottom - local.Y) / r.Height,
        };
        // A rectangle of zero width or height divides by zero; the value then stays put.
        if (float.IsFinite(t)) NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        // Math.Clamp throws when min exceeds max, so reversed bounds are sorted first.
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        // No event without a change, so a handler writing the same value back ends here.
        if (value == _value) return;
        _value = value;
        if (notify) OnValueChanged?.Invoke(value);
    }
}
