using System.Diagnostics;

namespace Vonta.RoomLoad;

/// <summary>
/// An unchecked room of two <see cref="RelayClient"/>s taking turns: each move carries its sequence number and send
/// time, and its arrival at the other player is timed and checked for order.
/// </summary>
public sealed class RelayRoom : ILoadRoom
{
    private readonly RelayClient[] _sides;
    private readonly LatencyHistogram _latencies;
    private readonly LoadCounters _counters;
    private readonly long[] _sent = new long[2];
    private readonly long[] _expected = new long[2];
    private int _turn;

    public RelayRoom(RelayClient first, RelayClient second, LatencyHistogram latencies, LoadCounters counters)
    {
        _sides = [first, second];
        _latencies = latencies;
        _counters = counters;
        first.MoveArrived = (sequence, sentAt) => Arrived(1, sequence, sentAt);
        second.MoveArrived = (sequence, sentAt) => Arrived(0, sequence, sentAt);
    }

    public long NextDueTicks { get; set; }

    public RelayClient First => _sides[0];
    public RelayClient Second => _sides[1];

    public void SendMove()
    {
        var side = _turn;
        _turn ^= 1;
        if (_sides[side].SendMove(_sent[side], Stopwatch.GetTimestamp()))
        {
            _sent[side]++;
            Interlocked.Increment(ref _counters.Sent);
        }
        else Interlocked.Increment(ref _counters.SendFailures);
    }

    /// <summary>A move of <paramref name="fromSide"/> reached the other player (on that player's receiving thread).</summary>
    private void Arrived(int fromSide, long sequence, long sentAt)
    {
        var now = Stopwatch.GetTimestamp();
        if (sentAt >= _latencies.RecordFrom) _latencies.Record((now - sentAt) * 1_000_000.0 / Stopwatch.Frequency);
        if (sequence != _expected[fromSide]) Interlocked.Increment(ref _counters.OutOfOrder);
        _expected[fromSide] = sequence + 1;
        Interlocked.Increment(ref _counters.Delivered);
    }
}
