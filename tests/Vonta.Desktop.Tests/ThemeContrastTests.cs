using Vonta.Desktop.Art;
using Vonta.Engine;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;
using Vonta.Game;
using Vonta.Game.Gameplay;
using Vonta.Game.Menus;
using Vonta.Game.Theme;
using static Vonta.Game.Theme.ColourVision;

namespace Vonta.Desktop.Tests;

/// <summary>
/// Legibility over the theme's own colours: every text of every screen against what is drawn behind it,
/// and the stones of every palette against every bowl look, also as players with deuteranopia or
/// protanopia see them.
/// </summary>
[Collection("game singletons")]
public sealed class ThemeContrastTests
{
    private static Rgba Colour(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static TheoryData<string> Screens => new(ScreenTour.Names.Where(n => !ScreenTour.IsOnline(n)));

    /// <summary>
    /// What lies under a label's centre: the ground (any look), then every panel drawn before the label
    /// that covers that point, in drawing order, each at its own opacity.
    /// </summary>
    private static Rgba Behind(Label label, List<UiNode> order, Rgba ground)
    {
        var at = label.WorldCenter;
        var colour = ground;
        foreach (var n in order)
        {
            if (ReferenceEquals(n, label)) break;
            if (n is not Panel p || !p.IsVisible || !p.ContainsCanvasPoint(at)) continue;
            var c = p.DrawColor;
            var alpha = c.A / 255.0 * p.EffectiveAlpha;
            if (alpha <= 0) continue;
            colour = Over(c with { A = (byte)Math.Round(alpha * 255) }, colour);
        }
        return colour;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_reads_against_its_background(string screen)
    {
        var engine = new GameEngine(seed: 7);
        engine.Screen.SetSize(1280, 720);
        using var game = new VontaGame(engine);
        game.Start();
        engine.Run(3.2);
        ScreenTour.Open(game, screen);
        engine.Run(1.5);

        var problems = new List<string>();
        var order = engine.Ui.DrawOrder().ToList();
        foreach (var label in order.OfType<Label>())
        {
            // A drop shadow is drawn under its text on purpose; it is not read by itself.
            if (!label.IsVisible || label.PlainText.Trim().Length == 0 || label.EffectiveAlpha < 0.99f || label.Name.EndsWith("Shadow", StringComparison.Ordinal)) continue;
            // Scrolled out of its view: not drawn there.
            if (label.ClipRect is { } clip && !clip.Contains(label.WorldCenter)) continue;
            // Large text (at the default window, 24 px, or 18.7 px bold) needs 3:1, the rest 4.5:1.
            var px = label.FontSize * engine.Screen.Scale;
            var need = px >= 24 || label.Bold && px >= 18.7f ? 3.0 : 4.5;
            foreach (var g in ArtCatalogue.Grounds)
            {
                var back = Behind(label, order, Colour(g.Colour));
                var ratio = Contrast(Over(label.Color, back), back);
                if (ratio < need)
                {
                    problems.Add($"{label.FullPath} \"{label.PlainText}\" {label.Color} on {back} over {g.Key}: {ratio:0.00}:1, needs {need}:1");
                    break;
                }
            }
        }
        Assert.True(problems.Count == 0, screen + ":\n" + string.Join("\n", problems.Take(40)));
    }

    public static TheoryData<string> Palettes => new(StonePalette.All.Select(p => p.Key));

    [Theory]
    [MemberData(nameof(Palettes))]
    public void The_stones_of_every_palette_stand_out_of_every_bowl_also_to_red_green_colour_blind_eyes(string key)
    {
        var palette = StonePalette.ByKey(key);
        foreach (var bowl in ArtCatalogue.Bowls)
            foreach (var chosen in BoardLookCatalog.stone_colors.Select(Rgba.Parse))
            {
                var stone = palette.StoneIn(Colour(bowl.Colour), chosen);
                foreach (var d in All)
                {
                    var ratio = Contrast(Simulate(stone, d), Simulate(Colour(bowl.Colour), d));
                    Assert.True(ratio >= 3.0, $"{key}: stone {stone} in {bowl.Key} seen with {d}: {ratio:0.00}:1");
                    var king = Contrast(Simulate(palette.King, d), Simulate(Colour(bowl.Colour), d));
                    Assert.True(king >= 3.0, $"{key}: king {palette.King} in {bowl.Key} seen with {d}: {king:0.00}:1");
                }
            }
    }

    [Theory]
    [InlineData("blueorange")]
    [InlineData("lightdark")]
    public void The_colour_blind_palettes_keep_king_and_stone_counts_apart_under_both_simulations(string key)
    {
        var palette = StonePalette.ByKey(key);
        foreach (var d in All)
        {
            var stone = Simulate(palette.Stone!.Value, d);
            Assert.True(DeltaE(stone, Simulate(palette.King, d)) >= 20, $"{key} with {d}: king and stones look alike");
            var counts = palette.CountColours.Select(c => Simulate(c, d)).ToArray();
            for (var i = 0; i < counts.Length; i++)
                for (var j = i + 1; j < counts.Length; j++)
                    Assert.True(DeltaE(counts[i], counts[j]) >= 20, $"{key} with {d}: count colours {i} and {j} look alike ({DeltaE(counts[i], counts[j]):0.0})");
        }
    }

    [Fact]
    public void The_simulation_merges_red_and_green_as_deuteranopia_does()
    {
        // The classic counts go red and green: apart to most eyes, close to a deuteranope's.
        var red = StonePalette.Classic.CountColours[0];
        var green = StonePalette.Classic.CountColours[2];
        Assert.True(DeltaE(red, green) > 40);
        Assert.True(DeltaE(Simulate(red, Deficiency.Deuteranopia), Simulate(green, Deficiency.Deuteranopia)) < DeltaE(red, green) / 2);
        Assert.Equal(21.0, Contrast(new Rgba(0, 0, 0), new Rgba(255, 255, 255)), 2);
    }
}
