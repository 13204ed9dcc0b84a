using Vonta.RoomClient;
using Vonta.Server.Economy;

namespace Vonta.Rooms.Tests;

/// <summary>Private-room stakes kept by the server: checked at creation and join, held when the game begins, paid from its recorded result.</summary>
public sealed class StakeTests : IAsyncLifetime
{
    private readonly RoomServer _server = RoomServer.With(new Vonta.Server.Rooms.RoomServiceOptions { SweepIntervalMs = 20, IdleTimeoutMs = 5_000 });
    public Task InitializeAsync() => _server.InitializeAsync();
    public Task DisposeAsync() => _server.DisposeAsync();

    private static RoomOptions Staked(object stake) => new()
    {
        MaxPlayers = 2,
        PlayerTtlMs = 0,
        EmptyRoomTtlMs = 0,
        CustomRoomProperties = new() { ["pc"] = stake, ["v"] = 1 },
        CustomRoomPropertiesForLobby = ["pc"],
    };

    private async Task<long> CoinsAsync(string playerId) =>
        long.Parse((await _server.Host.Store.GetUserDataAsync(playerId, false, ["Coins"]))!.Entries["Coins"].Value);

    private static async Task UntilAsync(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what);
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_stake_is_checked_against_both_balances_held_when_the_game_begins_and_forfeited_by_a_leaver()
    {
        await using var owner = await _server.PlayerAsync();
        await using var poor = await _server.PlayerAsync();
        await using var friend = await _server.PlayerAsync();
        Assert.True((await _server.Host.Ledger.SpendAsync(poor.Id, "spend", "test", 8)).Succeeded); // 2 coins left

        foreach (var bad in new object[] { 1.5, -3, 5_000_000, "7" })
        {
            var refused = await Assert.ThrowsAsync<RoomServiceException>(() => owner.Client.CreateRoomAsync("1" + Random.Shared.Next(1_000_000, 9_999_999), Staked(bad)));
            Assert.Equal("InvalidArgument", refused.Code);
        }
        Assert.Equal("NotEnoughCoins", (await Assert.ThrowsAsync<RoomServiceException>(() => owner.Client.CreateRoomAsync("18888888", Staked(11)))).Code);

        const string code = "17777777";
        await owner.Client.CreateRoomAsync(code, Staked(6));
        Assert.Equal("NotEnoughCoins", (await Assert.ThrowsAsync<RoomServiceException>(() => poor.Client.JoinRoomAsync(code))).Code);
        Assert.Equal(10, await CoinsAsync(owner.Id)); // nothing held before the game starts

        await friend.Client.JoinRoomAsync(code);
        Assert.Equal(10, await CoinsAsync(friend.Id));

        // The game begins: both stakes are held.
        owner.Client.RaiseEvent(171, 0);
        await UntilAsync(async () => await CoinsAsync(owner.Id) == 4 && await CoinsAsync(friend.Id) == 4, "both stakes held");
        Assert.Equal(12, (await _server.Host.Store.GetCoinTotalsAsync()).Held);

        // The owner leaves the running game: the server records it lost, and the friend takes both stakes.
        await owner.Client.LeaveRoomAsync();
        await UntilAsync(async () => await CoinsAsync(friend.Id) == 16, "the stakes paid to the one who stayed");
        Assert.Equal(4, await CoinsAsync(owner.Id));
        Assert.Equal(0, (await _server.Host.Store.GetCoinTotalsAsync()).Held);
        Assert.Equal(2, await CoinsAsync(poor.Id));
    }
}
