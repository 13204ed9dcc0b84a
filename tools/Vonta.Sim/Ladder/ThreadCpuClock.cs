using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vonta.Sim.Ladder;

/// <summary>
/// The calling thread's own CPU time (Linux), in <see cref="Stopwatch"/> ticks: a thinking-time budget
/// read from it is the same on a busy machine as on an idle one.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static bool Available => OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out _) == 0;

    public static long Now()
    {
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0) throw new InvalidOperationException("the thread's CPU clock cannot be read");
        return (long)((t.Seconds * 1_000_000_000.0 + t.Nanoseconds) * Stopwatch.Frequency / 1_000_000_000.0);
    }
}
