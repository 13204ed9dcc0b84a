/*
 * Unpacks a packaged archive into a temporary folder, starts the program there with a stripped
 * environment and judges it by what it produces. Game makes up to two runs through RunWithoutSdk,
 * first for a screenshot and then for a finished game. Server starts a long-running process
 * through StartWithoutSdk, polls its health address and then stops it. Both ways of starting take
 * their settings from WithoutSdk, and both tests return pass or fail with a report for the
 * console.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;

namespace Vonta.Release;

/// <summary>
/// Starts what was packaged, from a folder outside the checkout and without the .NET SDK: the Linux
/// game under a virtual screen plays a quick game against the computer and takes a screenshot; the
/// server answers its health check. As root the SDK folder is hidden by an empty mount in a private
/// mount namespace, so a package that still leaned on it would fail here.
/// </summary>
public static class Smoke
{
    private const string SdkFolder = "/usr/share/dotnet";

    public static bool Game(string archive, out string report)
    {
        var folder = Unpack(archive, "vonta-smoke-game");
        var shot = Path.Combine(folder, "smoke.png");
        var launcher = Path.Combine(folder, "vonta", "vonta");
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        var command = $"xvfb-run -a -s '-screen 0 1280x720x24' '{launcher}' --quick-game computer --autoplay --screenshot '{shot}' --after 12 --frame-stats";
        var (code, output, seconds) = RunWithoutSdk(command, home, TimeSpan.FromMinutes(3));
        var shotBytes = File.Exists(shot) ? new FileInfo(shot).Length : 0;
        // Used in the report alone; the verdict rests on the exit code and a screenshot of more
        // than 20,000 bytes.
        var firstFrame = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Contains("first frame")) ?? "";
        var ok = code == 0 && shotBytes > 20_000;
        report = $"game package: exit {code}, screenshot {shotBytes / 1024} KB at {shot}, {seconds:0.0} s; {Tail(firstFrame)}";
        if (!ok) { report += "\n" + output; return false; }

        // Then a whole game, the computer on both sides, to its finish screen.
        var whole = $"xvfb-run -a -s '-screen 0 1280x720x24' '{launcher}' --quick-game computer --autoplay --speed instant --exit-at-finish";
        var (wholeCode, wholeOutput, wholeSeconds) = RunWithoutSdk(whole, home, TimeSpan.FromMinutes(5));
        // Both a zero exit code and this line are needed, so a run that quits cleanly without
        // finishing its game fails.
        var over = wholeOutput.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("game over:", StringComparison.Ordinal));
        report += $"\ngame package, whole game: exit {wholeCode}, {wholeSeconds:0.0} s; {over ?? "no game over line"}";
        if (wholeCode != 0 || over is null) { report += "\n" + wholeOutput; return false; }
        return true;
    }

    public static bool Server(string archive, out string report)
    {
        var folder = Unpack(archive, "vonta-smoke-server");
        var port = FreePort();
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        var exe = Path.Combine(folder, "vonta-server", "Vonta.Server");
        var command = $"'{exe}' --urls http://127.0.0.1:{port} --Vonta:DataFolder '{data}'";
        using var server = StartWithoutSdk(command, data);
        var watch = Stopwatch.StartNew();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        string? body = null;
        // Polls until the first 200 answer, for about 60 seconds, and stops early if the server
        // has exited. Blocking on Result wraps a refused connection or a 2-second timeout in
        // AggregateException, which here means not ready yet.
        while (watch.Elapsed < TimeSpan.FromSeconds(60) && !server.HasExited)
        {
            try
            {
                var answer = http.GetAsync($"http://127.0.0.1:{port}/api/health").Result;
                if (answer.StatusCode == HttpStatusCode.OK) { body = answer.Content.ReadAsStringAsync().Result; break; }
            }
            catch (AggregateException) { }
            Thread.Sleep(250);
        }
        var seconds = watch.Elapsed.TotalSeconds;
        // Disposing a Process does not end it, so the server and its children are killed here on
        // success as well as on failure.
        if (!server.HasExited) { server.Kill(entireProcessTree: true); server.WaitForExit(); }
        report = body is null
            ? $"server package: no health answer within {seconds:0} s (exit {(server.HasExited ? server.ExitCode : -1)})"
            : $"server package: /api/health answered {body} after {seconds:0.00} s";
        return body is not null;
    }

    private static string Unpack(string archive, string name)
    {
        // The process id keeps simultaneous runs apart; a leftover folder under the same id is
        // removed first.
        var folder = Path.Combine(Path.GetTempPath(), $"{name}-{Environment.ProcessId}");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        using (var file = File.OpenRead(archive))
        using (var gzip = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gzip, folder, overwriteFiles: true);
        return folder;
    }

    /// <summary>The shell line that runs <paramref name="command"/> with no SDK on PATH, and as root with the SDK folder hidden.</summary>
    private static ProcessStartInfo WithoutSdk(string command, string home)
    {
        // Hiding the folder takes mount rights, hence the root check; otherwise the cleared
        // environment and the short PATH are what keep the SDK away.
        var hide = Environment.UserName == "root" && Directory.Exists(SdkFolder) && File.Exists("/usr/bin/unshare");
        var start = new ProcessStartInfo(hide ? "/usr/bin/unshare" : "/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (hide)
        {
            foreach (var a in new[] { "--mount", "--propagation", "private", "/bin/sh", "-c" }) start.ArgumentList.Add(a);
            // Code 91 means the mount failed and 90 that dotnet still ran. The exec replaces the
            // shell, so the exit code is that of the command itself.
            start.ArgumentList.Add($"mount -t tmpfs -o size=1m empty {SdkFolder} || exit 91; "
                + "if dotnet --version >/dev/null 2>&1; then echo 'the .NET SDK is still reachable' >&2; exit 90; fi; "
                + $"exec {command}");
        }
        else
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"exec {command}");
        }
        // Clearing comes first so that nothing of the caller's, such as its own DOTNET_ROOT,
        // reaches the program; the values needed are then set afresh.
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        start.Environment["HOME"] = home;
        start.Environment["LANG"] = "C.UTF-8";
        start.Environment["DOTNET_ROOT"] = "/nonexistent";
        start.WorkingDirectory = home;
        return start;
    }

    private static (int Code, string Output, double Seconds) RunWithoutSdk(string command, string home, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(WithoutSdk(command, home))!;
        // Both streams are read while the process runs, since a full pipe would block it. On
        // timeout the tree is killed, which gives a non-zero exit code, so the caller sees a
        // failure.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(limit)) { process.Kill(entireProcessTree: true); process.WaitForExit(); }
        return (process.ExitCode, stdout.Result + stderr.Result, watch.Elapsed.TotalSeconds);
    }

    private static Process StartWithoutSdk(string command, string home)
    {
        var process = Process.Start(WithoutSdk(command, home))!;
        // The output is read only to keep full pipes from stalling the server; its text is not
        // used. The caller must kill and dispose the process.
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        return process;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; disposing the listener on return releases it
        // for the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string Tail(string line) => line.Length > 200 ? line[^200..] : line;
}
