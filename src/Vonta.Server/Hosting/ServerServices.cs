using Vonta.Server.Limits;
using Vonta.Server.Security;
using Vonta.Server.Social;
using Vonta.Server.Storage;

namespace Vonta.Server.Hosting;

/// <summary>The pieces every handler needs, made once per server.</summary>
public sealed class ServerServices
{
    public ServerServices(VontaSettings settings, IVontaStore store, ServerKeyring keys, TimeProvider clock, string? dataFolder = null)
    {
        DataFolder = dataFolder;
        Settings = settings;
        Store = store;
        Keys = keys;
        Clock = clock;
        Hasher = new SecretHasher(settings.PasswordHashIterations);
        Sessions = new SessionService(store, clock, TimeSpan.FromMinutes(settings.SessionLifetimeMinutes));
        RoomTokens = new RoomTokenService(keys, clock, TimeSpan.FromMinutes(settings.RoomTokenLifetimeMinutes));
        Downloads = new SignedAddress(keys);
        Ledger = new Economy.CoinLedger(store, settings, keys, clock);
        Stakes = new Economy.LedgerGameStakes(Ledger, store);
        Social = new SocialProvider(store, Hasher, clock, TimeSpan.FromMinutes(settings.SocialTokenLifetimeMinutes));
        Uploads = new AccountRate(settings.MaxUploadsPerMinute, TimeSpan.FromMinutes(1));
        Events = new AccountRate(settings.MaxEventsPerMinute, TimeSpan.FromMinutes(1));
    }

    public VontaSettings Settings { get; }

    /// <summary>Folder of the key file and the SQLite database; its disk's free space is part of the health.</summary>
    public string? DataFolder { get; }

    /// <summary>Monotonic time a write last failed on a full disk; 0 = never.</summary>
    public long LastStorageFullMs => Interlocked.Read(ref _lastStorageFullMs);

    private long _lastStorageFullMs;

    public void NoteWriteSucceeded()
    {
        if (Interlocked.Read(ref _lastStorageFullMs) != 0) Interlocked.Exchange(ref _lastStorageFullMs, 0);
    }

    public void NoteStorageFull() => Interlocked.Exchange(ref _lastStorageFullMs, Math.Max(1, Environment.TickCount64));
    public IVontaStore Store { get; }
    public ServerKeyring Keys { get; }
    public TimeProvider Clock { get; }
    public SecretHasher Hasher { get; }
    public SessionService Sessions { get; }
    public RoomTokenService RoomTokens { get; }
    public SignedAddress Downloads { get; }
    public SocialProvider Social { get; }

    /// <summary>Upload steps per entity per minute.</summary>
    public AccountRate Uploads { get; }

    /// <summary>Player events per account per minute.</summary>
    public AccountRate Events { get; }

    /// <summary>Coins, unlocks and the ads-free state; the only writer of those record entries.</summary>
    public Economy.CoinLedger Ledger { get; }

    /// <summary>Online games' stakes, held at the start and paid from the recorded result.</summary>
    public Economy.IGameStakes Stakes { get; }

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Base of the addresses handed out (upload, download, picture).</summary>
    public string BaseUrl(HttpRequest request) =>
        Settings.PublicBaseUrl.Length > 0 ? Settings.PublicBaseUrl.TrimEnd('/') : $"{request.Scheme}://{request.Host}";
}
