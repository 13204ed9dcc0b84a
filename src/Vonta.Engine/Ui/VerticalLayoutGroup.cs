using System.Numerics;

namespace Vonta.Engine.Ui;

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Where narrower children sit across the width.</summary>
    public TextAlign ChildAlignment { get; set; } = TextAlign.Center;

    /// <summary>Make every child as wide as the space inside the padding.</summary>
    public bool StretchChildren { get; set; }

    internal override void Apply(UiNode owner)
    {
        var inner = owner.Size.X - Padding.Horizontal;
        var y = Padding.Top;
        var first = true;
        foreach (var child in Placed(owner))
        {
            if (!first) y += Spacing;
            first = false;
            var size = child.Size;
            if (StretchChildren) size.X = inner;
            var x = Padding.Left + ChildAlignment switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => inner - size.X,
                _ => (inner - size.X) / 2,
            };
            Place(child, new Vector2(x, y), size);
            y += size.Y;
        }
        if (FitContent) owner.SetSize(1, y + Padding.Bottom);
    }
}
