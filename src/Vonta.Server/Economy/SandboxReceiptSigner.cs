/*
 * Computes a MAC over a receipt's four fields and checks it when the receipt comes back. Sign and
 * Verify share Text, so changing its field order or format invalidates receipts the game already
 * holds.
 */
using System.Globalization;
using Vonta.Server.Security;

namespace Vonta.Server.Economy;

/// <summary>Signs and checks sandbox receipts with the server key, under a purpose of their own.</summary>
public sealed class SandboxReceiptSigner(ServerKeyring keys)
{
    private const string Purpose = "sandbox-receipt";

    public SandboxReceipt Sign(string receiptId, string productId, string playerId, long issuedMs) =>
        new(receiptId, productId, playerId, issuedMs, TokenGenerator.Base64Url(keys.Mac(Purpose, Text(receiptId, productId, playerId, issuedMs))));

    public bool Verify(SandboxReceipt receipt)
    {
        Span<byte> mac = stackalloc byte[32];
        // A null signature, or one that does not decode, gives false before any MAC is compared.
        return receipt.Signature is { } signature
               && SignedAddress.TryDecodeBase64Url(signature, mac)
               && keys.VerifyMac(Purpose, Text(receipt.ReceiptId, receipt.ProductId, receipt.PlayerId, receipt.IssuedMs), mac);
    }

    /// <summary>
    /// Invariant digits keep the signed text the same under any server culture.
    /// </summary>
    private static string Text(string receiptId, string productId, string playerId, long issuedMs) =>
        string.Join('\n', receiptId, productId, playerId, issuedMs.ToString(CultureInfo.InvariantCulture));
}
