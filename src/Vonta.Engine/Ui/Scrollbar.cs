using System.Numerics;
using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>
/// A bar whose handle shows and sets a scroll position: <see cref="Value"/> 0 is the start (top or
/// left), 1 the end; <see cref="HandleSize"/> is the handle's share of the bar.
/// </summary>
public class Scrollbar : Selectable
{
    private float _value;
    private float _size = 0.2f;

    public Scrollbar(string name, ScrollbarDirection direction = ScrollbarDirection.Vertical) : base(name) => Direction = direction;

    public event Action<float>? OnValueChanged;

    public ScrollbarDirection Direction { get; set; }
    public Rgba HandleColor { get; set; } = new(200, 200, 200);

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public float HandleSize
    {
        get => _size;
        set => _size = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The handle in this node's layout space, for drawing.</summary>
    public Rect HandleRect
    {
        get
        {
            var r = Rect;
            if (Direction == ScrollbarDirection.Vertical)
            {
                var h = r.Height * _size;
                return new Rect(r.X, r.Y + (r.Height - h) * _value, r.Width, h);
            }
            var w = r.Width * _size;
            return new Rect(r.X + (r.Width - w) * _value, r.Y, w, r.Height);
        }
    }

    internal override bool TracksPointer => true;

    // The handle's centre follows the pointer, so a press on the track jumps there and a drag carries on.
    internal override void Drag(Vector2 local)
    {
        var r = Rect;
        var free = Direction == ScrollbarDirection.Vertical ? r.Height * (1 - _size) : r.Width * (1 - _size);
        if (free <= 0) return;
        var along = Direction == ScrollbarDirection.Vertical
            ? local.Y - r.Top - r.Height * _size / 2
            : local.X - r.Left - r.Width * _size / 2;
        Value = along / free;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        if (value == _value) return;
        _value = value;
        if (notify) OnValueChanged?.Invoke(value);
    }
}
