using System.Diagnostics;

namespace Vonta.Desktop.Audio;

/// <summary>
/// How far a stream may be fed: the frames that have had time to play since it started, plus a few
/// buffers ahead. A device that plays in real time never asks for more; one that takes samples as fast as
/// they come (no clock of its own) gets them at the pace they would play, and silence in between.
/// </summary>
internal sealed class StreamPace(Func<double>? seconds = null)
{
    /// <summary>Buffers a stream may be fed beyond the frames played: its two, and one for the clocks' drift.</summary>
    public const int BuffersAhead = 3;

    private readonly Func<double> _seconds = seconds ?? WallClock();
    private double _startedAt;
    private int _rate;
    private long _fed;

    private static Func<double> WallClock()
    {
        var clock = Stopwatch.StartNew();
        return () => clock.Elapsed.TotalSeconds;
    }

    public void Start(int sampleRate)
    {
        _startedAt = _seconds();
        _rate = sampleRate;
        _fed = 0;
    }

    /// <summary>True when a buffer of <paramref name="frames"/> more stays within the pace.</summary>
    public bool MayFeed(int frames) => _fed + frames <= (long)((_seconds() - _startedAt) * _rate) + (long)BuffersAhead * frames;

    public void Fed(int frames) => _fed += frames;
}
