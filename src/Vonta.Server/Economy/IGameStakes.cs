namespace Vonta.Server.Economy;

/// <summary>
/// The stakes of online games, as the room service uses them: held from each player when a game starts,
/// paid out once from the server's record of how it ended.
/// </summary>
public interface IGameStakes
{
    /// <summary>Whether the player's balance covers the stake (a private room's joiner is refused otherwise).</summary>
    Task<bool> CanAffordAsync(string playerId, long stake, CancellationToken ct = default);

    /// <summary>
    /// Holds <paramref name="stake"/> from every player, or from none: when one cannot pay, the holds already
    /// made are returned and the answer names that player. With <paramref name="upToBalance"/> a player short
    /// of the stake stakes what it has (a random game's single coin is never a bar to playing).
    /// </summary>
    Task<StakeHoldOutcome> HoldAsync(string gameId, IReadOnlyList<string> playerIds, long stake, bool upToBalance = false, CancellationToken ct = default);

    /// <summary>Pays the held stakes out as the game ended; a settled game pays nothing again.</summary>
    Task<IReadOnlyList<Storage.StakePayout>> SettleAsync(string gameId, GameSettlement settlement, CancellationToken ct = default);
}
