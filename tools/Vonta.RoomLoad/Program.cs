using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Vonta.Protocol;
using Vonta.RoomClient;
using Vonta.RoomLoad;

// R rooms of two simulated players exchanging moves through a real server; prints delivery rate, losses,
// latency percentiles and the server's CPU. The server runs as its own process unless --server is given.
LoadSettings settings;
try
{
    if (args.Contains("--help")) throw new ArgumentException("");
    settings = LoadSettings.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or UriFormatException)
{
    if (e.Message.Length > 0) Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadSettings.Usage);
    return 2;
}
ServerProcess? serverProcess = null;
var serverAddress = settings.Server;
if (serverAddress == null)
{
    var dll = settings.ServerDll ?? FindServerDll();
    Console.WriteLine($"starting server {dll}{(settings.ServerInlineCompletions ? " with inline socket completions" : "")}");
    serverProcess = await ServerProcess.StartAsync(dll, settings);
    serverAddress = serverProcess.Address;
}

try
{
    var clients = settings.Rooms * 2;
    Console.WriteLine($"server {serverAddress}; {settings.Rooms} rooms, {clients} clients, one move per room every {settings.IntervalMs} ms for {settings.Seconds} s after {settings.WarmupSeconds} s of warm-up");
    var setup = Stopwatch.StartNew();
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.SetupParallelism }) { BaseAddress = serverAddress };
    var accounts = await ForAll(clients, settings.SetupParallelism, _ => NewAccountAsync(http, settings));
    Console.WriteLine($"{clients} accounts and room tokens in {setup.Elapsed.TotalSeconds:F1} s");

    var latencies = new LatencyHistogram();
    var counters = new LoadCounters();
    var roomClients = await ForAll(clients, settings.SetupParallelism, async i =>
    {
        var client = new RoomClient(serverAddress);
        await client.ConnectAsync(accounts[i].PlayerId, accounts[i].Token);
        return client;
    });
    var rooms = await ForAll(settings.Rooms, settings.SetupParallelism, async r =>
    {
        var room = new LoadRoom(roomClients[2 * r], roomClients[2 * r + 1], latencies, counters);
        room.Listen();
        var created = await room.First.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["m"] = "1", ["v"] = r % 8 }, CustomRoomPropertiesForLobby = ["m", "v"] });
        await room.Second.JoinRoomAsync(created.Name);
        return room;
    });
    Console.WriteLine($"connected and paired in {setup.Elapsed.TotalSeconds:F1} s");

    // Spread the rooms' phases over the interval so sends are even, not in one burst per tick.
    var intervalTicks = Stopwatch.Frequency * settings.IntervalMs / 1000;
    var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
    for (var r = 0; r < rooms.Length; r++) rooms[r].NextDueTicks = start + intervalTicks * r / rooms.Length;

    var serverCpuStart = serverProcess?.CpuTime();
    var clientCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
    var clientGcStart = GC.GetTotalPauseDuration();
    var clock = Stopwatch.StartNew();
    var stopAt = start + Stopwatch.Frequency * (settings.Seconds + settings.WarmupSeconds);
    latencies.RecordFrom = start + Stopwatch.Frequency * settings.WarmupSeconds;
    var workers = Math.Max(1, Math.Min(8, Environment.ProcessorCount / 2));
    await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
    {
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (now >= stopAt) return;
            for (var r = w; r < rooms.Length; r += workers)
            {
                var room = rooms[r];
                if (now < room.NextDueTicks) continue;
                room.SendMove();
                room.NextDueTicks += intervalTicks;
            }
            await Task.Delay(1);
        }
    })));
    var sendSeconds = clock.Elapsed.TotalSeconds - 0.1;
    var serverCpu = serverProcess?.CpuTime() - serverCpuStart;
    var clientCpu = Process.GetCurrentProcess().TotalProcessorTime - clientCpuStart;
    var clientGc = GC.GetTotalPauseDuration() - clientGcStart;
    var runSeconds = clock.Elapsed.TotalSeconds;

    // Drain: whatever is still on its way gets a few seconds to arrive.
    var drain = Stopwatch.StartNew();
    while (Interlocked.Read(ref counters.Delivered) < Interlocked.Read(ref counters.Sent) && drain.ElapsedMilliseconds < 5_000) await Task.Delay(20);

    var sent = Interlocked.Read(ref counters.Sent);
    var delivered = Interlocked.Read(ref counters.Delivered);
    Console.WriteLine();
    Console.WriteLine($"rooms                 {settings.Rooms}");
    Console.WriteLine($"moves sent            {sent} ({sent / sendSeconds:F0}/s), send failures {counters.SendFailures}");
    Console.WriteLine($"moves delivered       {delivered} ({delivered / sendSeconds:F0}/s)");
    Console.WriteLine($"lost                  {sent - delivered}");
    Console.WriteLine($"out of order          {counters.OutOfOrder}");
    Console.WriteLine($"disconnects, refusals {counters.Disconnects}, {counters.Refusals}");
    Console.WriteLine($"latency samples       {latencies.Count} (moves sent after the warm-up)");
    Console.WriteLine($"latency ms            p50 {latencies.PercentileMs(0.50):F2}  p90 {latencies.PercentileMs(0.90):F2}  p99 {latencies.PercentileMs(0.99):F2}  max {latencies.MaxMs:F2}");
    if (serverCpu is { } cpu)
        Console.WriteLine($"server CPU            {cpu.TotalSeconds:F1} s over {runSeconds:F1} s = {100 * cpu.TotalSeconds / runSeconds:F0}% of one core ({Environment.ProcessorCount} cores)");
    Console.WriteLine($"load tool CPU         {clientCpu.TotalSeconds:F1} s = {100 * clientCpu.TotalSeconds / runSeconds:F0}% of one core; GC pauses {clientGc.TotalMilliseconds:F0} ms");
    Console.WriteLine($"machine load average  {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (other work on the machine shares its cores)");

    await ForAll(roomClients.Length, settings.SetupParallelism, async i => { await roomClients[i].DisconnectAsync(); return 0; });
}
finally
{
    if (serverProcess != null) await serverProcess.DisposeAsync();
}
return 0;

