/*
 * Covers the manager's start-up: which language it takes from the stored preference, and what is
 * left to look up when the language file is missing, broken or partly malformed. The tests pass
 * the file text and the stored value to a Rig, start it, and then compare the language, the
 * preference and the log. The file reading itself is tested through the static ReadLanguageFile
 * with a separate logger, so its messages do not mix with the rig's.
 */
using Vonta.Engine.Log;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using static Vonta.Game.Tests.I18n.I18nTestKit;

namespace Vonta.Game.Tests.I18n;

public class LanguageStartupTests
{
    [Fact]
    public void First_start_stores_English()
    {
        var rig = new Rig(LanguageFile()).Started();

        Assert.Equal(E_LanguageType.ENGLISH, rig.Language);
        // No stored value is passed in, so start-up itself must write the default.
        Assert.Equal("0", rig.Prefs.GetString(StaticStrings.LanguageKey));
    }

    /// <summary>
    /// Covers both ends of the range, 0 and 6; " 5 " shows that blanks around the number are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("0", E_LanguageType.ENGLISH)]
    [InlineData("3", E_LanguageType.FRENCH)]
    [InlineData("6", E_LanguageType.MANDARIN)]
    [InlineData(" 5 ", E_LanguageType.SWAHILI)]
    public void A_stored_language_number_is_taken(string stored, E_LanguageType expected)
    {
        var rig = new Rig(LanguageFile(), stored).Started();

        Assert.Equal(expected, rig.Language);
        Assert.Empty(rig.LogLines(LogLevel.Warning));
    }

    /// <summary>
    /// Two numbers just outside 0 to 6, a name, an empty text, a fraction, and a number too large
    /// for an int (above 2,147,483,647), which must not throw.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData("-1")]
    [InlineData("FRENCH")]
    [InlineData("")]
    [InlineData("2.5")]
    [InlineData("99999999999")]
    public void A_stored_value_that_is_no_language_reads_as_English_and_is_kept(string stored)
    {
        var rig = new Rig(LanguageFile(), stored).Started();

        Assert.Equal(E_LanguageType.ENGLISH, rig.Language);
        // Unlike a first start, the unusable value is not replaced by "0".
        Assert.Equal(stored, rig.Prefs.GetString(StaticStrings.LanguageKey));
        Assert.Single(rig.LogLines(LogLevel.Warning));
    }

    /// <summary>
    /// null is what ReadLanguageFile returns for a missing file. The others are empty, cut off, or
    /// valid JSON of the wrong shape at the root, at "words" or at "languages".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"words\": [ { \"key\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"words\": 5 }")]
    [InlineData("{ \"words\": null }")]
    [InlineData("{ \"words\": [ { \"key\": \"a\", \"languages\": \"ENGLISH\" } ] }")]
    public void A_broken_language_file_is_logged_and_every_text_is_empty(string? file)
    {
        var rig = new Rig(file, "1");

        rig.Manager.Start();

        // The stored "1" still selects Spanish, so the choice of language does not depend on the
        // file.
        Assert.Equal(E_LanguageType.SPANISH, rig.Language);
        Assert.Equal("", rig.Manager.GetText("a", E_LanguageType.SPANISH));
        Assert.Equal("", rig.Manager.GetHelpTranslation(E_LanguageType.SPANISH));
        Assert.NotEmpty(rig.LogLines(LogLevel.Error));
    }

    [Fact]
    public void Malformed_entries_are_skipped_and_the_sound_ones_kept()
    {
        const string file = """
            { "words": [
                null,
                { "languages": [ { "language_type": "ENGLISH", "value": "no key" } ] },
                { "key": "a", "languages": [ null, { "value": "no language" }, { "language_type": "ENGLISH", "value": "A" } ] },
                { "key": "b" },
                { "key": "c", "languages": [ { "language_type": "ENGLISH", "value": null } ] }
            ] }
            """;
        var rig = new Rig(file).Started();

        // The good English text survives beside two broken siblings in the same list, and the
        // French request reaches it by fallback.
        Assert.Equal("A", rig.Manager.GetText("a", E_LanguageType.FRENCH));
        Assert.Equal("", rig.Manager.GetText("b", E_LanguageType.ENGLISH));
        Assert.Equal("", rig.Manager.GetText("c", E_LanguageType.ENGLISH));
        Assert.Contains("Language file: 4 malformed entries skipped", rig.LogLines(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_file_reads_as_nothing_with_an_error()
    {
        var log = new Logger();
        // The new Guid makes the folder itself absent, not only the file.
        var path = Path.Combine(Path.GetTempPath(), "vonta-no-such-dir-" + Guid.NewGuid(), "language.json");

        Assert.Null(LanguageManager.ReadLanguageFile(path, log));
        Assert.Equal(["Language file not found: " + path], log.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }

    [Fact]
    public void The_shipped_file_is_found_next_to_the_executable()
    {
        var log = new Logger();
        var text = LanguageManager.ReadLanguageFile(LanguageManager.DefaultLanguageFilePath, log);
        var rig = new Rig(text, "3").Started();

        // The accented letter would come out wrong if the file were read in the wrong encoding.
        Assert.Equal("Paramètres", rig.Manager.GetText("settings_title_Text", rig.Language));
        Assert.StartsWith("Vonta", rig.Manager.GetCreditsTranslation(E_LanguageType.MANDARIN));
        Assert.Empty(log.Recent);
        Assert.Empty(rig.LogLines(LogLevel.Error));
    }
}
