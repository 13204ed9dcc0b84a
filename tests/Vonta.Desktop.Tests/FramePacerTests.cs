using Vonta.Desktop.Hosting;

namespace Vonta.Desktop.Tests;

/// <summary>The frame loop's own limiter: frames fall due on a fixed beat, whatever each one took.</summary>
public class FramePacerTests
{
    private const double Period = 1.0 / 60;

    /// <summary>A clock that only moves when the pacer sleeps or spins, or a frame's work is simulated.</summary>
    private sealed class FakeTime
    {
        public double Now;
        public readonly List<double> Sleeps = new();
        public FramePacer Pacer() => new(Period, () => Now, s => { Sleeps.Add(s); Now += s; }, () => Now += 0.0001);
    }

    [Fact]
    public void A_late_frame_is_followed_by_a_shorter_wait_so_the_beat_holds()
    {
        var t = new FakeTime();
        var pacer = t.Pacer();
        pacer.Wait();
        var beat = t.Now;
        // Work that takes 10 ms, 19 ms (late), then 5 ms: the frames still end on the beat, the late one as soon as it can.
        var ends = new List<double>();
        foreach (var work in new[] { 0.010, 0.019, 0.005, 0.005 })
        {
            t.Now += work;
            pacer.Wait();
            ends.Add(t.Now - beat);
        }
        Assert.Equal(Period, ends[0], 3);
        Assert.Equal(Period + 0.019, ends[1], 3); // late: no wait at all
        Assert.Equal(3 * Period, ends[2], 3); // and caught up by the next
        Assert.Equal(4 * Period, ends[3], 3);
        // Sleeps stop short of the deadline; the rest is spun, so a late wake-up cannot push the frame over.
        Assert.All(t.Sleeps, s => Assert.True(s <= Period - FramePacer.SpinSeconds + 1e-9, $"slept {s}"));
    }

    [Fact]
    public void After_a_stall_the_beat_starts_afresh_instead_of_rushing_frames_out()
    {
        var t = new FakeTime();
        var pacer = t.Pacer();
        pacer.Wait();
        t.Now += 0.5; // a dragged window, a load
        var stalled = t.Now;
        Assert.Equal(0, pacer.Wait(), 3);
        // The frames after it get their whole period each, not none to catch up on thirty missed ones.
        t.Now += 0.002;
        pacer.Wait();
        Assert.Equal(Period, t.Now - stalled, 3);
        t.Now += 0.002;
        pacer.Wait();
        Assert.Equal(2 * Period, t.Now - stalled, 3);
    }
}
