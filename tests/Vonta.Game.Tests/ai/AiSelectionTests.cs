/*
 * Checks which bowl, direction, warning and log line the computer's decision maker yields on
 * hand-built positions at the easy, medium and hard levels. A typical test builds an AiFixture for
 * a variant and level, passes the human's stones and then the computer's to Board, and calls
 * Choose. Only after that call does it read the outcome: the returned bowl,
 * Computer.ai2WayDirection, Menu.Shown, Lines and the tables on Ai. Where chance decides, a test
 * reseeds the engine's generator or checks counts over many draws.
 */
using Vonta.Game.Core;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;
using static Vonta.Rules.Tests.Boards;

namespace Vonta.Game.Tests.Ai;

/// <summary>How each difficulty turns the tables into a bowl, a direction and a warning.</summary>
public class AiSelectionTests
{
    private const string Five = "You will lose <color=red>5</color> stones";

    [Fact]
    public void MediumTakesTheLowestOfEqualBestCaptures()
    {
        // 11 → 12 takes the human's 17; 14 → 15 takes its 14: 2 stones each.
        using var fx = new AiFixture(E_GameVarient.Vonta_Basic).Board(Line((17, 2), (14, 2)), Line((11, 1), (12, 1), (14, 1), (15, 1)));
        Assert.Equal(11, fx.Choose());
        // The entry of the bowl that was not played proves the tie: with 2 stones at both 11 and
        // 14, only the bowl order can have decided.
        Assert.Equal(2, fx.Ai.collectionData2[14].totalCollection);
    }

    public static TheoryData<E_GameVarient, int> FewestSteps => new()
    {
        // Nothing captures (the human's front row is empty): bowl 4 sows 3 stones, bowl 9 two.
        { E_GameVarient.Vonta_Basic, 9 },
        { E_GameVarient.Vonta_2Way, 9 },
        // 2-Way + Wave counts no steps, so the first playable bowl wins the tie.
        { E_GameVarient.Vonta_2WayPlusWave, 4 },
    };

    [Theory]
    [MemberData(nameof(FewestSteps))]
    public void MediumWithoutCapturesPlaysTheBowlThatSowsFewest(E_GameVarient variant, int expected)
    {
        // Bowl 4 sows 3 stones and bowl 9 sows 2 in either direction, so the coin that picks a
        // 2-Way direction can't change the expected bowl.
        using var fx = new AiFixture(variant).Board(Line((3, 2), (6, 2)), Line((4, 3), (9, 2)));
        Assert.Equal(expected, fx.Choose());
        Assert.Empty(fx.Menu.Shown);
        // Belongs to the path without captures, so it shows that the step count decided and that
        // both bowls met the minimum.
        Assert.Contains("bowlidsswithballs.count 2 min_ballsrequired " + fx.Min, fx.Lines);
    }

