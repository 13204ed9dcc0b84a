namespace Vonta.Protocol;

/// <summary>One store product: number (1-6), id, coins credited (0 for ads-free) and the price shown.</summary>
public sealed record StoreProductInfo(int Number, string ProductId, int Coins, string Price);
