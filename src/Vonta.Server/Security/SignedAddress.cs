namespace Vonta.Server.Security;

/// <summary>
/// Download addresses are capabilities: the file's entity, name, version and expiry signed with the server key,
/// so a plain web request (the opponent's picture download) needs no session.
/// </summary>
public sealed class SignedAddress(ServerKeyring keys)
{
    private const string Purpose = "file-download";

    public string Sign(string entityId, string fileName, long version, long expiresUnixSeconds) =>
        TokenGenerator.Base64Url(keys.Mac(Purpose, Text(entityId, fileName, version, expiresUnixSeconds)));

    public bool Verify(string entityId, string fileName, long version, long expiresUnixSeconds, string signature)
    {
        Span<byte> mac = stackalloc byte[32];
        return TryDecodeBase64Url(signature, mac) && keys.VerifyMac(Purpose, Text(entityId, fileName, version, expiresUnixSeconds), mac);
    }

    private static string Text(string entityId, string fileName, long version, long expires) => $"{entityId}\n{fileName}\n{version}\n{expires}";

    public static bool TryDecodeBase64Url(string text, Span<byte> destination)
    {
        if (text.Length != 43) return false;
        var padded = text.Replace('-', '+').Replace('_', '/') + "=";
        return Convert.TryFromBase64String(padded, destination, out var written) && written == destination.Length;
    }
}
