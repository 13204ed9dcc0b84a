namespace Vonta.Server.Economy;

/// <summary>What the sandbox store hands the game for a purchase; only the server can make the signature.</summary>
public sealed record SandboxReceipt(string ReceiptId, string ProductId, string PlayerId, long IssuedMs, string Signature);
