namespace Vonta.Protocol;

/// <summary>A sandbox store receipt as the server signed it; sent back unchanged to be credited.</summary>
public sealed record SandboxReceiptInfo(string ReceiptId, string ProductId, string PlayerId, long IssuedMs, string Signature);
