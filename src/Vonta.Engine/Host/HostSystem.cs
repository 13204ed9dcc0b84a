namespace Vonta.Engine.Host;

/// <summary>The desktop systems the game ships for; where their conventions differ (data folders, fonts) the game follows each.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}
