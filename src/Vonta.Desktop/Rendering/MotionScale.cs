namespace Vonta.Desktop.Rendering;

/// <summary>
/// How much smaller than the window a moving scene (the intro's flight, the board opening) is drawn on
/// the processor, from how long the moving frames have been taking: a machine that keeps up gets the
/// finer picture, one that does not (two cores, or a busy machine) a coarser one rather than a dropped
/// frame each time. The choice holds from one flight to the next. Only whole frames in a row of motion
/// count; the first one carries whatever came before it.
/// </summary>
public sealed class MotionScale
{
    private readonly int _finest, _coarsest;
    private readonly double _budgetMs;

    public MotionScale(int finest = 2, int coarsest = 3, double budgetMs = 1000.0 / 60)
    {
        (_finest, _coarsest, _budgetMs) = (finest, coarsest, budgetMs);
        Divisor = finest;
    }

    // Two-thirds of a frame's weight on the latest one's time: a flight is over in under a hundred frames.
    private const double Weight = 0.35;
    private double? _average;
    private int _inRow;

    public int Divisor { get; private set; }

    /// <summary>A moving frame was drawn; <paramref name="previousFrameMs"/> is how long the frame before it took, or null when that one was not moving.</summary>
    public void Moving(double previousFrameMs)
    {
        if (_inRow++ < 2 || !double.IsFinite(previousFrameMs)) return;
        _average = _average is { } a ? a + Weight * (previousFrameMs - a) : previousFrameMs;
        if (_average > _budgetMs * 1.08 && Divisor < _coarsest) Change(+1);
        // Back to the finer picture only with room to spare: it costs half as much again.
        else if (_average < _budgetMs * 0.55 && Divisor > _finest) Change(-1);
    }

    /// <summary>The scene holds still: the next moving frame starts a new row.</summary>
    public void Still() => _inRow = 0;

    private void Change(int by)
    {
        Divisor += by;
        _average = null;
        _inRow = 1;
    }
}
