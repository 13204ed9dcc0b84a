using System.Collections.Concurrent;
using System.Text.Json;
using Vonta.Server.Economy;
using Vonta.Server.Games;

namespace Vonta.Server.Rooms;

/// <summary>
/// The coins a game room puts at stake: a private room's "pc" (a whole number of coins the creator chose),
/// a random room's fixed stake (it carries "m"). Each player's stake is held when the room's game begins,
/// and paid out from the server's recorded result of that game: both stakes to the winner (a player who
/// left a running game lost it), back on a draw, back when the room closes with the game unfinished.
/// </summary>
public sealed class RoomStakes
{
    public const string PrivateStakeProperty = "pc";
    public const string RandomRoomProperty = "m";

    /// <summary>The largest stake a private room may ask for.</summary>
    public const long MaxStake = 1_000_000;

    private readonly IGameStakes _stakes;
    private readonly int _randomGameStake;
    private readonly ILogger _log;
    // The holds and payouts of one game run one after another, chained on its last step.
    private readonly ConcurrentDictionary<string, Task> _pending = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _staked = new(StringComparer.Ordinal);

    public RoomStakes(IGameStakes stakes, int randomGameStake, ILogger log, GameResults? results = null)
    {
        _stakes = stakes;
        _randomGameStake = randomGameStake;
        _log = log;
        if (results is not null) results.GameResultRecorded += GameRecorded;
    }

    /// <summary>The room's stake, or null for a room without one; throws for a stake that is not a whole number in range.</summary>
    public long? StakeOf(Room room)
    {
        if (room.Properties.TryGetValue(PrivateStakeProperty, out var pc))
        {
            if (pc.ValueKind != JsonValueKind.Number || !pc.TryGetInt64(out var stake) || stake is < 0 or > MaxStake)
                throw new RoomError(RoomErrorCodes.InvalidArgument, $"\"pc\" (the stake) must be a whole number of coins from 0 to {MaxStake}.");
            return stake == 0 ? null : stake;
        }
        return room.Properties.ContainsKey(RandomRoomProperty) && _randomGameStake > 0 ? _randomGameStake : null;
    }

    public static bool IsPrivateStake(Room room) => room.Properties.ContainsKey(PrivateStakeProperty);

    /// <summary>A private room's creator and joiner must cover its stake; a random room refuses nobody.</summary>
    public void RequireCoins(Room room, string userId)
    {
        if (!IsPrivateStake(room) || StakeOf(room) is not { } stake) return;
        // The room service runs synchronously under the room's lock; this one read is short.
        if (!_stakes.CanAffordAsync(userId, stake).GetAwaiter().GetResult())
            throw new RoomError(RoomErrorCodes.NotEnoughCoins, $"Joining this room takes a stake of {stake} coins, more than the balance.");
    }

    /// <summary>The room's game began: every player's stake is held for it.</summary>
    public void GameStarted(Room room, RoomGame game)
    {
        long? stake;
        try { stake = StakeOf(room); }
        catch (RoomError) { return; } // a stake changed to nonsense after creation stakes nothing
        if (stake is not { } amount) return;
        var players = new[] { game.PlayerId(0), game.PlayerId(1) };
        var upToBalance = !IsPrivateStake(room);
        _staked[game.GameId] = true;
        Chain(game.GameId, async () =>
        {
            var held = await _stakes.HoldAsync(game.GameId, players, amount, upToBalance);
            if (!held.Held) _log.LogWarning("Game {Game} plays unstaked: {Player} could not pay {Stake}", game.GameId, held.ShortPlayerId, amount);
        });
    }

    /// <summary>
    /// A running game taken over from a node that is gone: its stakes were held there (the holds are in the shared
    /// store, by game id), so its result is settled here, as it would have been there.
    /// </summary>
    public void GameResumed(Room room, RoomGame game)
    {
        long? stake;
        try { stake = StakeOf(room); }
        catch (RoomError) { return; }
        if (stake is null || game.IsOver) return;
        _staked[game.GameId] = true;
    }

    /// <summary>The server recorded a game's result: its stakes go to the winner, or back on a draw.</summary>
    private void GameRecorded(GameResult result)
    {
        if (result.Kind != GameKind.Online || !_staked.TryRemove(result.GameId, out _)) return;
        Settle(result.GameId, result.WinnerId is { } winner ? GameSettlement.Won(winner) : GameSettlement.Draw());
    }

    /// <summary>The room is gone: the stakes of a game it never finished go back.</summary>
    public void RoomClosed(Room room)
    {
        if (room.Game is { IsOver: false } game && _staked.TryRemove(game.GameId, out _)) Settle(game.GameId, GameSettlement.Abandoned());
    }

    private void Settle(string gameId, GameSettlement settlement) =>
        Chain(gameId, async () => await _stakes.SettleAsync(gameId, settlement));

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
            _log.LogError(e, "A stake step failed");
        }
    }

    /// <summary>Waits for every coin step started so far (tests, shutdown).</summary>
    public Task DrainAsync() => Task.WhenAll(_pending.Values);
}
