namespace Vonta.Desktop.Hosting;

/// <summary>
/// Holds the frame loop to a steady rate by deadlines rather than by durations. Raylib's own limiter waits
/// the rest of each frame's 1/60 s and so adds every late wake-up to that frame and every one after it;
/// here each frame is due one period after the last one was due, so a frame that ran a little late is
/// followed by a shorter wait and the rate holds. A frame more than one period behind (a stall, a dragged
/// window) starts the count afresh instead of rushing frames out to catch up.
/// </summary>
internal sealed class FramePacer(double periodSeconds, Func<double> now, Action<double> sleep, Action? spin = null)
{
    /// <summary>
    /// The last stretch of a wait is spun, not slept: a sleep wakes up late under load, and so does a
    /// thread that yields its core to whatever else is waiting for one.
    /// </summary>
    public const double SpinSeconds = 0.002;

    private double? _due;

    /// <summary>The process's own clock and sleep.</summary>
    public static FramePacer ForRate(int framesPerSecond)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        return new FramePacer(1.0 / framesPerSecond, () => clock.Elapsed.TotalSeconds, Sleep);
    }

    /// <summary>Waits until the next frame is due; returns the seconds waited.</summary>
    public double Wait()
    {
        var start = now();
        var due = (_due ?? start) + periodSeconds;
        if (start > due + periodSeconds) due = start;
        _due = due;
        var left = due - now();
        if (left > SpinSeconds) sleep(left - SpinSeconds);
        while (now() < due) (spin ?? Spin)();
        return now() - start;
    }

    private static void Spin() => Thread.SpinWait(64);

    private static void Sleep(double seconds)
    {
        var ms = (int)(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }
}
