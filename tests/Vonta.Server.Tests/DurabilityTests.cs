using Vonta.Protocol;
using Vonta.Server.Storage;

namespace Vonta.Server.Tests;

/// <summary>
/// Coin and purchase operations are synced to disk before they are answered (they survive a power cut); other
/// writes leave the sync to the next checkpoint, which is what keeps the store fast.
/// </summary>
public sealed class DurabilityTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Coin_operations_commit_synced_and_record_writes_do_not()
    {
        var store = Assert.IsType<SqliteVontaStore>(server.Host.Store);
        var api = server.Client();
        var player = await api.GuestAsync();

        var before = store.SyncedCommits;
        await Api.ReadOkAsync<UpdateUserDataResult>(await api.UpdateDataAsync(player, player.PlayerId, new Dictionary<string, string?> { ["PlayerName"] = "Ama" }));
        await api.CallAsync<StatisticsResult>(HttpMethod.Post, $"api/players/{player.PlayerId}/statistics", player.SessionTicket,
            new UpdateStatisticsRequest([new StatisticUpdate("leaderboard", 3)]));
        Assert.Equal(before, store.SyncedCommits);

        var paid = await Api.ReadOkAsync<CoinOperationResult>(await api.SendAsync(HttpMethod.Post, "api/economy/rewarded-video", player.SessionTicket,
            new CoinOperationRequest("clip-" + Guid.NewGuid().ToString("N"))));
        Assert.True(store.SyncedCommits > before, "the coin operation was answered before its commit was synced");
        Assert.True(paid.Balance > 0);
    }
}
