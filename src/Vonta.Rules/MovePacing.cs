namespace Vonta.Rules;

/// <summary>
/// The waits of the paced routines that show a move on the board, in seconds, and how long a move
/// takes to show. The scene waits these; the server uses the estimate to tell a player's thinking time
/// from the time its opponent's move took to play out.
/// </summary>
public static class MovePacing
{
    /// <summary>Marker on the starting bowl before anything moves.</summary>
    public const double Start = 0.3;

    /// <summary>Before the stones of a lifting routine are taken up.</summary>
    public const double LiftPending = 0.3;

    /// <summary>After a lift, before the first drop; also each step between drops.</summary>
    public const double Step = 0.3;

    /// <summary>After a drop when stones remain in hand.</summary>
    public const double Drop = 0.3;

    /// <summary>A landing that will capture: the markers on the bowls across.</summary>
    public const double CaptureMarked = 0.5;

    /// <summary>After a capture, and after a landing that does not capture.</summary>
    public const double Landing = 0.1;

    /// <summary>The king's own step waits this long before the king is lifted.</summary>
    public const double KingStart = 0.6;

    /// <summary>
    /// About how long <paramref name="result"/> takes to show: each sowing's start and lift, a step and
    /// a drop per further stone, and each landing and capture.
    /// </summary>
    public static double EstimateSeconds(in MoveResult result)
    {
        var sowings = Math.Max(1, result.Sowings);
        var carrying = Math.Min(result.Captures, sowings);
        var lifting = sowings - carrying;
        var furtherDrops = Math.Max(0, result.StonesDropped - sowings);
        return lifting * (Start + LiftPending + Step) + carrying * (Start + Step) + furtherDrops * (Drop + Step)
            + sowings * Landing + result.Captures * CaptureMarked;
    }
}
