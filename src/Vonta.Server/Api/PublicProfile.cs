/*
 * Builds a player's outward profile from the account and its public user data, filling gaps with
 * defaults; an unknown player gives null.
 */
using System.Globalization;
using Vonta.Protocol.Tournaments;
using Vonta.Server.Storage;

namespace Vonta.Server.Api;

/// <summary>What services beside the server may know of a player: public name, avatar and country index.</summary>
public static class PublicProfile
{
    private static readonly string[] Keys = ["PlayerName", "AvatarIndex", "CountryIndex"];

    public static async Task<ServicePlayer?> ReadAsync(IVontaStore store, string playerId, CancellationToken ct)
    {
        var account = await store.GetPlayerAsync(playerId, ct);
        if (account is null) return null;
        var data = await store.GetUserDataAsync(account.PlayerId, publicOnly: true, Keys, ct);
        // Missing data and a missing entry both read as "", which the fallbacks below treat as not
        // set.
        string Value(string key) => data?.Entries.TryGetValue(key, out var e) == true ? e.Value : "";
        var name = Value("PlayerName") is { Length: > 0 } n ? n : account.DisplayName ?? "";
        // NumberStyles.None takes digits only, so "-1", " 5" or an overflowing number gives 0.
        var country = int.TryParse(Value("CountryIndex"), NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : 0;
        return new ServicePlayer(account.PlayerId, name, Value("AvatarIndex") is { Length: > 0 } a ? a : "0", country);
    }
}
