using Vonta.Desktop.Platform;

namespace Vonta.Desktop.Tests;

/// <summary>Background work that yields to the frames lowers its own thread, and nothing else.</summary>
public class LowPriorityThreadTests
{
    // The nice value is the 19th field of /proc/thread-self/stat, after the command's closing parenthesis.
    private static int OwnNice() => int.Parse(File.ReadAllText("/proc/thread-self/stat").Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[16]);

    [Fact]
    public void The_calling_thread_goes_to_the_lowest_priority_and_the_others_keep_theirs()
    {
        if (!OperatingSystem.IsLinux()) return;
        var before = OwnNice();
        var lowered = -1;
        var worker = new Thread(() =>
        {
            LowPriorityThread.Lower();
            lowered = OwnNice();
        });
        worker.Start();
        worker.Join();
        Assert.Equal(19, lowered);
        Assert.Equal(before, OwnNice());
    }
}
