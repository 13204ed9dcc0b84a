using System.Runtime.InteropServices;

namespace Vonta.Desktop.Platform;

/// <summary>
/// Lets the calling thread give way to every other thread of the machine (Linux: nice 19 for this thread
/// alone), for background work that must not take processor time from the frames: on a software
/// renderer the drawing itself runs on the processor's cores. A thread cannot take the priority back,
/// so only threads of their own (not the pool's) call it. Elsewhere it does nothing.
/// </summary>
internal static partial class LowPriorityThread
{
    private const int PriorityOfProcess = 0, Lowest = 19;

    public static void Lower()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // With PRIO_PROCESS, Linux takes a thread id and changes that thread only.
            SetPriority(PriorityOfProcess, GetThreadId(), Lowest);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without these: the thread keeps its priority.
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
