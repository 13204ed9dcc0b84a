using System.Globalization;
using Vonta.Rules;
using Vonta.Rules.Search;

namespace Vonta.Sim.Ladder;

/// <summary>
/// Every position a finished ladder game passed through, with the side to move and how the game ended
/// for it (1 won, 0 lost, 0.5 drawn), one line each: the material an evaluation is fitted on.
/// Line: variant, side to move, result, the 40 counts joined by commas, side 0's king, side 1's king.
/// </summary>
public sealed class PositionLog : IDisposable
{
    private readonly StreamWriter _writer;

    public PositionLog(string path) => _writer = new StreamWriter(path);

    public void Write(E_GameVarient variant, IReadOnlyList<(SearchBoard Board, int Mover)> positions, int? winner)
    {
        var lines = new System.Text.StringBuilder();
        foreach (var (board, mover) in positions)
        {
            var result = winner is null ? "0.5" : winner == mover ? "1" : "0";
            lines.Append(CultureInfo.InvariantCulture, $"{variant}\t{mover}\t{result}\t");
            for (var i = 0; i < BowlCounts.Length; i++)
            {
                if (i > 0) lines.Append(',');
                lines.Append(board.Counts[i]);
            }
            lines.Append(CultureInfo.InvariantCulture, $"\t{board.King0}\t{board.King1}\n");
        }
        lock (_writer) _writer.Write(lines);
    }

    public void Dispose() => _writer.Dispose();
}
