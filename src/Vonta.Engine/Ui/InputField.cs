using System.Globalization;
using System.Text;
using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>
/// A single-line text box. The input router gives it focus and feeds it keys; the editing operations
/// are public so the desktop's own keyboard handling could drive them too. Caret and selection are
/// UTF-16 indices that never split a character.
/// </summary>
public class InputField : Selectable
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.";
    private string _text = "";
    private int _caret;
    private int _anchor;
    private int _characterLimit;

    public InputField(string name) : base(name) { }

    public event Action<string>? OnValueChanged;

    /// <summary>Enter was pressed; the field then loses focus.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>Some of what was typed was dropped, and why; the form can say so beside the field.</summary>
    public event Action<InputRefusal>? InputRefused;

    /// <summary>Focus left the field (click elsewhere, Enter, Escape, Tab, hidden).</summary>
    public event Action<string>? OnEndEdit;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private string _placeholder = "";

    /// <summary>Shown while the field is empty; setting it directly drops its text key.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            PlaceholderKey = null;
        }
    }

    /// <summary>The language-table key of the placeholder, so a language change can set it again.</summary>
    public string? PlaceholderKey { get; private set; }

    public void SetKeyedPlaceholder(string key, string text)
    {
        _placeholder = text;
        PlaceholderKey = key;
    }
    public ContentType ContentType { get; set; }
    public bool ReadOnly { get; set; }
    public float FontSize { get; set; } = 36;
    public Rgba TextColor { get; set; } = Rgba.Black;
    public Rgba PlaceholderColor { get; set; } = new(128, 128, 128);
    public char MaskCharacter { get; set; } = '*';

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _characterLimit = value;
            if (value > 0 && _text.Length > value) SetText(_text, notify: true);
        }
    }

    public bool IsFocused { get; internal set; }

    /// <summary>The field holds something its form refuses; it is drawn outlined until edited.</summary>
    public bool Invalid { get; set; }

    public int CaretPosition => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>What the renderer shows: the text, masked for passwords.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(MaskCharacter, _text.Length) : _text;

    public bool ShowsPlaceholder => _text.Length == 0;

    /// <summary>Put the caret at a character index; with extend, the selection grows from where it was anchored.</summary>
    public void SetCaret(int index, bool extend = false)
    {
        _caret = SnapToBoundary(Math.Clamp(index, 0, _text.Length));
        if (!extend) _anchor = _caret;
    }

    public void Select(int start, int end)
    {
        _anchor = SnapToBoundary(Math.Clamp(start, 0, _text.Length));
        _caret = SnapToBoundary(Math.Clamp(end, 0, _text.Length));
    }

    public void SelectAll() => Select(0, _text.Length);

    public void MoveLeft(bool extend = false)
    {
        if (HasSelection && !extend) { SetCaret(SelectionStart); return; }
        SetCaret(PreviousBoundary(_caret), extend);
    }

    public void MoveRight(bool extend = false)
    {
        if (HasSelection && !extend) { SetCaret(SelectionEnd); return; }
        SetCaret(NextBoundary(_caret), extend);
    }

    public void MoveHome(bool extend = false) => SetCaret(0, extend);
    public void MoveEnd(bool extend = false) => SetCaret(_text.Length, extend);

    /// <summary>Type text at the caret, replacing the selection. Characters the field does not accept are dropped.</summary>
    public void Insert(string typed)
    {
        if (ReadOnly || string.IsNullOrEmpty(typed)) return;
        var start = SelectionStart;
        var kept = _text.Remove(start, SelectionEnd - start);
        var next = start < kept.Length ? kept[start] : (char?)null;
        var prev = start > 0 ? kept[start - 1] : (char?)null;
        var hasAt = kept.Contains('@');
        var hasMinus = kept.Contains('-');
        var sb = new StringBuilder();
        InputRefusal? refused = null;
        var e = StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            if (_characterLimit > 0 && kept.Length + sb.Length + element.Length > _characterLimit)
            {
                refused = InputRefusal.TooLong;
                break;
            }
            if (!Accepts(element, start + sb.Length, prev, next, hasAt, hasMinus))
            {
                refused ??= InputRefusal.NotAccepted;
                continue;
            }
            sb.Append(element);
            prev = element[^1];
            hasAt |= element == "@";
            hasMinus |= element == "-";
        }
        // Nothing acceptable typed: keep the selection rather than deleting it.
        if (sb.Length > 0) Replace(kept.Insert(start, sb.ToString()), start + sb.Length);
        if (refused is { } why) InputRefused?.Invoke(why);
    }

    public void Backspace()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret == 0) return;
        var from = PreviousBoundary(_caret);
        Replace(_text.Remove(from, _caret - from), from);
    }

    public void Delete()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret >= _text.Length) return;
        var to = NextBoundary(_caret);
        Replace(_text.Remove(_caret, to - _caret), _caret);
    }

    public void DeleteSelection()
    {
        if (ReadOnly || !HasSelection) return;
        var start = SelectionStart;
        Replace(_text.Remove(start, SelectionEnd - start), start);
    }

    /// <summary>What may be copied out: nothing from a password field.</summary>
    public string? CopyableSelection => ContentType == ContentType.Password || !HasSelection ? null : SelectedText;

    internal void Submit() => OnSubmit?.Invoke(_text);
    internal void EndEdit() => OnEndEdit?.Invoke(_text);

    private void Replace(string text, int caret)
    {
        var changed = text != _text;
        _text = text;
        _caret = _anchor = Math.Clamp(caret, 0, _text.Length);
        if (changed) OnValueChanged?.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit)
            value = value[..SnapDown(value, _characterLimit)];
        var changed = value != _text;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        _caret = SnapToBoundary(_caret);
        _anchor = SnapToBoundary(_anchor);
        if (changed && notify) OnValueChanged?.Invoke(_text);
    }

    private bool Accepts(string element, int at, char? prev, char? next, bool hasAt, bool hasMinus)
    {
        var c = element[0];
        // Single line: no line breaks or other control characters, even inside a pasted "\r\n".
        if (element.Any(ch => char.IsControl(ch) || ch is '\u2028' or '\u2029')) return false;
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return !(at == 0 && next == '-');
                return c == '-' && at == 0 && !hasMinus;
            case ContentType.Alphanumeric:
                return element.Length == 1 && char.IsAsciiLetterOrDigit(c);
            case ContentType.Digits:
                return element.Length == 1 && char.IsAsciiDigit(c);
            case ContentType.Email:
                if (element.Length != 1) return false;
                if (c == '@') return !hasAt;
                if (c == '.') return prev != '.' && next != '.';
                return char.IsAsciiLetterOrDigit(c) || EmailSymbols.Contains(c);
            default:
                return true;
        }
    }

    private int PreviousBoundary(int index)
    {
        var last = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext() && e.ElementIndex < index) last = e.ElementIndex;
        return last;
    }

    private int NextBoundary(int index)
    {
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
            if (e.ElementIndex > index) return e.ElementIndex;
        return _text.Length;
    }

    private int SnapToBoundary(int index) => SnapDown(_text, index);

    private static int SnapDown(string text, int index)
    {
        if (index <= 0 || index >= text.Length) return Math.Clamp(index, 0, text.Length);
        var best = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext() && e.ElementIndex <= index) best = e.ElementIndex;
        return best;
    }
}
