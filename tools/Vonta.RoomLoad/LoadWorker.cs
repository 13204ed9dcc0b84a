using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Runtime;
using System.Text.Json;
using Vonta.Protocol;
using Vonta.RoomClient;

namespace Vonta.RoomLoad;

/// <summary>
/// One share of the simulated players, in a process of its own: sets up its rooms, says "ready", waits for
/// "go START" (a Stopwatch timestamp; the monotonic clock is the same for every process of the machine),
/// sends moves until the end of the run and prints "result JSON" with what it measured, its CPU and its GC pauses.
/// </summary>
public static class LoadWorker
{
    public const string ReadyLine = "ready";
    public const string GoPrefix = "go ";
    public const string ResultPrefix = "result ";

    public static async Task<int> RunAsync(LoadSettings settings, TextReader control, TextWriter output)
    {
        var servers = settings.Servers.Count > 0 ? settings.Servers : settings.Server is { } one ? [one] : throw new ArgumentException("A worker needs --servers.");
        // Both players of a room on the same node: the room's node (the hot path never crosses nodes).
        Uri ServerOf(int client) => servers[(settings.RoomOffset + client / 2) % servers.Count];
        var clients = settings.Rooms * 2;
        var http = servers.ToDictionary(s => s, s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.SetupParallelism }) { BaseAddress = s });
        var accounts = await ForAll(clients, settings.SetupParallelism, i => settings.NoAccounts
            ? Task.FromResult((PlayerId: Convert.ToHexString(Guid.NewGuid().ToByteArray())[..16], Token: "no-token"))
            : NewAccountAsync(http[ServerOf(i)], settings));

        var latencies = new LatencyHistogram();
        var counters = new LoadCounters();
        ILoadRoom[] rooms;
        Func<Task> disconnect;
        Action? keepAlive = null;
        if (settings.Unchecked)
        {
            // Plain relayed moves: the tool's own lean client, so what is measured is the server.
            var relayClients = await ForAll(clients, settings.SetupParallelism, async i =>
            {
                var client = new RelayClient(counters);
                await client.ConnectAsync(ServerOf(i), accounts[i].PlayerId, accounts[i].Token);
                return client;
            });
            rooms = await ForAll(settings.Rooms, settings.SetupParallelism, async r =>
            {
                var room = new RelayRoom(relayClients[2 * r], relayClients[2 * r + 1], latencies, counters);
                await room.Second.JoinRoomAsync(await room.First.CreateRoomAsync());
                return (ILoadRoom)room;
            });
            disconnect = () => ForAll(relayClients.Length, settings.SetupParallelism, async i => { await relayClients[i].DisposeAsync(); return 0; });
            keepAlive = () => { foreach (var c in relayClients) c.SendPing(); };
        }
        else
        {
            var roomClients = await ForAll(clients, settings.SetupParallelism, async i =>
            {
                var client = new RoomClient.RoomClient(ServerOf(i));
                await client.ConnectAsync(accounts[i].PlayerId, accounts[i].Token);
                return client;
            });
            rooms = await ForAll(settings.Rooms, settings.SetupParallelism, async r =>
            {
                var variant = (Vonta.Rules.E_GameVarient)((settings.RoomOffset + r) % 8);
                var room = new LoadRoom(roomClients[2 * r], roomClients[2 * r + 1], latencies, counters, variant, settings.RoomOffset + r);
                room.Listen();
                // A game room (with the variant and king bowl) has every move checked by the server.
                var created = await room.First.CreateRoomAsync(null, new RoomOptions
                {
                    MaxPlayers = 2,
                    CustomRoomProperties = new Dictionary<string, object?> { ["m"] = "1", ["v"] = (int)variant, ["ki"] = 5 },
                    CustomRoomPropertiesForLobby = ["m", "v"],
                });
                await room.Second.JoinRoomAsync(created.Name);
                return (ILoadRoom)room;
            });
            disconnect = () => ForAll(roomClients.Length, settings.SetupParallelism, async i => { await roomClients[i].DisconnectAsync(); return 0; });
        }
        // The setup's garbage goes now, not during the run; after that the run itself allocates next to nothing
        // (unchecked rooms) and the collector is asked to keep out of the way of the simulated players.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        output.WriteLine(ReadyLine);
        output.Flush();

        // The other workers may still be setting up: stay within the server's idle limit until the start.
        using var waiting = new CancellationTokenSource();
        var pinging = keepAlive == null ? Task.CompletedTask : Task.Run(async () =>
        {
            while (!waiting.IsCancellationRequested)
            {
                try { await Task.Delay(5_000, waiting.Token); } catch (OperationCanceledException) { return; }
                keepAlive();
            }
        });
        var go = await control.ReadLineAsync() ?? "";
        await waiting.CancelAsync();
        await pinging;
        if (!go.StartsWith(GoPrefix, StringComparison.Ordinal) || !long.TryParse(go.AsSpan(GoPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var start))
            throw new FormatException($"Expected \"{GoPrefix}START\", got \"{go}\".");

        // Spread the rooms' phases over the interval (across every worker) so sends are even, not one burst per tick.
        var intervalTicks = Stopwatch.Frequency * settings.IntervalMs / 1000;
        for (var r = 0; r < rooms.Length; r++)
            rooms[r].NextDueTicks = start + intervalTicks * (settings.RoomOffset + r) / Math.Max(settings.TotalRooms, rooms.Length);
        var stopAt = start + Stopwatch.Frequency * (settings.Seconds + settings.WarmupSeconds);
        latencies.RecordFrom = start + Stopwatch.Frequency * settings.WarmupSeconds;

        while (Stopwatch.GetTimestamp() < start) await Task.Delay(1);
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        var gcStart = GC.GetTotalPauseDuration();
        var gen0Start = GC.CollectionCount(0);
        var gen2Start = GC.CollectionCount(2);
        var senders = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 4));
        await Task.WhenAll(Enumerable.Range(0, senders).Select(w => Task.Run(async () =>
        {
            while (true)
            {
                var now = Stopwatch.GetTimestamp();
                if (now >= stopAt) return;
                for (var r = w; r < rooms.Length; r += senders)
                {
                    var room = rooms[r];
                    if (now < room.NextDueTicks) continue;
                    room.SendMove();
                    room.NextDueTicks += intervalTicks;
                }
                await Task.Delay(1);
            }
        })));

        // Drain: whatever is still on its way gets a few seconds to arrive.
        var drain = Stopwatch.StartNew();
        while (Interlocked.Read(ref counters.Delivered) < Interlocked.Read(ref counters.Sent) && drain.ElapsedMilliseconds < 5_000) await Task.Delay(20);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuStart;
        var gc = GC.GetTotalPauseDuration() - gcStart;

        var result = new WorkerResult(rooms.Length, Interlocked.Read(ref counters.Sent), Interlocked.Read(ref counters.SendFailures),
            Interlocked.Read(ref counters.Delivered), Interlocked.Read(ref counters.OutOfOrder), Interlocked.Read(ref counters.Disconnects),
            Interlocked.Read(ref counters.Refusals), latencies.Filled(), latencies.MaxMicros, cpu.TotalSeconds, gc.TotalMilliseconds,
            GC.CollectionCount(0) - gen0Start, GC.CollectionCount(2) - gen2Start);
        output.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
        output.Flush();

        await disconnect();
        foreach (var client in http.Values) client.Dispose();
        return 0;
    }

    private static async Task<T[]> ForAll<T>(int count, int parallelism, Func<int, Task<T>> work)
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

    private static async Task<(string PlayerId, string Token)> NewAccountAsync(HttpClient http, LoadSettings settings)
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
}
