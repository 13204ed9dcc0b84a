using Vonta.Server.Hosting;

// Stand-alone server: settings from vonta-server.json, an operator's settings file (--settings FILE or
// VONTA_SERVER_SETTINGS), environment (Vonta__TitleId=…) and the command line
// (--Vonta:TitleId=…, --urls http://127.0.0.1:5080, --Vonta:DataFolder DIR, --Vonta:PostgresConnectionString "…").
var early = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build();
var settingsFile = early["settings"] ?? early["VONTA_SERVER_SETTINGS"];
if (settingsFile is { Length: > 0 } && !File.Exists(settingsFile))
{
    Console.Error.WriteLine($"Vonta.Server: the settings file {Path.GetFullPath(settingsFile)} does not exist.");
    return 2;
}
var builder = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, ServerApp.SettingsFileName), optional: true)
    .AddJsonFile("appsettings.json", optional: true);
if (settingsFile is { Length: > 0 }) builder.AddJsonFile(Path.GetFullPath(settingsFile), optional: false);
var configuration = builder
    .AddEnvironmentVariables()
    .AddCommandLine(args)
    .Build();

// Vonta:InlineSockets=false keeps the runtime's defaults; Vonta:SocketThreads sets the number of epoll threads.
var inlineSockets = SocketTuning.Apply(
    !bool.TryParse(configuration["Vonta:InlineSockets"], out var inline) || inline,
    int.TryParse(configuration["Vonta:SocketThreads"], out var threads) && threads > 0 ? threads : null);

var settings = configuration.GetSection("Vonta").Get<VontaSettings>() ?? new VontaSettings();
var cluster = configuration.GetSection("Vonta:Cluster").Get<Vonta.Server.Cluster.ClusterOptions>();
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
    Cluster = cluster is { Redis.Length: > 0 } ? cluster : null,
};

VontaServerHost host;
try
{
    host = await VontaServerHost.StartAsync(options);
}
catch (Vonta.Server.Storage.StartRefusedException refused)
{
    // A lost key or a damaged database: say what to restore, and serve nobody from it.
    Console.Error.WriteLine("Vonta.Server did not start: " + refused.Message);
    return 1;
}
await using var running = host;
Console.WriteLine($"Vonta.Server listening on {host.BaseAddress} ({(options.PostgresConnectionString is { Length: > 0 } ? "PostgreSQL" : "SQLite")}); Ctrl+C stops it.");
await host.WaitForShutdownAsync();
await host.StopAsync();
return 0;
