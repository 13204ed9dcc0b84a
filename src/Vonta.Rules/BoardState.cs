using System.Text;

namespace Vonta.Rules;

/// <summary>
/// The plain board: 20 bowls a side (0–9 back row, 10–19 front row, one closed loop) and where each
/// side's king stands (-1 when it has none). Written as two lines of 20 counts, side 0 first; a "K"
/// after a count marks the king's bowl.
/// </summary>
public sealed class BoardState
{
    public const int Bowls = 20;
    public const int StartStonesPerSide = 28;

    private readonly int[] _counts = new int[2 * Bowls];
    private readonly int[] _king = [-1, -1];

    public int this[int side, int bowl]
    {
        get => _counts[side * Bowls + bowl];
        set => _counts[side * Bowls + bowl] = value;
    }

    public int KingBowl(int side) => _king[side];

    /// <summary>Both sides' counts as one span, side 0 first: for whole-state comparison and copies.</summary>
    internal Span<int> Counts => _counts;

    internal void CopyCountsFrom(ReadOnlySpan<int> counts, int king0, int king1)
    {
        counts.CopyTo(_counts);
        _king[0] = king0;
        _king[1] = king1;
    }
    public void SetKing(int side, int bowl) => _king[side] = bowl;

    /// <summary>The starting position: 2 stones in bowls 0–13 of each side; kings (if any) on kingBowl.</summary>
    public static BoardState Start(int? kingBowl = null)
    {
        var b = new BoardState();
        for (var s = 0; s < 2; s++)
        {
            for (var i = 0; i < 14; i++) b[s, i] = 2;
            if (kingBowl is { } k) b._king[s] = k;
        }
        return b;
    }

    public BoardState Clone()
    {
        var c = new BoardState();
        CopyTo(c);
        return c;
    }

    public void CopyTo(BoardState target)
    {
        Array.Copy(_counts, target._counts, _counts.Length);
        target._king[0] = _king[0];
        target._king[1] = _king[1];
    }

    public int Total(int side)
    {
        var sum = 0;
        foreach (var c in Side(side)) sum += c;
        return sum;
    }

    /// <summary>One side's 20 counts.</summary>
    internal ReadOnlySpan<int> Side(int side) => new(_counts, side * Bowls, Bowls);

    public int TotalStones => Total(0) + Total(1);

    public bool HasBowlWithAtLeast(int side, int stones)
    {
        foreach (var c in Side(side)) if (c >= stones) return true;
        return false;
    }

    /// <summary>Opponent's front bowl directly across a front bowl (10–19).</summary>
    public static int FrontBowlOf(int bowl) => 29 - bowl;

    /// <summary>Opponent's back bowl behind the one across (same column).</summary>
    public static int BackBowlOf(int bowl) => bowl - 10;

    public static bool IsFrontRow(int bowl) => bowl >= 10;

    public bool SameAs(BoardState other)
    {
        for (var i = 0; i < _counts.Length; i++) if (_counts[i] != other._counts[i]) return false;
        return _king[0] == other._king[0] && _king[1] == other._king[1];
    }

    /// <summary>A hash of counts and kings, for spotting a move that comes back to where it was.</summary>
    public ulong Fingerprint()
    {
        ulong h = 1469598103934665603UL;
        foreach (var c in _counts) h = (h ^ (uint)c) * 1099511628211UL;
        h = (h ^ (uint)(_king[0] + 1)) * 1099511628211UL;
        h = (h ^ (uint)(_king[1] + 1)) * 1099511628211UL;
        return h;
    }

    public override string ToString() => Format();

    public string Format()
    {
        var sb = new StringBuilder();
        for (var s = 0; s < 2; s++)
        {
            if (s == 1) sb.Append('\n');
            for (var i = 0; i < Bowls; i++)
            {
                if (i > 0) sb.Append(' ');
                sb.Append(this[s, i]);
                if (_king[s] == i) sb.Append('K');
            }
        }
        return sb.ToString();
    }

    /// <summary>Reads the two-line form; throws FormatException with the reason when it is malformed.</summary>
    public static BoardState Parse(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length != 2) throw new FormatException($"a board is two lines of {Bowls} counts, got {lines.Length} lines");
        var b = new BoardState();
        for (var s = 0; s < 2; s++)
        {
            var cells = lines[s].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length != Bowls) throw new FormatException($"line {s + 1} has {cells.Length} counts, not {Bowls}");
            for (var i = 0; i < Bowls; i++)
            {
                var cell = cells[i];
                if (cell.EndsWith('K'))
                {
                    if (b._king[s] >= 0) throw new FormatException($"side {s} has two kings");
                    b._king[s] = i;
                    cell = cell[..^1];
                }
                if (!int.TryParse(cell, out var n) || n < 0) throw new FormatException($"'{cells[i]}' is not a stone count");
                b[s, i] = n;
            }
            if (b._king[s] >= 0 && b[s, b._king[s]] == 0) throw new FormatException($"side {s}'s king stands in an empty bowl");
        }
        return b;
    }
}
