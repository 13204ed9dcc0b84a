using Vonta.Cluster;
using Vonta.RoomClient;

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
        var room = owner.Room.CurrentRoom!;
        Assert.Equal(code, room.Name);
        Assert.Equal(2, room.Players.Count(p => p.IsActive));
        // Actor numbers survive the move; a newcomer gets the next one, as it would have on node 0.
        await third.Room.JoinRoomAsync(code);
        Assert.Equal(3, third.Room.LocalActorNumber);
        Assert.True(owner.Room.RaiseEvent(ClusterPlayer.MoveCode, 41));
        Assert.True(await other.WaitForMovesAsync(1, TimeSpan.FromSeconds(20)));
        Assert.True(await third.WaitForMovesAsync(1, TimeSpan.FromSeconds(20)));
    }
}
