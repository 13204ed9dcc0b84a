using Vonta.RoomClient;

namespace Vonta.Cluster;

/// <summary>
/// The fault drill on three nodes: two players who reached different nodes are matched and play; a private room's
/// code works from a third node; the node holding the game is killed (SIGKILL) mid-game; the players reconnect, the
/// room is taken over by another node and the moves go on; the coin and record sums read after the kill are those
/// acknowledged before it; the killed node starts again and is a member of the cluster by itself.
/// Each step throws <see cref="DrillFailure"/> naming what failed.
/// </summary>
public sealed class ClusterDrill(LocalCluster cluster, TextWriter log)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly Dictionary<string, object?> _match = new() { ["drill"] = Guid.NewGuid().ToString("N")[..8] };

    public async Task RunAsync()
    {
        if (cluster.Addresses.Count < 3) throw new DrillFailure("the drill needs 3 nodes");
        await using var a = await Step("player a logs in on node 0", () => ClusterPlayer.LoginAsync(cluster.Addresses[0]));
        await using var b = await Step("player b logs in on node 1", () => ClusterPlayer.LoginAsync(cluster.Addresses[1]));
        var room = await MatchAsync(a, b);
        await PlayAsync(a, b, 0, 10);
        await PrivateRoomAcrossNodesAsync();

        var before = await CoinAndRecordWritesAsync(a, b);
        var holder = Node(a.Room.Address);
        log.WriteLine($"killing node {holder} (it holds room {room}) mid-game");
        cluster.Kill(holder);
        await Step("both players reconnect and rejoin on another node", () => Task.WhenAll(RejoinAsync(a, room), RejoinAsync(b, room)));
        if (Node(a.Room.Address) != Node(b.Room.Address) || Node(a.Room.Address) == holder)
            throw new DrillFailure($"after the kill the players are on nodes {Node(a.Room.Address)} and {Node(b.Room.Address)}");
        if (a.Room.CurrentRoom?.Name != room || b.Room.CurrentRoom?.Name != room) throw new DrillFailure("the players came back to another room");
        log.WriteLine($"room {room} taken over by node {Node(a.Room.Address)}; the game goes on");
        await PlayAsync(a, b, 10, 10);

        var reader = cluster.Addresses[(holder + 1) % cluster.Addresses.Count];
        var after = (await a.ReadTotalsAsync(reader), await b.ReadTotalsAsync(reader));
        var sumBefore = before.A.Coins + before.B.Coins;
        var sumAfter = after.Item1.Coins + after.Item2.Coins;
        if (sumAfter != sumBefore) throw new DrillFailure($"coins: {sumBefore} acknowledged before the kill, {sumAfter} after");
        if (after.Item1.Score + after.Item2.Score != before.A.Score + before.B.Score)
            throw new DrillFailure($"records: score {before.A.Score + before.B.Score} acknowledged before the kill, {after.Item1.Score + after.Item2.Score} after");
        log.WriteLine($"coins {sumAfter} and score {after.Item1.Score + after.Item2.Score} after the kill, as acknowledged before it");

        await Step($"node {holder} starts again", () => cluster.StartNodeAsync(holder));
        await Step($"node {holder} is a member again", () => WaitForMemberAsync(cluster.Addresses[holder], reader));
        log.WriteLine($"node {holder} is back in the cluster");
    }

    private async Task<string> MatchAsync(ClusterPlayer a, ClusterPlayer b)
    {
        // a finds nobody and opens a room on node 0; b, on node 1, is sent to node 0 by its random join.
        await Expect("a's random join finds no match", RoomServiceException.RoomElsewhere, () => a.Room.JoinRandomRoomAsync(_match, 2), allowNoMatch: true);
        var created = await Step("a creates the match room", () => a.Room.CreateRoomAsync(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new(_match),
            CustomRoomPropertiesForLobby = [.. _match.Keys],
        }));
        await Step("b is matched with a across nodes", () => Retry(() => b.Room.JoinRandomRoomAsync(_match, 2)));
        if (b.Room.CurrentRoom?.Name != created.Name) throw new DrillFailure("b joined another room than a's");
        if (b.Room.Address.Port != a.Room.Address.Port) throw new DrillFailure("b's room is not on a's node");
        log.WriteLine($"a (node 0) and b (came in on node 1) matched in room {created.Name}");
        return created.Name;
    }

    private async Task PlayAsync(ClusterPlayer a, ClusterPlayer b, int from, int count)
    {
        for (var i = from; i < from + count; i++)
        {
            if (!a.Room.RaiseEvent(ClusterPlayer.MoveCode, 2 * i)) throw new DrillFailure($"a could not send move {2 * i}");
            if (!await b.WaitForMovesAsync(i + 1, Patience)) throw new DrillFailure($"b did not receive move {2 * i}");
            if (!b.Room.RaiseEvent(ClusterPlayer.MoveCode, 2 * i + 1)) throw new DrillFailure($"b could not send move {2 * i + 1}");
            if (!await a.WaitForMovesAsync(i + 1, Patience)) throw new DrillFailure($"a did not receive move {2 * i + 1}");
        }
        var expectedAtB = Enumerable.Range(0, from + count).Select(i => 2 * i);
        if (!b.Moves.SequenceEqual(expectedAtB) || !a.Moves.SequenceEqual(expectedAtB.Select(m => m + 1)))
            throw new DrillFailure("moves arrived out of order or twice");
    }

    private async Task PrivateRoomAcrossNodesAsync()
    {
        await using var owner = await Step("owner logs in on node 1", () => ClusterPlayer.LoginAsync(cluster.Addresses[1]));
        await using var guest = await Step("guest logs in on node 2", () => ClusterPlayer.LoginAsync(cluster.Addresses[2]));
        var code = "P" + Random.Shared.Next(10_000_000, 99_999_999);
        await Step("owner opens a private room", () => owner.Room.CreateRoomAsync(code, new RoomOptions { MaxPlayers = 2 }));
        await Step("guest joins it by its code from another node", () => Retry(() => guest.Room.JoinRoomAsync(code)));
        if (guest.Room.CurrentRoom?.Name != code || guest.Room.Address.Port != owner.Room.Address.Port)
            throw new DrillFailure("the guest is not in the owner's private room");
        log.WriteLine($"private room {code} on node 1 joined by its code from node 2");
    }

    private static async Task<((long Coins, long Score) A, (long Coins, long Score) B)> CoinAndRecordWritesAsync(ClusterPlayer a, ClusterPlayer b)
    {
        // Acknowledged writes through different nodes; what is read after the kill must hold every one of them.
        for (var i = 0; i < 3; i++)
        {
            await a.EarnCoinAsync($"drill-a-{i}");
            await b.EarnCoinAsync($"drill-b-{i}");
            await a.AddScoreAsync(5);
            await b.AddScoreAsync(7);
        }
        return (await a.ReadTotalsAsync(HttpOf(a.Room.Address)), await b.ReadTotalsAsync(HttpOf(b.Room.Address)));
    }

    /// <summary>Reconnects and rejoins <paramref name="room"/> as the client does after a drop, until it works or time is up.</summary>
    public static async Task RejoinAsync(ClusterPlayer player, string room)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            try
            {
                // The client's own reconnect: the dead node refuses, another node from its list takes it, and the room
                // is found there (or taken over) once the dead node's membership has run out.
                var back = await player.Room.ReconnectAndRejoinAsync();
                if (back?.Name != room) throw new DrillFailure($"{player.Id} came back to {back?.Name ?? "no room"}, not {room}");
                return;
            }
            catch (Exception e) when (DateTime.UtcNow < deadline && e is RoomServiceException or System.Net.WebSockets.WebSocketException or HttpRequestException)
            {
                await Task.Delay(500);
            }
        }
    }

    /// <summary>Waits until a client of another node is told of <paramref name="node"/> among the cluster's nodes.</summary>
    private static async Task WaitForMemberAsync(Uri node, Uri via)
    {
        var deadline = DateTime.UtcNow + Patience;
        await using var probe = await ClusterPlayer.LoginAsync(via);
        while (!probe.Room.KnownNodes.Any(n => n.Port == node.Port))
        {
            if (DateTime.UtcNow > deadline) throw new DrillFailure($"{node} is not listed among the cluster's nodes");
            await Task.Delay(500);
            await probe.Room.DisconnectAsync();
            await probe.Room.ConnectAsync(probe.Id, probe.Token);
        }
    }

    private int Node(Uri address)
    {
        for (var i = 0; i < cluster.Addresses.Count; i++)
            if (cluster.Addresses[i].Port == address.Port) return i;
        return -1;
    }

    private static Uri HttpOf(Uri socket) => new UriBuilder(socket) { Scheme = socket.Scheme == "wss" ? "https" : "http", Path = "/" }.Uri;

    /// <summary>The cluster's directory is written without waiting: a lookup right after a change may need a moment.</summary>
    private static async Task<T> Retry<T>(Func<Task<T>> operation)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await operation();
            }
            catch (RoomServiceException e) when (attempt < 20 && e.Code is "NoMatchFound" or "RoomNotFound")
            {
                await Task.Delay(250);
            }
        }
    }

    private static async Task Expect(string what, string unexpected, Func<Task> operation, bool allowNoMatch)
    {
        try
        {
            await operation();
            throw new DrillFailure($"{what}: it found one");
        }
        catch (RoomServiceException e) when (allowNoMatch && e.Code == "NoMatchFound")
        {
        }
        catch (RoomServiceException e)
        {
            throw new DrillFailure($"{what}: {e.Code} ({unexpected} not expected here)");
        }
    }

    private static async Task<T> Step<T>(string what, Func<Task<T>> step)
    {
        try
        {
            return await step().WaitAsync(TimeSpan.FromSeconds(90));
        }
        catch (Exception e) when (e is not DrillFailure)
        {
            throw new DrillFailure($"{what}: {e.GetType().Name}: {e.Message}");
        }
    }

    private static Task Step(string what, Func<Task> step) => Step(what, async () => { await step(); return 0; });
}
