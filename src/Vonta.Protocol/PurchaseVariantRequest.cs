namespace Vonta.Protocol;

/// <summary>Buys variant number <see cref="Variant"/> (1-7) for its number × 10 coins.</summary>
public sealed record PurchaseVariantRequest(string? OpId, int? Variant);
