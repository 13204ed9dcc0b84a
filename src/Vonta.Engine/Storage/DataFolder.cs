using Vonta.Engine.Host;

namespace Vonta.Engine.Storage;

/// <summary>
/// Where the game keeps a player's files: each system's usual per-user data folder, never the folder the
/// game was installed or unpacked in (which may be read-only, shared, or replaced by the next update).
/// <list type="bullet">
/// <item>Linux and other Unix: <c>$XDG_DATA_HOME/Vonta</c>, else <c>~/.local/share/Vonta</c>.</item>
/// <item>Windows: <c>%APPDATA%\Vonta</c> (the roaming profile).</item>
/// <item>macOS: <c>~/Library/Application Support/Vonta</c>.</item>
/// </list>
/// <c>VONTA_DATA_DIR</c> overrides all of them (tests, portable installs).
/// </summary>
public static class DataFolder
{
    public const string OverrideVariable = "VONTA_DATA_DIR";
    private const string AppFolder = "Vonta";

    public static string Resolve() =>
        Resolve(HostSystems.Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The rule itself, with the system, the environment and the home folder passed in so it can be tested anywhere.</summary>
    public static string Resolve(HostSystem system, Func<string, string?> environment, string home)
    {
        var chosen = environment(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(chosen)) return chosen;
        switch (system)
        {
            case HostSystem.Windows:
                var appData = environment("APPDATA");
                // Without APPDATA (a service account, a stripped environment) the profile's own roaming folder.
                return WindowsJoin(string.IsNullOrWhiteSpace(appData) ? WindowsJoin(home, "AppData", "Roaming") : appData, AppFolder);
            case HostSystem.MacOS:
                return Path.Join(home, "Library", "Application Support", AppFolder);
            default:
                // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = environment("XDG_DATA_HOME");
                return !string.IsNullOrWhiteSpace(xdg) && xdg.StartsWith('/')
                    ? Path.Join(xdg, AppFolder)
                    : Path.Join(home, ".local", "share", AppFolder);
        }
    }

    private static string WindowsJoin(params string[] parts) => string.Join('\\', parts.Select(p => p.TrimEnd('\\', '/')));
}
