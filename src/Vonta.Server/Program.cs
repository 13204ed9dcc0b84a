using Vonta.Server.Hosting;

// Stand-alone server: settings from vonta-server.json, environment (Vonta__TitleId=…) and the command line
// (--Vonta:TitleId=…, --urls http://127.0.0.1:5080, --Vonta:DataFolder DIR, --Vonta:PostgresConnectionString "…").
var configuration = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, ServerApp.SettingsFileName), optional: true)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(args)
    .Build();

// Vonta:InlineSockets=false keeps the runtime's defaults; Vonta:SocketThreads sets the number of epoll threads.
var inlineSockets = SocketTuning.Apply(
    !bool.TryParse(configuration["Vonta:InlineSockets"], out var inline) || inline,
    int.TryParse(configuration["Vonta:SocketThreads"], out var threads) && threads > 0 ? threads : null);

var settings = configuration.GetSection("Vonta").Get<VontaSettings>() ?? new VontaSettings();
var options = new VontaServerOptions
{
    DataFolder = configuration["Vonta:DataFolder"] ?? "vonta-data",
    SqlitePath = configuration["Vonta:SqlitePath"],
    PostgresConnectionString = configuration["Vonta:PostgresConnectionString"] ?? configuration.GetConnectionString("Postgres"),
    Urls = configuration["urls"],
    BindAddress = configuration["Vonta:BindAddress"] ?? "127.0.0.1",
    Port = int.TryParse(configuration["Vonta:Port"], out var port) ? port : 5080,
    Settings = settings,
    // Room and chat limits: --Vonta:Rooms:MaxRoomsPerAccount=…, Vonta__Rooms__MaxQueuedBytes=…
    RoomService = configuration.GetSection("Vonta:Rooms").Get<Vonta.Server.Rooms.RoomServiceOptions>() ?? new(),
    EnableConsoleLogging = true,
    OwnsProcess = true,
    InlineSockets = inlineSockets,
};

await using var host = await VontaServerHost.StartAsync(options);
Console.WriteLine($"Vonta.Server listening on {host.BaseAddress} ({(options.PostgresConnectionString is { Length: > 0 } ? "PostgreSQL" : "SQLite")}); Ctrl+C stops it.");
await host.WaitForShutdownAsync();
await host.StopAsync();
