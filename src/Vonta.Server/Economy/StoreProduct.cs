namespace Vonta.Server.Economy;

/// <summary>A product of the store: its id, the coins it credits (0 for the ads-free product) and its shown price.</summary>
public sealed record StoreProduct(int Number, string ProductId, int Coins, string Price)
{
    public const string AdsFreeId = "com.dravin.vonta.adsfree";

    /// <summary>The six products, in the order the store registers them (10, 20, 30, 40, ads-free, 100).</summary>
    public static readonly IReadOnlyList<StoreProduct> All =
    [
        new(1, "com.dravin.vonta.10coins", 10, "0.99"),
        new(2, "com.dravin.vonta.20coins", 20, "1.99"),
        new(3, "com.dravin.vonta.30coins", 30, "2.99"),
        new(4, "com.dravin.vonta.40coins", 40, "3.99"),
        new(5, AdsFreeId, 0, "2.99"),
        new(6, "com.dravin.vonta.100coins", 100, "7.99"),
    ];

    public bool IsAdsFree => ProductId == AdsFreeId;

    public static StoreProduct? Find(string? productId) => All.FirstOrDefault(p => p.ProductId == productId);
}
