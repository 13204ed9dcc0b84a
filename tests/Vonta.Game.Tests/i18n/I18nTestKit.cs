using System.Text.Json;
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Game.Core;
using Vonta.Game.I18n;

namespace Vonta.Game.Tests.I18n;

/// <summary>Small language files and a manager that keeps its language to itself, away from GameManager.</summary>
internal static class I18nTestKit
{
    public static string ContentPath(string fileName) => Path.Combine(AppContext.BaseDirectory, "content", fileName);

    /// <summary>A language file from (key, language, text) rows, one entry per row in the given order.</summary>
    public static string LanguageFile(params (string key, string language, string value)[] rows) =>
        JsonSerializer.Serialize(new
        {
            words = rows.Select(r => new { key = r.key, languages = new[] { new { language_type = r.language, value = r.value } } }),
        });

    public sealed class Rig
    {
        public Rig(string? languageFile, string? storedLanguage = null)
        {
            Log = new Logger();
            Prefs = new Preferences(null, Log);
            if (storedLanguage is not null) Prefs.SetString(StaticStrings.LanguageKey, storedLanguage);
            Manager = new LanguageManager(Prefs, Log, languageFile, () => Language, l => Language = l);
        }

        public Logger Log { get; }
        public Preferences Prefs { get; }
        public LanguageManager Manager { get; }
        public E_LanguageType Language { get; set; } = E_LanguageType.HINDI;

        public Rig Started()
        {
            Manager.Start();
            return this;
        }

        public string[] LogLines(LogLevel level) => Log.Recent.Where(e => e.Level == level).Select(e => e.Text).ToArray();
    }

    public static string NotFound(string key, string language) =>
        "--> LanguageManager - <color=yellow>GetText(" + key + "," + language + ")</color> - key not found";

    public static bool HasDevanagari(string text) => text.Any(c => c >= '\u0900' && c <= '\u097F');
    public static bool HasCjk(string text) => text.Any(c => c >= '\u4E00' && c <= '\u9FFF');

    /// <summary>Traditional forms of characters our Mandarin texts use; the simplified ones belong there.</summary>
    public const string TraditionalOnly = "對戰遊戲選擇設離開後與語網線盤國資頭這個為時從幫勝負隱結間碼輸贏點擊顏種規則顆進階雙棄讓連繼續僅還";
}
