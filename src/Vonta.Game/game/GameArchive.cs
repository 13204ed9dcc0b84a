using System.Globalization;
using Vonta.Engine.Log;
using Vonta.Rules.Records;

namespace Vonta.Game.Gameplay;

/// <summary>
/// The last <see cref="Keep"/> finished games, each kept as a game record file (docs/notation.md) in a
/// folder of the player's profile, newest first. File names are made here from the date and the
/// variant, never taken from a file's content. Without a folder (tests) the games are kept in memory.
/// </summary>
public sealed class GameArchive
{
    public const int Keep = 50;

    private readonly string? _folder;
    private readonly Logger _log;
    private readonly List<(string Name, GameRecord Game)> _memory = new();

    public GameArchive(string? folder, Logger log)
    {
        _folder = folder;
        _log = log;
    }

    public string? Folder => _folder;

    /// <summary>Keeps a game and forgets the oldest beyond <see cref="Keep"/>.</summary>
    public void Add(GameRecord game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var name = game.Date.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + game.Variant + GameNotation.Extension;
        if (_folder is null)
        {
            _memory.Insert(0, (name, game));
            if (_memory.Count > Keep) _memory.RemoveRange(Keep, _memory.Count - Keep);
            return;
        }
        try
        {
            Directory.CreateDirectory(_folder);
            var path = Path.Combine(_folder, name);
            var temp = path + ".tmp";
            File.WriteAllText(temp, GameNotation.Format(game));
            File.Move(temp, path, overwrite: true);
            foreach (var old in Files().Skip(Keep)) File.Delete(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning("The finished game could not be kept: " + ex.Message);
        }
    }

    /// <summary>The kept games, newest first; a file that no longer reads is left out (and logged).</summary>
    public List<GameRecord> Games()
    {
        if (_folder is null) return _memory.Select(m => m.Game).ToList();
        var games = new List<GameRecord>();
        foreach (var file in Files())
        {
            try
            {
                games.Add(GameNotation.Parse(File.ReadAllText(file)));
            }
            catch (Exception ex) when (ex is GameNotationException or IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Kept game {Path.GetFileName(file)} is left out: {ex.Message}");
            }
        }
        return games;
    }

    private IEnumerable<string> Files() =>
        Directory.Exists(_folder) ? Directory.GetFiles(_folder!, "*" + GameNotation.Extension).OrderByDescending(Path.GetFileName, StringComparer.Ordinal) : [];

    /// <summary>Writes a game for the player to take elsewhere; returns the file's path.</summary>
    public static string Export(GameRecord game, string folder)
    {
        ArgumentNullException.ThrowIfNull(game);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "vonta-" + game.Date.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + game.Variant + GameNotation.Extension);
        File.WriteAllText(path, GameNotation.Format(game));
        return path;
    }
}
