/*
 * Runs in one of two roles. With --worker the process hands over to LoadWorker; otherwise it
 * coordinates: it finds or starts the server, gives each worker a slice of the rooms, waits until
 * they are all ready and sends them one shared start timestamp. It then reads CPU counters at both
 * ends of the run, merges the workers' results and prints the report. The exit code is 2 for a bad
 * command line, 1 for a run that failed with a handled error and 0 otherwise.
 */
using System.Diagnostics;
using Vonta.Cluster;
using Vonta.RoomLoad;

// R rooms of two simulated players exchanging moves through a real server; prints delivery rate, losses,
// latency percentiles, the server's CPU and the load tool's own CPU and GC pauses. The players are spread
// over --processes worker processes of this same program; the server (Release) runs as its own process
// unless --server is given.
LoadSettings settings;
try
{
    // --help leaves through the same catch as a bad option, so it also prints the usage and
    // returns 2.
    if (args.Contains("--help")) throw new ArgumentException("");
    settings = LoadSettings.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or UriFormatException)
{
    if (e.Message.Length > 0) Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadSettings.Usage);
    return 2;
}
// Branches off before anything is printed, because a worker's standard output carries its ready
// and result lines.
if (settings.Worker) return await LoadWorker.RunAsync(settings, Console.In, Console.Out);

