using Vonta.Tournaments.Sources;

namespace Vonta.Tournaments.Hosting;

/// <summary>How to start the service: its storage, where it listens, and the game server it draws on.</summary>
public sealed class TournamentServiceOptions
{
    /// <summary>Folder of the SQLite file (tournaments.db) when no other path or PostgreSQL is given.</summary>
    public string? DataFolder { get; set; }
    public string? SqlitePath { get; set; }
    public string? PostgresConnectionString { get; set; }

    public string BindAddress { get; set; } = "127.0.0.1";
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; } = 5090;
    /// <summary>Kestrel URLs ("http://0.0.0.0:5090;https://…"); wins over BindAddress and Port.</summary>
    public string? Urls { get; set; }

    public required IPlayerDirectory Directory { get; set; }
    public required ICoinLedger Ledger { get; set; }
    public required IGameResultFeed Results { get; set; }

    public TournamentSettings Settings { get; set; } = new();
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public bool EnableConsoleLogging { get; set; }
    /// <summary>False inside another program: Ctrl+C stays with it.</summary>
    public bool OwnsProcess { get; set; }

    public const string SqliteFileName = "tournaments.db";

    /// <summary>The store these options name (not yet initialised).</summary>
    public static Storage.TournamentStore OpenStore(string? postgres, string? sqlitePath, string? dataFolder) =>
        !string.IsNullOrWhiteSpace(postgres)
            ? new Storage.PostgresTournamentStore(postgres)
            : new Storage.SqliteTournamentStore(sqlitePath ?? Path.Combine(dataFolder ?? "tournament-data", SqliteFileName));
}
