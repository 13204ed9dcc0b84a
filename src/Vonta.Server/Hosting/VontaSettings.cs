namespace Vonta.Server.Hosting;

/// <summary>
/// Deployment settings, bound from the "Vonta" configuration section (vonta-server.json,
/// environment, command line) or handed over by an in-process host.
/// </summary>
public sealed class VontaSettings
{
    /// <summary>Backend title identifier every login must carry.</summary>
    public string TitleId { get; set; } = "";

    /// <summary>Room-service application id; room tokens are issued for this id only.</summary>
    public string RoomAppId { get; set; } = "";

    /// <summary>Chat-service application id, handed to clients through configuration.</summary>
    public string ChatAppId { get; set; } = "";

    /// <summary>Base address put into upload, download and picture addresses; empty = the address the request came to.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Base64 key (32+ bytes) for signed addresses, room tokens and id lookups; empty = a key file in the data folder.</summary>
    public string ServerKey { get; set; } = "";

    /// <summary>
    /// The secret a service beside the server (the tournament service run on its own) sends as
    /// X-Vonta-Service-Key on /api/service/ calls; empty = those calls are off. Give it in the environment
    /// (Vonta__ServiceKey), never in a shipped file.
    /// </summary>
    public string ServiceKey { get; set; } = "";

    public int SessionLifetimeMinutes { get; set; } = 24 * 60;
    public int SocialTokenLifetimeMinutes { get; set; } = 24 * 60;
    public int RoomTokenLifetimeMinutes { get; set; } = 24 * 60;
    public int UploadUrlLifetimeMinutes { get; set; } = 15;
    public int DownloadUrlLifetimeMinutes { get; set; } = 24 * 60;

    /// <summary>Largest JSON request body of the API.</summary>
    public int MaxRequestBytes { get; set; } = 64 * 1024;

    /// <summary>Largest entity file accepted by an upload address.</summary>
    public int MaxUploadBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Bytes one account may keep in entity files, counting uploads on their way.</summary>
    public long MaxStoredBytesPerAccount { get; set; } = 8 * 1024 * 1024;

    /// <summary>Upload steps per account per minute: each file of an initiate and each PUT of bytes counts one.</summary>
    public int MaxUploadsPerMinute { get; set; } = 20;

    /// <summary>Player events one account may write per minute.</summary>
    public int MaxEventsPerMinute { get; set; } = 60;

    /// <summary>Player events kept per account; the oldest beyond go.</summary>
    public int MaxEventsPerAccount { get; set; } = 1_000;

    /// <summary>Player events older than this are deleted.</summary>
    public int EventRetentionDays { get; set; } = 90;

    /// <summary>Ceiling on the SQLite file's size in bytes (0: none); past it writes are refused as on a full disk.</summary>
    public long MaxDatabaseBytes { get; set; }

    /// <summary>
    /// SQLite: sync every write to disk before answering it. Coin and purchase operations always are; the rest
    /// (records, statistics, sessions) otherwise reach the disk at the next checkpoint, and a power cut may lose the last second of them.
    /// </summary>
    public bool SyncEveryWrite { get; set; }

    /// <summary>Free bytes on the data folder's disk below which the health check reports "degraded".</summary>
    public long MinFreeDiskBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>How often expired sessions, pending uploads and old events are deleted.</summary>
    public int CleanupIntervalSeconds { get; set; } = 60;

    /// <summary>Logins allowed per client address per window (backend and social logins share the limiter).</summary>
    public int LoginPermitsPerWindow { get; set; } = 60;
    public int LoginWindowSeconds { get; set; } = 60;

    /// <summary>PBKDF2-SHA256 iterations for stored sign-in secrets.</summary>
    public int PasswordHashIterations { get; set; } = 100_000;

    /// <summary>
    /// Addresses of reverse proxies (nginx, Caddy) in front of the server. Their X-Forwarded-For and
    /// X-Forwarded-Proto headers are believed, so the login limit counts each player's address rather than
    /// the proxy's; headers from anyone else are ignored. Empty: no proxy, no forwarded headers.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>Aggregation per statistic name; names not listed keep the last value sent.</summary>
    public Dictionary<string, StatisticAggregation> Statistics { get; set; } = new(StringComparer.Ordinal);

    public StatisticAggregation AggregationOf(string statisticName) =>
        Statistics.TryGetValue(statisticName, out var aggregation) ? aggregation : StatisticAggregation.Last;

    /// <summary>Coins of a new guest account and of a new account made by the sign-in provider.</summary>
    public int StartingCoinsGuest { get; set; } = 10;
    public int StartingCoinsSocial { get; set; } = 50;

    /// <summary>Coins for linking a guest account to the sign-in provider.</summary>
    public int LinkRewardCoins { get; set; } = 50;

    /// <summary>Coins one watched rewarded clip pays, and how many clips pay per player per UTC day.</summary>
    public int RewardedVideoCoins { get; set; } = 1;
    public int RewardedVideoDailyLimit { get; set; } = 10;

    /// <summary>Whether the sandbox store (purchases without payment) is open; a real store replaces it.</summary>
    public bool SandboxStore { get; set; } = true;

    /// <summary>The stake of a random online game, held from each player when it starts.</summary>
    public int RandomGameStake { get; set; } = 1;

    /// <summary>Throws when a setting cannot work, so a bad deployment fails at start and not on first use.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(TitleId)) throw new InvalidOperationException("Vonta:TitleId is not set.");
        if (!Guid.TryParse(RoomAppId.Trim(), out _)) throw new InvalidOperationException("Vonta:RoomAppId must be a UUID.");
        if (SessionLifetimeMinutes <= 0 || SocialTokenLifetimeMinutes <= 0 || RoomTokenLifetimeMinutes <= 0
            || UploadUrlLifetimeMinutes <= 0 || DownloadUrlLifetimeMinutes <= 0)
            throw new InvalidOperationException("Vonta lifetimes must be positive.");
        if (MaxRequestBytes < 1024 || MaxUploadBytes < 1024) throw new InvalidOperationException("Vonta size limits must be at least 1024 bytes.");
        if (LoginPermitsPerWindow <= 0 || LoginWindowSeconds <= 0) throw new InvalidOperationException("Vonta login rate limit must be positive.");
        if (MaxStoredBytesPerAccount < MaxUploadBytes || MaxUploadsPerMinute < 2 || MaxEventsPerMinute < 1 || MaxEventsPerAccount < 1
            || EventRetentionDays < 1 || CleanupIntervalSeconds < 1)
            throw new InvalidOperationException("Vonta per-account storage and event limits must be positive (stored bytes at least one upload).");
        if (PasswordHashIterations < 1000) throw new InvalidOperationException("Vonta:PasswordHashIterations must be at least 1000.");
        foreach (var proxy in TrustedProxies)
            if (!System.Net.IPAddress.TryParse(proxy, out _))
                throw new InvalidOperationException($"Vonta:TrustedProxies holds \"{proxy}\", which is not an IP address.");
        if (StartingCoinsGuest < 0 || StartingCoinsSocial < 0 || LinkRewardCoins < 0 || RewardedVideoCoins < 0
            || RewardedVideoDailyLimit < 0 || RandomGameStake < 0)
            throw new InvalidOperationException("Vonta coin amounts and limits must not be negative.");
        if (PublicBaseUrl.Length > 0 && !Uri.TryCreate(PublicBaseUrl, UriKind.Absolute, out _))
            throw new InvalidOperationException("Vonta:PublicBaseUrl must be an absolute address.");
    }
}
