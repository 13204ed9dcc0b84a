using System.Numerics;
using Vonta.Engine.Display;
using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>
/// A node on the UI canvas. Its rectangle is laid out in its parent's rectangle the way a rect
/// transform does it: anchors pick a point or span of the parent (0,0 top-left, 1,1 bottom-right),
/// the pivot is the node's own reference point, <see cref="AnchoredPosition"/> moves the pivot from the
/// anchor and <see cref="SizeDelta"/> is the size beyond the anchor span. <see cref="Scale"/> and
/// <see cref="Rotation"/> turn the node and everything inside it about the pivot, after layout.
/// </summary>
public class UiNode(string name) : Node(name)
{
    public Vector2 AnchorMin { get; set; } = new(0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Degrees, clockwise on screen (180 turns a panel to face the player across the table).</summary>
    public float Rotation { get; set; }

    public CanvasGroup? Group { get; set; }

    /// <summary>Whether the pointer can land on this node; a target with no control under it swallows the event.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Children are drawn and hit only inside this node's rectangle (scroll view viewports).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Places the children; applied by <see cref="UiCanvas.Layout"/>.</summary>
    public LayoutGroup? LayoutGroup { get; set; }

    /// <summary>Left alone by the parent's layout group (badges, overlays).</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Tab moves between the input fields below the nearest form.</summary>
    public bool IsForm { get; set; }

    /// <summary>The nearest UI ancestor; plain nodes in between only group and switch children on and off.</summary>
    public UiNode? UiParent => Parent?.AncestorOrSelf<UiNode>();

    /// <summary>This node's rectangle in its parent's layout space (the space its children are laid out in).</summary>
    public virtual Rect Rect
    {
        get
        {
            var parent = UiParent?.Rect ?? new Rect(0, 0, Screen.Reference.X, Screen.Reference.Y);
            var pMin = parent.Position + AnchorMin * parent.Size;
            var pMax = parent.Position + AnchorMax * parent.Size;
            var size = pMax - pMin + SizeDelta;
            var pivotPoint = Vector2.Lerp(pMin, pMax, Pivot) + AnchoredPosition;
            var pos = pivotPoint - Pivot * size;
            return new Rect(pos.X, pos.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Scale and rotation about the pivot, mapping this node's layout space into its parent's.</summary>
    public virtual Matrix3x2 LocalTransform
    {
        get
        {
            if (Scale == Vector2.One && Rotation == 0) return Matrix3x2.Identity;
            var r = Rect;
            var pivot = r.Position + Pivot * r.Size;
            return Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(Scale)
                 * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivot);
        }
    }

    /// <summary>Maps points of <see cref="Rect"/> (and of the children's rects) to canvas coordinates.</summary>
    public Matrix3x2 LocalToCanvas => UiParent is { } p ? LocalTransform * p.LocalToCanvas : LocalTransform;

    public Vector2 ToCanvas(Vector2 local) => Vector2.Transform(local, LocalToCanvas);

    /// <summary>The canvas point as seen in this node's layout space; null when the node is scaled to nothing.</summary>
    public Vector2? ToLocal(Vector2 canvas) =>
        Matrix3x2.Invert(LocalToCanvas, out var inv) ? Vector2.Transform(canvas, inv) : null;

    /// <summary>Top-left, top-right, bottom-right, bottom-left, on the canvas.</summary>
    public Vector2[] WorldCorners
    {
        get
        {
            var r = Rect;
            var m = LocalToCanvas;
            return
            [
                Vector2.Transform(new Vector2(r.Left, r.Top), m),
                Vector2.Transform(new Vector2(r.Right, r.Top), m),
                Vector2.Transform(new Vector2(r.Right, r.Bottom), m),
                Vector2.Transform(new Vector2(r.Left, r.Bottom), m),
            ];
        }
    }

    /// <summary>The canvas-space bounding box; the rectangle itself when nothing above is rotated.</summary>
    public Rect WorldRect => Rect.Bounds(WorldCorners);

    public Vector2 WorldCenter => ToCanvas(Rect.Center);

    /// <summary>Total rotation on screen in degrees, this node's and its ancestors'.</summary>
    public float WorldRotation => Rotation + (UiParent?.WorldRotation ?? 0f);

    /// <summary>Alpha after every canvas group above (and on) this node.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = 1f;
            for (var n = (Node?)this; n is not null; n = n.Parent)
                if (n is UiNode { Group: { } g }) a *= g.Alpha;
            return a;
        }
    }

    /// <summary>The canvas area this node may draw in, from clipping ancestors; null when unclipped.</summary>
    public Rect? ClipRect
    {
        get
        {
            Rect? clip = null;
            for (var n = UiParent; n is not null; n = n.UiParent)
                if (n.ClipChildren) clip = clip is { } c ? c.Intersect(n.WorldRect) : n.WorldRect;
            return clip;
        }
    }

    /// <summary>Active, not faded out by a group, and not fully clipped away.</summary>
    public bool IsVisible => ActiveInHierarchy && EffectiveAlpha > 0f && ClipRect is not { Width: <= 0 } and not { Height: <= 0 };

    public bool ContainsCanvasPoint(Vector2 canvas) => ToLocal(canvas) is { } p && Rect.Contains(p);

    /// <summary>Resize keeping the anchors, whatever they span.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = UiParent?.Rect.Size ?? Screen.Reference;
        SizeDelta = size - (AnchorMax - AnchorMin) * parent;
    }

    /// <summary>Resize along one axis (0 = width, 1 = height), keeping the anchors.</summary>
    public void SetSize(int axis, float size)
    {
        var s = Size;
        SetSize(axis == 0 ? new Vector2(size, s.Y) : new Vector2(s.X, size));
    }

    internal bool BlocksRaycastsHere => Group is not { BlocksRaycasts: false };
}
