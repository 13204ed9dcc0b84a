using Vonta.Tournaments.Hosting;
using Vonta.Tournaments.Operator;
using Vonta.Tournaments.Sources;

// Operator commands (tournament create|list|end, seed) work on the database directly; anything else
// runs the service against a game server: --server URL with that server's service key in
// VONTA_SERVICE_KEY (the key is a secret: never on the command line).
if (OperatorCommands.IsCommand(args) || args is ["--help"] or ["-h"] or ["help"])
    return await OperatorCommands.RunAsync(args, Console.Out, Console.Error, TimeProvider.System, Environment.GetEnvironmentVariable);

var configuration = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build();
var server = configuration["server"];
var key = Environment.GetEnvironmentVariable(GameServerClient.KeyVariable);
if (string.IsNullOrWhiteSpace(server) || string.IsNullOrWhiteSpace(key))
{
    Console.Error.WriteLine("The tournament service needs its game server: --server http://host:5080 and the server's service key in "
        + GameServerClient.KeyVariable + ". (The game's embedded server starts this service by itself.)");
    Console.Error.WriteLine(OperatorCommands.Usage);
    return 2;
}
using var game = new GameServerClient(new Uri(server), key);
await using var host = await TournamentServiceHost.StartAsync(new TournamentServiceOptions
{
    DataFolder = configuration["data"] ?? "tournament-data",
    SqlitePath = configuration["db"],
    PostgresConnectionString = configuration["postgres"] ?? configuration["VONTA_TOURNAMENTS_POSTGRES"],
    Urls = configuration["urls"],
    Port = int.TryParse(configuration["port"], out var port) ? port : 5090,
    Directory = game,
    Ledger = game,
    Results = game,
    EnableConsoleLogging = true,
    OwnsProcess = true,
});
Console.WriteLine($"Vonta.Tournaments listening on {host.BaseUrl} ({host.Store.Description}), game server {server}; Ctrl+C stops it.");
await host.WaitForShutdownAsync();
return 0;
