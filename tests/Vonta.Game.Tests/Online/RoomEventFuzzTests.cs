/*
 * Throws up to 3000 random events at one online game per variant and checks that the board stays
 * whole. Each round picks a code and a content independently, gives both to the controller and to
 * the connection manager, and lets a random amount of time pass. The board is checked only when
 * neither side is sowing, and the local side then sometimes plays a move to keep the game going.
 */
using System.Text.Json;
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.Online;
using Vonta.Game.Tests.Support;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Online;

/// <summary>Random room events, contents and snapshots thrown at a running online game.</summary>
public class RoomEventFuzzTests
{
    /// <summary>
    /// Numbers run from -5 to 24, past both ends of the 20 bowls, and come as int, long and JSON
    /// element so that differently typed contents are all tried.
    /// </summary>
    private static object? RandomContent(System.Random r) => r.Next(12) switch
    {
        0 => null,
        1 => r.Next(-5, 25),
        2 => (long)r.Next(-5, 25),
        3 => r.Next(-5, 25) + "," + r.Next(-2, 3),
        4 => new string((char)r.Next(32, 127), r.Next(0, 40)),
        5 => "OPP",
        6 => RandomSnapshot(r, valid: false),
        7 => RandomSnapshot(r, valid: true),
        8 => JsonDocument.Parse(r.Next(-3, 23).ToString()).RootElement.Clone(),
        9 => 3.5,
        10 => new[] { 1, 2, 3 },
        _ => "{\"player0data\":" + r.Next(100) + "}",
    };

    /// <summary>A snapshot text: a real board of 56 stones, or a damaged one.</summary>
    private static string RandomSnapshot(System.Random r, bool valid)
    {
        var data = new VontaBoardData();
        var sides = new[] { data.player0data, data.player1data };
        // Stones are dealt one by one, so the total is 56 however they fall; myStones must then
        // match each side's bowls.
        for (var stone = 0; stone < 56; stone++) sides[r.Next(2)].bowldata[r.Next(20)]++;
        foreach (var s in sides) s.myStones = s.bowldata.Sum();
        if (!valid)
        {
            // The damage is, in turn: a bowl array of 0 to 29 zeros, a 57th stone, a myStones 3
            // too high, and a king bowl from 20 up, past the last index of 19.
            switch (r.Next(4))
            {
                case 0: data.player1data.bowldata = new int[r.Next(0, 30)]; break;
                case 1: data.player0data.bowldata[r.Next(20)] += 1; break;
                case 2: data.player0data.myStones += 3; break;
                default: data.player1data.kingBowl = r.Next(20, 40); break;
            }
        }
        return data.ToJson();
    }

    [Theory]
    [InlineData(E_GameVarient.Vonta_Basic)]
    [InlineData(E_GameVarient.Vonta_2Way)]
    [InlineData(E_GameVarient.Vonta_Wave)]
    [InlineData(E_GameVarient.Vonta_King)]
    public void Random_events_never_crash_the_copy_nor_break_the_board(E_GameVarient variant)
    {
        // A fixed seed for each variant makes a failing run repeat exactly.
        var r = new System.Random(4242 + (int)variant);
        using var w = new TestWorld(variant, E_GameplayType.ONLINE_MULTIPLAYER);
        PlayerConnectionManager.DestroyInstance();
        var pcm = PlayerConnectionManager.Create(w.Engine);
        w.Controller.isRoomConnected = () => true;
        w.Gm.opponentsID = "OPP";
        w.StartWith(r.Next(2), kingBowl: 4);

        var events = 0;
        for (var i = 0; i < 3000 && w.Gm.gameRunning; i++)
        {
            events++;
            // One code in four is any byte; the rest fall in 171 to 189, which takes in the move,
            // board and absence codes.
            var code = (byte)(r.Next(4) == 0 ? r.Next(0, 256) : r.Next(171, 190));
            var content = RandomContent(r);
            // About one round in ten is spent waiting for a board. The flag is reset afterwards,
            // or later moves would go on being ignored.
            pcm.inSyncMode = r.Next(10) == 0;
            w.Controller.OnEvent(code, content, "2");
            pcm.OnEvent(code, content, "2");
            pcm.inSyncMode = false;
            // Runs 0, 0.5, 1 or 1.5 seconds, so the next event may also land in the middle of a
            // move.
            w.Engine.Run(r.Next(4) * 0.5, 0.25f);

            // Between moves the board always holds all 56 stones, each side owns what its bowls hold,
            // and a side's king stands on a stone.
            if (!w.P0.isTurnActive && !w.P1.isTurnActive && w.Gm.gameRunning)
            {
                var board = w.Controller.Snapshot();
                Assert.Equal(56, board.TotalStones);
                Assert.Equal(board.Total(0), w.P0.myStones);
                Assert.Equal(board.Total(1), w.P1.myStones);
                for (var s = 0; s < 2; s++)
                    if (board.KingBowl(s) is var k and >= 0) Assert.True(board[s, k] > 0);
            }
            // The local side plays its turn now and then, so the game moves on.
            if (w.Controller.currentPlayerIndex == 0 && !w.P0.isTurnActive && w.Gm.gameRunning)
            {
                var offered = w.P0.bowlController.Where(b => b.canClick).ToList();
                if (offered.Count > 0 && r.Next(3) == 0)
                {
                    offered[r.Next(offered.Count)].OnMouseUp();
                    w.PendingDirection?.Invoke(r.Next(2));
                    // Cleared after use, so a later tap that asks for no direction cannot call an
                    // old callback again.
                    w.PendingDirection = null;
                }
            }
        }
        Assert.DoesNotContain(w.Engine.Log.Recent, e => e.Level == Vonta.Engine.Log.LogLevel.Error);
        // A game that ended after a few events would prove little, so at least 50 are required.
        Assert.True(events >= 50, $"the game ended after {events} events");
        Assert.Contains(w.Engine.Log.Recent, e => e.Text.StartsWith("Dropped "));
    }
}
