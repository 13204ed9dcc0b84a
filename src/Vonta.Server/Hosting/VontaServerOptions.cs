namespace Vonta.Server.Hosting;

/// <summary>What an in-process host (the desktop game, the tests) chooses when starting the server.</summary>
public sealed class VontaServerOptions
{
    /// <summary>Folder for the SQLite file and the key file; created when missing.</summary>
    public string? DataFolder { get; set; }

    /// <summary>SQLite file; default "vonta.db" in <see cref="DataFolder"/>.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>When set, PostgreSQL is used instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Address to listen on; loopback unless a shared deployment asks otherwise.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>0 = any free port.</summary>
    public int Port { get; set; }

    /// <summary>Kestrel listen addresses ("http://127.0.0.1:5080;http://[::1]:5080"); when set, replaces BindAddress and Port.</summary>
    public string? Urls { get; set; }

    /// <summary>Deployment settings; null = read vonta-server.json next to the server assembly.</summary>
    public VontaSettings? Settings { get; set; }

    /// <summary>Clock for token expiry; tests move it forward.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The server is the whole process: Ctrl+C and SIGTERM stop it (the stand-alone executable).</summary>
    public bool OwnsProcess { get; set; }

    /// <summary>Keep ASP.NET Core's console logging (off by default so a hosting game stays quiet).</summary>
    public bool EnableConsoleLogging { get; set; }

    /// <summary>
    /// Kestrel runs the WebSocket read loops on the thread the socket completed on, with no hop through its own
    /// queues; other requests still go to the thread pool first (see <see cref="ServerApp"/>). The stand-alone
    /// server turns it on together with inline socket completions (<see cref="SocketTuning"/>).
    /// </summary>
    public bool InlineSockets { get; set; }

    /// <summary>Set on a node of a cluster: the rooms of every node are found through Redis.</summary>
    public Cluster.ClusterOptions? Cluster { get; set; }

    /// <summary>Limits and timings of the room and chat WebSockets (tests shorten them).</summary>
    public Rooms.RoomServiceOptions RoomService { get; set; } = new();
}
