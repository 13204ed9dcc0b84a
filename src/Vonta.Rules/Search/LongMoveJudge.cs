namespace Vonta.Rules.Search;

/// <summary>
/// Plays the rare move that outruns the search's sowing loop through the rules core, whose verdict on
/// long and endless moves is the game's own. Verdicts are remembered by position and move, so a
/// search that meets the same long move again does not replay it.
/// </summary>
public sealed class LongMoveJudge
{
    private const int Slots = 1 << 10;

    private readonly VariantRule _rule;
    private readonly BoardState _scratch = new();
    private readonly ulong[] _keys = new ulong[Slots];
    private readonly SearchBoard[] _after = new SearchBoard[Slots];
    private readonly SearchMoveEnd[] _ends = new SearchMoveEnd[Slots];

    public LongMoveJudge(E_GameVarient variant) => _rule = VariantRule.For(variant);

    /// <summary>Long moves handed over so far; each costs a replay through the rules core.</summary>
    public long Replays { get; private set; }

    /// <summary>Plays the move from <paramref name="before"/> into <paramref name="after"/>.</summary>
    public SearchMoveEnd Play(in SearchBoard before, ref SearchBoard after, int side, int bowl, int direction)
    {
        var key = before.Key(side) ^ (ulong)(bowl * 2 + direction + 1) * 0x9E3779B97F4A7C15UL;
        if (key == 0) key = 1;
        var slot = (int)(key & (Slots - 1));
        if (_keys[slot] == key)
        {
            after = _after[slot];
            return _ends[slot];
        }
        Replays++;
        before.CopyTo(_scratch);
        var end = MoveEngine.Play(_rule, _scratch, side, bowl, direction).End switch
        {
            MoveEnd.TurnPassed => SearchMoveEnd.TurnPassed,
            MoveEnd.MoverWins => SearchMoveEnd.MoverWins,
            MoveEnd.OpponentWins => SearchMoveEnd.OpponentWins,
            // The wave draw and a move proved endless both end the game drawn.
            _ => SearchMoveEnd.Draw,
        };
        after = SearchBoard.From(_scratch);
        _keys[slot] = key;
        _after[slot] = after;
        _ends[slot] = end;
        return end;
    }
}