static async Task<T[]> ForAll<T>(int count, int parallelism, Func<int, Task<T>> work)
{
    var results = new T[count];
    using var gate = new SemaphoreSlim(parallelism);
    await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
    {
        await gate.WaitAsync();
        try
        {
            results[i] = await work(i);
        }
        finally
        {
            gate.Release();
        }
    }));
    return results;
}

static async Task<(string PlayerId, string Token)> NewAccountAsync(HttpClient http, LoadSettings settings)
{
    var json = new JsonSerializerOptions(JsonSerializerDefaults.Web);
    var loginResponse = await http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest(settings.TitleId, Guid.NewGuid().ToString()));
    loginResponse.EnsureSuccessStatusCode();
    var login = (await loginResponse.Content.ReadFromJsonAsync<LoginResult>(json))!;
    using var request = new HttpRequestMessage(HttpMethod.Post, "api/room-token") { Content = JsonContent.Create(new RoomTokenRequest(settings.AppId)) };
    request.Headers.Authorization = new("Bearer", login.SessionTicket);
    var tokenResponse = await http.SendAsync(request);
    tokenResponse.EnsureSuccessStatusCode();
    var token = (await tokenResponse.Content.ReadFromJsonAsync<RoomTokenResult>(json))!;
    return (login.PlayerId, token.Token);
}

static string FindServerDll()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (!File.Exists(Path.Combine(dir.FullName, "Vonta.sln"))) continue;
        foreach (var configuration in new[] { "Release", "Debug" })
        {
            var dll = Path.Combine(dir.FullName, "src", "Vonta.Server", "bin", configuration, "net10.0", "Vonta.Server.dll");
            if (File.Exists(dll)) return dll;
        }
    }
    throw new FileNotFoundException("Vonta.Server.dll not found; build src/Vonta.Server (Release) or pass --server-dll.");
}
