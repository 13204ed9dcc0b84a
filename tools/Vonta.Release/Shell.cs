using System.Diagnostics;

namespace Vonta.Release;

/// <summary>Runs a child process with its arguments passed as a list (no shell), echoing its output.</summary>
public static class Shell
{
    public static int Run(string file, IEnumerable<string> arguments, string? workingDirectory = null, bool quiet = false)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = quiet, RedirectStandardError = quiet, WorkingDirectory = workingDirectory ?? "" };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} could not be started");
        string output = "";
        if (quiet)
        {
            var stderr = process.StandardError.ReadToEndAsync();
            output = process.StandardOutput.ReadToEnd() + stderr.Result;
        }
        process.WaitForExit();
        if (process.ExitCode != 0 && quiet) Console.Error.Write(output);
        return process.ExitCode;
    }
}
