using Vonta.Engine.Scene;
using Vonta.Engine.Ui;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>The menus' palette and the few widget recipes every screen is built from.</summary>
public static class MenuStyle
{
    public static readonly Rgba Hardwood = Rgba.Parse("#2B1D14");
    public static readonly Rgba Panel = Rgba.Parse("#3B2A1E");
    public static readonly Rgba PanelLight = Rgba.Parse("#52392A");
    public static readonly Rgba Ochre = Rgba.Parse("#D9A441");
    public static readonly Rgba Terracotta = Rgba.Parse("#C0593A");
    public static readonly Rgba DeepGreen = Rgba.Parse("#2F5D3A");
    public static readonly Rgba Cream = Rgba.Parse("#F3E6C8");
    public static readonly Rgba Muted = Rgba.Parse("#A89478");
    public static readonly Rgba Dim = new(0, 0, 0, 160);

    /// <summary>What a refused field and its note are drawn in: terracotta lifted to read on the dark panels.</summary>
    public static readonly Rgba Warning = Rgba.Parse("#F08A66");

    /// <summary>The active player's accent; the other panels keep the quiet wood tone.</summary>
    public static readonly Rgba ActiveTurn = Ochre;
    public static readonly Rgba InactiveTurn = Rgba.Parse("#5A4434");

    /// <summary>Stone count colours: 8 or fewer, 9 to 15, 17 or more.</summary>
    public static readonly Rgba[] StoneTextColors = [Rgba.Parse("#E07A5F"), Cream, Rgba.Parse("#8FD694")];

    public const float TitleSize = 60;
    public const float BodySize = 40;
    public const float ButtonTextSize = 40;

    public static Panel Card(string name) =>
        new(name) { BackgroundColor = Panel, CornerRadius = 28, Shadow = true };

    /// <summary>
    /// A label showing the language-table text of <paramref name="key"/>. A text without letters
    /// (a number, a clock, a symbol) is shown as it is.
    /// </summary>
    public static Label Text(string name, string key, float size = BodySize, TextAlign align = TextAlign.Center)
    {
        var label = new Label(name) { FontSize = size, Color = Cream, Alignment = align };
        if (HasLetters(key)) label.Show(key);
        else label.Text = key;
        return label;
    }

    /// <summary>Whether a text holds any letter, and so needs to come from the language table.</summary>
    public static bool HasLetters(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (System.Text.Rune.IsLetter(rune)) return true;
        return false;
    }

    /// <summary>Cream on the dark woods and greens; dark wood on the light ones (cream on ochre reads at 1.8:1).</summary>
    public static Rgba TextOn(Rgba background) =>
        Theme.ColourVision.Contrast(Cream, background) >= 3.0 ? Cream : Hardwood;

    /// <summary>A rounded button with its caption as the child "label".</summary>
    public static Button Button(string name, string caption, Rgba color, Action onClick)
    {
        var b = new Button(name) { BackgroundColor = color, CornerRadius = 18, Shadow = true };
        var label = b.Add(Text("label", caption, ButtonTextSize)).Stretch(12, 6, 12, 6);
        label.Color = TextOn(color);
        b.OnClick += onClick;
        return b;
    }

    /// <summary>A switch with a knob and ON / OFF; its caption is the second child, as the settings relabel expects.</summary>
    public static Toggle Switch(string name, string caption)
    {
        var t = new Toggle(name, isOn: true) { BackgroundColor = PanelLight, CornerRadius = 18 };
        // A track with a knob that says its state in words: the off track lies under the on track,
        // which the toggle shows only while on.
        var off = t.Add(Knob("offTrack", Hardwood, knobRight: false, "toggle_off_Text"));
        t.Add(Text("caption", caption, BodySize, TextAlign.Left)).Stretch(30, 0, 220, 0);
        var on = t.Add(Knob("checkmark", DeepGreen, knobRight: true, "toggle_on_Text"));
        _ = off;
        t.Checkmark = on;
        return t;
    }

    private static Panel Knob(string name, Rgba track, bool knobRight, string wordKey)
    {
        var p = new Panel(name) { BackgroundColor = track, CornerRadius = 32, RaycastTarget = false };
        p.Anchor(UiAnchor.Right, 180, 64, -20, 0);
        p.Add(new Panel("knob") { BackgroundColor = Cream, CornerRadius = 26, RaycastTarget = false })
            .Anchor(knobRight ? UiAnchor.Right : UiAnchor.Left, 52, 52, knobRight ? -6 : 6, 0);
        var word = p.Add(Text(wordKey, wordKey, 30))
            .Anchor(knobRight ? UiAnchor.Left : UiAnchor.Right, 110, 56, knobRight ? 10 : -10, 0);
        word.Bold = true;
        return p;
    }

    public static string Caption(Button b) => b.Find<Label>("label")?.Text ?? "";

    /// <summary>Sets a button's caption to the language-table text of <paramref name="key"/>.</summary>
    public static void SetCaption(Button b, string key, params object?[] args) => b.Caption(key, args);

    /// <summary>
    /// Moves a pinned node's pivot to its centre without moving it, so turning it (180° for the far
    /// player) keeps it in place instead of swinging it about a corner off the screen.
    /// </summary>
    public static T PivotAtCentre<T>(T node) where T : UiNode
    {
        var centre = new System.Numerics.Vector2(0.5f);
        node.AnchoredPosition += (centre - node.Pivot) * node.SizeDelta;
        node.Pivot = centre;
        return node;
    }
}
