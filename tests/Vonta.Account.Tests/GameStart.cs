using Vonta.Backend;
using Vonta.Engine;
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Game.Account;
using Vonta.Game.Core;

namespace Vonta.Account.Tests;

/// <summary>
/// One start of the game on a device: the engine with its preference file, the process-wide managers and
/// the real HTTP clients pointed at a server. A second GameStart on the same device folder is the next
/// start of the game (same preferences, same kept sign-in).
/// </summary>
public sealed class GameStart : IDisposable
{
    public GameStart(Uri server, string deviceFolder)
    {
        DeviceFolder = deviceFolder;
        Directory.CreateDirectory(deviceFolder);
        Log = new Logger();
        Prefs = new Preferences(Path.Combine(deviceFolder, "prefs.json"), Log);
        Engine = new GameEngine(Prefs, Log, seed: 1);
        PlayfabManager.DestroyInstance();
        FacebookManager.DestroyInstance();
        GameManager.DestroyInstance();
        Game = GameManager.Create(Engine);
        Backend = new BackendClient(server, LocalServer.TitleId, Engine.Dispatcher, Log, TimeSpan.FromSeconds(5));
        Social = new SocialProviderClient(server, Engine.Dispatcher, Log, Path.Combine(deviceFolder, "social-session.json"), TimeSpan.FromSeconds(5));
        Playfab = PlayfabManager.Create(Engine);
        Playfab.accounts = Backend;
        Playfab.userData = Backend;
        Playfab.coins = Backend;
        Playfab.social = Social;
        Playfab.alerts = Alerts;
        Playfab.roomAppId = LocalServer.RoomAppId;
        Playfab.profilePicture = new ProfilePictureStorage(Engine, Playfab, Backend, deviceFolder);
        Facebook = FacebookManager.Create(Engine, Playfab);

        var s = Playfab.screens;
        s.LoginChoiceShown += () => Seen.Add("LoginChoice");
        s.AvatarSelectionRequested += () => Seen.Add("AvatarSelection");
        s.VariantMenuRequested += () => Seen.Add("VariantMenu");
        s.OfflineRequested += () => Seen.Add("Offline");
        s.StoreCloseRequested += () => Seen.Add("StoreClosed");
        s.CredentialsRequested += _ => Seen.Add("Credentials");
        s.CredentialsRejected += reason => Seen.Add("Rejected:" + reason);
        s.LoadingShown += m => Loading = m;
        s.LoadingHidden += () => Loading = null;
    }

    public string DeviceFolder { get; }
    public Logger Log { get; }
    public Preferences Prefs { get; }
    public GameEngine Engine { get; }
    public GameManager Game { get; }
    public BackendClient Backend { get; }
    public SocialProviderClient Social { get; }
    public PlayfabManager Playfab { get; }
    public FacebookManager Facebook { get; }
    public RecordingAlerts Alerts { get; } = new();

    /// <summary>Screens the flow asked for, in order.</summary>
    public List<string> Seen { get; } = new();

    /// <summary>The loading cover's message while it is shown.</summary>
    public string? Loading { get; private set; }

    public static string NewDevice() => Path.Combine(Path.GetTempPath(), "vonta-device-" + Guid.NewGuid().ToString("N"));

    /// <summary>Runs frames (the HTTP answers arrive in real time) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Timed out waiting for " + what + ". Seen: " + string.Join(", ", Seen)
                    + ". Log tail: " + string.Join(" | ", Log.Recent.TakeLast(8).Select(e => e.Text)));
            Engine.Tick(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while of real time, letting outstanding requests land.</summary>
    public void Settle(double seconds = 0.3)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end) { Engine.Tick(1f / 60f); Thread.Sleep(1); }
    }

    /// <summary>The player's record as the server holds it now.</summary>
    public Dictionary<string, string> ServerRecord(string? playerId = null)
    {
        Dictionary<string, UserDataRecord>? data = null;
        var done = false;
        Backend.GetUserData(playerId ?? Playfab.PlayFabId, null, (d, _) => { data = d; done = true; });
        Until(() => done, "record read");
        Assert.NotNull(data);
        return data!.ToDictionary(p => p.Key, p => p.Value.Value);
    }

    /// <summary>Waits until the server's record holds the value (writes are not awaited by the game).</summary>
    public Dictionary<string, string> ServerRecordWhen(string key, string value)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var record = ServerRecord();
            if (record.TryGetValue(key, out var v) && v == value) return record;
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"record never had {key} = {value}; it has {key} = {(v ?? "<missing>")}");
            Settle(0.05);
        }
    }

    /// <summary>Reads the own record into GameManager.myPlayerData again and waits for it to land.</summary>
    /// <summary>Pays for a product in the sandbox store (no money moves) and returns the server's receipt.</summary>
    public Vonta.Game.Platform.StoreReceipt Buy(string productId)
    {
        Vonta.Game.Platform.StoreReceipt? receipt = null;
        Backend.SandboxPurchase(productId, (r, _) => receipt = r);
        Until(() => receipt is not null, "sandbox receipt for " + productId);
        return receipt!;
    }

    public void ReloadRecord()
    {
        var before = Log.Count("Get player data request finish!!");
        Playfab.GetPlayerDataRequest();
        Until(() => Log.Count("Get player data request finish!!") > before, "record read");
    }

    /// <summary>First start on a new device, guest button: ends in avatar selection.</summary>
    public void GuestLoginFromChoiceScreen()
    {
        Facebook.Start();
        Until(() => Seen.Contains("LoginChoice"), "login choice");
        Facebook.OnClick_GuestLogin();
        Until(() => Seen.Contains("AvatarSelection"), "avatar selection");
    }

    public void Dispose()
    {
        Backend.Dispose();
        Social.Dispose();
        FacebookManager.DestroyInstance();
        PlayfabManager.DestroyInstance();
        GameManager.DestroyInstance();
    }
}
