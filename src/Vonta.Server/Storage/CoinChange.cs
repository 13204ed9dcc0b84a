namespace Vonta.Server.Storage;

/// <summary>
/// One change of a player's coins, applied once per (player, operation id) in one transaction with
/// whatever it pays for: a receipt consumed, a variant unlocked, ads removed.
/// </summary>
/// <param name="Delta">Coins added (positive) or taken (negative); 0 for a change that only unlocks or removes ads.</param>
/// <param name="Reference">What the change is about (receipt, game, variant); part of the replay check.</param>
/// <param name="ReceiptId">A sandbox receipt this change consumes; it must belong to the player and be unused.</param>
/// <param name="UnlockVariant">A variant number unlocked in the record's "LevelData" in the same transaction.</param>
/// <param name="SetAdsFree">Writes "ShowAds" = "false" in the same transaction.</param>
/// <param name="DailyLimit">At most this many changes of <paramref name="Reason"/> since <paramref name="WindowStartMs"/>.</param>
public sealed record CoinChange(
    string PlayerId,
    string OpId,
    string Reason,
    long Delta,
    string? Reference = null,
    string? ReceiptId = null,
    int? UnlockVariant = null,
    bool SetAdsFree = false,
    int? DailyLimit = null,
    long WindowStartMs = 0);
