using System.Diagnostics;
using System.Globalization;

namespace Vonta.Desktop.Hosting;

/// <summary>
/// Frame timings for --frame-stats: the work of each frame (input, update and draw submission, not the
/// wait for the next vsync), the whole frame, the collector's pauses and what the frame allocated, peak
/// memory and the time from process start to the first frame shown. With a log, every frame is written
/// as one CSV row, so a slow frame can be found in time and set beside what happened then.
/// </summary>
public sealed class FrameStats : IDisposable
{
    private readonly List<double> _workMs = new();
    private readonly List<double> _frameMs = new();
    private readonly TextWriter? _log;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private double _gcPauseMaxMs;
    private long _allocatedMax;
    private readonly TimeSpan _pauseAtStart = GC.GetTotalPauseDuration();
    private readonly int[] _collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];

    public FrameStats(TextWriter? log = null)
    {
        _log = log;
        _log?.WriteLine("seconds,work_ms,frame_ms,gc_pause_ms,allocated_kb,gen0,gen1,gen2");
    }

    public int Frames => _workMs.Count;
    public double? FirstFrameSeconds { get; private set; }

    /// <summary>
    /// One frame: its own work, the whole frame including the swap and the wait, the collector's pause
    /// within it and the bytes the main thread allocated in it.
    /// </summary>
    public void Add(double workMs, double frameMs, double gcPauseMs = 0, long allocatedBytes = 0)
    {
        if (!double.IsFinite(workMs) || workMs < 0) throw new ArgumentOutOfRangeException(nameof(workMs), workMs, "a frame time is a finite, non-negative number");
        _workMs.Add(workMs);
        var whole = Math.Max(workMs, frameMs);
        _frameMs.Add(whole);
        _gcPauseMaxMs = Math.Max(_gcPauseMaxMs, gcPauseMs);
        _allocatedMax = Math.Max(_allocatedMax, allocatedBytes);
        _log?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{_since.Elapsed.TotalSeconds:0.000},{workMs:0.00},{whole:0.00},{gcPauseMs:0.00},{allocatedBytes / 1024.0:0.0},{GC.CollectionCount(0)},{GC.CollectionCount(1)},{GC.CollectionCount(2)}"));
    }

    public void FirstFrameShown(double secondsSinceStart) => FirstFrameSeconds ??= secondsSinceStart;

    private long? _peakWorkingSet;

    /// <summary>Fixes the peak working set the summary gives at what it is now (before a screenshot is saved); later calls keep the first.</summary>
    public void StopPeak()
    {
        if (_peakWorkingSet is not null) return;
        using var me = Process.GetCurrentProcess();
        _peakWorkingSet = me.PeakWorkingSet64;
    }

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
        var gc = GC.GetGCMemoryInfo();
        _log?.Flush();
        return string.Format(c,
            "frame stats: {0} frames; work per frame median {1:0.00} ms, p99 {2:0.00} ms, max {3:0.00} ms; whole frame median {4:0.00} ms, p99 {5:0.00} ms, max {6:0.00} ms; " +
            "peak working set {7:0.0} MB, managed heap {8:0.0} MB, committed {9:0.0} MB; " +
            "GC pauses {10:0.0} ms in all, longest in a frame {11:0.00} ms, collections {12}/{13}/{14}; most allocated in a frame {15:0} KB; " +
            "first frame {16} s after start; text rasterised {17} times ({18} cached)",
            Frames, Percentile(_workMs, 50), Percentile(_workMs, 99), _workMs.Count == 0 ? double.NaN : _workMs.Max(),
            Percentile(_frameMs, 50), Percentile(_frameMs, 99), _frameMs.Count == 0 ? double.NaN : _frameMs.Max(),
            (_peakWorkingSet ?? me.PeakWorkingSet64) / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, gc.TotalCommittedBytes / 1048576.0,
            (GC.GetTotalPauseDuration() - _pauseAtStart).TotalMilliseconds, _gcPauseMaxMs,
            GC.CollectionCount(0) - _collectionsAtStart[0], GC.CollectionCount(1) - _collectionsAtStart[1], GC.CollectionCount(2) - _collectionsAtStart[2],
            _allocatedMax / 1024.0,
            FirstFrameSeconds is { } f ? f.ToString("0.00", c) : "-", textRasterisations, textCached);
    }

    public void Dispose() => _log?.Dispose();
}
