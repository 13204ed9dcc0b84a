using System.Diagnostics;
using Vonta.RoomClient;

namespace Vonta.Cluster;

/// <summary>
/// What a match across nodes costs beside one on the same node: a player waits in a room on node 0, another
/// asks for a random match from node 0 or from node 1 (sent on to node 0: a new connection and a second ask).
/// </summary>
public static class MatchCost
{
    public static async Task RunAsync(LocalCluster cluster, int matches, TextWriter log)
    {
        var local = new List<double>();
        var across = new List<double>();
        for (var i = 0; i < matches; i++)
        {
            foreach (var (from, times) in new[] { (0, local), (1, across) })
            {
                await using var host = await ClusterPlayer.LoginAsync(cluster.Addresses[0]);
                await using var guest = await ClusterPlayer.LoginAsync(cluster.Addresses[from]);
                var terms = new Dictionary<string, object?> { ["m"] = Guid.NewGuid().ToString("N")[..10] };
                await host.Room.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new(terms), CustomRoomPropertiesForLobby = [.. terms.Keys] });
                // The directory is written without waiting: give it a moment so only the match itself is timed.
                await Task.Delay(50);
                var clock = Stopwatch.StartNew();
                await guest.Room.JoinRandomRoomAsync(terms, 2);
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        log.WriteLine($"random match on the same node:  median {Median(local):F1} ms, max {local.Max():F1} ms ({matches} matches)");
        log.WriteLine($"random match across nodes:      median {Median(across):F1} ms, max {across.Max():F1} ms ({matches} matches)");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
