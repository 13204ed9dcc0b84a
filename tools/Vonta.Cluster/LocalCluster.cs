using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Vonta.Cluster;

/// <summary>
/// N Vonta.Server nodes on loopback sharing one PostgreSQL schema, one Redis and one server key: what a cluster
/// on several machines is, on one. Nodes can be killed (SIGKILL) and started again on the same address.
/// </summary>
public sealed class LocalCluster : IAsyncDisposable
{
    public const string TitleId = "5A3C1";
    public const string RoomAppId = "6f1c2d9e-3b7a-4e58-9c41-2a8d7e5b0f13";

    private readonly string _serverDll;
    private readonly string _folder;
    private readonly string _schema;
    private readonly string _baseConnection;
    private readonly string _serverKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    private readonly ClusterProcess?[] _nodes;
    private IReadOnlyList<string>? _cpuSets;
    private ClusterProcess? _redis;

    private LocalCluster(string serverDll, string baseConnection, string connection, string schema, int nodes)
    {
        _serverDll = serverDll;
        _baseConnection = baseConnection;
        Connection = connection;
        _schema = schema;
        _folder = Path.Combine(Path.GetTempPath(), "vonta-cluster-" + schema);
        _nodes = new ClusterProcess?[nodes];
        Addresses = [.. Enumerable.Range(0, nodes).Select(_ => new Uri($"http://127.0.0.1:{FreePort()}/"))];
    }

    /// <summary>The nodes' addresses, by node number.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The nodes' shared PostgreSQL (their schema).</summary>
    public string Connection { get; }

    public int RedisPort { get; private set; }

    /// <summary>redis-server on the path, or null.</summary>
    public static string? FindRedis() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin")
            .Select(dir => Path.Combine(dir, "redis-server")).FirstOrDefault(File.Exists);

    /// <summary>Starts the cluster; with <paramref name="cpuSets"/> node i runs on the cores of cpuSets[i] (taskset -c).</summary>
    public static async Task<LocalCluster> StartAsync(string serverDll, string postgres, int nodes, TextWriter? log = null, IReadOnlyList<string>? cpuSets = null)
    {
        var redis = FindRedis() ?? throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server).");
        var schema = "cluster_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        var connection = await PostgresSource.CreateSchemaAsync(postgres, schema);
        var cluster = new LocalCluster(serverDll, postgres, connection, schema, nodes) { _cpuSets = cpuSets };
        try
        {
            Directory.CreateDirectory(cluster._folder);
            cluster.RedisPort = FreePort();
            // A throw-away Redis: loopback only, nothing written to disk (the records live in PostgreSQL).
            cluster._redis = ClusterProcess.Start("redis", redis,
                ["--port", cluster.RedisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", cluster._folder]);
            await WaitForPortAsync(cluster.RedisPort, cluster._redis);
            log?.WriteLine($"redis on 127.0.0.1:{cluster.RedisPort}, PostgreSQL schema {schema}");
            // The first node creates the schema's tables; the others start together once they exist.
            await cluster.StartNodeAsync(0);
            await Task.WhenAll(Enumerable.Range(1, nodes - 1).Select(cluster.StartNodeAsync));
            // Each node refreshes its list of the others every heartbeat (1 s): wait two, so every node names all of
            // them to the clients that connect next (they reconnect to those when their node dies).
            await Task.Delay(2_500);
            for (var i = 0; i < nodes; i++) log?.WriteLine($"node {i} on {cluster.Addresses[i]}");
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    public bool IsRunning(int node) => _nodes[node] is { HasExited: false };

    /// <summary>Starts (or starts again) node <paramref name="node"/> on its address and waits until it answers.</summary>
    public async Task StartNodeAsync(int node)
    {
        if (IsRunning(node)) return;
        _nodes[node]?.Dispose();
        var address = Addresses[node];
        var id = "node" + node.ToString(CultureInfo.InvariantCulture);
        string[] arguments =
        [
            _serverDll, "--urls", address.ToString().TrimEnd('/'), "--Vonta:DataFolder", Path.Combine(_folder, id),
            "--Vonta:TitleId", TitleId, "--Vonta:RoomAppId", RoomAppId,
            "--Vonta:LoginPermitsPerWindow", "100000", "--Vonta:PasswordHashIterations", "1000",
            "--Vonta:Cluster:Redis", $"127.0.0.1:{RedisPort}", "--Vonta:Cluster:NodeId", id, "--Vonta:Cluster:PublicUrl", address.ToString(),
            "--Logging:LogLevel:Default", "Warning",
        ];
        // Secrets go through the environment, not the command line every user of the machine can read.
        var environment = new Dictionary<string, string>
        {
            ["Vonta__PostgresConnectionString"] = Connection,
            ["Vonta__ServerKey"] = _serverKey,
        };
        var process = _cpuSets is { } sets && node < sets.Count
            ? ClusterProcess.Start(id, "taskset", ["-c", sets[node], "dotnet", .. arguments], environment)
            : ClusterProcess.Start(id, "dotnet", arguments, environment);
        _nodes[node] = process;
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"{id} exited at start: {process.Tail()}");
            try
            {
                if ((await http.GetAsync("api/health")).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException($"{id} did not answer within 60 s: {process.Tail()}");
            await Task.Delay(100);
        }
    }

    public void Kill(int node) => _nodes[node]?.Kill();

    public TimeSpan CpuTime(int node) => _nodes[node]?.CpuTime() ?? TimeSpan.Zero;

    public string Tail(int node) => _nodes[node]?.Tail() ?? "";

    private static async Task WaitForPortAsync(int port, ClusterProcess process)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            if (process.HasExited) throw new InvalidOperationException($"{process.Name} exited at start: {process.Tail()}");
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        throw new InvalidOperationException($"{process.Name} did not open port {port}: {process.Tail()}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in _nodes) node?.Dispose();
        _redis?.Dispose();
        try
        {
            await PostgresSource.DropSchemaAsync(_baseConnection, _schema);
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or InvalidOperationException)
        {
            // The database went first; the schema goes with its cluster.
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
