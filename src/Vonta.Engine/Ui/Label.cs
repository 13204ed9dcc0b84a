using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>Text drawn inside the rectangle. Labels let the pointer through to what lies beneath.</summary>
public class Label : UiNode
{
    private string _text = "";

    public Label(string name, string text = "") : base(name) => Text = text;

    /// <summary>The text as set; setting it directly drops any text key the label had.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value;
            TextKey = null;
            TextArgs = [];
        }
    }

    /// <summary>The language-table key this text came from, so a language change can set it again.</summary>
    public string? TextKey { get; private set; }

    /// <summary>The values filled into the keyed text (numbers, names, nested keys).</summary>
    public IReadOnlyList<object?> TextArgs { get; private set; } = [];

    /// <summary>
    /// The text is the player's own data (a name, a typed code, a file name), shown as it is in every
    /// language rather than looked up.
    /// </summary>
    public bool IsData { get; set; }

    /// <summary>Sets the text produced from a key and remembers both.</summary>
    public void SetKeyedText(string key, IReadOnlyList<object?> args, string text)
    {
        _text = text;
        TextKey = key;
        TextArgs = args;
    }

    /// <summary>
    /// How small the renderer may shrink the text before it wraps and then scrolls; 0 for the default
    /// share of <see cref="FontSize"/>.
    /// </summary>
    public float MinFontSize { get; set; }
    public float FontSize { get; set; } = 36;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }

    /// <summary>Whether &lt;color&gt; and &lt;b&gt; tags are honoured; off, they are shown as typed.</summary>
    public bool RichText { get; set; } = true;

    public IReadOnlyList<TextRun> Runs =>
        RichText ? Ui.RichText.Parse(Text, Color, Bold) : Text.Length == 0 ? [] : [new TextRun(Text, Color, Bold)];

    /// <summary>
    /// The colour the label is drawn over, when its text carries colour tags: a tag colour that would
    /// not read on it (black on a dark panel) is lifted until it does.
    /// </summary>
    public Rgba? ReadableOn { get; set; }

    /// <summary>The text as it is drawn: colour tags made readable on <see cref="ReadableOn"/>.</summary>
    public string DrawnText => RichText && ReadableOn is { } background ? Ui.RichText.ReadableOn(Text, background) : Text;

    /// <summary>What the player reads: the text without its tags.</summary>
    public string PlainText => RichText ? Ui.RichText.Strip(Text) : Text;
}
