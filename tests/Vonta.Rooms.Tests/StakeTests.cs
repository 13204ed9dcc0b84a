/*
 * Plays staked private rooms against a server of its own and follows the coins through balances
 * and the store's held total. Players start with 10 coins; a stake is checked at creation and
 * join, leaves both balances when event 171 begins the game, and goes to the winner once a result
 * is recorded. Settlement runs apart from the client calls, so the tests poll with UntilAsync
 * before asserting exact amounts. The first test ends a game by a leaver, the second plays two
 * full games in one room.
 */
using Vonta.RoomClient;
using Vonta.Server.Economy;

namespace Vonta.Rooms.Tests;

/// <summary>Private-room stakes kept by the server: checked at creation and join, held when the game begins, paid from its recorded result.</summary>
public sealed class StakeTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each gets its own server and the
    /// held totals below count the coins of that test alone.
    /// </summary>
    private readonly RoomServer _server = RoomServer.With(new Vonta.Server.Rooms.RoomServiceOptions { SweepIntervalMs = 20, IdleTimeoutMs = 5_000 });
    public Task InitializeAsync() => _server.InitializeAsync();
    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// The stake is typed as object so that a test can also send a fraction or a string under "pc".
    /// </summary>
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

    /// <summary>
    /// The condition is tried before the deadline is looked at, so it runs at least once; an
    /// exception it throws ends the wait at once.
    /// </summary>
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

        // A fraction, a negative, a huge amount and a string. The 5,000,000 gives InvalidArgument
        // and not NotEnoughCoins, so the limit on the stake is told apart from the player's
        // balance.
        foreach (var bad in new object[] { 1.5, -3, 5_000_000, "7" })
        {
            var refused = await Assert.ThrowsAsync<RoomServiceException>(() => owner.Client.CreateRoomAsync("1" + Random.Shared.Next(1_000_000, 9_999_999), Staked(bad)));
            Assert.Equal("InvalidArgument", refused.Code);
        }
        // One coin more than the 10 the owner has: a valid stake, but not covered.
        Assert.Equal("NotEnoughCoins", (await Assert.ThrowsAsync<RoomServiceException>(() => owner.Client.CreateRoomAsync("18888888", Staked(11)))).Code);

        const string code = "17777777";
        await owner.Client.CreateRoomAsync(code, Staked(6));
        Assert.Equal("NotEnoughCoins", (await Assert.ThrowsAsync<RoomServiceException>(() => poor.Client.JoinRoomAsync(code))).Code);
        Assert.Equal(10, await CoinsAsync(owner.Id)); // nothing held before the game starts

        await friend.Client.JoinRoomAsync(code);
        Assert.Equal(10, await CoinsAsync(friend.Id));

        // The game begins: both stakes are held.
        owner.Client.RaiseEvent(171, 0);
        // 10 - 6 = 4 for each player, which puts 2 x 6 = 12 coins in the held total.
        await UntilAsync(async () => await CoinsAsync(owner.Id) == 4 && await CoinsAsync(friend.Id) == 4, "both stakes held");
        Assert.Equal(12, (await _server.Host.Store.GetCoinTotalsAsync()).Held);

        // The owner leaves the running game: the server records it lost, and the friend takes both stakes.
        await owner.Client.LeaveRoomAsync();
        // The friend's 4 coins plus the 12 held make 16; the owner stays at 4.
        await UntilAsync(async () => await CoinsAsync(friend.Id) == 16, "the stakes paid to the one who stayed");
        Assert.Equal(4, await CoinsAsync(owner.Id));
        Assert.Equal(0, (await _server.Host.Store.GetCoinTotalsAsync()).Held);
        // The refused join took nothing from the third player.
        Assert.Equal(2, await CoinsAsync(poor.Id));
    }

    [Fact]
    public async Task A_rematch_holds_the_stakes_again_pays_them_from_its_own_result_and_needs_both_to_cover_them()
    {
        await using var owner = await _server.PlayerAsync();
        await using var friend = await _server.PlayerAsync();
        const string code = "06666666";
        var staked = Staked(4);
        // Replaces the default variant, so the room plays the same rules as the RandomGame call
        // below.
        staked.CustomRoomProperties["v"] = (int)Vonta.Rules.E_GameVarient.Vonta_Basic;
        await owner.Client.CreateRoomAsync(code, staked);
        await friend.Client.JoinRoomAsync(code);
        await owner.Log.WaitFor<Entered>();
        owner.Client.RaiseEvent(171, 0);
        await friend.Log.WaitFor<Received>(r => r.Code == 171);
        await RandomGame.PlayToTheEndAsync(Vonta.Rules.E_GameVarient.Vonta_Basic, owner, friend, seed: 3);
        // Each pays 4 of 10 and the winner receives 8, so the balances become 14 and 6, again 20
        // together with nothing held.
        await UntilAsync(async () => await CoinsAsync(owner.Id) + await CoinsAsync(friend.Id) == 20 && (await _server.Host.Store.GetCoinTotalsAsync()).Held == 0, "the first game paid");
        var (winner, loser) = await CoinsAsync(owner.Id) == 14 ? (owner, friend) : (friend, owner);
        Assert.Equal((14, 6), (await CoinsAsync(winner.Id), await CoinsAsync(loser.Id)));

        // Both agree; the loser has spent down to 3 coins meanwhile, short of the stake: the rematch cannot begin.
        Assert.True((await _server.Host.Ledger.SpendAsync(loser.Id, "rematch-spend", "test", 3)).Succeeded);
        // Each step waits until the other player has received the event, so the offer (190), the
        // consent (191) and the new begin (171) reach the server in that order.
        Assert.True(owner.Client.RaiseEvent(190, 0));
        await friend.Log.WaitFor<Received>(r => r.Code == 190);
        Assert.True(friend.Client.RaiseEvent(191, System.Text.Json.JsonSerializer.SerializeToElement(true)));
        await owner.Log.WaitFor<Received>(r => r.Code == 191);
        // True here does not mean that the server accepted the event: the refusal arrives later,
        // in the log of the player who raised it.
        Assert.True(friend.Client.RaiseEvent(171, 0));
        Assert.Equal(new Refused("raise", "NotEnoughCoins"), await friend.Log.WaitFor<Refused>());
        Assert.Equal(0, (await _server.Host.Store.GetCoinTotalsAsync()).Held);

        // With the stake covered again the friend begins (side 0 now): both stakes are held for the new game and
        // paid from its own result.
        Assert.True((await _server.Host.Ledger.CreditAsync(loser.Id, "rematch-credit", "test", 1)).Succeeded);
        // The loser now has 6 - 3 + 1 = 4 coins, exactly the stake, and the held total should
        // become 2 x 4 = 8.
        Assert.True(friend.Client.RaiseEvent(171, 0));
        await owner.Log.WaitFor<Received>(r => r.Code == 171);
        await UntilAsync(async () => (await _server.Host.Store.GetCoinTotalsAsync()).Held == 8, "both stakes held again");
        await RandomGame.PlayToTheEndAsync(Vonta.Rules.E_GameVarient.Vonta_Basic, friend, owner, seed: 4);
        await UntilAsync(async () => (await _server.Host.Store.GetCoinTotalsAsync()).Held == 0, "the second game paid");
        // Whoever wins, the sum is 20 - 3 spent + 1 credited = 18.
        Assert.Equal(18, await CoinsAsync(owner.Id) + await CoinsAsync(friend.Id));
        Assert.Equal(2, (await _server.Host.GameResults.ForPlayerAsync(owner.Id, 5)).Count);
    }
}
