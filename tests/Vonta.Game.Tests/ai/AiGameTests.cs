using Vonta.Game.Core;
using Vonta.Game.Tests.Support;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;
using static Vonta.Game.Tests.Ai.AiBoards;
using static Vonta.Rules.Tests.Boards;

namespace Vonta.Game.Tests.Ai;

/// <summary>The computer playing side 1 on the real board, driven by the virtual clock.</summary>
public class AiGameTests
{
    [Fact]
    public void TheComputerWarnsAtItsChoiceAndTapsTheBowlSixTenthsOfASecondLater()
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_Basic).Board(Line((17, 3), (2, 2), (5, 4)), Line((10, 2), (12, 1), (3, 1)));
        fx.Gm.playingWithBots = true;
        fx.Computer.OnMyTurn();
        Assert.Equal(["You will lose <color=red>5</color> stones"], fx.Menu.Shown);
        Assert.Contains("AI index 10", fx.Lines);

        fx.World.Engine.Run(0.55, 0.05f);
        Assert.False(fx.Computer.isTurnActive);
        fx.World.Engine.Run(0.1, 0.05f);
        Assert.True(fx.Computer.isTurnActive);
        Assert.True(fx.World.RunMove(fx.Computer));
        Assert.Equal(5, fx.Computer.myStones - fx.Computer.previousMyStoneCount);
    }

    [Fact]
    public void ATwoWayMoveTakesTheChosenDirectionWithoutAMenu()
    {
        // Equal captures up from 12 and down from 17: the coin decides, and the board must follow it.
        using var fx = new AiFixture(E_GameVarient.Vonta_2Way).Board(Line((15, 2), (14, 2), (5, 3), (6, 3)), Line((12, 2), (14, 1), (15, 1), (17, 2), (3, 2)));
        fx.Gm.playingWithBots = true;
        var menus = 0;
        fx.World.Controller.twoWayMenu = (_, _) => menus++;
        fx.Computer.OnMyTurn();
        var bowl = fx.Lines.Single(l => l.StartsWith("AI index ")).Split(' ')[2];
        var direction = fx.Computer.ai2WayDirection;
        var predicted = direction == 1 ? fx.Ai.playerboardconfiguration[int.Parse(bowl)] : fx.Ai.playerboardconfiguration2[int.Parse(bowl)];
        var expected = Balls(predicted.player1);

        Assert.True(fx.World.Engine.RunUntil(() => fx.Computer.isTurnActive, 2, 0.05f));
        Assert.True(fx.World.RunMove(fx.Computer));
        Assert.Equal(0, menus);
        Assert.Equal(expected, string.Join(' ', fx.Computer.bowlController.Select(b => b.stonecount)));
    }

    public static TheoryData<E_GameVarient, DificultyLevel> Games()
    {
        var data = new TheoryData<E_GameVarient, DificultyLevel>();
        foreach (var v in Enum.GetValues<E_GameVarient>())
            foreach (var l in Enum.GetValues<DificultyLevel>()) data.Add(v, l);
        return data;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void AGameAgainstTheComputerPlaysToItsEnd(E_GameVarient variant, DificultyLevel level)
    {
        var seed = 31 * (int)variant + (int)level;
        using var world = new TestWorld(variant, E_GameplayType.PLAYWITH_COMPUTER, seed);
        world.Gm.dificultyLevel = level;
        world.Gm.playingWithBots = true;
        // MASTER searches on another thread; a fixed depth keeps the test quick and the same on every machine.
        world.Controller.masterPlayer.LimitsOverride = Vonta.Rules.Search.SearchLimits.Depth(3);
        var askedBy = new List<int>();
        world.Controller.twoWayMenu = (side, _) => askedBy.Add(side.id);
        var computerMoves = 0;
        world.Engine.Log.Written += e => { if (e.Text.StartsWith("AI index ")) computerMoves++; };
        var human = new Random(seed);
        world.StartWith(firstSide: seed % 2, kingBowl: human.Next(0, 10));

        // A simple scripted human: taps an offered bowl, and answers a direction request at once.
        while (!world.Ended && world.Engine.Time < 50_000)
        {
            // The virtual clock does not wait for MASTER's thread; the game does, so the test waits for it.
            if (world.Controller.masterPlayer.IsThinking) world.Controller.masterPlayer.WaitIdle(TimeSpan.FromSeconds(30));
            world.Engine.Tick(0.25f);
            var p0 = world.P0;
            if (world.Controller.currentPlayerIndex != 0 || p0.isTurnActive || p0.sowingRoutine is not null) continue;
            if (askedBy.Count > 0 && askedBy[^1] == 0)
            {
                askedBy.RemoveAt(askedBy.Count - 1);
                p0.OnClick_GamePlayTwoWayBtn(human.Next(0, 2));
                continue;
            }
            var offered = p0.bowlController.Where(b => b.canClick).ToList();
            if (offered.Count > 0) offered[human.Next(offered.Count)].OnMouseUp();
        }

        Assert.True(world.Ended, $"no end after {world.Engine.Time:0} s\n{world.Controller.Snapshot()}");
        Assert.True(computerMoves > 0, "the computer never moved");
        Assert.DoesNotContain(1, askedBy);
        // A win at a continuation leaves the captured stones in hand, so count what each side owns.
        Assert.Equal(56, world.P0.myStones + world.P1.myStones);
    }
}
