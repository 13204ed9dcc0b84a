/*
 * Returns sandbox receipts, each carrying its own signature for later crediting.
 */
namespace Vonta.Protocol;

public sealed record SandboxReceiptsResult(List<SandboxReceiptInfo> Receipts);
