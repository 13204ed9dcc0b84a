using System.Numerics;

namespace Vonta.Engine.Ui;

/// <summary>
/// A viewport onto a larger <see cref="Content"/> node. <see cref="ScrollOffset"/> is how far the
/// content has moved under the viewport (0,0 at the top-left, growing as the player scrolls down or
/// right). Children are clipped to the viewport for drawing and for the pointer.
/// </summary>
public class ScrollView : UiNode
{
    private Vector2 _offset;
    private Scrollbar? _vertical;
    private Scrollbar? _horizontal;
    private readonly Action<float> _fromVertical;
    private readonly Action<float> _fromHorizontal;

    public ScrollView(string name) : base(name)
    {
        _fromVertical = v => NormalizedPosition = NormalizedPosition with { Y = v };
        _fromHorizontal = v => NormalizedPosition = NormalizedPosition with { X = v };
        RaycastTarget = true;
        ClipChildren = true;
        Content = Add(new UiNode("content")
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = new Vector2(1, 0),
            Pivot = Vector2.Zero,
            SizeDelta = Vector2.Zero,
        });
    }

    /// <summary>Put items here; give it a height (or a layout group that fits its content).</summary>
    public UiNode Content { get; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    public Vector2 MaxOffset
    {
        get
        {
            var over = Content.Size - Size;
            return new Vector2(Horizontal ? Math.Max(0, over.X) : 0, Vertical ? Math.Max(0, over.Y) : 0);
        }
    }

    public Vector2 ScrollOffset
    {
        get => _offset;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            _offset = Vector2.Clamp(value, Vector2.Zero, MaxOffset);
            Content.AnchoredPosition = -_offset;
            SyncScrollbars();
        }
    }

    /// <summary>Scroll position from 0 (start) to 1 (end) on each axis; 0 when nothing overflows.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var max = MaxOffset;
            return new Vector2(max.X > 0 ? _offset.X / max.X : 0, max.Y > 0 ? _offset.Y / max.Y : 0);
        }
        set => ScrollOffset = value * MaxOffset;
    }

    public void ScrollBy(Vector2 delta) => ScrollOffset = _offset + delta;

    public Scrollbar? VerticalScrollbar
    {
        get => _vertical;
        set => Link(ref _vertical, value, _fromVertical);
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontal;
        set => Link(ref _horizontal, value, _fromHorizontal);
    }

    /// <summary>Keep the offset valid after the content or viewport changed size.</summary>
    internal void ClampOffset() => ScrollOffset = _offset;

    private void Link(ref Scrollbar? field, Scrollbar? bar, Action<float> onValue)
    {
        if (field is not null) field.OnValueChanged -= onValue;
        field = bar;
        if (bar is not null) bar.OnValueChanged += onValue;
        SyncScrollbars();
    }

    private void SyncScrollbars()
    {
        var view = Size;
        var content = Content.Size;
        var pos = NormalizedPosition;
        if (_vertical is { } v)
        {
            v.HandleSize = content.Y > 0 ? Math.Min(1f, view.Y / content.Y) : 1f;
            v.SetValueWithoutNotify(pos.Y);
        }
        if (_horizontal is { } h)
        {
            h.HandleSize = content.X > 0 ? Math.Min(1f, view.X / content.X) : 1f;
            h.SetValueWithoutNotify(pos.X);
        }
    }
}
