/*
 * Lists the store products and tells whether the store is a sandbox.
 */
namespace Vonta.Protocol;

public sealed record StoreProductsResult(List<StoreProductInfo> Products, bool Sandbox);
