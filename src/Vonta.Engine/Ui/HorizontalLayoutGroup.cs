using System.Numerics;

namespace Vonta.Engine.Ui;

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Where shorter children sit across the height.</summary>
    public VerticalAlign ChildAlignment { get; set; } = VerticalAlign.Middle;

    /// <summary>Make every child as tall as the space inside the padding.</summary>
    public bool StretchChildren { get; set; }

    internal override void Apply(UiNode owner)
    {
        var inner = owner.Size.Y - Padding.Vertical;
        var x = Padding.Left;
        var first = true;
        foreach (var child in Placed(owner))
        {
            if (!first) x += Spacing;
            first = false;
            var size = child.Size;
            if (StretchChildren) size.Y = inner;
            var y = Padding.Top + ChildAlignment switch
            {
                VerticalAlign.Top => 0,
                VerticalAlign.Bottom => inner - size.Y,
                _ => (inner - size.Y) / 2,
            };
            Place(child, new Vector2(x, y), size);
            x += size.X;
        }
        if (FitContent) owner.SetSize(0, x + Padding.Right);
    }
}
