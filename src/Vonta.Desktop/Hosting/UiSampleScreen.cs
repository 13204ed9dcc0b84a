/*
 * Builds a tree of nodes once and hands it to the engine's UI, which keeps it from then on. Three
 * groups hang from one stretched root: a settings panel on the left, a scrolling leaderboard on
 * the right, and loose images and panels in the middle. The contents are fixed apart from the
 * first loader ring, which a handler on the engine's Updated event animates. Build is meant for
 * one call per engine, as each call adds another tree and another handler.
 */
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Scene;
using Vonta.Engine.Tweens;
using Vonta.Engine.Ui;

namespace Vonta.Desktop.Hosting;

/// <summary>Every kind of UI node on one screen with sample content (--scene ui), to look at the renderer.</summary>
internal static class UiSampleScreen
{
    private static readonly Rgba Wood = Rgba.Parse("#2A1A10E8");
    private static readonly Rgba Cream = Rgba.Parse("#F4E6C8");
    private static readonly Rgba Ochre = Rgba.Parse("#D6A048");
    private static readonly Rgba Green = Rgba.Parse("#2F6B46");
    private static readonly Rgba Terracotta = Rgba.Parse("#A4482C");

    public static void Build(GameEngine engine)
    {
        // Stretched over the whole canvas, so the anchors of the three groups below refer to the
        // screen's edges and centre.
        var root = engine.Ui.Add(new UiNode("samples")).Stretch();

        var left = root.Add(new Panel("settings") { BackgroundColor = Wood, CornerRadius = 28, Shadow = true }).Anchor(UiAnchor.Left, 760, 900, 60, 0);
        left.Add(new Label("title", "Settings") { FontSize = 56, Bold = true, Color = Cream }).Anchor(UiAnchor.Top, 700, 90, 0, 24);

        var sound = left.Add(new Toggle("soundToggle", true) { BackgroundColor = Green, CornerRadius = 14 }).Anchor(UiAnchor.TopLeft, 64, 64, 50, 150);
        left.Add(new Label("soundLabel", "Sound") { FontSize = 40, Color = Cream, Alignment = TextAlign.Left }).Anchor(UiAnchor.TopLeft, 400, 64, 140, 150);
        left.Add(new Toggle("musicToggle", false) { BackgroundColor = Green, CornerRadius = 14 }).Anchor(UiAnchor.TopLeft, 64, 64, 50, 240);
        left.Add(new Label("musicLabel", "Music") { FontSize = 40, Color = Cream, Alignment = TextAlign.Left }).Anchor(UiAnchor.TopLeft, 400, 64, 140, 240);

        var slider = left.Add(new Slider("volume") { BackgroundColor = Rgba.Parse("#5A4632"), FillColor = Ochre, HandleColor = Cream }).Anchor(UiAnchor.TopLeft, 560, 48, 50, 340);
        slider.Value = 0.65f;

        var name = left.Add(new InputField("nameField") { BackgroundColor = Rgba.Parse("#F4E6C8"), CornerRadius = 14, FontSize = 38, TextColor = Rgba.Parse("#2A1A10"), Placeholder = "Your name" })
            .Anchor(UiAnchor.TopLeft, 660, 84, 50, 430);
        name.Text = "Amani Okafor";
        var pass = left.Add(new InputField("passField") { BackgroundColor = Rgba.Parse("#F4E6C8"), CornerRadius = 14, FontSize = 38, TextColor = Rgba.Parse("#2A1A10"), ContentType = ContentType.Password })
            .Anchor(UiAnchor.TopLeft, 660, 84, 50, 540);
        pass.Text = "secret";

        var play = left.Add(new Button("playBtn") { BackgroundColor = Terracotta, CornerRadius = 22, Shadow = true }).Anchor(UiAnchor.Bottom, 420, 110, 0, -50);
        // The caption is a child stretched over the button, so it follows the button's size; the
        // colour tag tints one word and the rest stays cream.
        play.Add(new Label("label", "Play with <color=#FFD27A>Computer</color>") { FontSize = 40, Bold = true, Color = Cream }).Stretch();
        play.OnClick += () => engine.Log.Message("playBtn clicked");

        // The offset of -60 mirrors the 60 of the settings panel, leaving the same margin on both
        // sides.
        var right = root.Add(new Panel("list") { BackgroundColor = Wood, CornerRadius = 28, Shadow = true }).Anchor(UiAnchor.Right, 560, 900, -60, 0);
        right.Add(new Label("title", "Leaderboard") { FontSize = 50, Bold = true, Color = Cream }).Anchor(UiAnchor.Top, 500, 80, 0, 24);
        var scroll = right.Add(new ScrollView("scores")).Stretch(24, 120, 48, 24);
        // The group places the rows and lets the content grow with them. Twelve rows of 90 with
        // eleven gaps of 10 make 1190, more than the 900 of the whole panel, so there is something
        // to scroll.
        scroll.Content.LayoutGroup = new VerticalLayoutGroup { Spacing = 10, StretchChildren = true, FitContent = true };
        string[] names = ["Amani", "Jabari", "Zuri", "Kito", "Nia", "Baraka", "Imani", "Juma", "Neema", "Tumaini", "Wanjiru", "Sefu"];
        for (var i = 0; i < names.Length; i++)
        {
            // Only the height of 90 counts for the row; its width of 0 is left to StretchChildren.
            // Even and odd rows take different browns.
            var row = scroll.Content.Add(new Panel($"row{i}") { BackgroundColor = i % 2 == 0 ? Rgba.Parse("#3A2516") : Rgba.Parse("#33200F"), CornerRadius = 14 }).Centered(0, 90);
            row.Add(new Image("avatar", $"avatar_{i}")).Anchor(UiAnchor.Left, 70, 70, 14, 0);
            row.Add(new Label("name", $"{i + 1}. {names[i]}") { FontSize = 34, Color = Cream, Alignment = TextAlign.Left }).Stretch(100, 0, 120, 0);
            // Scores fall from 12 * 137 = 1644 in the first row to 137 in the last. The 12 matches
            // the number of names; a thirteenth name would score 0.
            row.Add(new Label("score", $"{(12 - i) * 137}") { FontSize = 34, Color = Ochre, Alignment = TextAlign.Right }).Stretch(300, 0, 20, 0);
        }
        var bar = right.Add(new Scrollbar("bar") { BackgroundColor = Rgba.Parse("#5A4632"), HandleColor = Ochre }).Anchor(UiAnchor.Right, 14, 740, -18, 50);
        // The bar is a sibling of the scroll view and not part of its content, so it stays in
        // place while the rows move; this assignment is what ties the two together.
        scroll.VerticalScrollbar = bar;

        var middle = root.Add(new UiNode("middle")).Anchor(UiAnchor.Center, 420, 700, 60, 0);
        var loader = middle.Add(new Image("loader", "ring") { Color = Ochre, FillMethod = FillMethod.Radial, FillAmount = 0.7f }).Anchor(UiAnchor.Top, 180, 180, 0, 20);
        // Fills the opposite way round from the first ring and inside it, and stays at 0.3, since
        // the handler below moves only the other one.
        middle.Add(new Image("loader2", "ring") { Color = Terracotta, FillMethod = FillMethod.Radial, FillAmount = 0.3f, FillClockwise = false }).Anchor(UiAnchor.Top, 120, 120, 0, 50);
        middle.Add(new Image("coin", "coin")).Anchor(UiAnchor.Center, 120, 120, -80, 0);
        middle.Add(new Image("heart", "heart_filled")).Anchor(UiAnchor.Center, 110, 110, 70, 0);
        var turned = middle.Add(new Panel("turned") { BackgroundColor = Rgba.Parse("#1F4631F0"), CornerRadius = 20, Shadow = true }).Anchor(UiAnchor.Bottom, 400, 150, 0, -20).Rotated(180);
        turned.Add(new Label("msg", "You will lose <color=red>6</color> stones") { FontSize = 34, Color = Cream }).Stretch(10, 10, 10, 10);
        // The group opacity covers the panel together with its label, so the text fades too
        // without a colour of its own.
        var faded = middle.Add(new Panel("faded") { BackgroundColor = Terracotta, CornerRadius = 20 }).Anchor(UiAnchor.Bottom, 400, 90, 0, -200).WithGroup(0.45f);
        faded.Add(new Label("msg", "Faded to 45%") { FontSize = 34, Color = Cream }).Stretch();

        // Captured by the handler below, so it lives on after Build returns and adds up the time
        // of all updates.
        var t = 0f;
        engine.Updated += dt =>
        {
            t += dt;
            // Half plus half a sine stays between 0 and 1. It begins near 0.5, replacing the 0.7
            // set above at the first update, is full after about 1.05 seconds and repeats about
            // every 4.2.
            loader.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 1.5f);
            // Scaling by dt makes the speed independent of the frame rate: 60 degrees a second, a
            // full turn in six seconds.
            loader.Rotation += dt * 60;
        };
    }
}
