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
    /// <summary>A new sowing (a relay, captured stones or the king moving on) starts at Bowl.</summary>
    FollowOn,
}
