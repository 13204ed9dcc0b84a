namespace Vonta.Engine.Timing;

/// <summary>What a routine yields to pause itself. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Resume once this many engine seconds have passed.</summary>
    public static Wait Seconds(double seconds) => new WaitSeconds(seconds);

    /// <summary>Resume on the next frame.</summary>
    public static Wait Frame { get; } = new WaitFrame();

    /// <summary>Resume after the current frame has been drawn (the desktop draws between ticks).</summary>
    public static Wait EndOfFrame { get; } = new WaitFrame();

    /// <summary>Resume on the first frame where the condition holds (checked every frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal abstract void Begin(double now);
    internal abstract bool IsDone(double now);
}

internal sealed class WaitSeconds(double seconds) : Wait
{
    // Engine time is summed from many small steps; a hair of tolerance keeps 0.1+0.1+0.1 from missing 0.3.
    private const double Tolerance = 1e-7;
    private double _deadline;
    internal override void Begin(double now) => _deadline = now + seconds;
    internal override bool IsDone(double now) => now + Tolerance >= _deadline;
}

internal sealed class WaitFrame : Wait
{
    internal override void Begin(double now) { }
    internal override bool IsDone(double now) => true;
}

internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override void Begin(double now) { }
    internal override bool IsDone(double now) => condition();
}
