namespace Vonta.Engine.Host;

public static class HostSystems
{
    /// <summary>The system this process runs on; anything that is neither Windows nor macOS follows the Linux (XDG) conventions.</summary>
    public static HostSystem Current =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;
}
