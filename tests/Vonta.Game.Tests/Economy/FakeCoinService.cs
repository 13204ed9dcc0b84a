using Vonta.Game.Platform;

namespace Vonta.Game.Tests.Economy;

/// <summary>
/// A coin service that keeps a balance the way the server does: an operation id applied once, a purchase
/// refused when short. Scripted failures stand for a lost connection (the operation did not arrive).
/// </summary>
internal sealed class FakeCoinService(long balance) : ICoinService
{
    public long Balance = balance;
    public readonly List<(string OpId, string What)> Calls = new();
    public readonly Queue<BackendError?> Failures = new();
    private readonly HashSet<string> _applied = new();

    private void Answer(string opId, string what, long delta, Action<CoinAnswer?, BackendError?> done, string? levelData = null)
    {
        Calls.Add((opId, what));
        if (Failures.Count > 0 && Failures.Dequeue() is { } failure)
        {
            done(null, failure);
            return;
        }
        var replay = !_applied.Add(opId);
        if (!replay)
        {
            if (Balance + delta < 0)
            {
                _applied.Remove(opId);
                done(null, new BackendError(1023, "InsufficientCoins", "Not enough coins"));
                return;
            }
            Balance += delta;
        }
        done(new CoinAnswer(Balance, replay, levelData), null);
    }

    public static BackendError Lost => BackendError.Transport("NoAnswer", "connection lost");

    public void RewardedVideo(string opId, Action<CoinAnswer?, BackendError?> done) => Answer(opId, "reward", 1, done);

    public void PurchaseVariant(string opId, int variant, Action<CoinAnswer?, BackendError?> done) =>
        Answer(opId, "variant" + variant, -10L * variant, done);

    public void CreditPurchase(string opId, StoreReceipt receipt, Action<CoinAnswer?, BackendError?> done) =>
        Answer(opId, receipt.ProductId, Vonta.Game.Economy.IAPController.CoinsOf(receipt.ProductId), done);
}
