namespace Vonta.Game.Platform;

/// <summary>A product as the store service lists it: number (1-6), id, coins it credits and its price as shown.</summary>
public sealed record StoreItem(int Number, string ProductId, int Coins, string Price);
