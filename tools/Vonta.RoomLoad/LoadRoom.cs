using System.Diagnostics;
using System.Globalization;
using Vonta.RoomClient;

namespace Vonta.RoomLoad;

/// <summary>One room of two simulated players taking turns: each move carries its sequence number and send time.</summary>
public sealed class LoadRoom(RoomClient.RoomClient first, RoomClient.RoomClient second, LatencyHistogram latencies, LoadCounters counters)
{
    private const byte MoveStone = 180;
    private readonly RoomClient.RoomClient[] _sides = [first, second];
    private readonly int[] _sent = new int[2];
    private readonly int[] _expected = new int[2];
    private int _turn;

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
        var side = _turn;
        _turn ^= 1;
        var seq = _sent[side]++;
        var content = string.Create(CultureInfo.InvariantCulture, $"{seq}|{Stopwatch.GetTimestamp()}");
        if (_sides[side].RaiseEvent(MoveStone, content)) Interlocked.Increment(ref counters.Sent);
        else Interlocked.Increment(ref counters.SendFailures);
    }

    /// <summary>A move from <paramref name="fromSide"/> arrived at the other client.</summary>
    private void OnMove(int fromSide, RoomEventData e)
    {
        var now = Stopwatch.GetTimestamp();
        if (e.Code != MoveStone || e.Content.GetString() is not { } text) return;
        var bar = text.IndexOf('|');
        var seq = int.Parse(text.AsSpan(0, bar), CultureInfo.InvariantCulture);
        var sentAt = long.Parse(text.AsSpan(bar + 1), CultureInfo.InvariantCulture);
        if (sentAt >= latencies.RecordFrom) latencies.Record((now - sentAt) * 1_000_000.0 / Stopwatch.Frequency);
        // One receive thread per client: the expected counter needs no lock.
        if (seq != _expected[fromSide]) Interlocked.Increment(ref counters.OutOfOrder);
        _expected[fromSide] = seq + 1;
        Interlocked.Increment(ref counters.Delivered);
    }
}
