using Vonta.Rules;
using static Vonta.Game.Core.GameManager;
using static Vonta.Game.Tests.Ai.AiBoards;
using static Vonta.Rules.Tests.Boards;

namespace Vonta.Game.Tests.Ai;

/// <summary>What the computer's board copy does with one move: where stones go, what is captured, what is counted.</summary>
public class AiSimulationTests
{
    [Fact]
    public void WorkedExampleCapturesFiveInSevenStepsAndLeavesTheLiveBoardAlone()
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_Basic).Board(Line((17, 3), (2, 2)), Line((10, 2), (12, 1)));
        var live = fx.World.Controller.Snapshot().Format();

        Assert.Equal(10, fx.Choose());

        var entry = fx.Ai.collectionData2[10];
        Assert.Equal((5, 7), (entry.totalCollection, entry.numberOfSteps));
        Assert.Equal(["You will lose <color=red>5</color> stones"], fx.Menu.Shown);
        // The board the move leaves: 11 to 17 got one each on top, 12 holds 2; the human's 17 and 2 are empty.
        var after = fx.Ai.playerboardconfiguration[10];
        Assert.Equal(Line((11, 1), (12, 2), (13, 1), (14, 1), (15, 1), (16, 1), (17, 1)), Balls(after.player1));
        Assert.Equal(Line(), Balls(after.player0));
        // The snapshot is back to the live position, and the live board was never touched.
        Assert.Equal(Line((10, 2), (12, 1)), Balls(fx.Ai.my_Data));
        Assert.Equal(Line((17, 3), (2, 2)), Balls(fx.Ai.otherPlayer_Data));
        Assert.Equal(live, fx.World.Controller.Snapshot().Format());
    }

    public static TheoryData<E_GameVarient, string, int, int, string, int> Sowings => new()
    {
        // variant, computer's bowls, bowl, direction (1 up, 0 down), computer's bowls after, steps
        { E_GameVarient.Vonta_Basic, Line((19, 1)), 19, 1, Line((0, 1)), 1 },
        // Landing on an occupied back-row bowl relays its stones.
        { E_GameVarient.Vonta_Basic, Line((3, 2), (5, 2)), 3, 1, Line((4, 1), (6, 1), (7, 1), (8, 1)), 5 },
        { E_GameVarient.Vonta_Ngangu, Line((3, 2), (5, 2)), 3, 1, Line((4, 1), (6, 1), (7, 1), (8, 1)), 5 },
        { E_GameVarient.Vonta_2Way, Line((0, 2)), 0, 0, Line((19, 1), (18, 1)), 2 },
        { E_GameVarient.Vonta_2Way, Line((19, 2)), 19, 1, Line((0, 1), (1, 1)), 2 },
        { E_GameVarient.Vonta_Wave, Line((19, 3)), 19, 1, Line((1, 1), (3, 1), (5, 1)), 3 },
        { E_GameVarient.Vonta_Wave, Line((18, 2)), 18, 1, Line((0, 1), (2, 1)), 2 },
        // 2-Way + Wave: 19 → 1, 18 → 0 upwards; 0 → 18, 1 → 19 downwards; its own scan counts no steps.
        { E_GameVarient.Vonta_2WayPlusWave, Line((19, 2)), 19, 1, Line((1, 1), (3, 1)), 0 },
        { E_GameVarient.Vonta_2WayPlusWave, Line((18, 2)), 18, 1, Line((0, 1), (2, 1)), 0 },
        { E_GameVarient.Vonta_2WayPlusWave, Line((0, 2)), 0, 0, Line((18, 1), (16, 1)), 0 },
        { E_GameVarient.Vonta_2WayPlusWave, Line((1, 2)), 1, 0, Line((19, 1), (17, 1)), 0 },
    };

    [Theory]
    [MemberData(nameof(Sowings))]
    public void SowsAlongTheVariantsPath(E_GameVarient variant, string computer, int bowl, int direction, string after, int steps)
    {
        using var fx = new AiFixture(variant).Board(Line(), computer);
        fx.Choose();
        var forward = direction == 1;
        var entry = forward ? fx.Ai.collectionData2[bowl] : fx.Ai.collectionData3[bowl];
        var board = forward ? fx.Ai.playerboardconfiguration[bowl] : fx.Ai.playerboardconfiguration2[bowl];
        Assert.Equal(after, Balls(board.player1));
        Assert.Equal(steps, entry.numberOfSteps);
    }

    public static TheoryData<E_GameVarient, string, int> Captures => new()
    {
        // Computer's bowl 10 (2 stones) lands in its front bowl 12, facing the human's 17 and, behind it, 2.
        { E_GameVarient.Vonta_Basic, Line((17, 3)), 3 },
        { E_GameVarient.Vonta_Ngangu, Line((17, 3)), 0 },
        { E_GameVarient.Vonta_Ngangu, Line((17, 3), (2, 2)), 5 },
        { E_GameVarient.Vonta_Wela, Line((17, 3)), 3 },
        { E_GameVarient.Vonta_2Way, Line((17, 3)), 3 },
        { E_GameVarient.Vonta_2WayAdavnce, Line((17, 3)), 0 },
        { E_GameVarient.Vonta_2WayAdavnce, Line((17, 3), (2, 1)), 4 },
        // An empty bowl across never captures, whatever is behind it.
        { E_GameVarient.Vonta_Basic, Line((2, 4)), 0 },
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void CapturesByTheVariantsRule(E_GameVarient variant, string human, int captured)
    {
        using var fx = new AiFixture(variant).Board(human, Line((10, 2), (12, 1)));
        fx.Choose();
        Assert.Equal(captured, fx.Ai.collectionData2[10].totalCollection);
    }

    [Fact]
    public void CapturesInARelayChainAddUpAndEveryStoneSownCounts()
    {
        // 10 → 11, 12: takes the human's 17 and 2 (3). Those sow 13, 14, 15; 15 takes 14 and 5 (4),
        // sown 16 to 19; 19 is empty, so the move ends.
        using var fx = new AiFixture(E_GameVarient.Vonta_Basic).Board(Line((17, 2), (2, 1), (14, 3), (5, 1)), Line((10, 2), (12, 1), (15, 1)));
        fx.Choose();
        var entry = fx.Ai.collectionData2[10];
        Assert.Equal((7, 9), (entry.totalCollection, entry.numberOfSteps));
    }

    [Fact]
    public void BowlBelowTheMinimumGetsAZeroEntryAndTheUnchangedBoardBothWays()
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_2Way).Board(Line((17, 3)), Line((4, 1), (10, 2), (12, 1)));
        fx.Choose();
        foreach (var (table, boards) in new[] { (fx.Ai.collectionData2, fx.Ai.playerboardconfiguration), (fx.Ai.collectionData3, fx.Ai.playerboardconfiguration2) })
        {
            Assert.Equal((0, 0), (table[4].totalCollection, table[4].numberOfSteps));
            Assert.Equal(Line((4, 1), (10, 2), (12, 1)), Balls(boards[4].player1));
            Assert.Equal(Line((17, 3)), Balls(boards[4].player0));
        }
    }

    public static TheoryData<E_GameVarient, string, int> EndlessRelays => new()
    {
        // Bowl 11 of the wave loop never lands in an empty bowl; neither does bowl 15 of the plain loop.
        { E_GameVarient.Vonta_Wave, "0 1 1 0 1 1 0 0 0 1 1 2 0 2 0 1 0 0 0 2", 11 },
        { E_GameVarient.Vonta_2WayPlusWave, "0 1 1 0 1 1 0 0 0 1 1 2 0 2 0 1 0 0 0 2", 11 },
        { E_GameVarient.Vonta_Basic, "0 2 1 0 1 0 1 0 1 0 1 0 1 0 1 2 0 1 0 1", 15 },
    };

    [Theory]
    [MemberData(nameof(EndlessRelays))]
    public void EndlessRelayStopsAtTheStoneLimitWithOneWarning(E_GameVarient variant, string computer, int endless)
    {
        using var fx = new AiFixture(variant).Board(Line(), computer);
        fx.Choose();
        Assert.Equal(1, fx.Warnings("Loop count reached max " + endless));
        Assert.Equal(1, fx.Lines.Count(l => l.StartsWith("Loop count reached max ")));
        // The candidate keeps what it gathered: at least the 500 stones (the wave scan counts them).
        var sown = fx.Ai.playerboardconfiguration[endless].player1.bowls.Sum(b => b.balls);
        Assert.Equal(computer.Split(' ').Sum(int.Parse), sown);
        if (variant != E_GameVarient.Vonta_2WayPlusWave) Assert.InRange(fx.Ai.collectionData2[endless].numberOfSteps, 500, 520);
    }

    [Fact]
    public void StoneLimitBelowOneSimulatesNothingAndWarnsPerCandidate()
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_Wave).Board(Line((17, 3)), Line((10, 2), (12, 1)));
        fx.Ai.max_loop_count = 0;
        fx.Choose();
        Assert.Equal(1, fx.Warnings("Loop count reached max 10"));
        Assert.Equal(1, fx.Warnings("Loop count reached max 12"));
        Assert.Equal(0, fx.Ai.collectionData2[10].numberOfSteps);
    }
}
