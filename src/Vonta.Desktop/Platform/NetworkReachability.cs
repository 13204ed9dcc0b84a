using System.Net.NetworkInformation;

namespace Vonta.Desktop.Platform;

/// <summary>Whether the game's server can be reached at all: loopback always can, anything else needs a network.</summary>
internal static class NetworkReachability
{
    public static Func<bool> For(Uri server) =>
        server.IsLoopback ? () => true : NetworkInterface.GetIsNetworkAvailable;
}
