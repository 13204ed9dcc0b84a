using Vonta.Server.Api;
using Vonta.Server.Hosting;
using Vonta.Tournaments.Sources;

namespace Vonta.Hosting.Tournaments;

/// <summary>The embedded server's accounts for the tournament service beside it: public name, avatar and country, and session checks.</summary>
public sealed class ServerPlayerDirectory(VontaServerHost server) : IPlayerDirectory
{
    public async Task<DirectoryPlayer?> FindAsync(string playerId, CancellationToken ct) =>
        await PublicProfile.ReadAsync(server.Store, playerId, ct) is { } p ? new DirectoryPlayer(p.PlayerId, p.Name, p.Avatar, p.CountryIndex) : null;

    public Task<string?> VerifySessionAsync(string ticket, CancellationToken ct) => server.ValidateSessionAsync(ticket, ct);
}
