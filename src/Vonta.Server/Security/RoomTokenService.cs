using System.Globalization;

namespace Vonta.Server.Security;

/// <summary>
/// Room-service tokens: "playerId.appId.expiry.signature". Self-contained, so the room and chat services
/// can check them without a database read.
/// </summary>
public sealed class RoomTokenService(ServerKeyring keys, TimeProvider clock, TimeSpan lifetime)
{
    private const string Purpose = "room-token";

    public (string Token, DateTimeOffset ExpiresAt) Issue(string playerId, string appId)
    {
        var expires = clock.GetUtcNow() + lifetime;
        var body = $"{playerId}.{appId}.{expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)}";
        return (body + "." + TokenGenerator.Base64Url(keys.Mac(Purpose, body)), expires);
    }

    /// <summary>True when the token was issued by this server for this player and app and has not run out.</summary>
    public bool Validate(string token, string playerId, string appId)
    {
        var parts = token.Split('.');
        if (parts.Length != 4 || parts[0] != playerId || parts[1] != appId) return false;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return false;
        if (expires <= clock.GetUtcNow().ToUnixTimeSeconds()) return false;
        Span<byte> mac = stackalloc byte[32];
        return SignedAddress.TryDecodeBase64Url(parts[3], mac) && keys.VerifyMac(Purpose, $"{parts[0]}.{parts[1]}.{parts[2]}", mac);
    }
}
