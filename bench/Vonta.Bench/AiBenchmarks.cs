using BenchmarkDotNet.Attributes;
using Vonta.Engine;
using Vonta.Engine.Log;
using Vonta.Game.Ai;
using Vonta.Game.Gameplay;
using Vonta.Game.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Bench;

/// <summary>One HARD decision of the computer, per variant, averaged over a fixed set of mid-game positions.</summary>
[MemoryDiagnoser]
public class HardDecisionBenchmarks
{
    private readonly AIDecisionMaker _ai = new();
    private GameplayController[] _boards = [];
    private int _min;

    [Params(E_GameVarient.Vonta_Basic, E_GameVarient.Vonta_Ngangu, E_GameVarient.Vonta_Wela, E_GameVarient.Vonta_2Way,
        E_GameVarient.Vonta_2WayAdavnce, E_GameVarient.Vonta_Wave, E_GameVarient.Vonta_2WayPlusWave, E_GameVarient.Vonta_King)]
    public E_GameVarient Variant { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Nothing reads the log back here; a short ring keeps it from growing.
        var engine = new GameEngine(log: new Logger(capacity: 64), seed: 1);
        MidGamePositions.FreshGameManager(engine, Variant);
        _boards = MidGamePositions.For(Variant).Select(b => MidGamePositions.LiveBoard(engine, b)).ToArray();
        _min = VariantRule.For(Variant).MinBallsRequired;
    }

    [Benchmark(OperationsPerInvoke = MidGamePositions.Count)]
    public int HardDecision()
    {
        var sum = 0;
        foreach (var gc in _boards) sum += _ai.Init(gc.players[1], gc.players[0], _min);
        return sum;
    }
}

/// <summary>One move simulated on the computer's board copy (Basic rules), over every playable bowl of the positions.</summary>
[MemoryDiagnoser]
public class SimulatedMoveBenchmarks
{
    private readonly AIDecisionMaker _ai = new();
    private readonly List<(PlayerData Mine, PlayerData Theirs, int Bowl)> _moves = new();
    private readonly PlayerData _mine = new();
    private readonly PlayerData _theirs = new();
    private readonly CollectionData _entry = new();
    private readonly Logger _log = new(capacity: 64);
    private static readonly SowingRule Basic = new(1, NeedsBackStones: false, CountSteps: true);

    [GlobalSetup]
    public void Setup()
    {
        var engine = new GameEngine(log: _log, seed: 1);
        MidGamePositions.FreshGameManager(engine, E_GameVarient.Vonta_Basic);
        foreach (var board in MidGamePositions.For(E_GameVarient.Vonta_Basic))
        {
            var gc = MidGamePositions.LiveBoard(engine, board);
            _ai.RefreshData(gc.players[1], gc.players[0]);
            var mine = new PlayerData();
            var theirs = new PlayerData();
            mine.CopyFrom(_ai.my_Data, withKings: true);
            theirs.CopyFrom(_ai.otherPlayer_Data, withKings: true);
            for (var b = 0; b < BoardState.Bowls; b++)
                if (board[1, b] >= 1) _moves.Add((mine, theirs, b));
        }
        if (_moves.Count < Moves) throw new InvalidOperationException($"only {_moves.Count} playable bowls in the positions");
        _moves.RemoveRange(Moves, _moves.Count - Moves);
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
            _mine.CopyBallsFrom(mine);
            _theirs.CopyBallsFrom(theirs);
            _entry.Reset();
            _ai.SimulateMove(_mine, _theirs, bowl, _entry, Basic, _log, bowl);
            total += _entry.totalCollection;
        }
        return total;
    }
}
