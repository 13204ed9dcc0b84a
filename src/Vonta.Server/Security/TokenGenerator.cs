using System.Security.Cryptography;
using System.Text;

namespace Vonta.Server.Security;

/// <summary>Random bearer tokens and ids. Only the SHA-256 of a token is stored, so a copied database holds no usable token.</summary>
public static class TokenGenerator
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>16 upper-case hex digits: account and entity ids.</summary>
    public static string NewHexId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>16 decimal digits, the shape of the provider's user ids.</summary>
    public static string NewNumericId()
    {
        Span<char> digits = stackalloc char[16];
        digits[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (var i = 1; i < digits.Length; i++) digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(digits);
    }

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
