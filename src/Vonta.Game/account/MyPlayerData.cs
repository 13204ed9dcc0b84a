using System.Globalization;
using Vonta.Engine.Log;
using Vonta.Game.Core;
using Vonta.Game.Platform;

namespace Vonta.Game.Account;

/// <summary>
/// The cached copy of the local player's record and the single path for writing it. Values the
/// cache already holds change at once; new keys appear only once the backend confirms them.
/// </summary>
public sealed class MyPlayerData
{
    public static string TitleFirstLoginKey = "TitleFirstLogin";
    public static string TotalEarningsKey = "TotalEarnings";
    public static string PlayerName = "PlayerName";
    public static string CoinsKey = "Coins";
    public static string AvatarIndexKey = "AvatarIndex";
    public static string AvatarUpdated = "AvatarUpdated";
    public static string CountryIndexKey = "CountryIndex";
    public static string PlayerAvatarUrlKey = "PlayerAvatarUrl";
    public static string PlayerTotalScoreKey = "PlayerTotalScore";
    public static string PlayerWonGamesKey = "PlayerWonGames";
    public static string PlayerLostGamesKey = "PlayerLostGames";
    public static string ShowAdsKey = "ShowAds";
    public static string LevelData = "LevelData";
    public static string LoggedType = "LoggedType";
    public const string FacebookIDKey = "FacebookID";

    public Dictionary<string, UserDataRecord>? data;

    /// <summary>Where writes go; set by the account layer once a backend is reachable.</summary>
    public IUserDataService? service;
    public Logger? log;

    public MyPlayerData() { }

    public MyPlayerData(Dictionary<string, UserDataRecord> data) => this.data = data;

    /// <summary>
    /// Wraps a record read from the backend. With <paramref name="myData"/> the record is the local
    /// player's own, and its avatar and name are put into the running game.
    /// </summary>
    public MyPlayerData(Dictionary<string, UserDataRecord> data, bool myData) : this(data)
    {
        if (!myData || GameManager.instance is not { } gm) return;
        log = gm.Engine.Log;
        var avatar = GetAvatarIndex();
        switch (avatar)
        {
            case "fb":
                gm.avatarMy = gm.facebookAvatar;
                break;
            case "gallery":
                PlayfabManager.instance?.screens.RaiseGalleryAvatarInUse();
                PlayfabManager.instance?.profilePicture?.InitializeDownload(null);
                break;
            default:
                gm.avatarMy = StockAvatars.Get(avatar);
                break;
        }
        gm.nameMy = GetPlayerName();
        log.Message("MY DATA LOADED");
    }

    private string Get(string key, string fallback) =>
        data is not null && data.TryGetValue(key, out var r) ? r.Value : fallback;

    public string GetFirstLoginKey() => Get(TitleFirstLoginKey, "");
    public string GetPlayerName() => Get(PlayerName, "");
    public double GetCoins() =>
        double.TryParse(Get(CoinsKey, "0"), NumberStyles.Float, CultureInfo.InvariantCulture, out var c) ? c : 0;
    public string GetAvatarIndex() => Get(AvatarIndexKey, "0");
    public string GetCountryIndex() => Get(CountryIndexKey, "0");
    public string GetTotalScore() => Get(PlayerTotalScoreKey, "0");
    public string GetWonGameCount() => Get(PlayerWonGamesKey, "0");
    public string GetLostGameCount() => Get(PlayerLostGamesKey, "0");
    public string GetAdsFreeState() => Get(ShowAdsKey, "true");
    public string GetLevelData() => Get(LevelData, "");
    public string GetLoggedType() => Get(LoggedType, "");

    public void UpdateUserData(Dictionary<string, string> values, Action<bool, string>? action = null)
    {
        // The server keeps these and refuses a whole write that carries one; they change through its coin operations.
        var kept = values.Keys.Where(ServerKeptKeys.Contains).ToList();
        if (kept.Count > 0)
        {
            log?.Warning("Not written, kept by the server: " + string.Join(", ", kept));
            values = values.Where(kv => !ServerKeptKeys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);
            if (values.Count == 0)
            {
                action?.Invoke(true, "");
                return;
            }
        }
        if (data is not null)
        {
            foreach (var (k, v) in values)
            {
                if (!data.TryGetValue(k, out var rec)) continue;
                log?.Message("Saving data key: " + k + " value: " + v);
                rec.Value = v;
                rec.LastUpdated = DateTime.UtcNow;
            }
        }
        if (service is null)
        {
            log?.Message("Data updated error no backend");
            action?.Invoke(false, "no backend");
            return;
        }
        var sent = new Dictionary<string, string>(values);
        service.UpdateUserData(sent, (ok, error) =>
        {
            if (!ok)
            {
                log?.Message("Data updated error " + error);
                action?.Invoke(false, error);
                return;
            }
            log?.Message("Data updated successfull ");
            action?.Invoke(true, "");
            if (data is null) return;
            foreach (var (k, v) in sent)
            {
                if (data.ContainsKey(k)) continue;
                log?.Message("Saving data key: " + k + " value: " + v);
                data[k] = new UserDataRecord { Value = v, LastUpdated = DateTime.UtcNow, Permission = UserDataPermission.Public };
            }
        });
    }

    /// <summary>Entries only the server's coin operations change ("Coins", "ShowAds", "LevelData").</summary>
    public static readonly IReadOnlySet<string> ServerKeptKeys = new HashSet<string>(StringComparer.Ordinal) { CoinsKey, ShowAdsKey, LevelData };

    /// <summary>Takes a value the server reports after one of its operations into the cached record.</summary>
    public void SetServerValue(string key, string value)
    {
        if (data is null) return;
        if (data.TryGetValue(key, out var rec))
        {
            rec.Value = value;
            rec.LastUpdated = DateTime.UtcNow;
        }
        else data[key] = new UserDataRecord { Value = value, LastUpdated = DateTime.UtcNow, Permission = UserDataPermission.Public };
    }

    /// <summary>The entries of a new account, in order.</summary>
    public static List<KeyValuePair<string, string>> InitialUserData(bool fb) =>
    [
        new(TotalEarningsKey, "0"),
        new(CoinsKey, (fb ? Core.StaticStrings.initCoinsCountFacebook : Core.StaticStrings.initCoinsCountGuest).ToString(CultureInfo.InvariantCulture)),
        new(AvatarIndexKey, fb ? "fb" : "0"),
        new(PlayerTotalScoreKey, "0"),
        new(PlayerWonGamesKey, "0"),
        new(PlayerLostGamesKey, "0"),
        new(TitleFirstLoginKey, "1"),
        new(CountryIndexKey, "0"),
    ];
}
