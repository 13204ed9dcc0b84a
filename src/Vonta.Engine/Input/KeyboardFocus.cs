using System.Numerics;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Input;

/// <summary>
/// Keyboard use of the controls on screen: Tab and the arrow keys move a focus ring over the controls
/// a click could reach now (those covered by a dialog are skipped), in reading order; Enter or Space
/// works the focused one as a click would; Left and Right move a focused slider. A control scrolled out
/// of its list's view counts as reachable while the list is, and the list scrolls to it when it takes
/// the ring, so a keyboard reaches every row a pointer could scroll to.
/// </summary>
public sealed class KeyboardFocus(UiInput input)
{
    // Controls whose centres are this close vertically read as one row.
    private const float RowTolerance = 24f;

    /// <summary>The control with the focus ring, or null.</summary>
    public Selectable? Current { get; private set; }

    /// <summary>The ring is drawn only once the keyboard was used, and goes when the pointer clicks.</summary>
    public bool RingShown { get; private set; }

    /// <summary>The controls the keyboard can reach now, in reading order (a list's rows together, in the list's order).</summary>
    public List<Selectable> Reachable()
    {
        input.Canvas.Layout();
        var found = new List<Selectable>();
        foreach (var node in input.Canvas.Descendants())
        {
            if (node is not Selectable { IsVisible: true, IsInteractable: true } s) continue;
            if (ReferenceEquals(input.ControlAt(s.WorldCenter), s) || ListOf(s) is { } list && ListShown(list)) found.Add(s);
        }
        found.Sort((a, b) =>
        {
            var la = ListOf(a);
            if (la is not null && ReferenceEquals(la, ListOf(b))) return ReadingOrder(a.WorldCenter, b.WorldCenter);
            return ReadingOrder(PlaceOf(a, la), PlaceOf(b, ListOf(b)));
        });
        return found;
    }

    private static int ReadingOrder(Vector2 a, Vector2 b) =>
        Math.Abs(a.Y - b.Y) > RowTolerance ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X);

    // A list's rows are read where the list starts, whatever its scroll position.
    private static Vector2 PlaceOf(Selectable s, ScrollView? list) => list is null ? s.WorldCenter : list.WorldRect.Position;

    private static ScrollView? ListOf(Selectable s) => s.UiParent?.AncestorOrSelf<ScrollView>();

    /// <summary>The list itself is on screen and not under a dialog: its middle hits the list or something in it.</summary>
    private bool ListShown(ScrollView list) =>
        list.IsVisible && input.HitTest(list.WorldCenter) is { } hit && (ReferenceEquals(hit, list) || hit.IsDescendantOf(list));

    /// <summary>Scrolls the control's list (if any) so the whole control is in view, or its top when it is taller than the view.</summary>
    private void Reveal(Selectable control)
    {
        if (ListOf(control) is not { } list) return;
        var view = list.Rect;
        float top = float.MaxValue, bottom = float.MinValue, left = float.MaxValue, right = float.MinValue;
        foreach (var corner in control.WorldCorners)
        {
            if (list.ToLocal(corner) is not { } p) return;
            top = Math.Min(top, p.Y);
            bottom = Math.Max(bottom, p.Y);
            left = Math.Min(left, p.X);
            right = Math.Max(right, p.X);
        }
        var offset = list.ScrollOffset;
        if (list.Vertical) offset.Y += Shift(top, bottom, view.Top, view.Bottom);
        if (list.Horizontal) offset.X += Shift(left, right, view.Left, view.Right);
        if (offset == list.ScrollOffset) return;
        list.ScrollOffset = offset;
        input.Canvas.Layout();
    }

    // How far to scroll so [start, end] lies within [viewStart, viewEnd].
    private static float Shift(float start, float end, float viewStart, float viewEnd)
    {
        if (start < viewStart) return start - viewStart;
        if (end > viewEnd) return Math.Min(end - viewEnd, start - viewStart);
        return 0;
    }

    /// <summary>Handles a key with no text field focused; false when the key means nothing here.</summary>
    public bool KeyDown(Key key, KeyModifiers mods)
    {
        var shift = mods.HasFlag(KeyModifiers.Shift);
        switch (key)
        {
            case Key.Tab: return Move(shift ? -1 : 1);
            case Key.Down: return Move(1);
            case Key.Up: return Move(-1);
            case Key.Left or Key.Right when Valid() && Current is Slider slider:
                Nudge(slider, key == Key.Right ? 1 : -1);
                return true;
            case Key.Right: return Move(1);
            case Key.Left: return Move(-1);
            case Key.Enter or Key.Space:
                if (!Valid()) return Move(1);
                Activate(Current!);
                return true;
            default: return false;
        }
    }

    /// <summary>Puts the ring on a control (a screen may choose its first focus).</summary>
    public void Focus(Selectable? control)
    {
        Current = control;
        RingShown = control is not null;
        if (control is not null) Reveal(control);
    }

    /// <summary>The pointer was used: the ring goes until the next key.</summary>
    public void PointerUsed() => RingShown = false;

    private bool Valid() => Current is { IsVisible: true, IsInteractable: true } c && ReferenceEquals(input.ControlAt(c.WorldCenter), c);

    private bool Move(int step)
    {
        var all = Reachable();
        if (all.Count == 0)
        {
            Focus(null);
            return false;
        }
        var at = Current is null ? -1 : all.IndexOf(Current);
        int next;
        if (at < 0) next = step > 0 ? 0 : all.Count - 1;
        else if (!RingShown) next = at;
        else next = ((at + step) % all.Count + all.Count) % all.Count;
        Focus(all[next]);
        return true;
    }

    private void Activate(Selectable control)
    {
        RingShown = true;
        switch (control)
        {
            case InputField field: input.Focus(field); break;
            case Slider slider: Nudge(slider, 1); break;
            default: control.Click(); break;
        }
    }

    private static void Nudge(Slider slider, int direction)
    {
        var step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 10f;
        slider.Value = Math.Clamp(slider.Value + direction * step, slider.MinValue, slider.MaxValue);
    }

    /// <summary>The ring's corners in canvas units, or null when none is shown.</summary>
    public Vector2[]? RingCorners() => RingShown && Valid() ? Current!.WorldCorners : null;
}
