/*
 * Checks where the engine keeps per-user data on each operating system, and that profile files end
 * up there. The theory passes the system, the environment lookup and the home folder as arguments,
 * so every system's rule can be tested on any machine. The last test uses the real machine's
 * values instead.
 */
using Vonta.Engine.Host;
using Vonta.Engine.Storage;

namespace Vonta.Engine.Tests.Storage;

public class DataFolderTests
{
    /// <summary>
    /// The override wins on each system and is used as it is, with no Vonta folder added.
    /// XDG_DATA_HOME counts on Linux alone, and a relative or blank value falls back to the home
    /// folder. Windows builds the roaming path from home when APPDATA is unset, and a trailing
    /// backslash must not be doubled.
    /// </summary>
    [Theory]
    // system, VONTA_DATA_DIR, XDG_DATA_HOME, APPDATA, home, expected
    [InlineData(HostSystem.Linux, null, null, null, "/home/ama", "/home/ama/.local/share/Vonta")]
    [InlineData(HostSystem.Linux, null, "/data/ama", null, "/home/ama", "/data/ama/Vonta")]
    [InlineData(HostSystem.Linux, null, "relative/share", null, "/home/ama", "/home/ama/.local/share/Vonta")]
    [InlineData(HostSystem.Linux, null, "  ", null, "/home/ama", "/home/ama/.local/share/Vonta")]
    [InlineData(HostSystem.Windows, null, null, @"C:\Users\Kofi\AppData\Roaming", @"C:\Users\Kofi", @"C:\Users\Kofi\AppData\Roaming\Vonta")]
    [InlineData(HostSystem.Windows, null, null, null, @"C:\Users\Kofi", @"C:\Users\Kofi\AppData\Roaming\Vonta")]
    [InlineData(HostSystem.Windows, null, "/ignored", @"D:\Profiles\Kofi\", @"C:\Users\Kofi", @"D:\Profiles\Kofi\Vonta")]
    [InlineData(HostSystem.MacOS, null, "/ignored", null, "/Users/efua", "/Users/efua/Library/Application Support/Vonta")]
    [InlineData(HostSystem.MacOS, "/tmp/vonta-test", null, null, "/Users/efua", "/tmp/vonta-test")]
    [InlineData(HostSystem.Windows, @"E:\Portable\Data", null, @"C:\Users\Kofi\AppData\Roaming", @"C:\Users\Kofi", @"E:\Portable\Data")]
    public void Follows_each_systems_per_user_data_folder(HostSystem system, string? overrideDir, string? xdg, string? appData, string home, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            [DataFolder.OverrideVariable] = overrideDir,
            ["XDG_DATA_HOME"] = xdg,
            ["APPDATA"] = appData,
        };
        // The dictionary stands in for the process environment and gives null for an unset
        // variable. Expected separators follow the system argument, not the machine running the
        // test.
        Assert.Equal(expected, DataFolder.Resolve(system, name => environment.GetValueOrDefault(name), home));
    }

    [Fact]
    public void Profiles_live_in_the_data_folder_not_beside_the_executable()
    {
        var file = Path.GetFullPath(Preferences.ProfileFile("a"));
        Assert.StartsWith(Path.GetFullPath(DataFolder.Resolve()), file);
        Assert.False(file.StartsWith(Path.GetFullPath(AppContext.BaseDirectory), StringComparison.Ordinal));
    }
}
