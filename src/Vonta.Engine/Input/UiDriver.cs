using System.Numerics;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Input;

/// <summary>
/// Works the UI the way a player does, for tests: nodes are found by path ("menus/home/playBtn", from
/// the canvas) or by name anywhere, and clicked by sending the pointer to their centre, so hit-testing,
/// blockers and disabled states all take part. Anything a player could not do fails with a message
/// that says why.
/// </summary>
public sealed class UiDriver(UiInput input)
{
    public UiInput Input { get; } = input;
    public UiCanvas Canvas => Input.Canvas;

    /// <summary>A path with '/' is followed from the canvas; a bare name is searched for anywhere below it.</summary>
    public UiNode Find(string pathOrName)
    {
        var node = pathOrName.Contains('/') ? Canvas.Find(pathOrName) : Canvas.FindDescendant(pathOrName);
        return node switch
        {
            UiNode ui => ui,
            null => throw new UiDriverException($"No UI node '{pathOrName}' on the canvas."),
            _ => throw new UiDriverException($"'{node.FullPath}' is a {node.GetType().Name}, not a UI node."),
        };
    }

    public T Find<T>(string pathOrName) where T : UiNode =>
        Find(pathOrName) as T ?? throw new UiDriverException($"'{pathOrName}' is not a {typeof(T).Name}.");

    /// <summary>Whether the player could see and click this node now; the reason when not.</summary>
    public bool CanClick(string pathOrName, out string reason) => CanClick(Find(pathOrName), out reason);

    public bool CanClick(UiNode node, out string reason)
    {
        Canvas.Layout();
        reason = WhyNotClickable(node) ?? "";
        return reason.Length == 0;
    }

    public bool IsShown(string pathOrName)
    {
        var node = pathOrName.Contains('/') ? Canvas.Find(pathOrName) : Canvas.FindDescendant(pathOrName);
        return node is UiNode ui && ui.IsVisible;
    }

    public void Click(string pathOrName) => Click(Find(pathOrName));

    public void Click(UiNode node)
    {
        Canvas.Layout();
        if (WhyNotClickable(node) is { } why) throw new UiDriverException($"Cannot click '{node.FullPath}': {why}.");
        var at = node.WorldCenter;
        Input.PointerMove(at);
        Input.PointerDown(at);
        Input.PointerUp(at);
    }

    /// <summary>Click the field to focus it, then type.</summary>
    public void Type(string fieldPathOrName, string text)
    {
        var field = Find<InputField>(fieldPathOrName);
        Click(field);
        if (!field.IsFocused) throw new UiDriverException($"'{field.FullPath}' did not take focus when clicked.");
        Input.TextInput(text);
    }

    public void Press(Key key, KeyModifiers mods = KeyModifiers.None) => Input.KeyDown(key, mods);

    /// <summary>Drag a slider's handle to a point 0..1 along it (in its own direction).</summary>
    public void DragSlider(string pathOrName, float normalized)
    {
        var slider = Find<Slider>(pathOrName);
        Canvas.Layout();
        if (WhyNotClickable(slider) is { } why) throw new UiDriverException($"Cannot drag '{slider.FullPath}': {why}.");
        var r = slider.Rect;
        var t = Math.Clamp(normalized, 0f, 1f);
        var local = slider.Direction switch
        {
            SliderDirection.LeftToRight => new Vector2(r.Left + t * r.Width, r.Center.Y),
            SliderDirection.RightToLeft => new Vector2(r.Right - t * r.Width, r.Center.Y),
            SliderDirection.TopToBottom => new Vector2(r.Center.X, r.Top + t * r.Height),
            _ => new Vector2(r.Center.X, r.Bottom - t * r.Height),
        };
        // Keep the end points just inside, where the rectangle still owns the pointer.
        local = Vector2.Clamp(local, r.Position, r.Position + r.Size - new Vector2(0.01f));
        Input.PointerDown(slider.WorldCenter);
        Input.PointerMove(slider.ToCanvas(local));
        Input.PointerUp(slider.ToCanvas(local));
    }

    /// <summary>Roll the mouse wheel over a node.</summary>
    public void Wheel(string pathOrName, float notches)
    {
        var node = Find(pathOrName);
        Canvas.Layout();
        if (!node.IsVisible) throw new UiDriverException($"Cannot scroll over '{node.FullPath}': it is not shown.");
        Input.PointerMove(node.WorldCenter);
        Input.Wheel(notches);
    }

    /// <summary>What the player reads on a label, a field or a control's first label.</summary>
    public string ReadText(string pathOrName)
    {
        var node = Find(pathOrName);
        return node switch
        {
            Label l => l.PlainText,
            InputField f => f.Text,
            _ => node.Descendants().OfType<Label>().FirstOrDefault() is { } l
                ? l.PlainText
                : throw new UiDriverException($"'{node.FullPath}' holds no text."),
        };
    }

    private string? WhyNotClickable(UiNode node)
    {
        if (!node.ActiveInHierarchy)
        {
            var off = (Node?)node;
            while (off is not null && off.ActiveSelf) off = off.Parent;
            return ReferenceEquals(off, node) ? "it is inactive" : $"it is hidden because '{off?.FullPath}' is inactive";
        }
        if (!ReferenceEquals(Root(node), Canvas)) return "it is not on the canvas";
        if (node.EffectiveAlpha <= 0f) return "it is faded out (alpha 0)";
        for (var n = (Node?)node; n is not null; n = n.Parent)
            if (n is UiNode { Group.BlocksRaycasts: false } g) return $"'{g.FullPath}' lets the pointer through";
        if (node is Selectable { IsInteractable: false }) return "it is not interactable";
        var at = node.WorldCenter;
        if (node.ClipRect is { } clip && !clip.Contains(at)) return "its centre is scrolled or clipped out of view";
        var hit = Input.HitTest(at);
        if (hit is null) return "nothing there takes the pointer (is it a raycast target?)";
        var reached = node is Selectable ? hit.AncestorOrSelf<Selectable>() : hit;
        if (ReferenceEquals(reached, node) || (node is not Selectable && hit.IsDescendantOf(node))) return null;
        return $"it is covered by '{hit.FullPath}'";
    }

    private static Node Root(Node n)
    {
        while (n.Parent is not null) n = n.Parent;
        return n;
    }
}
