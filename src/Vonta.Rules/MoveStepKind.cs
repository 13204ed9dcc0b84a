namespace Vonta.Rules;

public enum MoveStepKind
{
    /// <summary>Stones lifted from a bowl of the mover (Count stones).</summary>
    Lift,
    /// <summary>One stone dropped into a bowl of the mover; Count is the bowl's count before the drop.</summary>
    Drop,
    /// <summary>The opponent's bowls across were taken; Bowl is the mover's landing bowl, Count the stones.</summary>
    Capture,
    /// <summary>The king placed on a bowl of the mover.</summary>
    KingPlaced,
    /// <summary>
    /// A new sowing starts at Bowl: a relay of the landing bowl (Count 0), the captured stones sown on
    /// from the next bowl (Count of them), or the king stepping on alone (Count 0, a KingStep follows).
    /// </summary>
    FollowOn,
    /// <summary>The king alone lifted from Bowl for its own step (Count 1).</summary>
    KingStep,
    /// <summary>The move is over; Bowl is where it stopped, Count the <see cref="MoveEnd"/> it ended with.</summary>
    End,
}
