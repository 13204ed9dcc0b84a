using System.Diagnostics;
using System.Globalization;
using Vonta.Rules;

namespace Vonta.Bench;

/// <summary>
/// The self-play benchmark's loop timed by the process's CPU time rather than the wall clock, so a
/// machine shared with other work still gives the cost on one core: `selfplay-cpu [MOVES]`.
/// </summary>
public static class SelfPlayCpu
{
    public static void Run(string[] args, TextWriter output)
    {
        var invocations = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        output.WriteLine($"{"variant",-20} {"moves",10} {"CPU s",8} {"moves/CPU-s",14} {"ns/move",9} {"wall ns/move",13} {"sowings/move",13} {"endless",8}  load {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (var variant in VariantRule.AllVariants)
        {
            var bench = new SelfPlayBenchmarks { Variant = variant };
            bench.Setup();
            for (var i = 0; i < 20; i++) bench.RandomSelfPlay(); // warm-up and JIT
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var (sowings0, endless0) = (bench.Sowings, bench.Endless);
            var wall = Stopwatch.StartNew();
            for (var i = 0; i < invocations; i++) bench.RandomSelfPlay();
            wall.Stop();
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
            var moves = (double)invocations * SelfPlayBenchmarks.MovesPerInvoke;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{variant,-20} {moves,10:0} {cpu,8:0.00} {moves / cpu,14:N0} {cpu * 1e9 / moves,9:0.0} {wall.Elapsed.TotalSeconds * 1e9 / moves,13:0.0} {(bench.Sowings - sowings0) / moves,13:0.0} {bench.Endless - endless0,8}"));
        }
    }
}
