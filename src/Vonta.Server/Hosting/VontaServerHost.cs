using Vonta.Server.Storage;

namespace Vonta.Server.Hosting;

/// <summary>
/// Runs the server inside another process (the desktop game, tests): start on loopback, read the bound address, stop.
/// </summary>
public sealed class VontaServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerServices _services;
    private bool _stopped;

    private VontaServerHost(WebApplication app, ServerServices services, Uri baseAddress)
    {
        _app = app;
        _services = services;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the server answers, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    public VontaSettings Settings => _services.Settings;

    /// <summary>The store behind the server, for hosts that inspect it (tests).</summary>
    public IVontaStore Store => _services.Store;

    /// <summary>The player whose live backend session this ticket is, or null (services beside the server check callers with it).</summary>
    public Task<string?> ValidateSessionAsync(string ticket, CancellationToken ct = default) => _services.Sessions.ValidateAsync(ticket, ct);

    /// <summary>The coin ledger, for services beside the server that take and pay coins (tournament fees and prizes).</summary>
    public Economy.CoinLedger Ledger => _services.Ledger;

    /// <summary>The game stakes, for tools running beside the server (the coin load).</summary>
    public Economy.IGameStakes Stakes => _services.Stakes;

    /// <summary>Rooms the room service holds now (for monitoring and tests).</summary>
    public int RoomCount => _app.Services.GetRequiredService<Rooms.RoomService>().RoomCount;

    /// <summary>The listeners that serve room WebSockets on their sockets, when they are on (for monitoring and tests).</summary>
    public IReadOnlyList<Rooms.Sockets.RoomSocketListener> RoomSocketListeners =>
        [.. _app.Services.GetServices<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>()
            .OfType<Rooms.Sockets.RoomSocketTransport>().SelectMany(t => t.Listeners)];

    /// <summary>The results of the games this server judged (see API.md, "Game results").</summary>
    public Games.GameResults GameResults => _app.Services.GetRequiredService<Games.GameResults>();

    public static async Task<VontaServerHost> StartAsync(VontaServerOptions options, CancellationToken ct = default)
    {
        var (app, services) = await ServerApp.BuildAsync(options, ct);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            await services.Store.DisposeAsync();
            throw;
        }
        var address = ServerApp.BoundAddresses(app).First();
        return new VontaServerHost(app, services, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    /// <summary>Completes when the application is asked to stop (Ctrl+C or SIGTERM when it owns the process).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default)
    {
        var stopping = _app.Lifetime.ApplicationStopping;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stopping.Register(() => done.TrySetResult());
        ct.Register(() => done.TrySetCanceled(ct));
        return done.Task;
    }

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync(ct);
        await _app.DisposeAsync();
        await _services.Store.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
