namespace Vonta.Rules.Records;

/// <summary>A game file that cannot be read or replayed; names the line at fault (0 for the file as a whole).</summary>
public sealed class GameNotationException : FormatException
{
    public GameNotationException(int line, string reason)
        : base(line > 0 ? $"line {line}: {reason}" : reason)
    {
        Line = line;
        Reason = reason;
    }

    public int Line { get; }
    public string Reason { get; }
}
