/*
 * Pins down how the language manager looks up texts, falls back to English, switches language and
 * relabels. Each test builds a small language file from key, language and text tuples and starts
 * its own Rig on it, so no state carries over between tests. Where the path of a lookup matters,
 * the log is compared as well as the returned text, because each miss leaves a line and the lines
 * show which languages were tried.
 */
using Vonta.Engine.Log;
using Vonta.Game.Core;
using static Vonta.Game.Tests.I18n.I18nTestKit;

namespace Vonta.Game.Tests.I18n;

public class LanguageManagerTests
{
    [Fact]
    public void A_key_known_only_in_English_falls_back_with_one_log_line()
    {
        var rig = new Rig(LanguageFile(("greeting", "ENGLISH", "Hello"))).Started();

        Assert.Equal("Hello", rig.Manager.GetText("greeting", E_LanguageType.SWAHILI));
        // The complete list is compared, so an extra message, such as a second miss, would fail as
        // well.
        Assert.Equal([NotFound("greeting", "SWAHILI")], rig.LogLines(LogLevel.Message));
    }

    [Fact]
    public void A_key_absent_everywhere_gives_empty_text_after_one_English_retry()
    {
        var rig = new Rig(LanguageFile(("greeting", "ENGLISH", "Hello"))).Started();

        Assert.Equal("", rig.Manager.GetText("farewell", E_LanguageType.FRENCH));
        Assert.Equal([NotFound("farewell", "FRENCH"), NotFound("farewell", "ENGLISH")], rig.LogLines(LogLevel.Message));

        // Clearing the log separates the two lookups. When English itself is asked for there is no
        // retry, so one line is expected where French gave two.
        rig.Log.Clear();
        Assert.Equal("", rig.Manager.GetText("farewell", E_LanguageType.ENGLISH));
        Assert.Equal([NotFound("farewell", "ENGLISH")], rig.LogLines(LogLevel.Message));
    }

    [Fact]
    public void Lookup_is_exact_and_a_key_written_twice_takes_its_later_text()
    {
        var rig = new Rig(LanguageFile(
            ("play", "SPANISH", "Jugar (old)"),
            ("play", "ENGLISH", "Play"),
            ("Play", "SPANISH", "wrong case"),
            ("play", "SPANISH", "Jugar"),
            // A later entry without this language leaves the earlier text in place.
            ("play", "FRENCH", "Jouer"))).Started();

        Assert.Equal("Jugar", rig.Manager.GetText("play", E_LanguageType.SPANISH));
        // If case were ignored, the later "Jugar" would have replaced this text.
        Assert.Equal("wrong case", rig.Manager.GetText("Play", E_LanguageType.SPANISH));
        // Neither "play" nor "Play" answers for "PLAY", so even the English lookup ends empty.
        Assert.Equal("", rig.Manager.GetText("PLAY", E_LanguageType.ENGLISH));
    }

    [Fact]
    public void An_empty_translation_counts_as_missing()
    {
        var rig = new Rig(LanguageFile(("title", "ENGLISH", "Title"), ("title", "MANDARIN", ""))).Started();

        // Had the empty Mandarin text been taken as a translation, the result would be "" and no
        // miss would be logged.
        Assert.Equal("Title", rig.Manager.GetText("title", E_LanguageType.MANDARIN));
        Assert.Equal([NotFound("title", "MANDARIN")], rig.LogLines(LogLevel.Message));
    }

    [Fact]
    public void Help_and_credits_come_from_their_keys_without_English_fallback()
    {
        var rig = new Rig(LanguageFile(
            ("credits_body_Text", "ENGLISH", "Made by us"),
            ("credits_body_Text", "FRENCH", "Fait par nous"),
            ("help_body_Text", "ENGLISH", "How to play"),
            ("help_body_Text", "HINDI", ""))).Started();
        var m = rig.Manager;

        Assert.Equal("Fait par nous", m.GetCreditsTranslation(E_LanguageType.FRENCH));
        Assert.Equal("How to play", m.GetHelpTranslation(E_LanguageType.ENGLISH));

        // Both keys have an English text, so an empty result shows that these two methods do not
        // retry in English as GetText with a key does.
        Assert.Equal("", m.GetCreditsTranslation(E_LanguageType.SWAHILI));
        Assert.Equal("", m.GetHelpTranslation(E_LanguageType.HINDI));
        // These lines name the language but not the key, so the two misses can be told apart here
        // only because they ask for different languages.
        Assert.Equal(
            ["--> LanguageManager - <color=yellow>GetText(SWAHILI)</color> - key not found",
             "--> LanguageManager - <color=yellow>GetText(HINDI)</color> - key not found"],
            rig.LogLines(LogLevel.Message));
    }

    [Fact]
    public void Selecting_a_language_stores_it_and_tells_the_menus()
    {
        var rig = new Rig(LanguageFile(), storedLanguage: "0").Started();
        var changes = new List<E_LanguageType>();
        // Subscribed after start-up, so the list holds only what the selection raises.
        rig.Manager.LanguageChanged += changes.Add;

        rig.Manager.OnClick_SelectLanguage(4);

        Assert.Equal(E_LanguageType.HINDI, rig.Language);
        // The number is stored, not the name, because start-up reads a number back and rejects a
        // name such as "FRENCH".
        Assert.Equal("4", rig.Prefs.GetString(StaticStrings.LanguageKey));
        Assert.Contains("Language = HINDI", rig.LogLines(LogLevel.Message));
        Assert.Equal([E_LanguageType.HINDI], changes);
    }

    /// <summary>
    /// The valid numbers run from 0 (ENGLISH) to 6 (MANDARIN), so these are the nearest values
    /// outside on either side.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void Selecting_a_value_that_is_no_language_changes_nothing(int value)
    {
        // Starts from French rather than the default, so that a silent reset to English would
        // show.
        var rig = new Rig(LanguageFile(), storedLanguage: "3").Started();
        var raised = false;
        rig.Manager.LanguageChanged += _ => raised = true;

        rig.Manager.OnClick_SelectLanguage(value);

        Assert.Equal(E_LanguageType.FRENCH, rig.Language);
        Assert.Equal("3", rig.Prefs.GetString(StaticStrings.LanguageKey));
        Assert.False(raised);
        Assert.Single(rig.LogLines(LogLevel.Warning));
    }

    [Fact]
    public void Relabel_sets_each_label_from_its_own_name_in_the_current_language()
    {
        var rig = new Rig(LanguageFile(
            ("sound_Text", "ENGLISH", "Sounds"), ("sound_Text", "PORTUGUESE", "Sons"),
            ("music_Text", "ENGLISH", "Music"))).Started();
        // Set directly, without a selection, so Relabel has to read the current language at the
        // time it is called.
        rig.Language = E_LanguageType.PORTUGUESE;
        var labels = new Dictionary<string, string> { ["sound_Text"] = "?", ["music_Text"] = "?", ["unknown_Text"] = "?" };

        // Relabel reaches a label only through the two delegates, one giving its name and one
        // setting its text, so plain strings can stand for labels. ToList copies the keys, which
        // keeps the iteration apart from the setter's writes to the dictionary.
        rig.Manager.Relabel(labels.Keys.ToList(), name => name, (name, text) => labels[name] = text);

        Assert.Equal("Sons", labels["sound_Text"]);
        Assert.Equal("Music", labels["music_Text"]);
        // A label whose key is unknown is still written: "?" becomes empty text instead of
        // staying.
        Assert.Equal("", labels["unknown_Text"]);
        Assert.Equal("Sons", rig.Manager.Localize("sound_Text"));
    }
}
