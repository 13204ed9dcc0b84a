using System.Globalization;
using Vonta.Rules;

namespace Vonta.Rooms.Tests;

/// <summary>A whole game of random legal moves between two players of a game room, each move checked as relayed.</summary>
public static class RandomGame
{
    private const byte MoveStone = 180;

    /// <summary>Plays random legal moves, side 0 first, each one relayed to the other, until a move ends the game.</summary>
    public static async Task<(BoardState Board, int Moves, MoveResult Last, int SideToMove)> PlayToTheEndAsync(
        E_GameVarient variant, Player side0, Player side1, int seed)
    {
        var rule = VariantRule.For(variant);
        var board = BoardState.Start();
        var random = new Random(seed);
        var players = new[] { side0, side1 };
        var side = 0;
        var moves = 0;
        MoveResult last;
        do
        {
            var playable = Enumerable.Range(0, BoardState.Bowls).Where(i => rule.IsPlayable(board, side, i, 1)).ToList();
            var bowl = playable[random.Next(playable.Count)];
            var receiver = players[1 - side];
            var before = receiver.Log.All<Received>().Count;
            Assert.True(players[side].Client.RaiseEvent(MoveStone, bowl));
            var got = await receiver.Log.WaitForCount<Received>(before + 1);
            Assert.Equal(new Received(MoveStone, bowl.ToString(CultureInfo.InvariantCulture), players[side].Actor), got[^1]);
            last = MoveEngine.Play(rule, board, side, bowl);
            moves++;
            side = 1 - side;
        }
        while (!last.EndsGame);
        return (board, moves, last, side);
    }
}
