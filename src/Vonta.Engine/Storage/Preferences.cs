using System.Globalization;
using System.Text.Json;
using Vonta.Engine.Log;

namespace Vonta.Engine.Storage;

/// <summary>
/// The device's key-value preferences. Every value is kept as text, as the game stores numbers in
/// decimal. Saving writes a temporary file and renames it over the old one, so a crash mid-write
/// leaves either the old or the new file, never half of one. A torn or corrupt file is logged and
/// replaced by an empty store.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Logger _log;
    private bool _dirty;

    /// <param name="filePath">The profile's JSON file; null keeps preferences in memory only (tests).</param>
    public Preferences(string? filePath, Logger log)
    {
        _path = filePath;
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>The folder that holds a profile's files in the user's data folder.</summary>
    public static string ProfileFile(string profile)
    {
        var root = DataFolder.Resolve();
        var safe = string.Concat(profile.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
        if (safe.Length == 0) safe = "default";
        return Path.Combine(root, "profiles", safe, "preferences.json");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public void SetString(string key, string value) { _values[key] = value ?? ""; _dirty = true; }
    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { _values.Clear(); _dirty = true; }

    public IReadOnlyDictionary<string, string> All => _values;

    /// <summary>Write to disk if anything changed since the last save; false (and an error logged) if it could not.</summary>
    public bool Save()
    {
        if (_path is null || !_dirty) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            var sorted = new SortedDictionary<string, string>(_values, StringComparer.Ordinal);
            File.WriteAllText(tmp, JsonSerializer.Serialize(sorted, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to {_path}: {ex.Message}");
            return false;
        }
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var text = File.ReadAllText(_path);
            var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text)
                      ?? throw new JsonException("the file holds no object");
            foreach (var (k, v) in doc)
            {
                _values[k] = v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString() ?? "",
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
                    _ => throw new JsonException($"value of '{k}' is not text"),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            _log.Error($"Preferences file {_path} is unreadable and was replaced by an empty store: {ex.Message}");
            // Keep the bad file for inspection; if even that fails, the empty store still stands.
            try { File.Copy(_path, _path + ".corrupt", overwrite: true); }
            catch (Exception copyEx) when (copyEx is IOException or UnauthorizedAccessException) { }
            _dirty = true;
        }
    }
}
