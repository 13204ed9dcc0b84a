using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>Text drawn inside the rectangle. Labels let the pointer through to what lies beneath.</summary>
public class Label : UiNode
{
    public Label(string name, string text = "") : base(name) => Text = text;

    public string Text { get; set; }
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

    /// <summary>What the player reads: the text without its tags.</summary>
    public string PlainText => RichText ? Ui.RichText.Strip(Text) : Text;
}
