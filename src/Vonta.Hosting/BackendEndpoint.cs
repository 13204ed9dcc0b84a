using System.Text.Json;
using Vonta.Hosting.Tournaments;
using Vonta.Server.Hosting;
using Vonta.Tournaments.Hosting;

namespace Vonta.Hosting;

/// <summary>
/// Which game server this run talks to: the one named by <c>--server URL</c> or VONTA_SERVER, the local
/// server another copy of the game already hosts, or one started here in-process on loopback with its
/// SQLite file in the user's data folder. Dispose at shutdown (stops the server when this run hosts it).
/// </summary>
public sealed class BackendEndpoint : IAsyncDisposable
{
    public const string ServerArgument = "--server";
    public const string ServerVariable = "VONTA_SERVER";
    public const string TitleIdVariable = "VONTA_TITLE_ID";
    public const string RoomAppIdVariable = "VONTA_ROOM_APP_ID";
    public const string TournamentsArgument = "--tournaments";
    public const string TournamentsVariable = "VONTA_TOURNAMENTS";
    public const string LockFileName = "host.lock";
    public const string EndpointFileName = "endpoint.json";

    /// <summary>How long a second copy waits for the hosting copy to publish its address.</summary>
    public static readonly TimeSpan WaitForHost = TimeSpan.FromSeconds(10);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly VontaServerHost? _server;
    private readonly TournamentServiceHost? _tournaments;
    private readonly FileStream? _lock;
    private readonly string? _endpointFile;

    private BackendEndpoint(Uri baseAddress, string titleId, string roomAppId, BackendEndpointKind kind, string? tournamentsAddress,
        VontaServerHost? server = null, TournamentServiceHost? tournaments = null, FileStream? hostLock = null, string? endpointFile = null)
    {
        BaseAddress = baseAddress;
        TitleId = titleId;
        RoomAppId = roomAppId;
        Kind = kind;
        TournamentsAddress = tournamentsAddress;
        _server = server;
        _tournaments = tournaments;
        _lock = hostLock;
        _endpointFile = endpointFile;
    }

    /// <summary>The server's base address, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The backend title the logins name.</summary>
    public string TitleId { get; }

    /// <summary>The room-service application the room token is asked for.</summary>
    public string RoomAppId { get; }

    public BackendEndpointKind Kind { get; }

    /// <summary>
    /// The tournament service's base address without a trailing "/" (its call paths start with one): the
    /// one started beside the embedded server, else --tournaments URL or VONTA_TOURNAMENTS; null when none.
    /// </summary>
    public string? TournamentsAddress { get; }

    /// <summary>The folder of the embedded server (SQLite file, key) under the game's data folder.</summary>
    public static string ServerFolder(string dataFolder) => Path.Combine(dataFolder, "server");

    public static Task<BackendEndpoint> Resolve(string[] args, string dataFolder, CancellationToken ct = default) =>
        Resolve(args, Environment.GetEnvironmentVariable, dataFolder, ct);

