using BenchmarkDotNet.Attributes;
using Vonta.Rules;

namespace Vonta.Bench;

/// <summary>
/// Random self-play through the rules core, endless-move check included: random legal moves from
/// fixed mid-game positions, each game played on until it ends and the next position taken up.
/// </summary>
[MemoryDiagnoser]
public class SelfPlayBenchmarks
{
    public const int MovesPerInvoke = 8192;
    private const int Moves = MovesPerInvoke;
    private BoardState[] _starts = [];
    private readonly BoardState _board = new();
    private VariantRule _rule = null!;
    private int _side;
    private int _next;
    private uint _random;

    /// <summary>Sowings and stones dropped over every move played so far (for the CPU-time report).</summary>
    public long Sowings { get; private set; }
    public long Drops { get; private set; }
    public long Endless { get; private set; }

    [Params(E_GameVarient.Vonta_Basic, E_GameVarient.Vonta_Ngangu, E_GameVarient.Vonta_Wela, E_GameVarient.Vonta_2Way,
        E_GameVarient.Vonta_2WayAdavnce, E_GameVarient.Vonta_Wave, E_GameVarient.Vonta_2WayPlusWave, E_GameVarient.Vonta_King)]
    public E_GameVarient Variant { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rule = VariantRule.For(Variant);
        _starts = MidGamePositions.For(Variant).ToArray();
        _random = 2463534242;
        _next = 0;
        NextGame();
    }

    private void NextGame()
    {
        _starts[_next].CopyTo(_board);
        _next = (_next + 1) % _starts.Length;
        _side = 1;
    }

    // xorshift: the benchmark's own random numbers cost a few instructions and allocate nothing.
    private int Random(int below)
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (int)(x % (uint)below);
    }

    [Benchmark(OperationsPerInvoke = Moves)]
    public int RandomSelfPlay()
    {
        var games = 0;
        var min = _rule.MinBallsRequired;
        Span<int> playable = stackalloc int[BoardState.Bowls];
        for (var m = 0; m < Moves; m++)
        {
            var count = 0;
            for (var b = 0; b < BoardState.Bowls; b++)
                if (_board[_side, b] >= min) playable[count++] = b;
            var bowl = playable[Random(count)];
            var result = MoveEngine.Play(_rule, _board, _side, bowl, Random(2), min);
            Sowings += result.JudgedAfter;
            Drops += result.StonesDropped;
            if (result.End == MoveEnd.EndlessDraw) Endless++;
            if (result.EndsGame)
            {
                games++;
                NextGame();
            }
            else
            {
                _side = 1 - _side;
            }
        }
        return games;
    }
}
