namespace Vonta.Rules.Records;

/// <summary>
/// Plays a game's moves one after another from its start by the rules, checking each before it is
/// played: the side whose turn it is, a bowl that may be played, a direction exactly where one is asked.
/// </summary>
public sealed class GameReplay
{
    private readonly VariantRule _rule;

    public GameReplay(E_GameVarient variant, BoardState start)
    {
        ArgumentNullException.ThrowIfNull(start);
        Variant = variant;
        _rule = VariantRule.For(variant);
        Board = start.Clone();
    }

    public E_GameVarient Variant { get; }
    public BoardState Board { get; }
    /// <summary>The side to move next; null before the first move, when either side may open.</summary>
    public int? SideToMove { get; private set; }
    public int MovesPlayed { get; private set; }
    public GameOutcome Outcome { get; private set; } = GameOutcome.Unfinished;

    /// <summary>Why <paramref name="move"/> cannot be played now, or null when it can.</summary>
    public string? Refusal(RecordedMove move)
    {
        if (Outcome != GameOutcome.Unfinished) return $"the game is over after move {MovesPlayed}; no move can follow";
        if (move.Side is not (0 or 1)) return $"the side is 0 or 1, not {move.Side}";
        if (move.Bowl is < 0 or >= BoardState.Bowls) return $"a bowl is 0-19, not {move.Bowl}";
        if (SideToMove is { } s && move.Side != s) return $"side {move.Side} moves out of turn: it is side {s}'s move";
        var min = Math.Max(1, _rule.MinBallsRequired);
        var stones = Board[move.Side, move.Bowl];
        if (stones < min) return $"bowl {move.Bowl} of side {move.Side} holds {stones} stone{(stones == 1 ? "" : "s")}; a move needs at least {min}";
        var needs = _rule.NeedsDirection(Board, move.Side, move.Bowl);
        if (needs && !move.HasDirection) return $"bowl {move.Bowl} of side {move.Side} asks for a direction (< or >)";
        if (!needs && move.HasDirection) return $"bowl {move.Bowl} of side {move.Side} takes no direction";
        return null;
    }

    /// <summary>Plays a move that <see cref="Refusal"/> accepted.</summary>
    public MoveResult Play(RecordedMove move)
    {
        var refusal = Refusal(move);
        if (refusal is not null) throw new InvalidOperationException(refusal);
        var result = MoveEngine.Play(_rule, Board, move.Side, move.Bowl, move.HasDirection ? move.Direction : 1);
        MovesPlayed++;
        SideToMove = 1 - move.Side;
        Outcome = result.End switch
        {
            MoveEnd.TurnPassed => GameOutcome.Unfinished,
            MoveEnd.MoverWins => move.Side == 0 ? GameOutcome.Side0Wins : GameOutcome.Side1Wins,
            MoveEnd.OpponentWins => move.Side == 0 ? GameOutcome.Side1Wins : GameOutcome.Side0Wins,
            _ => GameOutcome.Draw,
        };
        return result;
    }

    /// <summary>Every position of a valid record: the start, then the board after each move.</summary>
    public static List<BoardState> Positions(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var replay = new GameReplay(record.Variant, record.StartBoard());
        var positions = new List<BoardState> { replay.Board.Clone() };
        foreach (var move in record.Moves)
        {
            replay.Play(move);
            positions.Add(replay.Board.Clone());
        }
        return positions;
    }
}
