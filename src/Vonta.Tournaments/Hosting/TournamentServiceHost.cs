/*
 * Runs the tournament web service and owns its database store while it runs. StartAsync opens and
 * initialises the store, builds the web application around it from the objects in the options,
 * starts listening and only then hands out a host. StopAsync, which DisposeAsync also calls, takes
 * the application down first and the store after it.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Vonta.Tournaments.Api;
using Vonta.Tournaments.Storage;

namespace Vonta.Tournaments.Hosting;

/// <summary>The tournament service running: in its own process or inside another (the game's embedded server, tests).</summary>
public sealed class TournamentServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    private TournamentServiceHost(WebApplication app, TournamentStore store, string baseUrl)
    {
        _app = app;
        Store = store;
        BaseUrl = baseUrl;
    }

    /// <summary>Where the service answers, e.g. "http://127.0.0.1:41234", without a trailing "/" (the calls' paths start with one).</summary>
    public string BaseUrl { get; }

    public TournamentStore Store { get; }

    public TournamentService Service => _app.Services.GetRequiredService<TournamentService>();
    /// <summary>
    /// AddHostedService registers the ingestor under IHostedService only, so it is picked out of
    /// that list by type; this is the instance the application runs.
    /// </summary>
    public ResultIngestor Ingestor => _app.Services.GetServices<IHostedService>().OfType<ResultIngestor>().Single();

    public static async Task<TournamentServiceHost> StartAsync(TournamentServiceOptions options, CancellationToken ct = default)
    {
        var store = TournamentServiceOptions.OpenStore(options.PostgresConnectionString, options.SqlitePath, options.DataFolder);
        try
        {
            await store.InitializeAsync(ct);
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                ContentRootPath = AppContext.BaseDirectory,
                ApplicationName = typeof(TournamentServiceHost).Assembly.GetName().Name,
            });
            if (!options.EnableConsoleLogging) builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Limits.MaxRequestBodySize = 4096;
                // Endpoints set here would override UseUrls, so they are set only when Urls is
                // blank. BindAddress has to be an IP address; a host name makes Parse throw.
                if (string.IsNullOrWhiteSpace(options.Urls)) kestrel.Listen(IPAddress.Parse(options.BindAddress), options.Port);
            });
            if (!string.IsNullOrWhiteSpace(options.Urls)) builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));
            if (!options.OwnsProcess) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            // The container does not dispose an instance handed to it, so the store stays this
            // class's to dispose.
            builder.Services.AddSingleton(store);
            builder.Services.AddSingleton(options.Settings);
            builder.Services.AddSingleton(options.Clock);
            builder.Services.AddSingleton(options.Directory);
            builder.Services.AddSingleton(options.Ledger);
            builder.Services.AddSingleton(options.Results);
            builder.Services.AddSingleton<TournamentService>();
            builder.Services.AddHostedService<ResultIngestor>();

            var app = builder.Build();
            app.UseStatusCodePages(async pages =>
            {
                var refusal = TournamentService.Refuse(pages.HttpContext.Response.StatusCode, pages.HttpContext.Response.StatusCode == 404 ? "No such call" : "The request was refused");
                await pages.HttpContext.Response.WriteAsJsonAsync(refusal.Body);
            });
            TournamentRoutes.Map(app);
            await app.StartAsync(ct);
            // Read after the start, since port 0 becomes a real port only once Kestrel has bound;
            // with several URLs the first one counts.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new TournamentServiceHost(app, store, address.TrimEnd('/'));
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The delay ends only by cancellation, when the application begins to stop. The continuation
    /// swallows that, so the caller resumes without an exception and can then dispose the host.
    /// </summary>
    public Task WaitForShutdownAsync() => Task.Delay(Timeout.Infinite, _app.Lifetime.ApplicationStopping).ContinueWith(_ => { }, TaskScheduler.Default);

    public async Task StopAsync()
    {
        if (_stopped) return;
        // Set before the first await, so a later call returns at once. The store goes last because
        // the application's services hold it until they have stopped.
        _stopped = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Store.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
