using System.Numerics;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Input;

/// <summary>
/// Routes pointer and keyboard events to the UI. Pointer positions are canvas coordinates (the host
/// converts window pixels with <see cref="Display.Screen.WindowToCanvas"/>). One pointer, as a touch:
/// a press goes to the control under it, a release over the same control clicks it, and a press that
/// moves past <see cref="DragThreshold"/> inside a scroll view scrolls instead of clicking.
/// Exceptions thrown by the game's handlers are not caught here: the host decides what a failing
/// handler means, and a test sees it at once.
/// </summary>
public sealed class UiInput(UiCanvas canvas)
{
    private Vector2 _downAt;
    private ScrollView? _pressScroll;
    private Vector2 _pressScrollStart;
    private bool _scrolling;
    private bool _pointerSeen;

    public UiCanvas Canvas { get; } = canvas;

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Canvas units the pointer may wander before a press inside a scroll view becomes a scroll.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>
    /// Where a press in a field puts the caret, given the point in the field's layout space; the desktop
    /// supplies it because only it can measure text. Without it the caret goes to the end.
    /// </summary>
    public Func<InputField, Vector2, int>? CaretFromPoint { get; set; }

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public Selectable? Hovered { get; private set; }

    /// <summary>The focus ring the keyboard moves over the controls when no text field has the keys.</summary>
    public KeyboardFocus Keyboard => _keyboard ??= new KeyboardFocus(this);
    private KeyboardFocus? _keyboard;
    public Selectable? Pressed { get; private set; }
    public InputField? Focused { get; private set; }
    public bool IsScrolling => _scrolling;

    /// <summary>Escape with no field in focus: the game decides what going back means on each screen.</summary>
    public event Action? Back;

