namespace Vonta.Server.Rooms;

/// <summary>Limits and timings of the room and chat services. Rooms choose their own time-to-live within the maxima.</summary>
public sealed class RoomServiceOptions
{
    /// <summary>WebSocket addresses of the two services.</summary>
    public string RoomsPath { get; set; } = "/ws/rooms";
    public string ChatPath { get; set; } = "/ws/chat";

    /// <summary>
    /// Room WebSockets are served straight on their TCP socket, before HTTP (the same address and protocol, for less
    /// CPU per relayed move); false leaves them to the HTTP server's WebSocket support like the chat's.
    /// </summary>
    public bool PlainSockets { get; set; } = true;

    /// <summary>
    /// On Linux, those room sockets are read and written by the server's own edge-triggered epoll loop instead of
    /// the runtime's socket engine: one read and one write per relayed move, on the loop's thread. False (or another
    /// system) keeps the runtime's sockets.
    /// </summary>
    public bool EpollLoop { get; set; } = true;

    /// <summary>Threads of that loop; 0 picks one per four cores, at least two.</summary>
    public int EpollThreads { get; set; }

    /// <summary>Player time-to-live when a create request gives none.</summary>
    public int DefaultPlayerTtlMs { get; set; } = 30_000;

    /// <summary>Empty-room time-to-live when a create request gives none.</summary>
    public int DefaultEmptyRoomTtlMs { get; set; } = 30_000;

    public int MaxPlayerTtlMs { get; set; } = 300_000;

    /// <summary>Longest an empty room may wait for its players; a create asking for more is refused.</summary>
    public int MaxEmptyRoomTtlMs { get; set; } = 60_000;

    /// <summary>A connection that sends nothing for this long is dropped (clients ping every few seconds).</summary>
    public int IdleTimeoutMs { get; set; } = 20_000;

    /// <summary>Longest idle time a client may ask for when it announces going to the background.</summary>
    public int MaxBackgroundTimeoutMs { get; set; } = 300_000;

    /// <summary>Time a new connection has to send its authentication frame.</summary>
    public int AuthTimeoutMs { get; set; } = 10_000;

    /// <summary>How often time-to-live and idle limits are checked; the precision of every expiry.</summary>
    public int SweepIntervalMs { get; set; } = 100;

    /// <summary>Longest wait for a busy room; an operation that cannot get in answers RoomBusy.</summary>
    public int RoomLockTimeoutMs { get; set; } = 2_000;

    /// <summary>Largest frame a client may send; a larger one closes the connection.</summary>
    public int MaxFrameBytes { get; set; } = 16 * 1024;

    /// <summary>Frames waiting for a slow client before it is cut off.</summary>
    public int MaxQueuedFrames { get; set; } = 4096;

    /// <summary>Bytes waiting for a slow client before it is cut off (close code 4002); a client that stops reading holds no more.</summary>
    public int MaxQueuedBytes { get; set; } = 1024 * 1024;

    /// <summary>Frames a client may send per second; reading a faster client waits, so it is slowed, not cut off.</summary>
    public int MaxFramesPerSecond { get; set; } = 200;

    /// <summary>Malformed frames in a row before the connection is closed.</summary>
    public int MaxBadFramesInRow { get; set; } = 32;

    public int MaxRooms { get; set; } = 50_000;

    /// <summary>Rooms one account may have created that still exist (an empty one counts until its time-to-live ends).</summary>
    public int MaxRoomsPerAccount { get; set; } = 5;

    /// <summary>Open connections one account may hold, per service (room and chat each).</summary>
    public int MaxConnectionsPerAccount { get; set; } = 4;

    /// <summary>Lookups of a room by name that find nothing, per account per minute; a private room's code cannot be guessed faster.</summary>
    public int MaxFailedRoomLookupsPerMinute { get; set; } = 5;
    public int MaxPlayersPerRoom { get; set; } = 16;
    public int MaxListedRooms { get; set; } = 1_000;
    public int MaxRoomProperties { get; set; } = 32;
    public int MaxPropertyValueBytes { get; set; } = 1_024;

    public void Validate()
    {
        if (!RoomsPath.StartsWith('/') || !ChatPath.StartsWith('/') || RoomsPath == ChatPath)
            throw new InvalidOperationException("Room and chat paths must be two different absolute paths.");
        if (DefaultPlayerTtlMs < 0 || DefaultPlayerTtlMs > MaxPlayerTtlMs || DefaultEmptyRoomTtlMs < 0 || DefaultEmptyRoomTtlMs > MaxEmptyRoomTtlMs)
            throw new InvalidOperationException("Room time-to-live defaults must lie between 0 and their maxima.");
        if (IdleTimeoutMs <= 0 || MaxBackgroundTimeoutMs < IdleTimeoutMs || AuthTimeoutMs <= 0 || SweepIntervalMs <= 0 || RoomLockTimeoutMs <= 0)
            throw new InvalidOperationException("Room service timings must be positive (background time-out at least the idle time-out).");
        if (MaxFrameBytes < 1024 || MaxQueuedFrames < 16 || MaxQueuedBytes < 64 * 1024 || MaxFramesPerSecond < 1 || MaxBadFramesInRow < 1)
            throw new InvalidOperationException("Room service frame limits are too small.");
        if (MaxRoomsPerAccount < 1 || MaxConnectionsPerAccount < 1 || MaxFailedRoomLookupsPerMinute < 1)
            throw new InvalidOperationException("Room service per-account limits must be at least 1.");
        if (EpollThreads is < 0 or > 64)
            throw new InvalidOperationException("Room socket loop threads must be 0 (automatic) to 64.");
        if (MaxRooms < 1 || MaxPlayersPerRoom < 2 || MaxListedRooms < 1 || MaxRoomProperties < 1 || MaxPropertyValueBytes < 16)
            throw new InvalidOperationException("Room service room limits are too small.");
    }
}
