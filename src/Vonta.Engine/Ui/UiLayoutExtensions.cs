using System.Numerics;

namespace Vonta.Engine.Ui;

/// <summary>Short forms for the usual placements, chainable while a screen is built in code.</summary>
public static class UiLayoutExtensions
{
    /// <summary>Fill the parent, keeping the given margins (canvas units) inside its edges.</summary>
    public static T Stretch<T>(this T node, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : UiNode
    {
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.Pivot = new Vector2(0.5f);
        node.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        node.AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return node;
    }

    /// <summary>
    /// Pin to one of the parent's nine points with the pivot on the same point, so offset zero sits flush
    /// in that corner or edge; a positive offset moves right and down.
    /// </summary>
    public static T Anchor<T>(this T node, UiAnchor anchor, Vector2 size, Vector2 offset = default) where T : UiNode
    {
        if (anchor == UiAnchor.Stretch) return node.Stretch();
        var i = (int)anchor;
        var point = new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
        node.AnchorMin = node.AnchorMax = node.Pivot = point;
        node.SizeDelta = size;
        node.AnchoredPosition = offset;
        return node;
    }

    public static T Anchor<T>(this T node, UiAnchor anchor, float width, float height, float x = 0, float y = 0) where T : UiNode =>
        node.Anchor(anchor, new Vector2(width, height), new Vector2(x, y));

    public static T Centered<T>(this T node, float width, float height) where T : UiNode =>
        node.Anchor(UiAnchor.Center, new Vector2(width, height));

    public static T Rotated<T>(this T node, float degrees) where T : UiNode
    {
        node.Rotation = degrees;
        return node;
    }

    public static T WithGroup<T>(this T node, float alpha = 1f, bool interactable = true, bool blocksRaycasts = true) where T : UiNode
    {
        node.Group = new CanvasGroup { Alpha = alpha, Interactable = interactable, BlocksRaycasts = blocksRaycasts };
        return node;
    }

    public static T Hidden<T>(this T node) where T : UiNode
    {
        node.SetActive(false);
        return node;
    }
}
