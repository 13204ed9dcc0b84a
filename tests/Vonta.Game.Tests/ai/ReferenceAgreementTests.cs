/*
 * Runs the game's decision maker and ReferenceDecisionMaker on the same positions and requires
 * identical results. For each variant and level, one fixture goes through played and spread
 * positions. Both sides start from the same direction, random seed and stone limit, and their
 * outcome is turned into text by Describe and the two Tables overloads. The texts are then
 * compared as a whole, so the overloads must keep the same layout, headings and order of sections.
 */
using System.Text;
using Vonta.Game.Board;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Ai;

/// <summary>The fast decision maker against the slow per-candidate-snapshot reference, on many positions.</summary>
public class ReferenceAgreementTests
{
    /// <summary>
    /// Unlike the single-bowl test this includes the king variant, whose special result of -1 is
    /// handled in the loop.
    /// </summary>
    public static TheoryData<E_GameVarient, DificultyLevel> Combinations()
    {
        var data = new TheoryData<E_GameVarient, DificultyLevel>();
        foreach (var v in Enum.GetValues<E_GameVarient>())
            foreach (var l in Enum.GetValues<DificultyLevel>().Where(l => l != DificultyLevel.MASTER))
                data.Add(v, l);
        return data;
    }

    [Theory]
    [MemberData(nameof(Combinations))]
    public void SameChoiceTablesWarningsAndLog(E_GameVarient variant, DificultyLevel level)
    {
        using var fx = new AiFixture(variant, level);
        // The variant is part of the seed, so each variant gets its own positions but the same
        // ones on each run.
        var positions = AiPositions.Played(variant, 80, seed: 11 + (int)variant).Concat(AiPositions.Spread(variant, 80, seed: 97 + (int)variant));
        var i = 0;
        var kingOwnMoves = 0;
        foreach (var board in positions)
        {
            i++;
            fx.Board(board);
            // Every fifth position runs with a low stone limit so the limit's paths are compared too.
            var limit = i % 5 == 0 ? 30 : 500;
            // The reference receives the same limit below; otherwise the tables and limit warnings
            // would differ on long relays.
            fx.Ai.max_loop_count = limit;
            // The starting direction alternates because some paths never set it and simply keep or
            // log what they find.
            var startDirection = i % 2;

            fx.Computer.ai2WayDirection = startDirection;
            fx.World.Engine.Random.Reseed(i);
            var bowl = fx.Choose();
            // The text is built before the reference runs, while the fixture still holds this
            // position's result.
            var actual = Describe(bowl, fx.Computer.ai2WayDirection, fx.Menu.Shown, fx.Lines, Tables(fx));

            // Choose may have changed the direction and used up random numbers. Both are rewound
            // so that the reference starts from the same state and its draws match one by one.
            fx.Computer.ai2WayDirection = startDirection;
            fx.World.Engine.Random.Reseed(i);
            var reference = new ReferenceDecisionMaker(variant, level, fx.Gm.e_GameplayType, fx.World.Engine.Random, limit);
            var expectedBowl = reference.Decide(fx.Computer, fx.Human, fx.Min);
            // Minus one comes only from the king rules, when nothing captures and no bowl without
            // the king holds more than one stone.
            if (expectedBowl == -1)
            {
                // Only the king's bowl can be played; the reference stops there (see the King tests).
                Assert.True(board.KingBowl(1) == bowl, $"position {i}: expected the king's bowl\n{board}");
                kingOwnMoves++;
                continue;
            }
            var expected = Describe(expectedBowl, reference.Direction, reference.Warnings, reference.Log, Tables(reference));
            // The position number and board are put in both texts so that a failure message shows
            // how to reproduce it.
            Assert.Equal("position " + i + "\n" + board + "\n" + expected, "position " + i + "\n" + board + "\n" + actual);
        }
        // Up to 10 of the 160 positions may be skipped as king's own moves; more would make the
        // comparison too thin.
        Assert.True(i - kingOwnMoves >= 150, "too few positions compared");
    }

    private static string Describe(int bowl, int direction, IEnumerable<string> warnings, IEnumerable<string> log, string tables) =>
        $"bowl {bowl} direction {direction}\nwarnings: {string.Join(" | ", warnings)}\nlog:\n  {string.Join("\n  ", log)}\n{tables}";

