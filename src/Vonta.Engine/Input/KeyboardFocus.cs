using System.Numerics;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Input;

/// <summary>
/// Keyboard use of the controls on screen: Tab and the arrow keys move a focus ring over the controls
/// a click could reach now (those covered by a dialog are skipped), in reading order; Enter or Space
/// works the focused one as a click would; Left and Right move a focused slider.
/// </summary>
public sealed class KeyboardFocus(UiInput input)
{
    // Controls whose centres are this close vertically read as one row.
    private const float RowTolerance = 24f;

    /// <summary>The control with the focus ring, or null.</summary>
    public Selectable? Current { get; private set; }

    /// <summary>The ring is drawn only once the keyboard was used, and goes when the pointer clicks.</summary>
    public bool RingShown { get; private set; }

    /// <summary>The controls the keyboard can reach now, in reading order.</summary>
    public List<Selectable> Reachable()
    {
        var found = new List<Selectable>();
        foreach (var node in input.Canvas.Descendants())
        {
            if (node is not Selectable { IsVisible: true, IsInteractable: true } s) continue;
            if (!ReferenceEquals(input.ControlAt(s.WorldCenter), s)) continue;
            found.Add(s);
        }
        found.Sort((a, b) =>
        {
            var pa = a.WorldCenter;
            var pb = b.WorldCenter;
            if (Math.Abs(pa.Y - pb.Y) > RowTolerance) return pa.Y.CompareTo(pb.Y);
            return pa.X.CompareTo(pb.X);
        });
        return found;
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
