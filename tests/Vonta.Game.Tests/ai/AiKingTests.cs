/*
 * Checks how the computer, on side 1, picks a bowl in the King variant, and whether it warns the
 * human. Most tests set a position through AiFixture and call Choose, which clears the log and the
 * warnings, then runs the decision without playing it. The last test lets a whole turn run on the
 * board. In the positions, bowl i of the front row faces the human's 29 − i and i − 10, which is
 * how the captures in the comments are found.
 */
using Vonta.Game.Core;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;
using static Vonta.Game.Tests.Ai.AiBoards;
using static Vonta.Rules.Tests.Boards;

namespace Vonta.Game.Tests.Ai;

/// <summary>The King variant's own scan and choice.</summary>
public class AiKingTests
{
    private const string KingWarning = "You will lose your <color=red>KING</color>";

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void TakingTheKingWinsOverABiggerCaptureAndEndsTheScan(int start)
    {
        // From `start`, 10 − start stones land in the computer's front bowl 10, facing the human's
        // king in 19 with a stone behind it in 0: 2 stones. Bowl 7 would take 16 and 3, six stones.
        var computer = WithKing(Line((start, 10 - start), (7, 6), (10, 1), (13, 1), (18, 1)), 18);
        using var fx = new AiFixture(E_GameVarient.Vonta_King, DificultyLevel.EASY)
            .Board(WithKing(Line((19, 1), (0, 1), (16, 3), (3, 3)), 19), computer);

        Assert.Equal(start, fx.Choose());
        Assert.Equal([KingWarning], fx.Menu.Shown);
        // The scan adds one entry per bowl from 0 upwards, empty ones included, and stops at the
        // one that takes the king: 1 entry for start 0, 4 for start 3.
        Assert.Equal(start + 1, fx.Ai.collectionData2.Count);
        Assert.True(fx.Ai.collectionData2[start].gotKing);
        Assert.Contains("VontaKing gotKing True", fx.Lines);
        Assert.Contains("gotKingIndex " + start, fx.Lines);
    }

    [Fact]
    public void NeverPlaysItsKingsBowlAndDrawsAmongTheOthersWhenNothingCaptures()
    {
        // The king's bowl 11 would take the human's 16 and 3; it is skipped. Bowls 2, 4 and 6 capture
        // nothing; bowl 8 holds a single stone.
        using var fx = new AiFixture(E_GameVarient.Vonta_King, DificultyLevel.HARD)
            .Board(WithKing(Line((16, 1), (3, 1), (5, 2)), 5), WithKing(Line((2, 2), (4, 2), (6, 2), (8, 1), (11, 2), (13, 1)), 11));
        var counts = new Dictionary<int, int>();
        // Three equal choices over 300 draws should come out near 100 each. The band of 60 to 140
        // is wide enough for chance, yet fails if one bowl is clearly favoured.
        for (var i = 0; i < 300; i++)
        {
            var bowl = fx.Choose();
            counts[bowl] = counts.GetValueOrDefault(bowl) + 1;
            Assert.Equal(1, fx.Lines.Count(l => l == "Has King"));
            Assert.Empty(fx.Menu.Shown);
        }
        // The skipped bowl still has its entry, with a total of 0 in place of the 2 stones it
        // would take.
        Assert.Equal(0, fx.Ai.collectionData2[11].totalCollection);
        Assert.Equal([2, 4, 6], counts.Keys.Order());
        Assert.All(counts.Values, n => Assert.InRange(n, 60, 140));
    }

    /// <summary>
    /// Bowl 11 sows into 12 and 13, and 13 faces 16 and 3, so the capture is 2 + 1 = 3 stones. The
    /// choice must be the same in both modes, and only the game against the computer shows the
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(E_GameplayType.PLAYWITH_COMPUTER, true)]
    [InlineData(E_GameplayType.ONLINE_MULTIPLAYER, false)]
    public void BotInAnOnlineGameChoosesTheSameButWarnsNobody(E_GameplayType mode, bool warns)
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_King, DificultyLevel.MEDIUM, mode)
            .Board(WithKing(Line((16, 2), (3, 1), (5, 2)), 5), WithKing(Line((11, 2), (13, 1), (4, 2)), 4));
        Assert.Equal(11, fx.Choose());
        Assert.Equal(warns ? ["You will lose <color=red>3</color> stones"] : [], fx.Menu.Shown);
    }

    public static TheoryData<string, int, string> KingOnly => new()
    {
        // Only the king's bowl 11 holds two stones. Up, the king lands in 12 and takes the human's 17 and 2.
        { WithKing(Line((11, 2), (12, 1), (15, 1)), 11), 1, "You will lose <color=red>2</color> stones" },
        // Down, it lands in 10 and takes the human's 19 and 0.
        { WithKing(Line((11, 2), (10, 1), (15, 1)), 11), 0, "You will lose <color=red>2</color> stones" },
    };

    [Theory]
    [MemberData(nameof(KingOnly))]
    public void WithOnlyTheKingsBowlLeftItPlaysTheKingTowardsTheCapture(string computer, int direction, string warning)
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_King, DificultyLevel.HARD)
            .Board(WithKing(Line((17, 1), (2, 1), (19, 1), (0, 1), (5, 3), (6, 3)), 5), computer);
        // Starts from the opposite direction, so the check below passes only if the choice really
        // writes it.
        fx.Computer.ai2WayDirection = 1 - direction;
        Assert.Equal(11, fx.Choose());
        Assert.Equal(direction, fx.Computer.ai2WayDirection);
        Assert.Equal([warning], fx.Menu.Shown);
    }

    [Fact]
    public void TheKingsOwnMoveIsPlayedOnTheBoardWithoutADirectionMenu()
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_King, DificultyLevel.HARD)
            .Board(WithKing(Line((17, 1), (2, 1), (5, 3), (6, 3)), 5), WithKing(Line((11, 2), (12, 1), (15, 1)), 11));
        fx.Gm.playingWithBots = true;
        var menus = 0;
        fx.World.Controller.twoWayMenu = (_, _) => menus++;
        fx.Computer.OnMyTurn();
        // The computer taps a moment after choosing. Without this wait RunMove would find no
        // active turn and no sowing, and could return before the move had begun.
        Assert.True(fx.World.Engine.RunUntil(() => fx.Computer.isTurnActive, 2, 0.05f));
        Assert.True(fx.World.RunMove(fx.Computer));
        Assert.Equal(0, menus);
        // The king has gone up from 11 to 12, which faces 17 and 2. Each held one stone, hence the
        // gain of two.
        Assert.True(fx.Computer.bowlController[12].hasKing);
        Assert.Equal(0, fx.Human.bowlController[17].stonecount);
        Assert.Equal(2, fx.Computer.myStones - fx.Computer.previousMyStoneCount);
    }
}
