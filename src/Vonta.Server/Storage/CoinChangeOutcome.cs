namespace Vonta.Server.Storage;

public enum CoinChangeOutcome
{
    /// <summary>Done now.</summary>
    Applied,
    /// <summary>Not a whole number of coins between 1 and the largest single operation.</summary>
    InvalidAmount,
    /// <summary>The same operation was done before; nothing changed this time.</summary>
    Replayed,
    PlayerNotFound,
    /// <summary>The operation id was used before for a different change.</summary>
    OperationIdReused,
    InsufficientCoins,
    BalanceTooLarge,
    LimitReached,
    /// <summary>The receipt's signature is not the server's.</summary>
    ReceiptForged,
    ReceiptUnknown,
    ReceiptForeign,
    ReceiptUsed,
    VariantAlreadyOwned,
    VariantUnknown,
    /// <summary>The record's "LevelData" is not a lock-state container.</summary>
    LevelDataUnreadable,
}
