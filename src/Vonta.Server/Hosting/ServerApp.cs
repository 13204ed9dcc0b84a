/*
 * Turns the start options into a web host that is built but not yet started. BuildAsync opens the
 * store and the server keys first, then registers the services, and after the host is built adds
 * the middleware, whose order decides what each step sees. A request passes the forwarded-header
 * step and the thread switch when those are configured, then the error handler, status pages,
 * routing and the rate limiter, and ends in a route from MapRoutes or the room service. An
 * ApiException thrown behind the error handler becomes an error answer there. One ServerServices
 * object, shared through the container, is also handed back to the caller.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Vonta.Server.Api;
using Vonta.Server.Security;
using Vonta.Server.Social;
using Vonta.Server.Storage;

namespace Vonta.Server.Hosting;

/// <summary>Builds the web application: storage, limits, the error form and every route.</summary>
public static class ServerApp
{
    /// <summary>
    /// Ties the limiter policy registered in BuildAsync to the routes that require it in MapRoutes;
    /// both must use the same name, or those routes fail when called.
    /// </summary>
    public const string LoginPolicy = "login";
    public const string SettingsFileName = "vonta-server.json";

    /// <summary>
    /// Throws instead of returning a half-working server when the settings, store or keys cannot be
    /// used. The caller still has to start the returned app.
    /// </summary>
    public static async Task<(WebApplication App, ServerServices Services)> BuildAsync(VontaServerOptions options, CancellationToken ct = default)
    {
        // The settings file is read only when the options carry no settings, so a host that passes
        // its own needs no file. Both sources go through Validate before anything is opened.
        var settings = options.Settings ?? LoadSettingsFile();
        settings.Validate();

        // An explicit folder wins, then the folder of the SQLite file, then the per-user default.
        // With no DataFolder and a SqlitePath of /srv/game/a.db the result is /srv/game, so
        // server.key is looked for beside the database.
        var dataFolder = Path.GetFullPath(options.DataFolder
            ?? (options.SqlitePath != null ? Path.GetDirectoryName(Path.GetFullPath(options.SqlitePath))! : DefaultDataFolder()));
        Directory.CreateDirectory(dataFolder);
        // A PostgreSQL connection string wins even when a SQLite path is also set. The data folder
        // still matters then, because server.key is kept there.
        IVontaStore store = string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteVontaStore(options.SqlitePath ?? Path.Combine(dataFolder, "vonta.db"), settings.MaxDatabaseBytes, settings.SyncEveryWrite)
            : new PostgresVontaStore(options.PostgresConnectionString);
        ServerKeyring keys;
        try
        {
            // A damaged database or a lost key must stop the start, before anyone is served from them.
            await store.InitializeAsync(ct);
            // Opened after InitializeAsync because the keyring is given the store and needs it
            // ready.
            keys = await ServerKeyring.OpenAsync(settings.ServerKey, Path.Combine(dataFolder, "server.key"), store, ct);
        }
        catch
        {
            // The caller gets no reference to the store when the start fails here, so it is
            // released before the exception goes on.
            await store.DisposeAsync();
            throw;
        }
        var services = new ServerServices(settings, store, keys, options.Clock, dataFolder);

        // Both values are pinned to this server's own assembly and folder, so they do not change
        // with the working directory or with the program that hosts it.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
        });
        if (!options.EnableConsoleLogging) builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Listen is called only without Urls, because endpoints set in code override addresses
            // given through UseUrls. The body ceiling is the larger of two limits: with 1 MB for
            // requests and 20 MB for uploads it is 20 MB, as a lower one would cut off uploads
            // before their endpoint runs.
            kestrel.AddServerHeader = false;
            // Per-endpoint limits are tighter (RequestBody); this is the ceiling for any request.
            kestrel.Limits.MaxRequestBodySize = Math.Max(settings.MaxRequestBytes, settings.MaxUploadBytes);
            if (string.IsNullOrWhiteSpace(options.Urls)) kestrel.Listen(IPAddress.Parse(options.BindAddress), options.Port);
        });
        builder.WebHost.UseSockets(o =>
        {
            // When on, code continues directly on the socket's I/O thread, so anything that blocks
            // there holds up other connections too; LeaveSocketThread is added to the pipeline
            // under the same option.
            o.UnsafePreferInlineScheduling = options.InlineSockets;
        });
        // Registered after Kestrel's own socket transport, so it is the one that binds TCP endpoints.
        if ((options.RoomService ?? new Rooms.RoomServiceOptions()).PlainSockets)
            builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory, Rooms.Sockets.RoomSocketTransport>();
        if (!string.IsNullOrWhiteSpace(options.Urls)) builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));

        // The container does not dispose an instance it was handed; the caller holds the same
        // object through the returned tuple.
        builder.Services.AddSingleton(services);
        // The factory runs on first use, so a store without game results fails when GameResults is
        // first resolved, not at this line.
        builder.Services.AddSingleton(sp => new Games.GameResults(
            store as Storage.IGameResultStore ?? throw new InvalidOperationException("the store keeps no game results"),
            sp.GetService<ILogger<Games.GameResults>>()));
        builder.Services.AddSingleton(sp => new Rooms.RoomStakes(services.Stakes, settings.RandomGameStake,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vonta.Server.Stakes"), sp.GetRequiredService<Games.GameResults>()));
        if (settings.TrustedProxies.Count > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                // The framework trusts loopback by default; clearing both lists leaves the
                // configured addresses as the only accepted senders of these headers. The login
                // limiter counts by the resulting client address.
                forwarded.KnownIPNetworks.Clear();
                forwarded.KnownProxies.Clear();
                foreach (var proxy in settings.TrustedProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            });
        builder.Services.AddHostedService<StoreJanitor>();
        if (options.Cluster is { } cluster)
        {
            // The room service is looked up when the names are asked for, not while the directory
            // is being built, so constructing the directory does not require the room service
            // first.
            builder.Services.AddSingleton(sp => new Cluster.RedisRoomDirectory(cluster, sp.GetRequiredService<ILogger<Cluster.RedisRoomDirectory>>(),
                () => sp.GetRequiredService<Rooms.RoomService>().LocalRoomNames));
            // This and the hosted-service line resolve the singleton above. Registering the class
            // again by type would create a second instance, and the one started would not be the
            // one the rooms use.
            builder.Services.AddSingleton<Rooms.IRoomDirectory>(sp => sp.GetRequiredService<Cluster.RedisRoomDirectory>());
            builder.Services.AddHostedService(sp => sp.GetRequiredService<Cluster.RedisRoomDirectory>());
            builder.Services.AddSingleton<Cluster.RedisChatRelay>();
            builder.Services.AddSingleton<Chat.IChatRelay>(sp => sp.GetRequiredService<Cluster.RedisChatRelay>());
            builder.Services.AddHostedService(sp => sp.GetRequiredService<Cluster.RedisChatRelay>());
        }
        Rooms.RoomServiceExtensions.AddRoomService(builder.Services, options.RoomService);
        // The host registers a console lifetime by default; the last registration of a service
        // wins, so this one replaces it.
        if (!options.OwnsProcess) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Makes a parameter or body that cannot be bound throw BadHttpRequestException, which
        // HandleErrors turns into the common error form. Otherwise the framework may answer with a
        // bare 400.
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.Configure<JsonOptions>(o =>
        {
            // Settings are copied one by one, so a further change to Json.Options does not reach
            // the framework's JSON handling unless it is added here.
            o.SerializerOptions.MaxDepth = Json.Options.MaxDepth;
            o.SerializerOptions.Encoder = Json.Options.Encoder;
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            // The routes under this policy share one count per client address, and successful
            // logins use it up too. With 10 permits and a 60-second window, the eleventh request
            // in a window is refused at once, since nothing is queued. Connections without an
            // address share the "unknown" count.
            limiter.AddPolicy(LoginPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.LoginPermitsPerWindow,
                    Window = TimeSpan.FromSeconds(settings.LoginWindowSeconds),
                    QueueLimit = 0,
                }));
            limiter.OnRejected = async (rejected, _) =>
            {
                // Sends the whole window length, an upper bound: 50 seconds into a 60-second
                // window it still says 60. It is set before the body is written, since headers
                // cannot change once the response has started.
                rejected.HttpContext.Response.Headers.RetryAfter = settings.LoginWindowSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await ErrorWriter.WriteAsync(rejected.HttpContext, 429, ApiErrorCode.TooManyRequests, "Too many logins from this address; wait and try again.");
            };
        });

        var app = builder.Build();
        // Has to come before anything that reads the client address, above all the rate limiter.
        if (settings.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        // With inline sockets the request would run on the socket's own thread; the API may wait on its database,
        // so only the WebSocket loops (which never wait on anything but the socket) stay there.
        if (options.InlineSockets) app.Use(LeaveSocketThread);
        // Placed outside the steps below so that exceptions from routing, the limiter and the
        // endpoints all pass through it.
        app.Use(HandleErrors);
        // Runs for error statuses that were left without a body, such as an unmatched route. Apart
        // from 404, each gets the InvalidRequest code, so a bare 415 reads "The request was
        // refused (415)."
        app.UseStatusCodePages(async pages =>
        {
            var context = pages.HttpContext;
            var status = context.Response.StatusCode;
            await ErrorWriter.WriteAsync(context, status, status == 404 ? ApiErrorCode.NotFound : ApiErrorCode.InvalidRequest,
                status switch
                {
                    404 => "No such route.",
                    405 => "This route does not take this HTTP method.",
                    _ => $"The request was refused ({status}).",
                });
        });
        app.UseRouting();
        // Must follow UseRouting, because the policy is read from the endpoint that routing
        // selected.
        app.UseRateLimiter();
        MapRoutes(app);
        Rooms.RoomServiceExtensions.MapRoomService(app);
        return (app, services);
    }

    private static void MapRoutes(WebApplication app)
    {
        app.MapGet("/api/health", HealthEndpoint.GetAsync);
        app.MapPost("/api/login/custom-id", LoginEndpoints.LoginWithCustomId).RequireRateLimiting(LoginPolicy);
        app.MapPost("/api/login/social", LoginEndpoints.LoginWithSocial).RequireRateLimiting(LoginPolicy);

        // The session check belongs to this group: a route mapped on app instead of api does not
        // get it, even if its path starts with /api.
        var api = app.MapGroup("/api").AddEndpointFilter(SessionAuthentication.RequireSession);
        api.MapPost("/account/link-social", LoginEndpoints.LinkSocial);
        api.MapGet("/players/{playerId}/data", PlayerEndpoints.GetUserData);
        api.MapPost("/players/{playerId}/data", PlayerEndpoints.UpdateUserData);
        api.MapGet("/players/{playerId}/statistics", PlayerEndpoints.GetStatistics);
        api.MapPost("/players/{playerId}/statistics", PlayerEndpoints.UpdateStatistics);
        api.MapPut("/players/{playerId}/display-name", PlayerEndpoints.SetDisplayName);
        api.MapGet("/leaderboards/{statisticName}", PlayerEndpoints.GetLeaderboard);
        api.MapGet("/friends", FriendsEndpoints.GetFriends);
        api.MapPost("/friends", FriendsEndpoints.AddFriend);
        api.MapDelete("/friends/{friendPlayerId}", FriendsEndpoints.RemoveFriend);
        api.MapPost("/events", FriendsEndpoints.WriteEvent);
        api.MapPost("/room-token", FriendsEndpoints.IssueRoomToken);
        api.MapPost("/games/bot-fallback", GameEndpoints.SubmitBotGame);
        api.MapGet("/games", GameEndpoints.GetMyGames);
        api.MapPost("/economy/rewarded-video", EconomyEndpoints.RewardedVideo);
        api.MapPost("/economy/variants/purchase", EconomyEndpoints.PurchaseVariant);
        api.MapPost("/economy/purchases/credit", EconomyEndpoints.CreditPurchase);
        api.MapGet("/store/products", EconomyEndpoints.Products);
        api.MapPost("/store/sandbox/purchase", EconomyEndpoints.SandboxPurchase);
        api.MapGet("/store/sandbox/receipts", EconomyEndpoints.SandboxReceipts);
        api.MapGet("/entities/{entityType}/{entityId}/files", FileEndpoints.GetFiles);
        api.MapPost("/entities/{entityType}/{entityId}/files/initiate-upload", FileEndpoints.InitiateUpload);
        api.MapPost("/entities/{entityType}/{entityId}/files/finalize-upload", FileEndpoints.FinalizeUpload);
        api.MapPost("/entities/{entityType}/{entityId}/files/abort-upload", FileEndpoints.AbortUpload);

        // Capability addresses: the upload token or the signature is the permission.
        app.MapPut("/files/upload/{token}", FileEndpoints.PutContent);
        app.MapGet("/files/download/{entityId}/{fileName}", FileEndpoints.Download);


        app.MapPost("/social/login", SocialEndpoints.Login).RequireRateLimiting(LoginPolicy);
        app.MapGet("/social/graph/me", SocialEndpoints.Me);
        app.MapGet("/social/graph/me/invitable_friends", SocialEndpoints.InvitableFriends);
        app.MapPost("/social/graph/me/friends", SocialEndpoints.AddFriend);
        app.MapGet("/social/picture/{userId}", SocialEndpoints.PictureFile);

        ServiceEndpoints.Map(app);
    }

    /// <summary>
    /// Task.Yield moves the rest of the request to the thread pool, as ASP.NET Core has no
    /// synchronization context to return to.
    /// </summary>
    private static async Task LeaveSocketThread(HttpContext context, RequestDelegate next)
    {
        if (!context.WebSockets.IsWebSocketRequest) await Task.Yield();
        await next(context);
    }

    /// <summary>
    /// The order of the catch clauses matters: known errors first, then a full disk, then a client
    /// that left, and the rest as 500. A cancellation while the client is still connected, such as
    /// an inner timeout, is not swallowed and counts as a server failure.
    /// </summary>
    private static async Task HandleErrors(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
            // A write went through: if the disk had been full, there is space again.
            if (context.Response.StatusCode < 400 && !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
                context.RequestServices.GetRequiredService<ServerServices>().NoteWriteSucceeded();
        }
        catch (ApiException e)
        {
            await ErrorWriter.WriteAsync(context, e.Status, e.Code, e.Message, e.Details);
        }
        catch (BadHttpRequestException e)
        {
            // A body over the size limit arrives with status 413 and gets its own code; malformed
            // JSON arrives as 400 and becomes InvalidRequest.
            var code = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? ApiErrorCode.RequestTooLarge : ApiErrorCode.InvalidRequest;
            await ErrorWriter.WriteAsync(context, e.StatusCode, code, e.Message);
        }
        catch (Exception e) when (context.RequestServices.GetRequiredService<ServerServices>() is var services && services.Store.IsStorageFull(e))
        {
            // Nothing was written; the write is refused as a whole and works again once there is space.
            services.NoteStorageFull();
            context.Response.Headers.RetryAfter = "30";
            await ErrorWriter.WriteAsync(context, 503, ApiErrorCode.StorageFull, "The server's storage is full; nothing was saved. Try again in a while.");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            // The exception goes to the log only; the client gets a fixed text without internal
            // details.
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Vonta.Server").LogError(e, "Unhandled error on {Path}", context.Request.Path);
            await ErrorWriter.WriteAsync(context, 500, ApiErrorCode.InternalError, "The server failed on this request.");
        }
    }

    /// <summary>
    /// A missing file throws, but a file without a "Vonta" section gives the default settings.
    /// Nothing is validated here; BuildAsync does that.
    /// </summary>
    public static VontaSettings LoadSettingsFile()
    {
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, SettingsFileName), optional: false)
            .Build();
        return configuration.GetSection("Vonta").Get<VontaSettings>() ?? new VontaSettings();
    }

    /// <summary>
    /// The Create option makes the base folder if it is absent. Without it the system can return a
    /// blank path, and the result would then be relative to the working directory. The two
    /// subfolders are created by BuildAsync.
    /// </summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vonta", "server");

    /// <summary>The addresses Kestrel actually bound (port 0 resolved).</summary>
    public static IReadOnlyList<string> BoundAddresses(WebApplication app) =>
        app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses.ToList() ?? [];
}
