namespace Vonta.Server.Hosting;

/// <summary>
/// Socket settings of the stand-alone server, applied before the first socket exists (the runtime reads them once).
/// A relayed move is one small read and one small write: handling it on the thread epoll woke, with a few such
/// threads rather than one per core, saves two thread hops and most wake-ups per move. An operator's own
/// DOTNET_SYSTEM_NET_SOCKETS_* variables win.
/// </summary>
public static class SocketTuning
{
    public const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
    public const string ThreadCountVariable = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";

    /// <summary>Turns inline completions on unless told otherwise; returns whether they are on.</summary>
    public static bool Apply(bool inline, int? threads)
    {
        if (Environment.GetEnvironmentVariable(InlineCompletionsVariable) is { } chosen) return chosen == "1";
        if (!inline) return false;
        Environment.SetEnvironmentVariable(InlineCompletionsVariable, "1");
        if (Environment.GetEnvironmentVariable(ThreadCountVariable) == null)
            Environment.SetEnvironmentVariable(ThreadCountVariable, (threads ?? DefaultThreads(Environment.ProcessorCount)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>One epoll thread per four cores, at least two: enough to keep up, few enough that each wake-up finds work.</summary>
    public static int DefaultThreads(int cores) => Math.Max(2, cores / 4);
}
