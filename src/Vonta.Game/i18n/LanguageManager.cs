using System.Globalization;
using System.Text.Json;
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Game.Core;

namespace Vonta.Game.I18n;

/// <summary>
/// Turns a text key and a language into the text shown on screen. Screens set their labels when they
/// open, so a language change reaches every other screen the next time it is shown; the settings
/// screen listens to <see cref="LanguageChanged"/> to relabel at once.
/// </summary>
public sealed class LanguageManager
{
    /// <summary>Keys of the language file whose texts make the help and credits pages.</summary>
    public const string HelpKey = "help_body_Text";
    public const string CreditsKey = "credits_body_Text";

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, AllowTrailingCommas = true };

    public static LanguageManager? instance { get; private set; }

    /// <summary>
    /// Creates the game's instance from content/language.json next to the executable. A second call
    /// keeps the first instance, as the menu scene may be loaded again.
    /// </summary>
    public static LanguageManager Create(Preferences prefs, Logger log, string? languageFilePath = null)
    {
        if (instance is { } existing)
        {
            log.Message("LanguageManager already exists; the new one is discarded");
            return existing;
        }
        instance = new LanguageManager(prefs, log, ReadLanguageFile(languageFilePath ?? DefaultLanguageFilePath, log));
        return instance;
    }

    /// <summary>Ends the run: the next Create makes a fresh instance (tests, shutdown).</summary>
    public static void DestroyInstance() => instance = null;

    public static string DefaultLanguageFilePath => Path.Combine(AppContext.BaseDirectory, "content", "language.json");

    /// <summary>The file's text, or null (logged) when it is missing or unreadable.</summary>
    public static string? ReadLanguageFile(string path, Logger log)
    {
        try
        {
            if (!File.Exists(path))
            {
                log.Error("Language file not found: " + path);
                return null;
            }
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("Language file " + path + " could not be read: " + ex.Message);
            return null;
        }
    }

    private readonly Preferences _prefs;
    private readonly Logger _log;
    private readonly Func<E_LanguageType>? _readLanguage;
    private readonly Action<E_LanguageType>? _writeLanguage;
    private E_LanguageType _language = E_LanguageType.ENGLISH;

    /// <param name="languageFile">The language file's text; null when it could not be read.</param>
    /// <param name="readLanguage">Where the current language lives; by default <c>GameManager.instance.languageType</c>.</param>
    /// <param name="writeLanguage">Sets the current language; given together with <paramref name="readLanguage"/>.</param>
    public LanguageManager(Preferences prefs, Logger log, string? languageFile,
        Func<E_LanguageType>? readLanguage = null, Action<E_LanguageType>? writeLanguage = null)
    {
        if ((readLanguage is null) != (writeLanguage is null))
            throw new ArgumentException("readLanguage and writeLanguage go together");
        _prefs = prefs;
        _log = log;
        this.languageFile = languageFile;
        _readLanguage = readLanguage;
        _writeLanguage = writeLanguage;
    }

    public string? languageFile;
    public MultilingualWordCollection wordsContainer = new();
    public CreditsTranslation[] creditsTranslations = [];
    public HelpTranslation[] helpTranslation = [];

    /// <summary>Raised after the player picked a language; the menus close the list and relabel settings.</summary>
    public event Action<E_LanguageType>? LanguageChanged;

    /// <summary>The current language (GameManager's field when the game state exists).</summary>
    public E_LanguageType CurrentLanguage
    {
        get
        {
            if (_readLanguage is not null) return _readLanguage();
            return GameManager.instance?.languageType ?? _language;
        }
        set
        {
            if (_writeLanguage is not null)
            {
                _writeLanguage(value);
                return;
            }
            _language = value;
            if (GameManager.instance is { } gm) gm.languageType = value;
        }
    }

    /// <summary>Parses the language file and reads the stored language.</summary>
    public void Start()
    {
        wordsContainer = Parse(languageFile, _log);
        helpTranslation = wordsContainer.words.Where(w => w.key == HelpKey).SelectMany(w => w.languages)
            .Select(l => new HelpTranslation { language_type = l.language_type, value = l.value }).ToArray();
        creditsTranslations = wordsContainer.words.Where(w => w.key == CreditsKey).SelectMany(w => w.languages)
            .Select(l => new CreditsTranslation { language_type = l.language_type, value = l.value }).ToArray();

        if (_prefs.HasKey(StaticStrings.LanguageKey))
        {
            var stored = _prefs.GetString(StaticStrings.LanguageKey);
            if (int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined((E_LanguageType)number))
            {
                CurrentLanguage = (E_LanguageType)number;
            }
            else
            {
                // Keep the stored text as it is: the next choice in settings overwrites it.
                _log.Warning("Stored language \"" + stored + "\" is not a language number; using ENGLISH");
                CurrentLanguage = E_LanguageType.ENGLISH;
            }
        }
        else
        {
            _prefs.SetString(StaticStrings.LanguageKey, "0");
            _prefs.Save();
            CurrentLanguage = E_LanguageType.ENGLISH;
        }
    }

    /// <summary>The text of <paramref name="key"/>; a missing translation falls back to English, then to "".</summary>
    public string GetText(string key, E_LanguageType languageType)
    {
        var languageName = languageType.ToString();
        var result = "";
        // The whole list is walked so that a key written twice takes its later text.
        foreach (var word in wordsContainer.words)
        {
            if (word.key != key) continue;
            foreach (var language in word.languages)
            {
                if (language.language_type == languageName)
                {
                    result = language.value;
                    break;
                }
            }
        }
        if (!string.IsNullOrEmpty(result)) return result;

        _log.Message("--> LanguageManager - <color=yellow>GetText(" + key + "," + languageName + ")</color> - key not found");
        return languageType == E_LanguageType.ENGLISH ? "" : GetText(key, E_LanguageType.ENGLISH);
    }

    /// <summary>A label's text by the label object's own name, in the current language.</summary>
    public string Localize(string labelName) => GetText(labelName, CurrentLanguage);

    /// <summary>
    /// Sets each label to the text keyed by its name. Screens pass their label array, how to read a
    /// label's name and how to set its text (for a captioned control, its second child label).
    /// </summary>
    public void Relabel<TLabel>(IEnumerable<TLabel> labels, Func<TLabel, string> nameOf, Action<TLabel, string> setText)
    {
        var language = CurrentLanguage;
        foreach (var label in labels)
            setText(label, GetText(nameOf(label), language));
    }

    /// <summary>Whether the table holds a non-empty text of <paramref name="key"/> in that language itself (no fallback).</summary>
    public bool HasText(string key, E_LanguageType languageType)
    {
        var languageName = languageType.ToString();
        var found = false;
        foreach (var word in wordsContainer.words)
        {
            if (word.key != key) continue;
            foreach (var language in word.languages)
            {
                if (language.language_type != languageName) continue;
                found = !string.IsNullOrEmpty(language.value);
                break;
            }
        }
        return found;
    }

    /// <summary>The keyed text in the current language with its values filled in ({0}, {1} …).</summary>
    public string Format(string key, IReadOnlyList<object?> args) => Format(key, args, CurrentLanguage);

    /// <summary>
    /// The keyed text with its values filled in; a <see cref="TextRef"/> value is looked up in the same
    /// language. A text whose placeholders do not match its values is shown unfilled (logged), never thrown.
    /// </summary>
    public string Format(string key, IReadOnlyList<object?> args, E_LanguageType languageType)
    {
        var text = GetText(key, languageType);
        if (args.Count == 0) return text;
        var values = new object?[args.Count];
        for (var i = 0; i < args.Count; i++)
        {
            values[i] = args[i] switch
            {
                TextRef r => Format(r.Key, r.Args, languageType),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var other => other,
            };
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException)
        {
            _log.Warning("Text " + key + " in " + languageType + " does not take " + args.Count + " values");
            return text;
        }
    }

    /// <summary>
    /// Sets every keyed text below <paramref name="root"/> again in the current language: labels and
    /// input placeholders, on screens shown or hidden, so no screen is left in the old language.
    /// </summary>
    public void RelabelTree(Vonta.Engine.Scene.Node root)
    {
        var language = CurrentLanguage;
        foreach (var node in root.Descendants())
        {
            switch (node)
            {
                case Vonta.Engine.Ui.Label { TextKey: { } key } label:
                    var text = Format(key, label.TextArgs, language);
                    label.SetKeyedText(key, label.TextArgs, text.Length == 0 ? key : text);
                    break;
                case Vonta.Engine.Ui.InputField { PlaceholderKey: { } placeholderKey } field:
                    var placeholder = Format(placeholderKey, [], language);
                    field.SetKeyedPlaceholder(placeholderKey, placeholder.Length == 0 ? placeholderKey : placeholder);
                    break;
            }
        }
    }

    /// <summary>The credits page's text; no English fallback, a missing language shows nothing.</summary>
    public string GetCreditsTranslation(E_LanguageType languageType) =>
        FirstOf(creditsTranslations.Select(c => (c.language_type, c.value)), languageType);

    /// <summary>The help page's text; no English fallback, a missing language shows nothing.</summary>
    public string GetHelpTranslation(E_LanguageType languageType) =>
        FirstOf(helpTranslation.Select(h => (h.language_type, h.value)), languageType);

    /// <summary>An entry of the language list: value is the language's number.</summary>
    public void OnClick_SelectLanguage(int value)
    {
        if (!Enum.IsDefined((E_LanguageType)value))
        {
            _log.Warning("OnClick_SelectLanguage: " + value + " is not a language");
            return;
        }
        var language = (E_LanguageType)value;
        CurrentLanguage = language;
        _prefs.SetString(StaticStrings.LanguageKey, value.ToString(CultureInfo.InvariantCulture));
        _prefs.Save();
        _log.Message("Language = " + language);
        LanguageChanged?.Invoke(language);
    }

    private string FirstOf(IEnumerable<(string languageType, string value)> records, E_LanguageType languageType)
    {
        var languageName = languageType.ToString();
        foreach (var (type, value) in records)
        {
            if (type != languageName) continue;
            if (!string.IsNullOrEmpty(value)) return value;
            break;
        }
        _log.Message("--> LanguageManager - <color=yellow>GetText(" + languageName + ")</color> - key not found");
        return "";
    }

    /// <summary>
    /// Reads the language file; a corrupt file or a malformed entry is logged and skipped, so the game
    /// runs on with whatever texts are sound (and empty labels for the rest).
    /// </summary>
    private static MultilingualWordCollection Parse(string? text, Logger log)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            log.Error("Language file is missing or empty; texts fall back to empty");
            return new MultilingualWordCollection();
        }
        MultilingualWordCollection? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<MultilingualWordCollection>(text, JsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            log.Error("Language file is not valid JSON; texts fall back to empty: " + ex.Message);
            return new MultilingualWordCollection();
        }

        var clean = new MultilingualWordCollection();
        if (parsed?.words is null)
        {
            log.Error("Language file holds no \"words\" list; texts fall back to empty");
            return clean;
        }
        var skipped = 0;
        foreach (var word in parsed.words)
        {
            if (string.IsNullOrEmpty(word?.key))
            {
                skipped++;
                continue;
            }
            var languages = new List<Languages>();
            foreach (var language in word.languages ?? [])
            {
                if (string.IsNullOrEmpty(language?.language_type)) { skipped++; continue; }
                languages.Add(new Languages { language_type = language.language_type, value = language.value ?? "" });
            }
            clean.words.Add(new Words { key = word.key, languages = languages });
        }
        if (skipped > 0) log.Warning("Language file: " + skipped + " malformed entries skipped");
        return clean;
    }
}
