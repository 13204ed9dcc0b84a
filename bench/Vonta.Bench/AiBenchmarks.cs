/*
 * Measures the computer player at two scales: a whole HARD decision for each variant, and one
 * simulated move under Basic rules. Both classes build their boards in global setup, so generating
 * positions stays out of the measured time. Each benchmark loops over all its prepared inputs and
 * returns a sum, which keeps the work from being optimised away, while OperationsPerInvoke turns
 * the loop's time into a per-decision or per-move figure.
 */
using BenchmarkDotNet.Attributes;
using Vonta.Rules;
using Vonta.Rules.Ai;

namespace Vonta.Bench;

/// <summary>One HARD decision of the computer through the pure decision, per variant, over fixed mid-game positions; no log.</summary>
[MemoryDiagnoser]
public class HardDecisionBenchmarks
{
    private readonly ComputerOpponent _ai = new();
    private readonly SeededRandomSource _random = new(1);
    private BoardState[] _boards = [];
    private int _min;

    [Params(E_GameVarient.Vonta_Basic, E_GameVarient.Vonta_Ngangu, E_GameVarient.Vonta_Wela, E_GameVarient.Vonta_2Way,
        E_GameVarient.Vonta_2WayAdavnce, E_GameVarient.Vonta_Wave, E_GameVarient.Vonta_2WayPlusWave, E_GameVarient.Vonta_King)]
    public E_GameVarient Variant { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _boards = MidGamePositions.For(Variant).ToArray();
        _min = VariantRule.For(Variant).MinBallsRequired;
    }

    /// <summary>
    /// MidGamePositions.For returns exactly Count boards, so dividing by that constant gives the
    /// time of one decision.
    /// </summary>
    [Benchmark(OperationsPerInvoke = MidGamePositions.Count)]
    public int HardDecision()
    {
        var sum = 0;
        foreach (var board in _boards)
            sum += _ai.Decide(board, 1, Variant, DificultyLevel.HARD, _min, _random).Bowl;
        return sum;
    }
}

/// <summary>One move simulated on the computer's board copy (Basic rules), over every playable bowl of the positions.</summary>
[MemoryDiagnoser]
public class SimulatedMoveBenchmarks
{
    private readonly ComputerOpponent _ai = new();
    private readonly List<(PlayerData Mine, PlayerData Theirs, int Bowl)> _moves = new();
    private readonly PlayerData _mine = new();
    private readonly PlayerData _theirs = new();
    private readonly CollectionData _entry = new();
    private static readonly SowingRule Basic = new(1, NeedsBackStones: false, CountSteps: true);

    [GlobalSetup]
    public void Setup()
    {
        foreach (var board in MidGamePositions.For(E_GameVarient.Vonta_Basic))
        {
            var mine = new PlayerData();
            var theirs = new PlayerData();
            for (var b = 0; b < BoardState.Bowls; b++)
            {
                mine.ballCounts[b] = board[1, b];
                theirs.ballCounts[b] = board[0, b];
                mine.frontRows[b] = theirs.frontRows[b] = BoardState.IsFrontRow(b);
                if (BoardState.IsFrontRow(b))
                {
                    // Only front-row bowls get these lookups; entries for the other bowls keep the
                    // value PlayerData gave them.
                    mine.frontBowls[b] = theirs.frontBowls[b] = BoardState.FrontBowlOf(b);
                    mine.backBowls[b] = theirs.backBowls[b] = BoardState.BackBowlOf(b);
                }
            }
            // All moves of one position share the same two PlayerData objects, so they serve as
            // masters to copy from and must not be played on.
            for (var b = 0; b < BoardState.Bowls; b++)
                if (board[1, b] >= 1) _moves.Add((mine, theirs, b));
        }
        // The attribute needs a compile-time count, so the list is cut to exactly 160: with 200
        // playable bowls, the last 40 are dropped.
        if (_moves.Count < Moves) throw new InvalidOperationException($"only {_moves.Count} playable bowls in the positions");
        _moves.RemoveRange(Moves, _moves.Count - Moves);
        // Kings and layout are copied once here; the measured loop then restores only the balls.
        _mine.CopyFrom(_moves[0].Mine, withKings: true);
        _theirs.CopyFrom(_moves[0].Theirs, withKings: true);
    }

    private const int Moves = 160;

    /// <summary>Includes putting the position back, as every scan does before the next candidate.</summary>
    [Benchmark(OperationsPerInvoke = Moves)]
    public int SimulatedMove()
    {
        var total = 0;
        foreach (var (mine, theirs, bowl) in _moves)
        {
            // Without this restore each move would start from the stones the previous one left
            // behind.
            _mine.CopyBallsFrom(mine);
            _theirs.CopyBallsFrom(theirs);
            _entry.Reset();
            _ai.SimulateMove(_mine, _theirs, bowl, _entry, Basic, null, bowl);
            total += _entry.totalCollection;
        }
        return total;
    }
}
