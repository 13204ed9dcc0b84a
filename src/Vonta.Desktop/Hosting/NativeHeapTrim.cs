using System.Diagnostics;
using Vonta.Desktop.Rendering;

namespace Vonta.Desktop.Hosting;

/// <summary>
/// Hands the C heap's freed pages back to the system now and then. The software renderer, the text
/// shaper and the audio library allocate and free megabytes as the game goes (textures of text, a board's
/// meshes on their way to the renderer); glibc keeps most of what is freed in the middle of its heaps
/// committed, and the process's memory creeps up by that. <c>malloc_trim</c> returns those pages; it runs
/// on a worker, at most once per interval, and never two at a time.
/// </summary>
internal sealed class NativeHeapTrim(double intervalSeconds, Func<double> seconds, Action trim)
{
    public const double DefaultIntervalSeconds = 5;

    private double _last = double.NegativeInfinity;
    private Task? _running;

    /// <summary>The process's own C heap on Linux (see <see cref="NativeHeap.Trim"/>); null elsewhere, where there is nothing to do.</summary>
    public static NativeHeapTrim? ForProcess(double intervalSeconds = DefaultIntervalSeconds)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var clock = Stopwatch.StartNew();
        return new NativeHeapTrim(intervalSeconds, () => clock.Elapsed.TotalSeconds, NativeHeap.Trim);
    }

    /// <summary>Once a frame: starts a trim when the interval has passed since the last began and it is done; true if it did.</summary>
    public bool Check()
    {
        var now = seconds();
        if (now - _last < intervalSeconds || _running is { IsCompleted: false }) return false;
        _last = now;
        _running = Task.Run(trim);
        return true;
    }
}
