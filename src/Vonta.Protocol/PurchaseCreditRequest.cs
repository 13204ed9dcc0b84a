namespace Vonta.Protocol;

/// <summary>Credits a store receipt: a coin pack's coins once, or the ads-free state.</summary>
public sealed record PurchaseCreditRequest(string? OpId, SandboxReceiptInfo? Receipt);
