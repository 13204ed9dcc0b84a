namespace Vonta.Game.Platform;

/// <summary>The payment step of a store: shows the product and its price and answers Buy (true) or Cancel (false).</summary>
public interface IPurchaseSheet
{
    void Show(StoreItem product, Action<bool> answer);
}
