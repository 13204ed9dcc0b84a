using Vonta.Engine.Scene;
using Vonta.Engine.Ui;
using Vonta.Game.Core;
using Vonta.Game.Menus;

namespace Vonta.Game.I18n;

/// <summary>
/// Walks a scene and lists every text a player could read that does not come from the language table
/// in the given language: a label or placeholder typed into the code, a key the table lacks in that
/// language, or a keyed label still showing another language's text. A label marked as the player's
/// data (a name, a code) and a text without letters (numbers, clocks, symbols) are the same everywhere.
/// </summary>
public static class TextTableCheck
{
    public static IReadOnlyList<string> Problems(Node root, LanguageManager table, E_LanguageType language)
    {
        var problems = new List<string>();
        foreach (var node in root.Descendants())
        {
            switch (node)
            {
                case Label label:
                    CheckLabel(label, table, language, problems);
                    break;
                case InputField field:
                    CheckPlaceholder(field, table, language, problems);
                    break;
            }
        }
        return problems;
    }

    private static void CheckLabel(Label label, LanguageManager table, E_LanguageType language, List<string> problems)
    {
        var shown = label.PlainText;
        if (label.TextKey is { } key)
        {
            if (MissingKey(key, label.TextArgs, table, language) is { } missing)
            {
                problems.Add($"{label.FullPath}: key \"{missing}\" has no {language} text");
                return;
            }
            var expected = RichText.Strip(table.Format(key, label.TextArgs, language));
            if (shown != expected) problems.Add($"{label.FullPath}: shows \"{shown}\", the {language} text of \"{key}\" is \"{expected}\"");
            return;
        }
        if (label.IsData || !MenuStyle.HasLetters(shown)) return;
        problems.Add($"{label.FullPath}: \"{shown}\" is not from the language table");
    }

    private static void CheckPlaceholder(InputField field, LanguageManager table, E_LanguageType language, List<string> problems)
    {
        if (field.PlaceholderKey is { } key)
        {
            if (!table.HasText(key, language)) problems.Add($"{field.FullPath}: placeholder key \"{key}\" has no {language} text");
            else if (field.Placeholder != table.Format(key, [], language)) problems.Add($"{field.FullPath}: placeholder \"{field.Placeholder}\" is not the {language} text of \"{key}\"");
            return;
        }
        if (MenuStyle.HasLetters(field.Placeholder)) problems.Add($"{field.FullPath}: placeholder \"{field.Placeholder}\" is not from the language table");
    }

    /// <summary>The first key, of the text or of a text inside it, that the table lacks in this language.</summary>
    private static string? MissingKey(string key, IReadOnlyList<object?> args, LanguageManager table, E_LanguageType language)
    {
        if (!table.HasText(key, language)) return key;
        foreach (var arg in args)
            if (arg is TextRef r && MissingKey(r.Key, r.Args, table, language) is { } inner) return inner;
        return null;
    }
}
