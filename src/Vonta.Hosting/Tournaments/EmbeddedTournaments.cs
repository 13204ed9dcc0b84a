using Vonta.Server.Hosting;
using Vonta.Tournaments.Hosting;

namespace Vonta.Hosting.Tournaments;

/// <summary>Starts the tournament service beside an in-process game server, on loopback, with its SQLite file in the server's folder.</summary>
public static class EmbeddedTournaments
{
    public static Task<TournamentServiceHost> StartAsync(VontaServerHost server, string folder, CancellationToken ct = default)
    {
        return TournamentServiceHost.StartAsync(new TournamentServiceOptions
        {
            DataFolder = folder,
            Port = 0,
            Directory = new ServerPlayerDirectory(server),
            Ledger = new ServerCoinLedger(server),
            Results = new ServerResultFeed(server),
        }, ct);
    }
}
