namespace Vonta.Game.Platform;

/// <summary>A store's proof of one purchase, handed on unchanged to the server that credits it.</summary>
public sealed record StoreReceipt(string ReceiptId, string ProductId, string PlayerId, long IssuedMs, string Signature);
