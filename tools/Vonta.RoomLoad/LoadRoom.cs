using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Vonta.RoomClient;
using Vonta.Rules;

namespace Vonta.RoomLoad;

/// <summary>
/// One game room of two simulated players (the game's own room client) taking turns: they play a real game of
/// the room's variant with random legal moves, which the server checks on its own board; the send times wait in
/// the room until the move arrives. Unchecked rooms are <see cref="RelayRoom"/>s.
/// </summary>
public sealed class LoadRoom(RoomClient.RoomClient first, RoomClient.RoomClient second, LatencyHistogram latencies, LoadCounters counters,
    E_GameVarient variant, int seed) : ILoadRoom
{
    private const byte MoveStone = 180;
    private const byte BeginOnlineGame = 181;
    private const byte MoveStone2Way = 184;
    private readonly RoomClient.RoomClient[] _sides = [first, second];
    private int _turn;

    // The game: the room's board as both players know it, and each side's moves on their way.
    private readonly VariantRule _rule = VariantRule.For(variant);
    private readonly BoardState _board = new();
    private readonly Random _random = new(seed);
    private readonly ConcurrentQueue<(int Bowl, long SentAt)>[] _inFlight = [new(), new()];
    private int _pending;
    private bool _running;

    public long NextDueTicks { get; set; }

    public RoomClient.RoomClient First => first;
    public RoomClient.RoomClient Second => second;

    public void Listen()
    {
        first.EventReceived += e => OnMove(1, e);
        second.EventReceived += e => OnMove(0, e);
        first.Disconnected += (_, _) => Interlocked.Increment(ref counters.Disconnects);
        second.Disconnected += (_, _) => Interlocked.Increment(ref counters.Disconnects);
        first.OperationFailed += (_, _, _) => Interlocked.Increment(ref counters.Refusals);
        second.OperationFailed += (_, _, _) => Interlocked.Increment(ref counters.Refusals);
    }

    /// <summary>The next move, from the side whose turn it is.</summary>
    public void SendMove()
    {
        var rule = _rule;
        // As a player does: the reply waits until the other side's move has arrived.
        if (Volatile.Read(ref _pending) > 0) return;
        if (!_running)
        {
            // The first player begins a new game and moves first in it.
            var fresh = BoardState.Start(rule.HasKing ? 5 : null);
            fresh.CopyTo(_board);
            _turn = 0;
            _running = true;
            if (!first.RaiseEvent(BeginOnlineGame, 0))
            {
                Interlocked.Increment(ref counters.SendFailures);
                _running = false;
                return;
            }
        }
        var side = _turn;
        Span<int> playable = stackalloc int[BoardState.Bowls];
        var count = 0;
        for (var b = 0; b < BoardState.Bowls; b++)
            if (rule.IsPlayable(_board, side, b, rule.MinBallsRequired)) playable[count++] = b;
        var bowl = playable[_random.Next(count)];
        var needsDirection = rule.NeedsDirection(_board, side, bowl);
        var direction = needsDirection ? _random.Next(0, 2) : 1;

        Interlocked.Increment(ref _pending);
        _inFlight[side].Enqueue((bowl, Stopwatch.GetTimestamp()));
        var sent = needsDirection
            ? _sides[side].RaiseEvent(MoveStone2Way, string.Create(CultureInfo.InvariantCulture, $"{bowl},{direction}"))
            : _sides[side].RaiseEvent(MoveStone, bowl);
        if (!sent)
        {
            Interlocked.Increment(ref counters.SendFailures);
            _inFlight[side].TryDequeue(out _);
            Interlocked.Decrement(ref _pending);
            return;
        }
        Interlocked.Increment(ref counters.Sent);
        var result = MoveEngine.Play(rule, _board, side, bowl, direction);
        if (result.EndsGame) _running = false;
        else _turn = 1 - side;
    }

    /// <summary>A move from <paramref name="fromSide"/> arrived at the other client.</summary>
    private void OnMove(int fromSide, RoomEventData e)
    {
        var now = Stopwatch.GetTimestamp();
        if (e.Code is not (MoveStone or MoveStone2Way) || !_inFlight[fromSide].TryDequeue(out var move)) return;
        var bowl = e.Code == MoveStone ? e.Content.GetInt32() : int.Parse(e.Content.GetString()!.AsSpan(0, e.Content.GetString()!.IndexOf(',')), CultureInfo.InvariantCulture);
        if (move.SentAt >= latencies.RecordFrom) latencies.Record((now - move.SentAt) * 1_000_000.0 / Stopwatch.Frequency);
        if (bowl != move.Bowl) Interlocked.Increment(ref counters.OutOfOrder);
        Interlocked.Increment(ref counters.Delivered);
        Interlocked.Decrement(ref _pending);
    }
}
