/*
 * Checks the rule page of each game variant in each language. Variants builds the pages once, on
 * first use, by asking a started manager for titles, descriptions and numbered lines, and the
 * tests share the result. They check that the pages are complete and equally long across
 * languages, that titles carry the translated variant names, that Hindi and Mandarin use their own
 * scripts, and that the English lines state the facts that set the variants apart.
 */
using System.Text.Json;
using Vonta.Game.Core;
using Vonta.Rules;
using static Vonta.Game.Tests.I18n.I18nTestKit;

namespace Vonta.Game.Tests.I18n;

/// <summary>The variants' rule pages in the shipped language file.</summary>
public class VariantRulesContentTests
{
    /// <summary>
    /// One page in one language. Language holds the enum name, Title is already formatted with the
    /// variant's name, and Lines keeps the order of the numbered keys.
    /// </summary>
    private sealed record Rule(string Language, string Title, string Description, string[] Lines);

    // Each variant's page in each language, read from the language file the way the rules page reads it.
    private static readonly Lazy<Dictionary<string, Rule[]>> Variants = new(() =>
    {
        var rig = new Rig(File.ReadAllText(ContentPath("language.json"))).Started();
        // Pages are built in the order of the language enum's values, which the test for language
        // order compares against.
        return Enum.GetNames<E_GameVarient>().ToDictionary(v => v, v => Enum.GetValues<E_LanguageType>().Select(language =>
        {
            // Line keys count up from 0 and reading stops at the first gap: with texts for 0, 1
            // and 3, only 0 and 1 are kept. No more than 20 lines, 0 to 19, are read.
            var lines = Enumerable.Range(0, 20).Select(j => "variantrules_" + v + "_" + j + "_Text")
                .TakeWhile(k => rig.Manager.HasText(k, language)).Select(k => rig.Manager.GetText(k, language)).ToArray();
            // The enum's numeric value is the index into variantNames, so that array must stay in
            // the enum's order. The element is itself a key, which GetText turns into the
            // translated name.
            var name = rig.Manager.GetText(StaticStrings.variantNames[(int)Enum.Parse<E_GameVarient>(v)], language);
            var title = rig.Manager.Format("vonta_variant_title_Text", [name], language);
            return new Rule(language.ToString(), title, rig.Manager.GetText("variantrules_" + v + "_description_Text", language), lines);
        }).ToArray());
    });

    [Fact]
    public void Every_variant_has_a_full_rule_page_in_every_language_in_language_order()
    {
        var languages = Enum.GetNames<E_LanguageType>();
        Assert.Equal(Enum.GetNames<E_GameVarient>().Order(), Variants.Value.Keys.Order());
        foreach (var (variant, rules) in Variants.Value)
        {
            Assert.Equal(languages, rules.Select(r => r.Language));
            Assert.All(rules, r =>
            {
                Assert.False(string.IsNullOrWhiteSpace(r.Title), variant + " title " + r.Language);
                Assert.False(string.IsNullOrWhiteSpace(r.Description), variant + " description " + r.Language);
                // Assert.All passes on an empty array, so a page without lines has to be caught
                // separately.
                Assert.NotEmpty(r.Lines);
                Assert.All(r.Lines, l => Assert.False(string.IsNullOrWhiteSpace(l), variant + " rule line " + r.Language));
            });
            // A translation that drops or merges a line would show the wrong line under a label.
            Assert.Single(rules.Select(r => r.Lines.Length).Distinct());
        }
    }

    [Fact]
    public void Titles_use_the_variant_names_of_the_language_file()
    {
        var rig = new Rig(File.ReadAllText(ContentPath("language.json"))).Started();
        foreach (var variant in Enum.GetValues<E_GameVarient>())
            foreach (var rule in Variants.Value[variant.ToString()])
            {
                // The record keeps the language as text, so it is parsed back for the lookup.
                var language = Enum.Parse<E_LanguageType>(rule.Language);
                // The word "Vonta", a space and then the name is expected in every language, so a
                // translation of the title format may not reorder or translate it.
                Assert.Equal("Vonta " + rig.Manager.GetText(StaticStrings.variantNames[(int)variant], language), rule.Title);
            }
    }

    [Fact]
    public void Hindi_rules_are_Devanagari_and_Mandarin_rules_simplified_CJK()
    {
        foreach (var rules in Variants.Value.Values)
        {
            var hindi = rules.Single(r => r.Language == "HINDI");
            var mandarin = rules.Single(r => r.Language == "MANDARIN");
            // Title and description must pass as well as each line. As the title starts with
            // "Vonta" in Latin letters, its Devanagari has to come from the variant's name.
            Assert.All(hindi.Lines.Append(hindi.Title).Append(hindi.Description), t => Assert.True(HasDevanagari(t), t));
            Assert.All(mandarin.Lines.Append(mandarin.Title).Append(mandarin.Description), t =>
            {
                Assert.True(HasCjk(t), t);
                Assert.DoesNotContain(t, c => TraditionalOnly.Contains(c));
            });
        }
    }

    // The facts each page must state: the fewest stones a playable bowl needs, whether the player picks
    // the direction, wave sowing, whether a capture needs both opposing bowls filled, the draw, the king.
    [Theory]
    [InlineData("Vonta_Basic", 1, false, false, false, false, false)]
    [InlineData("Vonta_Ngangu", 1, false, false, true, false, false)]
    [InlineData("Vonta_Wela", 2, false, false, false, false, false)]
    [InlineData("Vonta_2Way", 2, true, false, false, false, false)]
    [InlineData("Vonta_2WayAdavnce", 2, true, false, true, false, false)]
    [InlineData("Vonta_Wave", 1, false, true, false, true, false)]
    [InlineData("Vonta_2WayPlusWave", 2, true, true, false, true, false)]
    [InlineData("Vonta_King", 2, false, false, true, false, true)]
    public void The_English_page_states_the_variants_rules(string variant, int minimum, bool chooseDirection,
        bool wave, bool bothBowlsNeeded, bool draw, bool king)
    {
        // Only the numbered lines count; a fact stated just in the title or description is not
        // seen. Joining with line breaks means that a phrase must stand within one line to be
        // found.
        var text = string.Join("\n", Variants.Value[variant].Single(r => r.Language == "ENGLISH").Lines);

        Assert.Contains(minimum == 2 ? "at least two stones" : "at least one stone", text);
        // The opposite wording must be absent, so a page cannot state both minimums.
        Assert.DoesNotContain(minimum == 2 ? "at least one stone" : "at least two stones", text);
        // Comparing with the flag works both ways: the phrase must be present when true and absent
        // when false. Vonta_Wave, for example, must mention "every second bowl" and "draw" but not
        // "then a direction", "king" or the condition on both bowls.
        Assert.Equal(chooseDirection, text.Contains("then a direction"));
        Assert.Equal(wave, text.Contains("every second bowl"));
        Assert.Equal(bothBowlsNeeded, text.Contains("both the opponent's bowl directly opposite and the bowl behind it hold stones"));
        Assert.Equal(draw, text.Contains("draw"));
        Assert.Equal(king, text.Contains("king"));
        // Capturing and winning belong to all variants, so these two phrases are required without
        // a flag.
        Assert.Contains("you take", text);
        Assert.Contains("win", text);
    }
}
