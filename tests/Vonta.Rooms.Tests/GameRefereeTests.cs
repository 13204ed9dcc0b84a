using System.Globalization;
using System.Text.Json;
using Vonta.RoomClient;
using Vonta.Rules;
using Vonta.Server.Games;

namespace Vonta.Rooms.Tests;

/// <summary>
/// A game room's moves are checked by the server on its own board: what the sender may not play is
/// refused to the sender alone and reaches nobody, and the game's result is recorded at its end.
/// </summary>
[Collection(RoomServerCollection.Name)]
public sealed class GameRefereeTests(RoomServer server)
{
    private const byte BeginOnlineGame = 181;
    private const byte MoveStone = 180;
    private const byte MoveStone2Way = 184;
    private const byte RematchOffer = 190;
    private const byte RematchAnswer = 191;

    /// <summary>A owns a game room of the variant, B joins, A begins the game and so moves first.</summary>
    private async Task<(Player A, Player B, string Room)> GameAsync(E_GameVarient variant, int kingBowl = 3)
    {
        var a = await server.PlayerAsync();
        var b = await server.PlayerAsync();
        var room = await a.Client.CreateRoomAsync(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new() { ["v"] = (int)variant, ["ki"] = kingBowl, ["m"] = "1" },
        });
        await b.Client.JoinRoomAsync(room.Name);
        await a.Log.WaitFor<Entered>();
        Assert.True(a.Client.RaiseEvent(BeginOnlineGame, 0));
        await b.Log.WaitFor<Received>(r => r.Code == BeginOnlineGame);
        return (a, b, room.Name);
    }

    /// <summary>The sender is told, and the other player got nothing.</summary>
    private static async Task AssertRefusedAsync(Player sender, Player other, int refusalsBefore)
    {
        await sender.Log.WaitForCount<Refused>(refusalsBefore + 1);
        Assert.Equal(new Refused("raise", "IllegalMove"), sender.Log.All<Refused>()[^1]);
        var receivedBefore = other.Log.All<Received>().Count;
        await sender.Fence();
        await other.Fence();
        Assert.Equal(receivedBefore, other.Log.All<Received>().Count);
    }

    [Fact]
    public async Task Out_of_turn_and_empty_bowl_moves_are_refused_the_game_goes_on_and_its_result_is_recorded()
    {
        var (a, b, room) = await GameAsync(E_GameVarient.Vonta_Basic);
        await using (a)
        await using (b)
        {
            // B moves first although A began: out of turn.
            Assert.True(b.Client.RaiseEvent(MoveStone, 13));
            await AssertRefusedAsync(b, a, 0);
            // A plays bowl 15, which is empty at the start.
            Assert.True(a.Client.RaiseEvent(MoveStone, 15));
            await AssertRefusedAsync(a, b, 0);
            // Basic moves take no direction.
            Assert.True(a.Client.RaiseEvent(MoveStone2Way, "13,1"));
            await AssertRefusedAsync(a, b, 1);

            // The room carries on: the game is played to its end with legal moves, each one relayed.
            var (board, moves, last, side) = await RandomGame.PlayToTheEndAsync(E_GameVarient.Vonta_Basic, a, b, seed: 7);

            // A move in a finished game is refused too.
            var refusedAtA = a.Log.All<Refused>().Count;
            Assert.True(a.Client.RaiseEvent(MoveStone, Enumerable.Range(0, 20).First(i => board[0, i] > 0)));
            await AssertRefusedAsync(a, b, refusedAtA);

            var result = await WaitForResultAsync(a.Id);
            Assert.Equal(GameKind.Online, result.Kind);
            Assert.Equal(room, result.Room);
            Assert.Equal((a.Id, b.Id), (result.Player0Id, result.Player1Id));
            Assert.Equal(moves, result.Moves);
            var winner = last.End switch { MoveEnd.MoverWins => 1 - side, MoveEnd.OpponentWins => side, _ => (int?)null };
            Assert.Equal(winner, result.WinnerSide);
            Assert.Equal(56, result.Stones0 + result.Stones1);
            Assert.Equal(board.Total(0) + (winner == 0 ? last.UnsownStones : 0), result.Stones0);
            Assert.Equal(moves, result.MoveList.Split(' ').Length);
        }
    }

    [Fact]
    public async Task Two_way_moves_need_a_direction_and_a_player_who_leaves_a_running_game_loses_it()
    {
        var (a, b, _) = await GameAsync(E_GameVarient.Vonta_2Way);
        await using (a)
        await using (b)
        {
            Assert.True(a.Client.RaiseEvent(MoveStone, 13));
            await AssertRefusedAsync(a, b, 0);
            Assert.True(a.Client.RaiseEvent(MoveStone2Way, "13"));
            await AssertRefusedAsync(a, b, 1);
            Assert.True(a.Client.RaiseEvent(MoveStone2Way, "13,0"));
            Assert.Equal(new Received(MoveStone2Way, "\"13,0\"", a.Actor), await b.Log.WaitFor<Received>(r => r.Code == MoveStone2Way));

            await b.Client.LeaveRoomAsync();
            var result = await WaitForResultAsync(a.Id);
            Assert.Equal(GameEndReason.Forfeit, result.Reason);
            Assert.Equal(a.Id, result.WinnerId);
            Assert.Equal("0:13,0", result.MoveList);
        }
    }

    [Fact]
    public async Task Rooms_without_a_variant_relay_as_before()
    {
        var a = await server.PlayerAsync();
        var b = await server.PlayerAsync();
        await using (a)
        await using (b)
        {
            var room = await a.Client.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2 });
            await b.Client.JoinRoomAsync(room.Name);
            await a.Log.WaitFor<Entered>();
            Assert.True(b.Client.RaiseEvent(MoveStone, 19));
            Assert.Equal(new Received(MoveStone, "19", b.Actor), await a.Log.WaitFor<Received>());
            await b.Fence();
            Assert.Empty(b.Log.All<Refused>());
        }
    }

    [Fact]
    public async Task A_second_game_in_the_room_needs_both_players_to_agree_and_is_refereed_and_recorded_with_the_seats_swapped()
    {
        var (a, b, room) = await GameAsync(E_GameVarient.Vonta_Basic);
        await using (a)
        await using (b)
        {
            // No offer while the game runs.
            Assert.True(a.Client.RaiseEvent(RematchOffer, 0));
            await AssertRefusedAsync(a, b, 0);
            await RandomGame.PlayToTheEndAsync(E_GameVarient.Vonta_Basic, a, b, seed: 5);
            var first = await WaitForResultAsync(a.Id);

            // B may not start another game alone, nor after A's offer was withdrawn or declined.
            Assert.True(b.Client.RaiseEvent(BeginOnlineGame, 0));
            await AssertRefusedAsync(b, a, 0);
            Assert.True(a.Client.RaiseEvent(RematchOffer, 0));
            Assert.Equal(new Received(RematchOffer, "0", a.Actor), await b.Log.WaitFor<Received>(r => r.Code == RematchOffer));
            Assert.True(b.Client.RaiseEvent(RematchAnswer, JsonSerializer.SerializeToElement(false)));
            await a.Log.WaitFor<Received>(r => r.Code == RematchAnswer);
            Assert.True(b.Client.RaiseEvent(BeginOnlineGame, 0));
            await AssertRefusedAsync(b, a, 1);
            Assert.True(b.Client.RaiseEvent(RematchAnswer, "yes"));
            await AssertRefusedAsync(b, a, 2);

            // Both agree (the offer again, accepted): B begins, so B is side 0 and moves first now.
            Assert.True(b.Client.RaiseEvent(RematchAnswer, JsonSerializer.SerializeToElement(true)));
            await a.Log.WaitFor<Received>(r => r.Code == RematchAnswer && r.Content == "true");
            Assert.True(b.Client.RaiseEvent(BeginOnlineGame, 0));
            await a.Log.WaitFor<Received>(r => r.Code == BeginOnlineGame);
            Assert.True(a.Client.RaiseEvent(MoveStone, 13));
            await AssertRefusedAsync(a, b, 1);
            // A third game needs a new agreement: the one given is used up.
            Assert.True(b.Client.RaiseEvent(BeginOnlineGame, 0));
            await AssertRefusedAsync(b, a, 3);

            var (_, moves, _, _) = await RandomGame.PlayToTheEndAsync(E_GameVarient.Vonta_Basic, b, a, seed: 9);
            GameResult second;
            for (var i = 0; ; i++)
            {
                var all = await server.Host.GameResults.ForPlayerAsync(a.Id, 5);
                if (all.Count == 2) { second = all.Single(r => r.GameId != first.GameId); break; }
                Assert.True(i < 200, "the second game's result was not recorded");
                await Task.Delay(25);
            }
            Assert.Equal(room, second.Room);
            Assert.Equal((b.Id, a.Id), (second.Player0Id, second.Player1Id));
            Assert.Equal(moves, second.Moves);
        }
    }

    private async Task<GameResult> WaitForResultAsync(string playerId)
    {
        for (var i = 0; i < 200; i++)
        {
            if ((await server.Host.GameResults.ForPlayerAsync(playerId, 5)).FirstOrDefault() is { } r) return r;
            await Task.Delay(25);
        }
        throw new TimeoutException("no game result was recorded for " + playerId);
    }
}
