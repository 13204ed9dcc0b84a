using System.Globalization;
using Vonta.Server.Hosting;
using Vonta.Tournaments.Sources;

namespace Vonta.Hosting.Tournaments;

/// <summary>The embedded server's accounts for the tournament service beside it: public name, avatar and country, and session checks.</summary>
public sealed class ServerPlayerDirectory(VontaServerHost server) : IPlayerDirectory
{
    private static readonly string[] Keys = ["PlayerName", "AvatarIndex", "CountryIndex"];

    public async Task<DirectoryPlayer?> FindAsync(string playerId, CancellationToken ct)
    {
        var account = await server.Store.GetPlayerAsync(playerId, ct);
        if (account is null) return null;
        var data = await server.Store.GetUserDataAsync(account.PlayerId, publicOnly: true, Keys, ct);
        string Value(string key) => data?.Entries.TryGetValue(key, out var e) == true ? e.Value : "";
        var name = Value("PlayerName") is { Length: > 0 } n ? n : account.DisplayName ?? "";
        var country = int.TryParse(Value("CountryIndex"), NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : 0;
        return new DirectoryPlayer(account.PlayerId, name, Value("AvatarIndex") is { Length: > 0 } a ? a : "0", country);
    }

    public Task<string?> VerifySessionAsync(string ticket, CancellationToken ct) => server.ValidateSessionAsync(ticket, ct);
}
