using System.Numerics;

namespace Vonta.Engine.Ui;

/// <summary>
/// Places a node's active children. Placed children are pinned to the owner's top-left corner, so
/// their own anchors are replaced; a child marked <see cref="UiNode.IgnoreLayout"/> is left alone.
/// </summary>
public abstract class LayoutGroup
{
    public Padding Padding { get; set; }

    /// <summary>Grow or shrink the owner along the flow to hold its children (lists in a scroll view).</summary>
    public bool FitContent { get; set; }

    internal abstract void Apply(UiNode owner);

    protected static List<UiNode> Placed(UiNode owner)
    {
        var list = new List<UiNode>();
        foreach (var c in owner.Children)
            if (c is UiNode { ActiveSelf: true, IgnoreLayout: false } ui) list.Add(ui);
        return list;
    }

    /// <summary>Put a child's rectangle at a top-left position and size inside the owner's rectangle.</summary>
    protected static void Place(UiNode child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + child.Pivot * size;
    }
}