    [Fact]
    public void MediumFewestStepsTieGoesToTheLowestBowl()
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_Basic).Board(Line((3, 2)), Line((2, 3), (7, 1), (9, 1)));
        Assert.Equal(7, fx.Choose());
        // The logged index is a place in the list of playable bowls, not a bowl number: the list
        // is 2, 7, 9 with 3, 1 and 1 steps, so index 1 is bowl 7.
        Assert.Contains("loweststepindex 1 bowlidsswithballs[1] me.ai2WayDirection 1", fx.Lines);
    }

    // The human threatens 11 → 12, taking the computer's 17 and 2. The computer's 13 → 14 takes the
    // human's 15 but feeds 17; its 17 captures nothing but removes the threat.
    private const string Computer = "0 0 1 0 0 0 0 0 0 0 0 0 0 1 1 0 0 5 0 0";

    public static TheoryData<string, int, string?, string> HardOneWay => new()
    {
        // Its best capture (4) is less than the 7 the human could then take: it plays 17, which takes nothing.
        { Line((11, 1), (12, 1), (15, 4)), 17, null, "opponent_lowestProfitableIndex = 17 totalCollection = 0 opponent index 0" },
        // Its best capture (7) equals the human's best reply anywhere: it captures.
        { Line((11, 1), (12, 1), (15, 7)), 13, "You will lose <color=red>7</color> stones", "Taking More Or Equal To Opponent" },
    };

    [Theory]
    [MemberData(nameof(HardOneWay))]
    public void HardOneWayWeighsItsCaptureAgainstTheHumansBestReply(string human, int expected, string? warning, string logLine)
    {
        // Bowl 13's stone makes 14 hold 2, which takes the human's 15. Sowing that capture drops a
        // stone on 17, so the human's prize there grows from 5 + 1 to 6 + 1 = 7.
        using var fx = new AiFixture(E_GameVarient.Vonta_Basic, DificultyLevel.HARD).Board(human, Computer);
        Assert.Equal(expected, fx.Choose());
        Assert.Equal(warning is null ? [] : [warning], fx.Menu.Shown);
        // The log line tells which branch chose. Opponent index 0 in the first row means that no
        // human bowl captures after 17 is played, because the search for the best reply starts at
        // 0 and moves on only for a larger total.
        Assert.Contains(logLine, fx.Lines);
    }

    /// <summary>
    /// Replace empties bowl 13, which takes away the 13 → 14 capture. Bowl 17 then sows 18, 19, 0,
    /// 1 and 2 and relays from 2 to 3 and 4, so both bowls the human aims at end up empty.
    /// </summary>
    [Fact]
    public void HardOneWayWithoutCapturesAvoidsTheHumansCapture()
    {
        // Nothing captures for the computer. Playing 2 or 14 lets the human take 17 and 2 (5 or 6); 17 does not.
        using var fx = new AiFixture(E_GameVarient.Vonta_Basic, DificultyLevel.HARD).Board(Line((11, 1), (12, 1)), Computer.Replace(" 1 1 0 0 5", " 0 1 0 0 5"));
        Assert.Equal(17, fx.Choose());
        Assert.Contains("isOpponentCollectingStones True", fx.Lines);
    }

    // 2-Way: the computer's 12 takes the human's 15 going up; its 17 takes nothing but is the stone the
    // human's 10 → 12 would capture.
    private const string TwoWayHuman = "0 0 0 0 0 0 0 0 0 0 2 0 1 0 0 2 0 0 0 0";
    /// <summary>
    /// Bowl 12 sows 13 and 14, and 14 then holds 2 and takes 2 stones. The human's 10 → 12 can
    /// still take 2 from 17 afterwards, unless 17 itself was played.
    /// </summary>
    private const string TwoWayComputer = "0 0 0 0 0 0 0 0 0 0 0 0 2 0 1 0 0 2 0 0";

    [Theory]
    [InlineData(DificultyLevel.MEDIUM, 12, 1, "You will lose <color=red>2</color> stones")]
    [InlineData(DificultyLevel.HARD, 17, -1, null)]
    public void HardTwoWayMinimisesTheRepliesEvenAgainstABiggerCapture(DificultyLevel level, int expected, int direction, string? warning)
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_2Way, level).Board(TwoWayHuman, TwoWayComputer);
        Assert.Equal(expected, fx.Choose());
        // Direction -1 means unchecked: bowl 17 captures nothing and allows no capture either way,
        // so a coin picks its direction.
        if (direction >= 0) Assert.Equal(direction, fx.Computer.ai2WayDirection);
        Assert.Equal(warning is null ? [] : [warning], fx.Menu.Shown);
        if (level == DificultyLevel.HARD)
        {
            // The hard level minimises the sum of both reply tables, which is why 17 with 0 beats
            // 12 although 12 captures.
            Assert.Equal(2, fx.Ai.opponentCollectionData[12].collectionData.totalCollection);
            Assert.Equal(0, fx.Ai.opponentCollectionData[17].collectionData.totalCollection + fx.Ai.opponentCollectionData2[17].collectionData.totalCollection);
        }
    }

    public static TheoryData<E_GameVarient, DificultyLevel> SingleBowl()
    {
        // Built from the enums, so a new variant or level joins the test unless it is excluded
        // here.
        var data = new TheoryData<E_GameVarient, DificultyLevel>();
        foreach (var v in Enum.GetValues<E_GameVarient>())
            if (v != E_GameVarient.Vonta_King)
                foreach (var l in Enum.GetValues<DificultyLevel>().Where(l => l != DificultyLevel.MASTER)) data.Add(v, l);
        return data;
    }

    [Theory]
    [MemberData(nameof(SingleBowl))]
    public void ASinglePlayableBowlIsPlayedAtEveryDifficulty(E_GameVarient variant, DificultyLevel level)
    {
        using var fx = new AiFixture(variant, level).Board(Line((14, 2), (15, 1), (3, 2)), Line((15, 2), (4, 1)));
        // A minimum of 1 makes bowl 4 with its single stone playable too, so -1 stands for either
        // bowl.
        var expected = fx.Min == 1 ? -1 : 15;
        var bowl = fx.Choose();
        if (expected == 15) Assert.Equal(15, bowl);
        else Assert.Contains(bowl, new[] { 4, 15 });
        // Without the stone on 4 only one bowl is left, so each level has to return 15 whatever it
        // draws.
        using var only = new AiFixture(variant, level).Board(Line((14, 2), (15, 1), (3, 2)), Line((15, 2)));
        Assert.Equal(15, only.Choose());
    }

    [Theory]
    [InlineData(DificultyLevel.EASY, E_GameplayType.PLAYWITH_COMPUTER, false)]
    [InlineData(DificultyLevel.MEDIUM, E_GameplayType.PLAYWITH_COMPUTER, true)]
    [InlineData(DificultyLevel.HARD, E_GameplayType.PLAYWITH_COMPUTER, true)]
    [InlineData(DificultyLevel.MEDIUM, E_GameplayType.ONLINE_MULTIPLAYER, false)]
    [InlineData(DificultyLevel.HARD, E_GameplayType.ONLINE_MULTIPLAYER, false)]
    public void WarnsOnlyInAGameAgainstTheComputerAndNeverAtEasy(DificultyLevel level, E_GameplayType mode, bool warns)
    {
        // Bowl 10 sows 11 and 12, and 12 takes 3 + 2 = 5 stones; bowl 12 only moves its stone to
        // 13 and captures nothing.
        using var fx = new AiFixture(E_GameVarient.Vonta_Basic, level, mode).Board(Line((17, 3), (2, 2)), Line((10, 2), (12, 1)));
        for (var seed = 0; seed < 20; seed++)
        {
            // Another seed per round lets the easy draw vary, while medium and hard must stay on
            // 10.
            fx.World.Engine.Random.Reseed(seed);
            var bowl = fx.Choose();
            // Shown has to hold the warnings of the latest choice alone, or this would fail from
            // the second warning on.
            Assert.Equal(warns && bowl == 10 ? [Five] : [], fx.Menu.Shown);
            if (level != DificultyLevel.EASY) Assert.Equal(10, bowl);
        }
    }

    [Fact]
    public void NoWarningForAMoveThatCapturesNothing()
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_Basic, DificultyLevel.HARD).Board(Line((3, 2)), Line((2, 3), (7, 1)));
        fx.Choose();
        Assert.Empty(fx.Menu.Shown);
    }

    [Fact]
    public void UnknownVariantLogsNoCaseFoundAndPlaysBowlZero()
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_Basic).Board(Line((3, 2)), Line((5, 2)));
        // Changed only after the fixture is built. The expected 0 is a fixed answer and not a
        // playable bowl, as the computer's only stones are in 5.
        fx.Gm.e_GameVarient = (E_GameVarient)42;
        Assert.Equal(0, fx.Ai.Init(fx.Computer, fx.Human, 1));
        Assert.Equal(1, fx.Warnings("no case found"));
    }

    [Fact]
    public void EasyDrawsEveryPlayableBowlAndDirectionAlike()
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_2Way, DificultyLevel.EASY).Board(Line((17, 3)), Line((1, 2), (5, 3), (10, 2), (12, 1), (16, 2)));
        var bowls = new Dictionary<int, int>();
        var up = 0;
        const int draws = 800;
        for (var i = 0; i < draws; i++)
        {
            var bowl = fx.Choose();
            bowls[bowl] = bowls.GetValueOrDefault(bowl) + 1;
            up += fx.Computer.ai2WayDirection;
        }
        // Bowl 12 holds one stone, under this variant's minimum, so it must never be drawn.
        Assert.Equal([1, 5, 10, 16], bowls.Keys.Order());
        // Seeded, so the counts are fixed; the bounds are wide enough (over 6 sigma) for any seed.
        Assert.All(bowls.Values, n => Assert.InRange(n, 130, 270));
        // 800 draws average 200 per bowl with a standard deviation near 12, and 400 upward
        // directions with one near 14.
        Assert.InRange(up, 300, 500);
        Assert.Empty(fx.Menu.Shown);
    }

    [Fact]
    public void EasyInTwoWayPlusWaveKeepsTheLastDirection()
    {
        using var fx = new AiFixture(E_GameVarient.Vonta_2WayPlusWave, DificultyLevel.EASY).Board(Line((17, 3)), Line((1, 2), (5, 3)));
        // Going 0, 1, 0 shows that either value survives, and 20 choices per value leave a coin
        // almost no chance of passing by luck.
        foreach (var direction in new[] { 0, 1, 0 })
        {
            fx.Computer.ai2WayDirection = direction;
            for (var i = 0; i < 20; i++)
            {
                fx.Choose();
                Assert.Equal(direction, fx.Computer.ai2WayDirection);
            }
        }
    }

    [Fact]
    public void MediumFlipsACoinBetweenEqualForwardAndBackwardCaptures()
    {
        // Up, 12 → 13, 14 takes the human's 15; down, 17 → 16, 15 takes its 14: 2 stones either way.
        using var fx = new AiFixture(E_GameVarient.Vonta_2Way).Board(Line((15, 2), (14, 2)), Line((12, 2), (14, 1), (15, 1), (17, 2)));
        var forward = 0;
        const int draws = 400;
        for (var i = 0; i < draws; i++)
        {
            var bowl = fx.Choose();
            var direction = fx.Computer.ai2WayDirection;
            // The tie is between pairs, not bowls: 12 captures only upwards and 17 only downwards,
            // so a mixed pair means the direction and bowl came from different tables.
            Assert.True((bowl, direction) is (12, 1) or (17, 0), $"played {bowl} in direction {direction}");
            if (bowl == 12) forward++;
            Assert.Equal(["You will lose <color=red>2</color> stones"], fx.Menu.Shown);
        }
        // The mean is 200 with a standard deviation of 10, so the range allows 6 of them each way.
        Assert.InRange(forward, 140, 260);
    }
}
