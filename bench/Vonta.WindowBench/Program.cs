/*
 * Compares the memory and frame times of an empty window with those of the running game. The empty
 * window is drawn and measured inside this process; the game then runs as a child process, and its
 * figures are parsed from the statistics line it prints. Both end up as a Result, printed as two
 * table rows and a difference in peak memory. The exit code is 0 after a comparison and 2 for bad
 * arguments or a game that was not found.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

// The game's memory and frame times beside an empty Raylib-cs window on the same machine and renderer,
// in one run: first the empty window for the same time, then a quick game played by the computer.
//   dotnet run -c Release --project bench/Vonta.WindowBench -- [--seconds 90] [--game PATH/Vonta.dll] [--size 1280x720] [--frame-log FILE]
var seconds = 90.0;
string? game = null;
string? frameLog = null;
var (width, height) = (1280, 720);
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A value that fails the guard, such as 0 or a word, falls through to the usage message.
        // The extra i++ steps over the value just consumed.
        case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0:
            seconds = s; i++; break;
        case "--game" when i + 1 < args.Length: game = args[++i]; break;
        case "--frame-log" when i + 1 < args.Length: frameLog = Path.GetFullPath(args[++i]); break;
        case "--size" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h] && int.TryParse(w, out var wi) && int.TryParse(h, out var hi):
            (width, height) = (wi, hi); i++; break;
        default:
            Console.Error.WriteLine("usage: Vonta.WindowBench [--seconds 90] [--game PATH/Vonta.dll] [--size 1280x720] [--frame-log FILE]");
            return 2;
    }
}
game ??= FindGame();
if (game is null || !File.Exists(game))
{
    Console.Error.WriteLine("the game was not found: build src/Vonta.Desktop (Release) or pass --game PATH/Vonta.dll");
    return 2;
}

var empty = EmptyWindow(seconds, width, height);
var played = Game(game, seconds, width, height, frameLog);
Console.WriteLine($"{"",-22} {"peak working set",18} {"frame median",13} {"frame p99",10} {"worst",10} {"GC pauses",10} {"frames",7}");
foreach (var (name, r) in new[] { ("empty Raylib window", empty), ("Vonta, computer game", played) })
    Console.WriteLine($"{name,-22} {r.PeakMb,15:0.0} MB {r.Median,10:0.00} ms {r.P99,7:0.00} ms {r.Worst,7:0.00} ms {r.GcPauseMs,7:0.0} ms {r.Frames,7}");
Console.WriteLine($"difference in peak working set: {played.PeakMb - empty.PeakMb:0.0} MB");
return 0;

static Result EmptyWindow(double seconds, int width, int height)
{
    // The pause total covers the whole process so far, so only the difference belongs to this
    // window.
    var pauseBefore = GC.GetTotalPauseDuration();
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
    Raylib.InitWindow(width, height, "empty");
    Raylib.SetTargetFPS(60);
    var me = Process.GetCurrentProcess();
    var times = new List<double>();
    long peak = 0;
    var clock = Stopwatch.StartNew();
    var last = clock.Elapsed.TotalMilliseconds;
    while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 40, 30, 255));
        Raylib.EndDrawing();
        var now = clock.Elapsed.TotalMilliseconds;
        // Measured from the end of one frame to the end of the next, so it includes the wait for
        // the 60 FPS target, about 16.7 ms a frame.
        times.Add(now - last);
        last = now;
        if (times.Count % 30 == 0)
        {
            // Process caches its figures, so without Refresh the peak would stay at the first
            // value read.
            me.Refresh();
            peak = Math.Max(peak, me.PeakWorkingSet64);
        }
    }
    Raylib.CloseWindow();
    me.Refresh();
    peak = Math.Max(peak, me.PeakWorkingSet64);
    // The first frames carry the window's opening.
    var steady = times.Skip(10).OrderBy(t => t).ToArray();
    // The times are sorted ascending, so positions give the percentiles: with 600 frames the
    // median is at index 300, p99 at 594 and the worst at 599. More than ten frames must have been
    // recorded for these indexes to exist. Dividing by 1048576 turns bytes into MB.
    return new Result(peak / 1048576.0, steady[steady.Length / 2], steady[(int)(steady.Length * 0.99)], steady[^1],
        (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds, steady.Length);
}

static Result Game(string dll, double seconds, int width, int height, string? frameLog)
{
    var shot = Path.Combine(Path.GetTempPath(), "vonta-windowbench.png");
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    // The privacy notice a first start shows over the board is accepted at once, as a player does once.
    foreach (var a in new[] { dll, "--quick-game", "computer", "--autoplay", "--frame-stats", "--size", $"{width}x{height}",
                 "--screenshot", shot, "--after", seconds.ToString(CultureInfo.InvariantCulture), "--profile", "windowbench",
                 "--click", "privacyAcceptBtn@0.5" })
        start.ArgumentList.Add(a);
    // One CSV row per frame of the game, to find which frames miss.
    if (frameLog is not null) foreach (var a in new[] { "--frame-log", frameLog }) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    // Standard error is drained in the background while standard output is read to its end;
    // reading them one after the other could hang once the child fills the pipe nobody is reading.
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    // The last matching line wins if the game prints several.
    var line = output.Split('\n').LastOrDefault(l => l.StartsWith("frame stats:", StringComparison.Ordinal));
    if (line is null) throw new InvalidOperationException("the game printed no frame stats:\n" + output + err.Result);
    Console.WriteLine(line);
    // The groups are frames, median, p99, worst, peak memory and GC pauses in that order, while
    // Result takes peak memory first and frames last. The pattern is tied to the game's wording,
    // so a change there has to be made here too.
    var m = Regex.Match(line, @"(\d+) frames;.*whole frame median ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms; peak working set ([\d.]+) MB.*GC pauses ([\d.]+) ms");
    if (!m.Success) throw new InvalidOperationException("the game's frame stats could not be read:\n" + line);
    double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
    return new Result(D(5), D(2), D(3), D(4), D(6), (int)D(1));
}

static string? FindGame()
{
    // Climbs from the program's own folder to the root, so it works from any build folder inside
    // the repository. The nearest match wins, with Release tried before Debug at each level.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        foreach (var config in new[] { "Release", "Debug" })
        {
            var candidate = Path.Combine(dir.FullName, "src", "Vonta.Desktop", "bin", config, "net10.0", "Vonta.dll");
            if (File.Exists(candidate)) return candidate;
        }
    return null;
}
