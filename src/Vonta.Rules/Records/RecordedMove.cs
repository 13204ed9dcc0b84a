namespace Vonta.Rules.Records;

/// <summary>One move of a game: the side that moved, its bowl and, for a move that asks for one, the direction (else -1).</summary>
public readonly record struct RecordedMove(int Side, int Bowl, int Direction = -1)
{
    public bool HasDirection => Direction >= 0;
}
