using System.Security.Cryptography;
using System.Text;

namespace Vonta.Server.Security;

/// <summary>
/// The server's secret key: signs file addresses and room tokens and keys the guest-id lookup.
/// From the "ServerKey" setting, else a key file made once in the data folder (shared deployments set the setting).
/// </summary>
public sealed class ServerKeyring
{
    private readonly byte[] _key;

    private ServerKeyring(byte[] key) => _key = key;

    public static ServerKeyring Load(string configuredKey, string keyFilePath)
    {
        if (!string.IsNullOrWhiteSpace(configuredKey))
        {
            var key = Convert.FromBase64String(configuredKey.Trim());
            if (key.Length < 32) throw new InvalidOperationException("Vonta:ServerKey must hold at least 32 bytes.");
            return new ServerKeyring(key);
        }
        if (File.Exists(keyFilePath))
        {
            var stored = Convert.FromBase64String(File.ReadAllText(keyFilePath).Trim());
            if (stored.Length >= 32) return new ServerKeyring(stored);
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyFilePath))!);
        var temp = keyFilePath + ".tmp";
        File.WriteAllText(temp, Convert.ToBase64String(fresh));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, keyFilePath, overwrite: true);
        return new ServerKeyring(fresh);
    }

    /// <summary>HMAC-SHA256 of the text under a purpose label, so one key never signs two kinds of thing alike.</summary>
    public byte[] Mac(string purpose, string text) =>
        HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(purpose + "\n" + text));

    public bool VerifyMac(string purpose, string text, ReadOnlySpan<byte> mac) =>
        mac.Length == 32 && CryptographicOperations.FixedTimeEquals(Mac(purpose, text), mac);
}