    /// <param name="env">Environment lookup (tests pass their own).</param>
    public static async Task<BackendEndpoint> Resolve(string[] args, Func<string, string?> env, string dataFolder, CancellationToken ct = default)
    {
        if (RemoteAddress(args, env) is { } remote)
        {
            var defaults = ShippedSettings();
            return new BackendEndpoint(remote,
                NonEmpty(env(TitleIdVariable)) ?? defaults?.TitleId ?? "",
                NonEmpty(env(RoomAppIdVariable))?.Trim() ?? defaults?.RoomAppId ?? "",
                BackendEndpointKind.Remote, RemoteTournaments(args, env));
        }

        var folder = ServerFolder(dataFolder);
        Directory.CreateDirectory(folder);
        var deadline = DateTime.UtcNow + WaitForHost;
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            if (TryLock(Path.Combine(folder, LockFileName)) is { } hostLock)
                return await Host(folder, hostLock, ct);
            if (await ReadLiveEndpoint(Path.Combine(folder, EndpointFileName), ct) is { } shared)
                return new BackendEndpoint(new Uri(shared.BaseAddress), shared.TitleId, shared.RoomAppId, BackendEndpointKind.SharedLocal, shared.TournamentsAddress);
            if (DateTime.UtcNow > deadline)
                throw new InvalidOperationException(
                    "Another copy of the game holds the local server (" + folder + ") but it does not answer. "
                    + "Close it, or start with --server URL.");
            await Task.Delay(200, ct);
        }
    }

    /// <summary>--server URL (or --server=URL) wins over VONTA_SERVER; a bad address is refused with a clear message.</summary>
    public static Uri? RemoteAddress(string[] args, Func<string, string?> env)
    {
        string? text = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == ServerArgument)
            {
                if (i + 1 >= args.Length) throw new ArgumentException("--server needs an address, e.g. --server http://192.168.1.20:5080");
                text = args[i + 1];
            }
            else if (args[i].StartsWith(ServerArgument + "=", StringComparison.Ordinal))
            {
                text = args[i][(ServerArgument.Length + 1)..];
            }
        }
        text ??= NonEmpty(env(ServerVariable));
        if (text is null) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Not a server address: \"" + text + "\" (expected http://host:port or https://host)");
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    /// <summary>--tournaments URL (or --tournaments=URL) wins over VONTA_TOURNAMENTS; a bad address is refused with a clear message.</summary>
    public static string? RemoteTournaments(string[] args, Func<string, string?> env)
    {
        string? text = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == TournamentsArgument)
            {
                if (i + 1 >= args.Length) throw new ArgumentException("--tournaments needs an address, e.g. --tournaments https://tournaments.example.org");
                text = args[i + 1];
            }
            else if (args[i].StartsWith(TournamentsArgument + "=", StringComparison.Ordinal))
            {
                text = args[i][(TournamentsArgument.Length + 1)..];
            }
        }
        text ??= NonEmpty(env(TournamentsVariable));
        if (text is null) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Not a tournament service address: \"" + text + "\" (expected http://host:port or https://host)");
        return uri.AbsoluteUri.TrimEnd('/');
    }

    private static async Task<BackendEndpoint> Host(string folder, FileStream hostLock, CancellationToken ct)
    {
        VontaServerHost server;
        TournamentServiceHost tournaments;
        try
        {
            server = await VontaServerHost.StartAsync(new VontaServerOptions { DataFolder = folder, Port = 0 }, ct);
        }
        catch
        {
            await hostLock.DisposeAsync();
            throw;
        }
        try
        {
            tournaments = await EmbeddedTournaments.StartAsync(server, folder, ct);
        }
        catch
        {
            await server.StopAsync();
            await hostLock.DisposeAsync();
            throw;
        }
        var endpointFile = Path.Combine(folder, EndpointFileName);
        var published = new EndpointFile(server.BaseAddress.AbsoluteUri, server.Settings.TitleId, server.Settings.RoomAppId.Trim(), Environment.ProcessId,
            tournaments.BaseUrl);
        var temp = endpointFile + ".tmp";
        await File.WriteAllTextAsync(temp, JsonSerializer.Serialize(published, Json), ct);
        File.Move(temp, endpointFile, overwrite: true);
        return new BackendEndpoint(server.BaseAddress, published.TitleId, published.RoomAppId, BackendEndpointKind.Embedded, tournaments.BaseUrl,
            server, tournaments, hostLock, endpointFile);
    }

    /// <summary>
    /// The lock is held for as long as this copy hosts the server; the system drops it when the process
    /// ends, however it ends, so a crashed host never blocks the next start.
    /// </summary>
    private static FileStream? TryLock(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static async Task<EndpointFile?> ReadLiveEndpoint(string path, CancellationToken ct)
    {
        EndpointFile? published;
        try
        {
            published = JsonSerializer.Deserialize<EndpointFile>(await File.ReadAllTextAsync(path, ct), Json);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
        if (published is null || !Uri.TryCreate(published.BaseAddress, UriKind.Absolute, out var address)) return null;
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var answer = await http.GetAsync(new Uri(address, "api/health"), ct);
            return answer.IsSuccessStatusCode ? published : null;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    private static VontaSettings? ShippedSettings()
    {
        try { return ServerApp.LoadSettingsFile(); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException or InvalidOperationException) { return null; }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    public async ValueTask DisposeAsync()
    {
        if (_tournaments is not null) await _tournaments.StopAsync();
        if (_server is not null) await _server.StopAsync();
        if (_endpointFile is not null)
        {
            try { File.Delete(_endpointFile); }
            catch (IOException) { }
        }
        if (_lock is not null) await _lock.DisposeAsync();
    }
}
