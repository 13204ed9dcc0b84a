/*
 * Tells CoinLedger.Split how to divide the held stakes: PlayerId is the winner for Won, the leaver
 * for Forfeited, and null for Draw and Abandoned, which return every stake.
 */
namespace Vonta.Server.Economy;

/// <summary>How a staked game ended, as the server recorded it.</summary>
public sealed record GameSettlement(GameSettlementKind Kind, string? PlayerId = null)
{
    public static GameSettlement Won(string winnerId) => new(GameSettlementKind.Won, winnerId);
    public static GameSettlement Draw() => new(GameSettlementKind.Draw);
    public static GameSettlement Forfeited(string leaverId) => new(GameSettlementKind.Forfeited, leaverId);
    public static GameSettlement Abandoned() => new(GameSettlementKind.Abandoned);
}
