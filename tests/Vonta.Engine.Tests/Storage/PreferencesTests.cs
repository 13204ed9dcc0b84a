/*
 * Checks the key-value preference store and how it copes with damaged files and failed writes.
 * Each test works in its own temporary folder and usually opens a second store on the same path,
 * so that values are read from disk and not from the first store's memory. The shared logger lets
 * tests assert both that errors are reported and that a clean run reports none.
 */
using Vonta.Engine.Log;
using Vonta.Engine.Storage;

namespace Vonta.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so the fresh GUID keeps tests from
    /// seeing each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vonta-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Logger _log = new();

    /// <summary>
    /// These nested folders do not exist at first, so the first save has to create them.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "profiles", "p1", "preferences.json");

    public void Dispose()
    {
        // Deleting a missing folder throws, hence the check for a test that wrote nothing.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_round_trip_through_the_file_and_deletes_stick()
    {
        var prefs = new Preferences(FilePath, _log);
        prefs.SetInt("coins", 1250);
        prefs.SetFloat("volume", 0.35f);
        prefs.SetString("name", "Ama \"K\" ✓");
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        prefs.Save();

        var again = new Preferences(FilePath, _log);
        Assert.Equal(1250, again.GetInt("coins"));
        Assert.Equal(0.35f, again.GetFloat("volume"));
        Assert.Equal("Ama \"K\" ✓", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal(3, again.GetInt("name", 3));     // text where a number is asked for: the default

        again.DeleteAll();
        again.Save();
        Assert.Empty(new Preferences(FilePath, _log).All);
        // Opening a path with no file yet is normal and must not be logged as an error.
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_behind()
    {
        var prefs = new Preferences(FilePath, _log);
        prefs.SetInt("level", 1);
        prefs.Save();
        // A crash in an earlier save left a half-written temporary; it must neither load nor block saving.
        File.WriteAllText(FilePath + ".tmp", "{\"level\": 9");
        var reopened = new Preferences(FilePath, _log);
        Assert.Equal(1, reopened.GetInt("level"));
        reopened.SetInt("level", 2);
        Assert.True(reopened.Save());

        // The stale temporary is gone because the new save reused or removed it, and the level
        // read back is 2, not the 9 it held.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(2, new Preferences(FilePath, _log).GetInt("level"));
    }

    /// <summary>
    /// Valid JSON of the wrong shape, such as null, an array or a nested object, is treated like a
    /// torn file: nothing from it is loaded.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\": 12")]          // torn mid-write
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"coins\": {\"nested\": 1}}")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_corrupt_or_torn_file_gives_an_empty_store_an_error_and_a_kept_copy(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var prefs = new Preferences(FilePath, _log);

        Assert.Empty(prefs.All);
        Assert.Contains(_log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("unreadable"));
        // The damaged content is kept under another name, so the next save can take the original
        // path without destroying it.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        prefs.SetInt("coins", 5);
        prefs.Save();
        Assert.Equal(5, new Preferences(FilePath, _log).GetInt("coins"));
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_not_thrown()
    {
        Directory.CreateDirectory(_dir);
        // An ordinary file sits where a folder is needed, which makes the write fail without
        // relying on permissions. The value stays readable in memory after the failed save.
        var blocked = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocked, "");
        var prefs = new Preferences(Path.Combine(blocked, "preferences.json"), _log);
        prefs.SetInt("coins", 1);
        Assert.False(prefs.Save());
        Assert.Contains(_log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("could not be saved"));
        Assert.Equal(1, prefs.GetInt("coins"));
    }
}
