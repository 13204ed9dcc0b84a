using System.Security.Cryptography;
using System.Text;
using Vonta.Server.Storage;

namespace Vonta.Server.Security;

/// <summary>
/// The server's secret key: signs file addresses and room tokens and keys the guest-id lookup.
/// From the "ServerKey" setting, else a key file made once in the data folder (shared deployments set the setting).
/// Every guest account is found through this key, so a lost key orphans them all: the database keeps a check value
/// of its key, and the server refuses to start with a missing, damaged or different key rather than make a new one.
/// </summary>
public sealed class ServerKeyring
{
    public const string CheckName = "server_key_check";
    private const string CheckPurpose = "key-check";
    private readonly byte[] _key;

    private ServerKeyring(byte[] key) => _key = key;

    public static async Task<ServerKeyring> OpenAsync(string configuredKey, string keyFilePath, IVontaStore store, CancellationToken ct = default)
    {
        var (key, fromFile, problem) = Read(configuredKey, keyFilePath);
        var check = await store.GetMetaAsync(CheckName, ct);
        var hasAccounts = await store.HasAccountsAsync(ct);
        if (key == null)
        {
            if (check != null || hasAccounts)
                throw new StartRefusedException(
                    $"The server key file {keyFilePath} is {problem}, but the database holds accounts made with it. Restore server.key from a backup " +
                    "(or set Vonta:ServerKey to it); with a new key every guest would get a new, empty account on its next login.");
            key = RandomNumberGenerator.GetBytes(32);
            WriteKeyFile(keyFilePath, key);
        }
        else
        {
            var keyring = new ServerKeyring(key);
            if (check != null && !CryptographicOperations.FixedTimeEquals(Convert.FromHexString(check), keyring.Mac(CheckPurpose, CheckName)))
                throw new StartRefusedException(
                    $"The server key ({(fromFile ? keyFilePath : "Vonta:ServerKey")}) is not the key this database was made with. " +
                    "Restore the matching server.key or Vonta:ServerKey from a backup.");
            if (check == null && fromFile && store.CreatedEmpty)
                throw new StartRefusedException(
                    $"The database was missing or empty, but the server key file {keyFilePath} exists: that is not a fresh start. " +
                    "Restore the database from a backup; to start a new, empty server on purpose, remove server.key as well.");
        }
        var opened = new ServerKeyring(key);
        if (check == null) await store.SetMetaAsync(CheckName, Convert.ToHexString(opened.Mac(CheckPurpose, CheckName)), ct);
        return opened;
    }

    /// <summary>The configured key or the existing key file, without the database's checks (tools and tests that read a server's key).</summary>
    public static ServerKeyring Load(string configuredKey, string keyFilePath) =>
        Read(configuredKey, keyFilePath) is { Key: { } key } ? new ServerKeyring(key)
            : throw new InvalidOperationException($"No usable server key: set Vonta:ServerKey or restore {keyFilePath}.");

    private static (byte[]? Key, bool FromFile, string Problem) Read(string configuredKey, string keyFilePath)
    {
        if (!string.IsNullOrWhiteSpace(configuredKey))
        {
            byte[] configured;
            try
            {
                configured = Convert.FromBase64String(configuredKey.Trim());
            }
            catch (FormatException)
            {
                throw new InvalidOperationException("Vonta:ServerKey must be base64.");
            }
            if (configured.Length < 32) throw new InvalidOperationException("Vonta:ServerKey must hold at least 32 bytes.");
            return (configured, false, "");
        }
        if (!File.Exists(keyFilePath)) return (null, false, "missing");
        try
        {
            var stored = Convert.FromBase64String(File.ReadAllText(keyFilePath).Trim());
            return stored.Length >= 32 ? (stored, true, "") : (null, false, $"damaged (it holds {stored.Length} bytes, not 32)");
        }
        catch (FormatException)
        {
            return (null, false, "damaged (not base64)");
        }
    }

    private static void WriteKeyFile(string keyFilePath, byte[] key)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyFilePath))!);
        var temp = keyFilePath + ".tmp";
        File.WriteAllText(temp, Convert.ToBase64String(key));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // Only ever over a damaged file of a server with no accounts: nothing was signed with it that matters.
        File.Move(temp, keyFilePath, overwrite: true);
    }

    /// <summary>HMAC-SHA256 of the text under a purpose label, so one key never signs two kinds of thing alike.</summary>
    public byte[] Mac(string purpose, string text) =>
        HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(purpose + "\n" + text));

    public bool VerifyMac(string purpose, string text, ReadOnlySpan<byte> mac) =>
        mac.Length == 32 && CryptographicOperations.FixedTimeEquals(Mac(purpose, text), mac);
}
