/*
 * Compares the keys in KEYS.md with those in language.json in both directions, so a key added to
 * one and not the other fails. The JSON comes from the content path, while KEYS.md is looked for
 * in the source tree by walking up from the folder the tests run in.
 */
using System.Text.Json;
using static Vonta.Game.Tests.I18n.I18nTestKit;

namespace Vonta.Game.Tests.I18n;

/// <summary>The key list the menus are built from must match the language file.</summary>
public class KeysListTests
{
    [Fact]
    public void The_key_list_and_the_language_file_name_the_same_keys()
    {
        // Keeps only table rows whose first cell opens with a backtick; "| `play` | ..." splits
        // into "| ", "play" and the rest, so index 1 is the key.
        var listed = File.ReadLines(FindKeysList())
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('`')[1])
            .ToArray();
        using var doc = JsonDocument.Parse(File.ReadAllText(ContentPath("language.json")));
        var inFile = doc.RootElement.GetProperty("words").EnumerateArray().Select(w => w.GetProperty("key").GetString()!).ToArray();

        Assert.Empty(listed.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.Empty(listed.Except(inFile));
        Assert.Empty(inFile.Except(listed));
    }

    private static string FindKeysList()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Vonta.Game", "i18n", "KEYS.md");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("src/Vonta.Game/i18n/KEYS.md not found above " + AppContext.BaseDirectory);
    }
}
