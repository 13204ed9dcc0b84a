using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Vonta.Server.Economy;

namespace Vonta.Server.Rooms;

/// <summary>
/// The coins a game room puts at stake: a private room's "pc" (a whole number of coins the creator chose),
/// a random room's fixed stake (it carries "m"). Each player's stake is held when the room fills (the game
/// starts), paid to the winner of the recorded result, returned on a draw or when the room closes without
/// a result, and forfeited by a player who leaves for good once games are judged by the server.
/// </summary>
public sealed class RoomStakes(IGameStakes stakes, int randomGameStake, ILogger log)
{
    public const string PrivateStakeProperty = "pc";
    public const string RandomRoomProperty = "m";

    /// <summary>The largest stake a private room may ask for.</summary>
    public const long MaxStake = 1_000_000;

    // A room's game id outlives a reused room code; the holds and payouts of one game chain on its task.
    private readonly ConditionalWeakTable<Room, GameStake> _games = new();
    private readonly ConcurrentDictionary<string, Task> _pending = new(StringComparer.Ordinal);

    private sealed class GameStake(string gameId, long stake, IReadOnlyList<string> players)
    {
        public string GameId { get; } = gameId;
        public long Stake { get; } = stake;
        public IReadOnlyList<string> Players { get; } = players;
        public bool Ended { get; set; }
    }

    /// <summary>
    /// Whether a player who leaves for good forfeits. Off until the server records each game's result:
    /// without one a finished game is only left, and the first to leave (often the winner) would lose.
    /// </summary>
    public bool ForfeitOnLeave { get; set; }

    /// <summary>The room's stake, or null for a room without one; throws for a stake that is not a whole number in range.</summary>
    public long? StakeOf(Room room)
    {
        if (room.Properties.TryGetValue(PrivateStakeProperty, out var pc))
        {
            if (pc.ValueKind != JsonValueKind.Number || !pc.TryGetInt64(out var stake) || stake is < 0 or > MaxStake)
                throw new RoomError(RoomErrorCodes.InvalidArgument, $"\"pc\" (the stake) must be a whole number of coins from 0 to {MaxStake}.");
            return stake == 0 ? null : stake;
        }
        return room.Properties.ContainsKey(RandomRoomProperty) && randomGameStake > 0 ? randomGameStake : null;
    }

    public bool IsPrivateStake(Room room) => room.Properties.ContainsKey(PrivateStakeProperty);

    /// <summary>A private room's creator and joiner must cover its stake; a random room refuses nobody.</summary>
    public void RequireCoins(Room room, string userId)
    {
        if (!IsPrivateStake(room) || StakeOf(room) is not { } stake) return;
        // The room service runs synchronously under the room's lock; this one read is short.
        if (!stakes.CanAffordAsync(userId, stake).GetAwaiter().GetResult())
            throw new RoomError(RoomErrorCodes.NotEnoughCoins, $"Joining this room takes a stake of {stake} coins, more than the balance.");
    }

    /// <summary>The room is full: the game starts and every player's stake is held.</summary>
    public void RoomFilled(Room room)
    {
        if (_games.TryGetValue(room, out _) || StakeOf(room) is not { } stake) return;
        var game = new GameStake(room.Name + "-" + Guid.NewGuid().ToString("N")[..12], stake, room.Players.Select(p => p.UserId).ToList());
        _games.Add(room, game);
        Chain(game.GameId, async () =>
        {
            var held = await stakes.HoldAsync(game.GameId, game.Players, stake, upToBalance: !IsPrivateStake(room));
            if (!held.Held) log.LogWarning("Game {Game} plays unstaked: {Player} could not pay {Stake}", game.GameId, held.ShortPlayerId, stake);
        });
    }

    /// <summary>The server's recorded result of the room's game: winner or draw.</summary>
    public void GameEnded(Room room, string? winnerId) => Settle(room, winnerId is null ? GameSettlement.Draw() : GameSettlement.Won(winnerId));

    /// <summary>A player left for good (left the room, or its time to come back ran out).</summary>
    public void PlayerGone(Room room, string userId)
    {
        if (ForfeitOnLeave) Settle(room, GameSettlement.Forfeited(userId));
    }

    /// <summary>The room is gone: stakes of a game without a result go back.</summary>
    public void RoomClosed(Room room) => Settle(room, GameSettlement.Abandoned());

    private void Settle(Room room, GameSettlement settlement)
    {
        if (!_games.TryGetValue(room, out var game) || game.Ended) return;
        game.Ended = true;
        Chain(game.GameId, async () => await stakes.SettleAsync(game.GameId, settlement));
    }

    /// <summary>Runs the game's coin steps one after another, off the room's lock.</summary>
    private void Chain(string gameId, Func<Task> step)
    {
        var next = _pending.AddOrUpdate(gameId, _ => Run(Task.CompletedTask, step), (_, previous) => Run(previous, step));
        _ = next.ContinueWith(t => _pending.TryRemove(new KeyValuePair<string, Task>(gameId, t)), TaskScheduler.Default);
    }

    private async Task Run(Task previous, Func<Task> step)
    {
        try { await previous; } catch { /* logged where it failed */ }
        try
        {
            await step();
        }
        catch (Exception e)
        {
            log.LogError(e, "A stake step failed");
        }
    }

    /// <summary>Waits for every coin step started so far (tests, shutdown).</summary>
    public Task DrainAsync() => Task.WhenAll(_pending.Values);
}
