using System.Numerics;
using Vonta.Engine.Display;
using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>
/// The root of the UI. Its rectangle is the canvas the screen shows: 1920×1080 on a 16:9 window,
/// taller or wider on other shapes (see <see cref="Display.Screen"/>).
/// </summary>
public sealed class UiCanvas(Screen screen) : UiNode("ui")
{
    public UiCanvas() : this(new Screen()) { }

    public Screen Screen { get; } = screen;

    public override Rect Rect => new(0, 0, Screen.CanvasSize.X, Screen.CanvasSize.Y);

    public override Matrix3x2 LocalTransform => Matrix3x2.Identity;

    /// <summary>
    /// Apply layout groups and scroll offsets. Groups run parents first (so a stretched child knows its
    /// width) and then children first (so a group that fits its content knows its children's sizes).
    /// </summary>
    public void Layout()
    {
        Pass(this, parentsFirst: true);
        Pass(this, parentsFirst: false);
    }

    private static void Pass(Node node, bool parentsFirst)
    {
        if (!node.ActiveSelf) return;
        if (parentsFirst) Apply(node);
        // A snapshot, as before, in case a group moves children about; rented, because this runs every
        // frame for every active node and a fresh array each time kept the collector busy.
        var children = node.Children;
        var count = children.Count;
        if (count > 0)
        {
            var snapshot = System.Buffers.ArrayPool<Node>.Shared.Rent(count);
            try
            {
                for (var i = 0; i < count; i++) snapshot[i] = children[i];
                for (var i = 0; i < count; i++) Pass(snapshot[i], parentsFirst);
            }
            finally
            {
                System.Buffers.ArrayPool<Node>.Shared.Return(snapshot, clearArray: true);
            }
        }
        if (!parentsFirst) Apply(node);
    }

    private static void Apply(Node node)
    {
        if (node is not UiNode ui) return;
        ui.LayoutGroup?.Apply(ui);
        if (ui is ScrollView sv) sv.ClampOffset();
    }

    /// <summary>
    /// The topmost raycast target under a canvas point: the last one drawn wins. Inactive, faded-out
    /// and pass-through subtrees are skipped, and clipped children are hit only inside their clip.
    /// </summary>
    public UiNode? HitTest(Vector2 canvasPoint) => Hit(this, canvasPoint);

    private static UiNode? Hit(Node node, Vector2 p)
    {
        if (!node.ActiveSelf) return null;
        var ui = node as UiNode;
        if (ui is not null && (!ui.BlocksRaycastsHere || ui.Group is { Alpha: <= 0f })) return null;
        var childrenReachable = ui is not { ClipChildren: true } || ui.ContainsCanvasPoint(p);
        if (childrenReachable)
        {
            for (var i = node.Children.Count - 1; i >= 0; i--)
                if (Hit(node.Children[i], p) is { } hit) return hit;
        }
        return ui is { RaycastTarget: true } && ui.ContainsCanvasPoint(p) ? ui : null;
    }

    /// <summary>Every visible UI node in draw order (parents before children, later siblings on top).</summary>
    public IEnumerable<UiNode> DrawOrder()
    {
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!n.ActiveSelf) continue;
            if (n is UiNode ui)
            {
                if (ui.Group is { Alpha: <= 0f }) continue;
                yield return ui;
            }
            for (var i = n.Children.Count - 1; i >= 0; i--) stack.Push(n.Children[i]);
        }
    }
}