    /// <summary>
    /// Walks the tables by index from 0, which relies on their keys having no gaps.
    /// </summary>
    private static string Tables(AiFixture fx)
    {
        var ai = fx.Ai;
        var sb = new StringBuilder();
        sb.Append("F:");
        for (var k = 0; k < ai.collectionData2.Count; k++) Entry(sb, ai.collectionData2[k].totalCollection, ai.collectionData2[k].numberOfSteps, ai.collectionData2[k].gotKing);
        // For the king variant only the forward table is compared. It can have fewer than 20
        // entries, as the search stops once a king is taken.
        if (fx.Gm.e_GameVarient == E_GameVarient.Vonta_King) return sb.ToString();
        var twoWay = fx.Gm.e_GameVarient is E_GameVarient.Vonta_2Way or E_GameVarient.Vonta_2WayAdavnce or E_GameVarient.Vonta_2WayPlusWave;
        if (twoWay)
        {
            sb.Append("\nB:");
            for (var k = 0; k < ai.collectionData3.Count; k++) Entry(sb, ai.collectionData3[k].totalCollection, ai.collectionData3[k].numberOfSteps, false);
        }
        sb.Append("\nboards:");
        for (var k = 0; k < ai.playerboardconfiguration.Count; k++) BoardText(sb, ai.playerboardconfiguration[k].player0.bowls.Select(b => b.balls), ai.playerboardconfiguration[k].player1.bowls.Select(b => b.balls));
        if (twoWay)
        {
            sb.Append("\nboards2:");
            for (var k = 0; k < ai.playerboardconfiguration2.Count; k++) BoardText(sb, ai.playerboardconfiguration2[k].player0.bowls.Select(b => b.balls), ai.playerboardconfiguration2[k].player1.bowls.Select(b => b.balls));
        }
        // Reply tables are compared only at the hard level, the one that looks at the human's
        // answers.
        if (fx.Gm.dificultyLevel == DificultyLevel.HARD)
        {
            sb.Append("\nO:");
            for (var k = 0; k < ai.opponentCollectionData.Count; k++) Reply(sb, ai.opponentCollectionData[k].index, ai.opponentCollectionData[k].collectionData.totalCollection, ai.opponentCollectionData[k].collectionData.numberOfSteps);
            if (twoWay)
            {
                sb.Append("\nO2:");
                for (var k = 0; k < ai.opponentCollectionData2.Count; k++) Reply(sb, ai.opponentCollectionData2[k].index, ai.opponentCollectionData2[k].collectionData.totalCollection, ai.opponentCollectionData2[k].collectionData.numberOfSteps);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Has no variant or level to ask, so it infers them from which tables were filled: no boards
    /// means king, a backward table means two-way, and replies mean hard.
    /// </summary>
    private static string Tables(ReferenceDecisionMaker r)
    {
        var sb = new StringBuilder();
        sb.Append("F:");
        for (var k = 0; k < r.F.Count; k++) Entry(sb, r.F[k].total, r.F[k].steps, r.F[k].gotKing);
        if (r.boardsF.Count == 0) return sb.ToString();
        var twoWay = r.B.Count > 0;
        if (twoWay)
        {
            sb.Append("\nB:");
            for (var k = 0; k < r.B.Count; k++) Entry(sb, r.B[k].total, r.B[k].steps, false);
        }
        sb.Append("\nboards:");
        for (var k = 0; k < r.boardsF.Count; k++) BoardText(sb, r.boardsF[k].player0.bowls.Select(b => b.balls), r.boardsF[k].player1.bowls.Select(b => b.balls));
        if (twoWay)
        {
            sb.Append("\nboards2:");
            for (var k = 0; k < r.boardsB.Count; k++) BoardText(sb, r.boardsB[k].player0.bowls.Select(b => b.balls), r.boardsB[k].player1.bowls.Select(b => b.balls));
        }
        if (r.O.Count > 0)
        {
            sb.Append("\nO:");
            for (var k = 0; k < r.O.Count; k++) Reply(sb, r.O[k].index, r.O[k].data.total, r.O[k].data.steps);
            if (twoWay)
            {
                sb.Append("\nO2:");
                for (var k = 0; k < r.O2.Count; k++) Reply(sb, r.O2[k].index, r.O2[k].data.total, r.O2[k].data.steps);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Five stones captured in seven steps read as 5/7, with a K added when the king was taken.
    /// </summary>
    private static void Entry(StringBuilder sb, int total, int steps, bool king) => sb.Append(' ').Append(total).Append('/').Append(steps).Append(king ? "K" : "");

    /// <summary>
    /// The reply's bowl comes first, so 10:5/7 is the human's bowl 10 taking 5 stones in 7 steps.
    /// </summary>
    private static void Reply(StringBuilder sb, int index, int total, int steps) => sb.Append(' ').Append(index).Append(':').Append(total).Append('/').Append(steps);

    /// <summary>
    /// The human's bowls stand left of the bar and the computer's right.
    /// </summary>
    private static void BoardText(StringBuilder sb, IEnumerable<int> side0, IEnumerable<int> side1) =>
        sb.Append("\n  ").Append(string.Join(' ', side0)).Append(" | ").Append(string.Join(' ', side1));
}