    /// <summary>Files the player dropped on the window, as full paths in the order given.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>The host reports files dropped on the window; an empty drop is no event.</summary>
    public void DropFiles(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count > 0) FilesDropped?.Invoke(paths);
    }

    public UiNode? HitTest(Vector2 canvasPoint) => Canvas.HitTest(canvasPoint);

    /// <summary>The control a press at this point would reach, or null if nothing (or a blocker) is there.</summary>
    public Selectable? ControlAt(Vector2 canvasPoint) => HitTest(canvasPoint)?.AncestorOrSelf<Selectable>();

    public void PointerMove(Vector2 p)
    {
        PointerPosition = p;
        _pointerSeen = true;
        SetHovered(ControlAt(p) is { IsInteractable: true } s ? s : null);
        if (!PointerHeld) return;

        if (Pressed is { TracksPointer: true } tracker)
        {
            if (tracker.ToLocal(p) is { } local) tracker.Drag(local);
            return;
        }
        if (_pressScroll is { } sv)
        {
            if (!_scrolling && Vector2.Distance(p, _downAt) > DragThreshold)
            {
                _scrolling = true;
                Release();
            }
            if (_scrolling && sv.ToLocal(p) is { } now && sv.ToLocal(_downAt) is { } then)
            {
                var delta = now - then;
                sv.ScrollOffset = _pressScrollStart - new Vector2(sv.Horizontal ? delta.X : 0, sv.Vertical ? delta.Y : 0);
            }
        }
    }

    public void PointerDown(Vector2 p)
    {
        Canvas.Layout();
        // A press whose release never arrived (focus lost mid-press) is dropped, not turned into a click.
        if (PointerHeld) CancelPointer();
        PointerMove(p);
        _keyboard?.PointerUsed();
        PointerHeld = true;
        _downAt = p;
        var hit = HitTest(p);
        var control = hit?.AncestorOrSelf<Selectable>() is { IsInteractable: true } s ? s : null;

        Focus(control as InputField);
        if (control is InputField field)
        {
            var caret = CaretFromPoint is { } find && field.ToLocal(p) is { } at ? find(field, at) : field.Text.Length;
            field.SetCaret(caret);
        }

        Pressed = control;
        if (control is not null)
        {
            control.IsHeld = true;
            if (control.TracksPointer && control.ToLocal(p) is { } local) control.Drag(local);
        }
        _pressScroll = hit?.AncestorOrSelf<ScrollView>();
        _pressScrollStart = _pressScroll?.ScrollOffset ?? Vector2.Zero;
        _scrolling = false;
    }

    public void PointerUp(Vector2 p)
    {
        if (!PointerHeld) return;
        PointerMove(p);
        PointerHeld = false;
        var pressed = Pressed;
        Release();
        _pressScroll = null;
        _scrolling = false;
        if (pressed is { TracksPointer: false, IsInteractable: true, ActiveInHierarchy: true } && ReferenceEquals(ControlAt(p), pressed))
            pressed.Click();
    }

    /// <summary>Forget the current press without clicking (the window lost focus, the pointer left it).</summary>
    public void CancelPointer()
    {
        PointerHeld = false;
        Release();
        _pressScroll = null;
        _scrolling = false;
    }

    /// <summary>Mouse wheel in notches; positive rolls away from the player and scrolls towards the top.</summary>
    public void Wheel(float notches)
    {
        if (!float.IsFinite(notches) || notches == 0) return;
        if (HitTest(PointerPosition)?.AncestorOrSelf<ScrollView>() is not { } sv)
        {
            // A text too long for its box scrolls inside it.
            foreach (var node in Canvas.Descendants())
                if (node is Label { Fit.Overflows: true, IsVisible: true } label && label.ContainsCanvasPoint(PointerPosition))
                    label.TextScroll -= notches * label.FontSize * 1.5f;
            return;
        }
        var step = -notches * sv.ScrollSensitivity;
        sv.ScrollBy(sv.Vertical ? new Vector2(0, step) : new Vector2(sv.Horizontal ? step : 0, 0));
    }

    /// <summary>Text the player typed (already composed by the host's keyboard layout).</summary>
    public void TextInput(string text)
    {
        DropStaleFocus();
        Focused?.Insert(text);
    }

    public void KeyDown(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        DropStaleFocus();
        var shift = mods.HasFlag(KeyModifiers.Shift);
        var ctrl = mods.HasFlag(KeyModifiers.Control);
        if (Focused is not { } f)
        {
            if (key == Key.Escape) Back?.Invoke();
            else Keyboard.KeyDown(key, mods);
            return;
        }
        switch (key)
        {
            case Key.Escape: Focus(null); break;
            case Key.Enter:
                f.Submit();
                if (ReferenceEquals(Focused, f)) Focus(null);
                break;
            case Key.Tab: Focus(NextField(f, shift ? -1 : 1)); break;
            case Key.Backspace: f.Backspace(); break;
            case Key.Delete: f.Delete(); break;
            case Key.Left: f.MoveLeft(shift); break;
            case Key.Right: f.MoveRight(shift); break;
            case Key.Home: f.MoveHome(shift); break;
            case Key.End: f.MoveEnd(shift); break;
            case Key.A when ctrl: f.SelectAll(); break;
            case Key.C when ctrl: Copy(f); break;
            case Key.X when ctrl:
                if (Copy(f)) f.DeleteSelection();
                break;
            case Key.V when ctrl:
                if (Clipboard.GetText() is { Length: > 0 } text) f.Insert(text);
                break;
        }
    }

    /// <summary>Give a field the keyboard (null takes it away); the old field ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        if (field is not null && !CanFocus(field)) field = null;
        var old = Focused;
        Focused = field;
        if (old is not null)
        {
            old.IsFocused = false;
            old.EndEdit();
        }
        if (field is not null)
        {
            field.IsFocused = true;
            field.SetCaret(field.Text.Length);
        }
    }

    /// <summary>Once a frame: let go of controls that were hidden or disabled, and refresh hover under a still pointer.</summary>
    public void Update()
    {
        DropStaleFocus();
        if (Pressed is { } p && !(p.ActiveInHierarchy && p.IsInteractable)) Release();
        // Until the pointer has been somewhere, nothing is under it.
        if (_pointerSeen) PointerMove(PointerPosition);
    }

    private bool Copy(InputField f)
    {
        if (f.CopyableSelection is not { } text) return false;
        Clipboard.SetText(text);
        return true;
    }

    private void Release()
    {
        if (Pressed is { } p) p.IsHeld = false;
        Pressed = null;
    }

    private void SetHovered(Selectable? s)
    {
        if (ReferenceEquals(Hovered, s)) return;
        if (Hovered is { } old) old.IsHovered = false;
        Hovered = s;
        if (s is not null) s.IsHovered = true;
    }

    private void DropStaleFocus()
    {
        if (Focused is { } f && !CanFocus(f)) Focus(null);
    }

    private static bool CanFocus(InputField f) => f.IsVisible && f.IsInteractable;

    /// <summary>The next focusable field of the same form, wrapping; the nearest form ancestor, or the whole canvas.</summary>
    private InputField? NextField(InputField from, int step)
    {
        Node form = from.Parent?.AncestorOrSelf<UiNode>() is { } start && FormOf(start) is { } found ? found : Canvas;
        var fields = form.Descendants().OfType<InputField>().Where(CanFocus).ToList();
        var i = fields.IndexOf(from);
        if (fields.Count == 0 || i < 0) return from;
        return fields[((i + step) % fields.Count + fields.Count) % fields.Count];
    }

    private static UiNode? FormOf(UiNode node)
    {
        for (var n = (Node?)node; n is not null; n = n.Parent)
            if (n is UiNode { IsForm: true } ui) return ui;
        return null;
    }
}
