namespace Vonta.Game.Platform;

/// <summary>The store's restore side.</summary>
public interface IStoreExtensions
{
    /// <summary>Whether this store can restore purchases at all (the Apple stores and the sandbox can).</summary>
    bool CanRestore { get; }

    /// <summary>Re-delivers the player's purchases through the listener; the answer says whether the restore ran.</summary>
    void RestoreTransactions(Action<bool> done);
}
