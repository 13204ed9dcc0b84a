using Vonta.Cluster;
using Vonta.Game.Online;
using Vonta.Online.Runner;
using Vonta.RoomClient;
using Vonta.Rules;

namespace Vonta.Cluster.Tests;

/// <summary>
/// Real server processes on loopback sharing a PostgreSQL schema and a Redis that the tests start and stop
/// themselves; skipped only where PostgreSQL or redis-server cannot be installed.
/// </summary>
public sealed class ClusterTests
{
    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Vonta.Server.dll");

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vonta.sln"))) return dir.FullName;
        throw new InvalidOperationException("Vonta.sln not found above the test folder.");
    }

    private static async Task<LocalCluster> StartAsync(int nodes)
    {
        var (postgres, why) = await PostgresSource.FindAsync(RepositoryRoot());
        Skip.If(postgres == null, $"Cluster tests skipped: {why}.");
        if (LocalCluster.FindRedis() == null)
        {
            try
            {
                await Installer.RedisAsync();
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Skip.If(true, $"Cluster tests skipped: redis-server is not installed and could not be ({e.Message}).");
            }
        }
        return await LocalCluster.StartAsync(ServerDll, postgres!, nodes);
    }

    [SkippableFact]
    public async Task The_fault_drill_holds_on_three_nodes()
    {
        await using var cluster = await StartAsync(3);
        var log = new StringWriter();
        try
        {
            await new ClusterDrill(cluster, log).RunAsync();
        }
        catch (DrillFailure e)
        {
            Assert.Fail($"{e.Message}\n{log}\nnode 0: {cluster.Tail(0)}\nnode 1: {cluster.Tail(1)}\nnode 2: {cluster.Tail(2)}");
        }
    }

    [SkippableFact]
    public async Task A_room_on_a_live_node_is_never_taken_over_and_a_dead_one_is_taken_over_once()
    {
        await using var cluster = await StartAsync(3);
        await using var owner = await ClusterPlayer.LoginAsync(cluster.Addresses[0]);
        await using var other = await ClusterPlayer.LoginAsync(cluster.Addresses[1]);
        await using var third = await ClusterPlayer.LoginAsync(cluster.Addresses[2]);
        var code = "Q" + Random.Shared.Next(10_000_000, 99_999_999);
        await owner.Room.CreateRoomAsync(code, new RoomOptions { MaxPlayers = 3 });

        // While node 0 lives, a join by code on node 1 is sent to node 0 and the room stays there.
        await other.Room.JoinRoomAsync(code);
        Assert.Equal(cluster.Addresses[0].Port, other.Room.Address.Port);
        Assert.Equal(2, other.Room.CurrentRoom!.PlayerCount);

        cluster.Kill(0);
        // Both come back through other nodes at once: one node takes the room over, the other sends its player there.
        await Task.WhenAll(ClusterDrill.RejoinAsync(owner, code), ClusterDrill.RejoinAsync(other, code));
        Assert.Equal(owner.Room.Address.Port, other.Room.Address.Port);
        Assert.NotEqual(cluster.Addresses[0].Port, owner.Room.Address.Port);
        Assert.Equal(code, owner.Room.CurrentRoom!.Name);
        // Whoever came back first sees the other's return as a push.
        for (var i = 0; i < 100 && owner.Room.CurrentRoom!.Players.Count(p => p.IsActive) < 2; i++) await Task.Delay(100);
        Assert.Equal(2, owner.Room.CurrentRoom!.Players.Count(p => p.IsActive));
        // Actor numbers survive the move; a newcomer gets the next one, as it would have on node 0.
        await third.Room.JoinRoomAsync(code);
        Assert.Equal(3, third.Room.LocalActorNumber);
        Assert.True(owner.Room.RaiseEvent(ClusterPlayer.MoveCode, 41));
        Assert.True(await other.WaitForMovesAsync(1, TimeSpan.FromSeconds(20)));
        Assert.True(await third.WaitForMovesAsync(1, TimeSpan.FromSeconds(20)));
    }

    [SkippableFact]
    public async Task Presence_and_invitations_reach_a_friend_on_another_node()
    {
        await using var cluster = await StartAsync(2);
        await using var a = await ClusterPlayer.LoginAsync(cluster.Addresses[0]);
        await using var b = await ClusterPlayer.LoginAsync(cluster.Addresses[1]);
        // Friends on the shared database, through each one's own node.
        await a.AddFriendAsync(b.Id);
        await b.AddFriendAsync(a.Id);
        await using var aChat = new ChatClient(cluster.Addresses[0]);
        await using var bChat = new ChatClient(cluster.Addresses[1]);
        var statuses = new System.Collections.Concurrent.BlockingCollection<(string, int)>();
        var messages = new System.Collections.Concurrent.BlockingCollection<(string, string)>();
        bChat.StatusUpdated += (id, status, _) => statuses.Add((id, status));
        bChat.PrivateMessageReceived += (sender, message) => messages.Add((sender, message));
        await aChat.ConnectAsync(a.Id, a.Token);
        await bChat.ConnectAsync(b.Id, b.Token);

        await aChat.SetOnlineStatusAsync(ChatStatus.Online);
        // Following a friend who is online on the other node reports it at once (the presence write may need a moment).
        var seen = false;
        for (var attempt = 0; attempt < 20 && !seen; attempt++)
        {
            await bChat.AddFriendsAsync([a.Id]);
            seen = statuses.TryTake(out var first, TimeSpan.FromMilliseconds(500)) && first == (a.Id, ChatStatus.Online);
            if (!seen) await bChat.RemoveFriendsAsync([a.Id]);
        }
        Assert.True(seen, "b never saw a online");

        await aChat.SetOnlineStatusAsync(5, "in a game");
        Assert.Equal((a.Id, 5), NextChange(statuses, (a.Id, ChatStatus.Online)));

        // The invitation: delivered to b's connection on node 1, stamped with a's verified id.
        Assert.Equal(1, await aChat.SendPrivateMessageAsync(b.Id, "invite:R123"));
        Assert.True(messages.TryTake(out var invitation, TimeSpan.FromSeconds(10)));
        Assert.Equal((a.Id, "invite:R123"), invitation);

        // a leaving takes its presence to offline for b.
        await aChat.DisconnectAsync();
        Assert.Equal((a.Id, ChatStatus.Offline), NextChange(statuses, (a.Id, 5)));
    }

    [SkippableFact]
    public async Task A_friendship_completed_on_one_node_reaches_a_connection_on_another_without_reconnecting()
    {
        await using var cluster = await StartAsync(2);
        await using var a = await ClusterPlayer.LoginAsync(cluster.Addresses[0]);
        await using var b = await ClusterPlayer.LoginAsync(cluster.Addresses[1]);
        await using var aChat = new ChatClient(cluster.Addresses[0]);
        await using var bChat = new ChatClient(cluster.Addresses[1]);
        var messages = new System.Collections.Concurrent.BlockingCollection<(string, string)>();
        bChat.PrivateMessageReceived += (sender, message) => messages.Add((sender, message));
        await aChat.ConnectAsync(a.Id, a.Token);
        await bChat.ConnectAsync(b.Id, b.Token);
        var refusal = await Assert.ThrowsAsync<RoomServiceException>(() => aChat.SendPrivateMessageAsync(b.Id, "before"));
        Assert.Equal("NotFriends", refusal.Code);

        // a asks on node 0; b completes the friendship on node 1, so node 0 learns of it only from node 1.
        await a.AddFriendAsync(b.Id);
        await b.AddFriendAsync(a.Id);
        // Node 0 may learn of the friendship before it learns where b is connected (the send then reaches
        // nobody): both wait and try again, within a deadline rather than a count of quick tries.
        var sent = false;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!sent && DateTime.UtcNow < deadline)
        {
            try
            {
                sent = await aChat.SendPrivateMessageAsync(b.Id, "hello") == 1;
            }
            catch (RoomServiceException e) when (e.Code == "NotFriends")
            {
            }
            if (!sent) await Task.Delay(100);
        }
        Assert.True(sent, "a's connection on node 0 never learnt of the friendship made on node 1");
        Assert.True(messages.TryTake(out var message, TimeSpan.FromSeconds(10)));
        Assert.Equal((a.Id, "hello"), message);
    }

    /// <summary>The next status that differs from <paramref name="current"/> (the one reported on following may come twice).</summary>
    private static (string, int) NextChange(System.Collections.Concurrent.BlockingCollection<(string, int)> statuses, (string, int) current)
    {
        while (statuses.TryTake(out var next, TimeSpan.FromSeconds(10)))
            if (next != current) return next;
        return current;
    }

    [SkippableFact]
    public async Task A_game_taken_over_by_another_node_is_still_refereed_from_where_it_was()
    {
        await using var cluster = await StartAsync(3);
        await using var owner = await ClusterPlayer.LoginAsync(cluster.Addresses[0]);
        await using var other = await ClusterPlayer.LoginAsync(cluster.Addresses[1]);
        var refused = new System.Collections.Concurrent.ConcurrentQueue<string>();
        owner.Room.OperationFailed += (_, code, _) => refused.Enqueue(code);
        other.Room.OperationFailed += (_, code, _) => refused.Enqueue(code);
        // A game room of the plain variant: the server checks every move on its board.
        var room = await owner.Room.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["v"] = (int)E_GameVarient.Vonta_Basic } });
        await other.Room.JoinRoomAsync(room.Name);
        var rule = VariantRule.For(E_GameVarient.Vonta_Basic);
        var board = BoardState.Start();
        var sides = new[] { owner, other };
        var side = 0;
        var delivered = new[] { 0, 0 };
        Assert.True(owner.Room.RaiseEvent(181, 0));

        async Task PlayOneAsync()
        {
            var bowl = Enumerable.Range(0, BoardState.Bowls).First(b => rule.IsPlayable(board, side, b, rule.MinBallsRequired));
            Assert.False(rule.NeedsDirection(board, side, bowl));
            Assert.True(sides[side].Room.RaiseEvent(ClusterPlayer.MoveCode, bowl));
            var receiver = sides[1 - side];
            Assert.True(await receiver.WaitForMovesAsync(++delivered[1 - side], TimeSpan.FromSeconds(20)), $"move {bowl} of side {side} was not delivered; refusals: {string.Join(", ", refused)}");
            var result = MoveEngine.Play(rule, board, side, bowl, 1);
            Assert.Equal(MoveEnd.TurnPassed, result.End);
            side = 1 - side;
        }

        for (var i = 0; i < 4; i++) await PlayOneAsync();
        cluster.Kill(0);
        await Task.WhenAll(ClusterDrill.RejoinAsync(owner, room.Name), ClusterDrill.RejoinAsync(other, room.Name));
        Assert.NotEqual(cluster.Addresses[0].Port, owner.Room.Address.Port);

        // Out of turn is refused by the node that took the game over: it knows whose turn it is.
        var bowlOfWaiting = Enumerable.Range(0, BoardState.Bowls).First(b => rule.IsPlayable(board, 1 - side, b, rule.MinBallsRequired));
        Assert.True(sides[1 - side].Room.RaiseEvent(ClusterPlayer.MoveCode, bowlOfWaiting));
        for (var i = 0; i < 100 && refused.IsEmpty; i++) await Task.Delay(100);
        Assert.Equal(["IllegalMove"], refused.ToArray());
        // And the game goes on from the board both players have.
        for (var i = 0; i < 2; i++) await PlayOneAsync();
        Assert.Single(refused);
    }

    [SkippableFact]
    public async Task A_staked_game_taken_over_by_another_node_is_settled_there()
    {
        await using var cluster = await StartAsync(3);
        await using var owner = await ClusterPlayer.LoginAsync(cluster.Addresses[0]);
        await using var other = await ClusterPlayer.LoginAsync(cluster.Addresses[1]);
        var reader = cluster.Addresses[2];
        Assert.Equal(20, (await owner.ReadTotalsAsync(reader)).Coins + (await other.ReadTotalsAsync(reader)).Coins);
        // A private game room staking 2 coins each: node 0 holds both stakes when the game begins.
        var room = await owner.Room.CreateRoomAsync(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new() { ["v"] = (int)E_GameVarient.Vonta_Basic, ["pc"] = 2 },
        });
        await other.Room.JoinRoomAsync(room.Name);
        Assert.True(owner.Room.RaiseEvent(181, 0));
        Assert.True(owner.Room.RaiseEvent(ClusterPlayer.MoveCode, 0));
        Assert.True(await other.WaitForMovesAsync(1, TimeSpan.FromSeconds(20)));
        async Task<(long Owner, long Other)> CoinsAsync() => ((await owner.ReadTotalsAsync(reader)).Coins, (await other.ReadTotalsAsync(reader)).Coins);
        for (var i = 0; i < 50 && await CoinsAsync() != (8, 8); i++) await Task.Delay(100);
        Assert.Equal((8L, 8L), await CoinsAsync());

        cluster.Kill(0);
        await Task.WhenAll(ClusterDrill.RejoinAsync(owner, room.Name), ClusterDrill.RejoinAsync(other, room.Name));
        Assert.NotEqual(cluster.Addresses[0].Port, owner.Room.Address.Port);
        // The other player leaves the running game: it is lost, and the node that took the room over pays both stakes out.
        await other.Room.LeaveRoomAsync();
        for (var i = 0; i < 100 && await CoinsAsync() != (12, 8); i++) await Task.Delay(100);
        Assert.Equal((12L, 8L), await CoinsAsync());
    }

    /// <summary>
    /// The game itself (screens, matchmaking, the room adapter) on two copies given different nodes: the one here
    /// opens a room on node 0 by random matchmaking, the other (a process of its own, given node 1) is sent there by
    /// its random join. Mid-game node 0 is killed: both copies reconnect through the nodes they were told of, the
    /// room is taken over, and they play on to the same board and opposite results.
    /// </summary>
    [SkippableFact]
    public async Task Two_copies_of_the_game_given_different_nodes_meet_and_finish_their_game_after_its_node_dies()
    {
        await using var cluster = await StartAsync(3);
        var devices = Directory.CreateTempSubdirectory("vonta-cluster-game-");
        try
        {
            var timings = new OnlineTimings { CountdownSeconds = 100_000, SearchStartSeconds = 1, PlayerTtlMs = 60_000 };
            using var a = new HeadlessPlayer(cluster.Addresses[0], LocalCluster.TitleId, LocalCluster.RoomAppId, Path.Combine(devices.FullName, "a"), 11, timings);
            a.LogIn();
            a.PressOnline(E_GameVarient.Vonta_Basic);
            a.Until(() => a.Gm.roomCreated && a.Gm.roomOwner, "the first copy's room", 30);
            using var b = OtherCopy.Start(cluster.Addresses[1], LocalCluster.TitleId, LocalCluster.RoomAppId, Path.Combine(devices.FullName, "b"), E_GameVarient.Vonta_Basic);
            string Tails() => $"other copy: {b.Tail()}\nnode 0: {cluster.Tail(0)}\nnode 1: {cluster.Tail(1)}\nnode 2: {cluster.Tail(2)}";
            try
            {
                a.Until(() => a.Gm.gameRunning, "the online game to start", 60);
                a.Until(() => b.Node is not null || b.HasExited, "the other copy's start", 30);
                Assert.True(b.Has("STARTED bots=False"), "the other copy did not play this one: " + Tails());
                Assert.False(a.Gm.playingWithBots);
                // The room is node 0's: the copy given node 1 was sent there.
                Assert.Equal(cluster.Addresses[0].Port, a.Rooms.Client.Address.Port);
                Assert.Equal(cluster.Addresses[0].Port, new Uri(b.Node!).Port);

                a.Until(() => a.MovesPlayed >= 3 || a.Ended, "three moves of this copy", 120, stallSeconds: 30);
                Assert.False(a.Ended, "the game ended before the node could be killed");
                cluster.Kill(0);
                a.Until(() => a.Ended, "the end of the game after the kill", 300, stallSeconds: 60);
                a.Until(() => b.Result is not null || b.HasExited, "the other copy's result", 60);
            }
            catch (TimeoutException e)
            {
                Assert.Fail(e.Message + "\n" + Tails());
            }
            Assert.True(b.Result is not null, "no result from the other copy: " + Tails());
            var mine = a.Result();
            Assert.True(mine == OtherCopy.Mirror(b.Result!), $"the copies disagree: here {mine}, there {b.Result}; notes here: {string.Join(", ", a.Notes.TakeLast(12))}; log here: {string.Join(" | ", a.Log.Recent.TakeLast(30).Select(e => e.Text))}\n{Tails()}");
            Assert.NotEqual("none", mine.Split('|')[0]);
            Assert.NotEqual(cluster.Addresses[0].Port, a.Rooms.Client.Address.Port);
        }
        finally
        {
            devices.Delete(recursive: true);
        }
    }
}
