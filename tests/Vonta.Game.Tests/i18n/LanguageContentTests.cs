/*
 * Checks the shipped language.json from two sides. Entries holds the raw content, parsed once on
 * first use and shared by the tests, with Keys derived from it; this view shows duplicates and
 * order, which a lookup through the manager would hide. The test for fallbacks instead starts a
 * Rig on the same file and judges it by the texts the manager returns and by what it logs.
 */
using System.Text.Json;
using Vonta.Engine.Log;
using Vonta.Game.Core;
using static Vonta.Game.Tests.I18n.I18nTestKit;

namespace Vonta.Game.Tests.I18n;

/// <summary>The shipped content/language.json.</summary>
public class LanguageContentTests
{
    // The keys the screens look up by name; the menus depend on every one of them.
    private static readonly string[] RequiredKeys =
    [
        "select_language_title_Text", "settings_title_Text", "sound_Text", "vibration_Text", "music_Text",
        "friend_request_Text", "room_request_Text", "easydifficulty_title_Text", "mediumdifficulty_title_Text",
        "harddifficulty_title_Text", "home_menu_title", "game_menu_title", "store_menu_title", "gamefinished_menu_title",
        "playermatch_menu_title", "privateroom_menu_title", "privateroom_createroom_title", "privateroom_joinroom_title",
        "privateroom_joinroom_entercodeplaceholder_title", "private_room_join_code_Label", "private_room_join_btn_Text",
        "private_room_entercode_Title", "play_title_Text", "cancel_title_Text", "exit_title_Text", "help_title_Text",
        "credits_title_Text", "edit_profile_title", "select_avatar_title", "select_profile_picture_title_Text",
        "selectleaderboard_menu_title", "selectlevel_menu_title", "localmultiplayer_selectplayers_title_Text",
        "playwith_title_Text", "computer_title_Text", "local_title_Text", "multiplayer_title_Text", "online_title_Text",
        "friends_title_Text", "onlinemultiplayer_menu_title", "friends_menu_title", "competitor_title_Text",
        "points_title_Text", "rank_title_Text", "statistics_menu_title", "time_title_Text", "stone_title_Text",
        "wonmoves_title_Text", "lostmoves_title_Text", "score_title_Text", "wongames_title_Text", "lostgames_title_Text",
        "winner_title_Text", "losser_title_Text", "quit_game_Info_Text", "yes_title_Text", "no_title_Text",
        "graph_title_Text", "select_bowl_Text", "select_stone_color_text", "select_board_Text", "select_ground_Text",
        "help_body_Text", "credits_body_Text",
    ];

    /// <summary>
    /// One inner array per key with one tuple per language, both in file order. The ToArray calls
    /// copy the strings out before the JsonDocument is disposed; a query left lazy would read a
    /// disposed document. GetProperty throws on a missing property, so one malformed entry fails
    /// the tests here instead of being skipped.
    /// </summary>
    private static readonly Lazy<(string key, string language, string value)[][]> Entries = new(() =>
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ContentPath("language.json")));
        return doc.RootElement.GetProperty("words").EnumerateArray()
            .Select(w => w.GetProperty("languages").EnumerateArray()
                .Select(l => (w.GetProperty("key").GetString()!, l.GetProperty("language_type").GetString()!, l.GetProperty("value").GetString()!))
                .ToArray())
            .ToArray();
    });

    /// <summary>
    /// Takes the key from an entry's first tuple, so each entry needs at least one language.
    /// Repeated keys stay in the sequence, which the duplicate check relies on.
    /// </summary>
    private static IEnumerable<string> Keys => Entries.Value.Select(e => e[0].key);

    // Each language is listed under its own name, so those texts are the same in every language.
    private static bool IsLanguageName(string key) => key.StartsWith("language_", StringComparison.Ordinal);

    [Fact]
    public void Every_key_stands_once_with_each_language_once_in_order()
    {
        // Enum.GetNames orders the names by their numeric value, so the file must list its
        // languages in that order, starting with ENGLISH (0). The single sequence comparison below
        // catches a missing, repeated or misplaced language.
        var languages = Enum.GetNames<E_LanguageType>();
        Assert.Empty(Keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key));
        foreach (var entry in Entries.Value)
            Assert.True(entry.Select(e => e.language).SequenceEqual(languages), entry[0].key + " does not list the seven languages in order");
    }

    [Fact]
    public void Every_screen_key_and_variant_name_is_present()
    {
        // Variant names serve as keys too, so they are checked along with the screens' keys.
        // Except leaves the names the file lacks; extra keys in the file are allowed here.
        var missing = RequiredKeys.Concat(StaticStrings.variantNames).Except(Keys);
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_key_has_a_text_in_every_language_without_falling_back()
    {
        var rig = new Rig(File.ReadAllText(ContentPath("language.json"))).Started();

        foreach (var key in Keys)
            foreach (var language in Enum.GetValues<E_LanguageType>())
                Assert.False(string.IsNullOrWhiteSpace(rig.Manager.GetText(key, language)), key + " in " + language);
        // GetText returns the English text when a translation is missing, so a non-blank result
        // alone does not prove one exists. The absence of this line does.
        Assert.DoesNotContain(rig.LogLines(LogLevel.Message), l => l.Contains("key not found"));
        // Loading logs a warning when it skips malformed entries, so this also shows that the
        // whole file was accepted.
        Assert.Empty(rig.LogLines(LogLevel.Error).Concat(rig.LogLines(LogLevel.Warning)));
    }

    [Fact]
    public void Hindi_is_written_in_Devanagari_and_Mandarin_in_simplified_characters()
    {
        // A text written the same in all seven languages is a name or a symbol ("Vonta", "V$"), not a translation.
        var texts = Entries.Value.Where(e => !IsLanguageName(e[0].key) && e.Select(t => t.value).Distinct().Count() > 1)
            .SelectMany(e => e).ToArray();

        // One differing text is enough to bring an entry in with all its languages. A Hindi text
        // left in English while the French one is translated is therefore reported here by its
        // key.
        Assert.Empty(texts.Where(t => t.language == "HINDI" && !HasDevanagari(t.value)).Select(t => t.key));
        Assert.Empty(texts.Where(t => t.language == "MANDARIN" && !HasCjk(t.value)).Select(t => t.key));
        // A text can pass the CJK check and still contain traditional characters; a single one is
        // enough to report it.
        Assert.Empty(texts.Where(t => t.language == "MANDARIN" && t.value.Any(c => TraditionalOnly.Contains(c))).Select(t => t.key));
        // Devanagari and CJK belong only to their own language (and to the language list).
        Assert.Empty(texts.Where(t => t.language != "HINDI" && HasDevanagari(t.value)).Select(t => t.key + "/" + t.language));
        Assert.Empty(texts.Where(t => t.language != "MANDARIN" && HasCjk(t.value)).Select(t => t.key + "/" + t.language));
    }

    [Fact]
    public void Credits_name_the_game_in_every_language()
    {
        // Single throws when the key is absent or stands twice, so the check below cannot pass on
        // an empty set.
        var credits = Entries.Value.Single(e => e[0].key == "credits_body_Text");
        Assert.All(credits, c => Assert.Contains("Vonta", c.value));
    }
}
