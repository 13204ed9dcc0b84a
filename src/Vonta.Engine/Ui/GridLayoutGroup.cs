using System.Numerics;

namespace Vonta.Engine.Ui;

/// <summary>Fills rows of equal cells left to right, top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    internal override void Apply(UiNode owner)
    {
        var inner = owner.Size.X - Padding.Horizontal;
        var columns = Columns > 0 ? Columns : Math.Max(1, (int)((inner + Spacing.X) / (CellSize.X + Spacing.X)));
        var children = Placed(owner);
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            var pos = new Vector2(Padding.Left + col * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y));
            Place(children[i], pos, CellSize);
        }
        var rows = (children.Count + columns - 1) / columns;
        if (FitContent) owner.SetSize(1, Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }
}
