using Vonta.Desktop.Hosting;

namespace Vonta.Desktop.Tests;

public class NativeHeapTrimTests
{
    [Fact]
    public void Trims_at_most_once_an_interval_and_never_two_at_a_time()
    {
        var now = 0.0;
        var trims = 0;
        using var gate = new ManualResetEventSlim(false);
        var trim = new NativeHeapTrim(5, () => now, () => { Interlocked.Increment(ref trims); gate.Wait(); });
        Assert.True(trim.Check());
        now = 4.9;
        Assert.False(trim.Check());
        // The interval has passed but the first is still at work.
        now = 6;
        Assert.False(trim.Check());
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => trim.Check(), 5000));
        // The second has begun (on a worker) and holds the interval again.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref trims) == 2, 5000));
        Assert.False(trim.Check());
    }

    [Fact]
    public void The_process_heap_can_be_trimmed_on_linux()
    {
        var trim = NativeHeapTrim.ForProcess(intervalSeconds: 0);
        Assert.Equal(OperatingSystem.IsLinux(), trim is not null);
        Assert.True(trim?.Check() ?? true);
    }
}
