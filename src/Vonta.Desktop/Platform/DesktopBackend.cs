using SkiaSharp;
using Vonta.Backend;
using Vonta.Game;
using Vonta.Hosting;

namespace Vonta.Desktop.Platform;

/// <summary>
/// This run's game server: the address resolved at start-up (the embedded server, the one another local
/// copy hosts, or --server / VONTA_SERVER), and the account managers built against it into the game.
/// Dispose after the game: a copy that hosts the embedded server stops it here.
/// </summary>
internal sealed class DesktopBackend : IAsyncDisposable
{
    private DesktopBackend(BackendEndpoint endpoint) => Endpoint = endpoint;

    public BackendEndpoint Endpoint { get; }

    /// <param name="server">The --server address, already checked; null = VONTA_SERVER or the local server.</param>
    /// <param name="dataFolder">The folder shared by every profile, so two windows meet on one local server.</param>
    public static async Task<DesktopBackend> Start(string? server, Func<string, string?> env, string dataFolder, CancellationToken ct = default)
    {
        string[] args = server is null ? [] : [BackendEndpoint.ServerArgument, server];
        return new DesktopBackend(await BackendEndpoint.Resolve(args, env, dataFolder, ct));
    }

    /// <summary>The folder every profile shares (the one above "profiles/NAME").</summary>
    public static string SharedDataFolder(string profileFolder) =>
        Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(profileFolder))!)!;

    /// <summary>Builds the backend connection and the account managers into the game, which owns them from here on.</summary>
    public BackendConnection Connect(VontaGame game, string profileFolder)
    {
        var connection = new BackendConnection(game.Engine, Endpoint.BaseAddress, Endpoint.TitleId, Endpoint.RoomAppId,
            profileFolder, alerts: game.Alerts, tournamentsAddress: Endpoint.TournamentsAddress);
        try
        {
            connection.Attach(game.Controller);
            connection.Playfab.isNetworkReachable = NetworkReachability.For(Endpoint.BaseAddress);
            if (connection.Playfab.profilePicture is { } storage)
            {
                storage.encodeJpeg = bytes => PictureFile.Encode(bytes, SKEncodedImageFormat.Jpeg);
                storage.encodePng = bytes => PictureFile.Encode(bytes, SKEncodedImageFormat.Png);
            }
            connection.AttachStore(game.Iap, game.PurchaseSheet, game.Engine.Log);
            game.UseAccounts(connection.Playfab, connection.Facebook, connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return connection;
    }

    public ValueTask DisposeAsync() => Endpoint.DisposeAsync();
}
