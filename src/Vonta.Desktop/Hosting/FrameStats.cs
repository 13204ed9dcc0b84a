using System.Diagnostics;
using System.Globalization;

namespace Vonta.Desktop.Hosting;

/// <summary>
/// Frame timings for --frame-stats: the work of each frame (input, update and draw submission, not the
/// wait for the next vsync), peak memory and the time from process start to the first frame shown.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _workMs = new();
    private readonly List<double> _frameMs = new();

    public int Frames => _workMs.Count;
    public double? FirstFrameSeconds { get; private set; }

    /// <summary>One frame: its own work and the whole frame including the swap and the wait.</summary>
    public void Add(double workMs, double frameMs)
    {
        if (!double.IsFinite(workMs) || workMs < 0) throw new ArgumentOutOfRangeException(nameof(workMs), workMs, "a frame time is a finite, non-negative number");
        _workMs.Add(workMs);
        _frameMs.Add(Math.Max(workMs, frameMs));
    }

    public void FirstFrameShown(double secondsSinceStart) => FirstFrameSeconds ??= secondsSinceStart;

    /// <summary>The nearest-rank percentile (0–100) of the values; NaN when there are none.</summary>
    public static double Percentile(IReadOnlyList<double> values, double percent)
    {
        if (percent is < 0 or > 100 || double.IsNaN(percent)) throw new ArgumentOutOfRangeException(nameof(percent), percent, "a percentile is between 0 and 100");
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Summary(int textRasterisations, int textCached)
    {
        var me = Process.GetCurrentProcess();
        me.Refresh();
        var c = CultureInfo.InvariantCulture;
        return string.Format(c,
            "frame stats: {0} frames; work per frame median {1:0.00} ms, p99 {2:0.00} ms, max {3:0.00} ms; whole frame median {4:0.00} ms, p99 {5:0.00} ms; " +
            "peak working set {6:0.0} MB, managed heap {7:0.0} MB; first frame {8} s after start; text rasterised {9} times ({10} cached)",
            Frames, Percentile(_workMs, 50), Percentile(_workMs, 99), _workMs.Count == 0 ? double.NaN : _workMs.Max(),
            Percentile(_frameMs, 50), Percentile(_frameMs, 99),
            me.PeakWorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0,
            FirstFrameSeconds is { } f ? f.ToString("0.00", c) : "-", textRasterisations, textCached);
    }
}
