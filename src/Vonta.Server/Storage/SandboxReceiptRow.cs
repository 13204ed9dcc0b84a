namespace Vonta.Server.Storage;

/// <summary>A purchase made in the sandbox store; <see cref="ConsumedMs"/> is set once its coins were credited.</summary>
public sealed record SandboxReceiptRow(string ReceiptId, string PlayerId, string ProductId, long IssuedMs, long? ConsumedMs);
