using System.Diagnostics;
using System.Globalization;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Online.Runner;

/// <summary>
/// The second copy of the game, in its own process (the game's instances are per process), with every
/// line it prints kept in order: its log ("LOG …"), its notes ("NOTE …"), the start and the result.
/// </summary>
public sealed class OtherCopy : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    private OtherCopy(Process process) => _process = process;

    /// <summary>Starts the runner (from the caller's output folder) against <paramref name="server"/>.</summary>
    public static OtherCopy Start(Uri server, string titleId, string roomAppId, string deviceFolder, E_GameVarient variant, params string[] options)
    {
        var runner = Path.Combine(AppContext.BaseDirectory, "Vonta.Online.Runner.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args = [runner, server.ToString(), titleId, roomAppId, deviceFolder, "23",
            ((int)variant).ToString(CultureInfo.InvariantCulture), .. options];
        foreach (var a in args) psi.ArgumentList.Add(a);
        var copy = new OtherCopy(Process.Start(psi)!);
        copy._process.OutputDataReceived += (_, e) => { if (e.Data is { } line) lock (copy._lines) copy._lines.Add(line); };
        copy._process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (copy._lines) copy._lines.Add("ERR " + line); };
        copy._process.BeginOutputReadLine();
        copy._process.BeginErrorReadLine();
        return copy;
    }

    public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }

    /// <summary>Its log lines, without the prefix.</summary>
    public string[] LogLines => Lines.Where(l => l.StartsWith("LOG ", StringComparison.Ordinal)).Select(l => l[4..]).ToArray();

    public string[] Notes => Lines.Where(l => l.StartsWith("NOTE ", StringComparison.Ordinal)).Select(l => l[5..]).ToArray();

    public bool HasExited => _process.HasExited;

    public string Tail(int count = 12) => string.Join(" / ", Lines.Where(l => !l.StartsWith("LOG ", StringComparison.Ordinal)).TakeLast(count))
        + " // log: " + string.Join(" | ", LogLines.TakeLast(count));

    public bool Has(string line) => Lines.Contains(line);

    /// <summary>The result line's value: "won|…|…" as that copy saw the board.</summary>
    public string? Result => Lines.FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))?[7..];

    /// <summary>The address of the room node it played on, as it printed it once its game started.</summary>
    public string? Node => Lines.FirstOrDefault(l => l.StartsWith("NODE ", StringComparison.Ordinal))?[5..];

    /// <summary>A result as the other side sees the same board: the outcome turned round and the sides swapped.</summary>
    public static string Mirror(string result)
    {
        var parts = result.Split('|');
        var outcome = parts[0] switch { "won" => "lost", "lost" => "won", var o => o };
        return outcome + "|" + parts[2] + "|" + parts[1];
    }

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