// Declared outside the try so that the finally can dispose whatever had been started when a later
// step failed.
ServerProcess? serverProcess = null;
LocalCluster? cluster = null;
var serverAddress = settings.Server;
var workers = new List<WorkerProcess>();
try
{
    IReadOnlyList<Uri> servers;
    // --nodes is tested first, so a --server address given with it is not used.
    if (settings.Nodes > 0)
    {
        var dll = settings.ServerDll ?? await ServerBuild.ReleaseDllAsync();
        var (postgres, why) = await PostgresSource.FindAsync(ServerBuild.RepositoryRoot() ?? ".");
        if (postgres == null) throw new InvalidOperationException(why);
        // Node i on cores of its own; the simulated players get what is left.
        var perNode = Math.Max(1, Environment.ProcessorCount / (2 * settings.Nodes));
        // Explicit core lists win over --pin, and null leaves the nodes unpinned. With 16 cores
        // and 2 nodes, perNode is 16 / 4 = 4, so the nodes get 0-3 and 4-7 and cores 8-15 stay
        // free.
        var sets = settings.ServerCpus.Count > 0 ? settings.ServerCpus : settings.Pin ? Enumerable.Range(0, settings.Nodes).Select(i => $"{i * perNode}-{(i + 1) * perNode - 1}").ToList() : null;
        cluster = await LocalCluster.StartAsync(dll, postgres, settings.Nodes, Console.Out, sets);
        if (sets != null) Console.WriteLine($"nodes pinned to cores {string.Join(", ", sets)}");
        servers = cluster.Addresses;
    }
    else if (serverAddress == null)
    {
        var dll = settings.ServerDll ?? await ServerBuild.ReleaseDllAsync();
        Console.WriteLine($"starting server {dll}{string.Concat(settings.ServerOptions.Select(o => $" --{o.Key} {o.Value}"))}");
        serverProcess = await ServerProcess.StartAsync(dll, settings);
        servers = [serverProcess.Address];
    }
    else servers = [serverAddress];
    Console.WriteLine($"server {string.Join(", ", servers)}; {settings.Rooms} rooms, {settings.Rooms * 2} clients in {settings.Processes} processes, one move per room every {settings.IntervalMs} ms for {settings.Seconds} s after {settings.WarmupSeconds} s of warm-up");
    var setup = Stopwatch.StartNew();
    for (var w = 0; w < settings.Processes; w++)
    {
        // Multiplying before dividing spreads the remainder and leaves no gap between slices: 10
        // rooms over 4 processes start at 0, 2, 5 and 7, giving 2, 3, 2 and 3 rooms. Parse caps
        // the processes at the number of rooms, so no slice is empty.
        var offset = settings.Rooms * w / settings.Processes;
        var next = settings.Rooms * (w + 1) / settings.Processes;
        workers.Add(WorkerProcess.Start(w, settings.WorkerArguments(servers, offset, next - offset), settings.WorkerCpus));
    }
    await Task.WhenAll(workers.Select(w => w.Ready));
    Console.WriteLine($"accounts, connections and rooms ready in {setup.Elapsed.TotalSeconds:F1} s");

    // Half a second ahead, so the go lines can reach the workers before the moment they all wait
    // for.
    var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
    foreach (var w in workers) w.Go(start);
    // Must stay the same sum as in LoadWorker, or the CPU window would no longer match the time in
    // which moves are sent.
    var stopAt = start + Stopwatch.Frequency * (settings.Seconds + settings.WarmupSeconds);
    while (Stopwatch.GetTimestamp() < start) await Task.Delay(1);
    using var external = settings.ServerPid is { } pid ? Process.GetProcessById(pid) : null;
    // Stays null when the server is neither started here nor named by --server-pid, and the server
    // CPU lines are then left out. Refresh is needed because Process caches the values it has
    // read.
    Func<TimeSpan>? serverCpuTime = serverProcess != null ? serverProcess.CpuTime : external != null ? () => { external.Refresh(); return external.TotalProcessorTime; } : null;
    if (cluster != null) serverCpuTime = () => Enumerable.Range(0, settings.Nodes).Aggregate(TimeSpan.Zero, (sum, i) => sum + cluster.CpuTime(i));
    var nodeCpuStart = cluster == null ? [] : Enumerable.Range(0, settings.Nodes).Select(cluster.CpuTime).ToArray();
    // Core usage is compared only for a single server with one core list; otherwise the empty list
    // switches off both readings.
    var serverCores = settings.ServerCpus.Count == 1 && cluster == null ? CoreUsage.Parse(settings.ServerCpus[0]) : [];
    var coresStart = serverCores.Count > 0 ? CoreUsage.Read(serverCores) : null;
    // Read after the start has passed, so logins and room setup are not charged to the run.
    var serverCpuStart = serverCpuTime?.Invoke();
    var ownCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
    await Task.Delay(TimeSpan.FromSeconds((double)(stopAt - Stopwatch.GetTimestamp()) / Stopwatch.Frequency));
    // Measured rather than taken from the settings, because the delay can end late. It includes
    // the warm-up, as the CPU readings do.
    var runSeconds = (double)(Stopwatch.GetTimestamp() - start) / Stopwatch.Frequency;
    var serverCpu = serverCpuTime?.Invoke() - serverCpuStart;
    var coresEnd = serverCores.Count > 0 ? CoreUsage.Read(serverCores) : null;
    var nodeCpu = cluster == null ? [] : Enumerable.Range(0, settings.Nodes).Select(i => cluster.CpuTime(i) - nodeCpuStart[i]).ToArray();
    // The first field of /proc/loadavg is the one-minute average, so this needs Linux.
    var loadAverage = File.ReadAllText("/proc/loadavg").Split(' ')[0];
    // Workers may drain for up to five seconds after the stop, so the server's CPU is read before
    // this wait.
    var results = await Task.WhenAll(workers.Select(w => w.Result));
    var ownCpu = Process.GetCurrentProcess().TotalProcessorTime - ownCpuStart;

    var latencies = new LatencyHistogram();
    // Percentiles of separate workers cannot be averaged into a true overall one, so the
    // histograms are merged first.
    foreach (var r in results) latencies.Add(r.Latencies, r.MaxLatencyMicros);
    // Sent and delivered include the warm-up moves, so the rates divide by the warm-up seconds
    // too.
    var sendSeconds = settings.Seconds + settings.WarmupSeconds;
    var sent = results.Sum(r => r.Sent);
    var delivered = results.Sum(r => r.Delivered);
    Console.WriteLine();
    Console.WriteLine($"rooms                 {settings.Rooms}");
    Console.WriteLine($"moves sent            {sent} ({sent / sendSeconds:F0}/s), send failures {results.Sum(r => r.SendFailures)}");
    Console.WriteLine($"moves delivered       {delivered} ({delivered / sendSeconds:F0}/s)");
    // A move that arrives after its worker's drain has ended also counts as lost.
    Console.WriteLine($"lost                  {sent - delivered}");
    Console.WriteLine($"out of order          {results.Sum(r => r.OutOfOrder)}");
    Console.WriteLine($"disconnects, refusals {results.Sum(r => r.Disconnects)}, {results.Sum(r => r.Refusals)}");
    Console.WriteLine($"latency samples       {latencies.Count} (moves sent after the warm-up)");
    Console.WriteLine($"latency ms            p50 {latencies.PercentileMs(0.50):F2}  p90 {latencies.PercentileMs(0.90):F2}  p99 {latencies.PercentileMs(0.99):F2}  max {latencies.MaxMs:F2}");
    if (serverCpu is { } cpu)
    {
        Console.WriteLine($"server CPU            {cpu.TotalSeconds:F1} s over {runSeconds:F1} s = {100 * cpu.TotalSeconds / runSeconds:F0}% of one core ({Environment.ProcessorCount} cores)");
        if (delivered > 0) Console.WriteLine($"server CPU per move   {cpu.TotalSeconds * 1e6 / delivered:F1} µs (received, relayed and delivered)");
        if (coresStart is { } before && coresEnd is { } after && after.Total > before.Total)
        {
            // Ticks are per core: busy share of the server's cores, and what of it was not the server.
            var busy = (double)(after.Busy - before.Busy) / (after.Total - before.Total);
            // The server's share of its cores, on the same 0 to 1 scale as busy. 23 CPU seconds
            // over 23 s on 2 cores is 0.5; with busy at 0.6, other work is 10%. The two come from
            // separate readings, so a small negative difference is cut to 0.
            var own = cpu.TotalSeconds / runSeconds / serverCores.Count;
            Console.WriteLine($"server cores busy     {100 * busy:F0}% of cores {settings.ServerCpus[0]}, of which other work {Math.Max(0, 100 * (busy - own)):F0}%");
        }
        for (var i = 0; i < nodeCpu.Length; i++)
            Console.WriteLine($"node {i} CPU            {nodeCpu[i].TotalSeconds:F1} s = {100 * nodeCpu[i].TotalSeconds / runSeconds:F0}% of one core");
    }
    // Adds the coordinator's own CPU to what the workers reported for themselves.
    var toolCpu = results.Sum(r => r.CpuSeconds) + ownCpu.TotalSeconds;
    Console.WriteLine($"load tool CPU         {toolCpu:F1} s = {100 * toolCpu / runSeconds:F0}% of one core over {results.Length} workers; GC pauses per worker (ms) {string.Join(", ", results.Select(r => r.GcPauseMs.ToString("F0")))}; gen0/gen2 collections {results.Sum(r => r.Gen0Collections)}/{results.Sum(r => r.Gen2Collections)}");
    Console.WriteLine($"machine load average  {loadAverage} at the end of the run (other work on the machine shares its cores)");
}
catch (Exception e) when (e is InvalidOperationException or ArgumentException)
{
    Console.Error.WriteLine($"load run failed: {e.Message}");
    return 1;
}
finally
{
    // Workers go first, so that no simulated player is still running when its server is stopped.
    foreach (var w in workers) await w.DisposeAsync();
    if (serverProcess != null) await serverProcess.DisposeAsync();
    if (cluster != null) await cluster.DisposeAsync();
}
return 0;
