using System.Diagnostics;

namespace Vonta.Release;

/// <summary>Runs a child process with its arguments passed as a list (no shell); its output goes to ours.</summary>
public static class Shell
{
    public static int Run(string file, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(file);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} could not be started");
        process.WaitForExit();
        return process.ExitCode;
    }
}
