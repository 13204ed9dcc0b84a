/*
 * Names the product to buy in the sandbox store, possibly null.
 */
namespace Vonta.Protocol;

public sealed record SandboxPurchaseRequest(string? ProductId);
