using System.Numerics;
using Vonta.Desktop.Text;
using Vonta.Engine;
using Vonta.Engine.Scene;
using Vonta.Engine.Storage;
using Vonta.Engine.Ui;
using Vonta.Game;
using Vonta.Game.Core;
using Vonta.Game.Menus;
using Vonta.Game.Online;

namespace Vonta.Desktop.Tests;

/// <summary>
/// Every screen in every language, measured with the shaper that draws it: each text's extent stays in
/// its box and no two texts on a screen lie over each other.
/// </summary>
[Collection("game singletons")]
public sealed class TextFitTests
{
    private static readonly SkiaTextMeasure Measure = new(new TextRasterizer());

    public static TheoryData<string> Screens => new(ScreenTour.Names);

    [FontTheory("fonts-noto-core fonts-wqy-microhei", "क", "与")]
    [MemberData(nameof(Screens))]
    public void Every_text_fits_its_box_and_overlaps_no_other_in_each_language(string screen)
    {
        var problems = new List<string>();
        var engine = new GameEngine(new Preferences(null, new Vonta.Engine.Log.Logger()), seed: 7);
        engine.Screen.SetSize(1920, 1080);
        using var game = new VontaGame(engine);
        game.Start();
        engine.Run(3.2);
        using var online = ScreenTour.IsOnline(screen) ? OnlinePlay.Attach(game, new SampleLobby()) : null;
        ScreenTour.Open(game, screen, online);
        foreach (var language in Enum.GetValues<E_LanguageType>())
        {
            // The screen stays open; the switch relabels it, and every text is fitted and measured again.
            game.Languages.OnClick_SelectLanguage((int)language);
            engine.Run(0.1);
            TextFitter.FitAll(engine.Ui, Measure);
            TextFitter.FitAll(engine.Ui, Measure);
            problems.AddRange(Problems(engine.Ui).Select(p => language + " " + p));
        }
        Assert.True(problems.Count == 0, screen + ":\n" + string.Join("\n", problems.Distinct().Take(60)));
    }

    /// <summary>Texts that leave their box, and pairs of texts on one screen that overlap.</summary>
    internal static List<string> Problems(UiCanvas canvas)
    {
        var problems = new List<string>();
        var shown = new List<(Label label, Rect ink, Node layer)>();
        var order = canvas.Descendants().ToList();
        // Opaque panels drawn later hide what lies under them (the ON track over the OFF one).
        var covers = order.Select((n, i) => (n, i)).Where(p => p.n is Panel { IsVisible: true, BackgroundColor.A: 255 }).ToList();
        for (var index = 0; index < order.Count; index++)
        {
            var node = order[index];
            if (node is not Label { IsVisible: true } label || label.PlainText.Trim().Length == 0) continue;
            if (label.Fit is not { } fit)
            {
                problems.Add($"{label.FullPath}: never fitted");
                continue;
            }
            var box = label.Rect;
            if (fit.Overflows || fit.Extent.X > box.Width + 1 || fit.Extent.Y > box.Height + 1)
                problems.Add($"{label.FullPath}: \"{Short(label.PlainText)}\" needs {fit.Extent.X:0}×{fit.Extent.Y:0} at size {fit.FontSize:0}, its box is {box.Width:0}×{box.Height:0}");
            var ink = Rect.Bounds(Corners(label, TextFitter.InkRect(label)));
            if (label.ClipRect is { } clip) ink = ink.Intersect(clip);
            if (ink.Width <= 0 || ink.Height <= 0) continue;
            var at = index;
            if (covers.Any(c => c.i > at && !label.IsDescendantOf(c.n) && Contains(((Panel)c.n).WorldRect, ink))) continue;
            shown.Add((label, ink, Layer(label)));
        }
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, ra, la) = shown[i];
                var (b, rb, lb) = shown[j];
                if (la != lb || IsShadow(a, ra, b, rb)) continue;
                var o = ra.Intersect(rb);
                if (o.Width > 2 && o.Height > 2)
                    problems.Add($"{a.FullPath} \"{Short(a.PlainText)}\" overlaps {b.FullPath} \"{Short(b.PlainText)}\"");
            }
        return problems;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.Left >= outer.Left - 1 && inner.Right <= outer.Right + 1 && inner.Top >= outer.Top - 1 && inner.Bottom <= outer.Bottom + 1;

    private static Vector2[] Corners(UiNode node, Rect r)
    {
        var m = node.LocalToCanvas;
        return
        [
            Vector2.Transform(new Vector2(r.Left, r.Top), m), Vector2.Transform(new Vector2(r.Right, r.Top), m),
            Vector2.Transform(new Vector2(r.Right, r.Bottom), m), Vector2.Transform(new Vector2(r.Left, r.Bottom), m),
        ];
    }

    /// <summary>What a text is drawn on: an open alert lies over the screen beneath, which is not compared with it.</summary>
    private static Node Layer(Label label)
    {
        if (label.AncestorOrSelf<AlertView>() is { } alert) return alert;
        Node top = label;
        while (top.Parent is { Parent: not null } p) top = p;
        return top;
    }

    /// <summary>A text drawn twice in boxes a few units apart is a drop shadow, not a collision.</summary>
    private static bool IsShadow(Label a, Rect ra, Label b, Rect rb)
    {
        var (wa, wb) = (a.WorldRect, b.WorldRect);
        return a.PlainText == b.PlainText && Math.Abs(wa.X - wb.X) <= 4 && Math.Abs(wa.Y - wb.Y) <= 4 && Math.Abs(wa.Width - wb.Width) <= 4;
    }

    private static string Short(string text) => text.Length > 40 ? text[..40] + "…" : text;
}
