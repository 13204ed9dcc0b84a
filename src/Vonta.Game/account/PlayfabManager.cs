using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Game.Core;
using Vonta.Game.Platform;

namespace Vonta.Game.Account;

/// <summary>
/// Logs the player in to the backend (guest or sign-in provider), gives a new account its first record,
/// gets the room-service token, reads the record into <see cref="GameManager.myPlayerData"/> and leads
/// into the menus. Also carries the coin and ads-free writes other screens ask for.
/// </summary>
public sealed partial class PlayfabManager
{
    public const string LoggedTypePrefKey = "LoggedType";
    public const string UniqueIdentifierPrefKey = "unique_identifier";
    public const string Guest = "Guest";
    public const string Facebook = "Facebook";
    public const string gameVersion = "2.1";

    public static PlayfabManager? instance { get; private set; }

    /// <summary>Creates the shared instance; a second one (the scene reloaded) is discarded.</summary>
    public static PlayfabManager Create(GameEngine engine)
    {
        if (instance is { } existing)
        {
            engine.Log.Message("PlayfabManager already exists; the new one is destroyed");
            return existing;
        }
        instance = new PlayfabManager(engine);
        return instance;
    }

    /// <summary>Ends the run: the next Create makes a fresh instance (scene reload, tests, shutdown).</summary>
    public static void DestroyInstance()
    {
        if (instance is { } pm && GameManager.instance is { } gm && gm.addCoinsRequest == pm._addCoins)
            gm.addCoinsRequest = null;
        instance?.CloseChat();
        instance = null;
    }

    private readonly GameEngine _engine;
    private readonly Action<int> _addCoins;

    private PlayfabManager(GameEngine engine)
    {
        _engine = engine;
        _addCoins = addCoinsRequest;
        // Purchases re-sent at start-up and the coin rewards of a won game come through this hook.
        if (GameManager.instance is { } gm) gm.addCoinsRequest = _addCoins;
    }

    public string PlayFabId = "";
    /// <summary>The room-service token; the chat connection authenticates with it. Never logged.</summary>
    public string authToken = "";
    public string entityId = "";
    public string entityType = "";
    public bool isInMaster;
    public bool isInLobby;
    public bool entityReceived;
    public string entityDetail = "";

    /// <summary>The room-service application identifier (deployment setting; sent trimmed).</summary>
    public string roomAppId = StaticStrings.RoomAppId;

    public IBackendAccounts? accounts;
    public IUserDataService? userData;
    /// <summary>The server's coin operations: coins, unlocks and the ads-free state change only there.</summary>
    public ICoinService? coins;
    public ISocialProvider? social;
    public IAlertPresenter? alerts;
    public ProfilePictureStorage? profilePicture;

    /// <summary>Whether the device has a network at all; a guest login without one goes straight to the alert.</summary>
    public Func<bool> isNetworkReachable = () => true;

    public readonly AccountScreens screens = new();

    /// <summary>(user id, token, game version): the room service connects with custom authentication.</summary>
    public event Action<string, string, string>? RoomServiceTokenReceived;

    private GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    /// <summary>Guest login with the device's identifier.</summary>
    public void Login()
    {
        if (!isNetworkReachable())
        {
            ShowConnectionProblem("check_connection_Text", nameof(Login));
            return;
        }
        if (accounts is null)
        {
            _engine.Log.Error("No backend configured");
            ShowConnectionProblem("no_server_Text", nameof(Login));
            return;
        }
        var prefs = _engine.Prefs;
        var customId = prefs.GetString(UniqueIdentifierPrefKey);
        if (string.IsNullOrEmpty(customId))
        {
            customId = Guid.NewGuid().ToString("D");
            prefs.SetString(UniqueIdentifierPrefKey, customId);
        }
        screens.ShowLoading("loading_login_Text");
        screens.HideLoginChoice();
        accounts.LoginWithCustomId(customId, true, (login, error) =>
        {
            if (login is null)
            {
                var message = error?.ErrorMessage ?? "No answer";
                _engine.Log.Error("Error logging in player with custom ID:" + message);
                ShowConnectionProblem("server_error_Text", nameof(Login));
                return;
            }
            PlayFabId = login.PlayerId;
            ConnectRecordWrites();
            if (login.NewlyCreated) setInitNewAccountData(false);
            else CheckIfFirstTitleLogin(PlayFabId, false);
            entityId = login.EntityId;
            entityType = login.EntityType;
            prefs.SetString(LoggedTypePrefKey, Guest);
            prefs.Save();
            // The record is read again once the room token is here: that read must find the login type written (the
            // avatar page offers linking to guests only), so the token is asked for once the write has been answered.
            GM.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.LoggedType] = Guest }, (_, _) => GetRoomToken());
        });
    }

    /// <summary>Backend login with the provider's current access token, once its name and picture are known.</summary>
    public void LoginWithFacebook()
    {
        if (accounts is null || social is null)
        {
            _engine.Log.Error("No backend or sign-in provider configured");
            ShowConnectionProblem("no_server_Text", nameof(LoginWithFacebook));
            return;
        }
        accounts.LoginWithSocial(social.AccessToken, true, (login, error) =>
        {
            if (login is null)
            {
                var message = error?.ErrorMessage ?? "No answer";
                _engine.Log.Error("Error logging in player with the sign-in provider: " + message);
                ShowConnectionProblem("server_error_Text", nameof(LoginWithFacebook));
                return;
            }
            var gm = GM;
            PlayFabId = login.PlayerId;
            ConnectRecordWrites();
            // A new account goes through the name, avatar and country setup, as a new guest does.
            _newProviderAccount = login.NewlyCreated;
            if (login.NewlyCreated)
            {
                setInitNewAccountData(true);
                gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = "fb" });
            }
            else
            {
                CheckIfFirstTitleLogin(PlayFabId, true);
            }
            entityId = login.EntityId;
            entityType = login.EntityType;
            if (!login.NewlyCreated)
            {
                accounts.GetUserData(PlayFabId, [MyPlayerData.PlayerName], (data, readError) =>
                {
                    if (data is null)
                    {
                        _engine.Log.Message("Data updated error " + readError?.ErrorMessage);
                        return;
                    }
                    if (!data.TryGetValue(MyPlayerData.PlayerName, out var name))
                        gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
                        {
                            [MyPlayerData.PlayerName] = gm.nameMy,
                            [MyPlayerData.AvatarIndexKey] = "fb",
                        });
                    else
                        gm.nameMy = name.Value;
                });
            }
            var values = new Dictionary<string, string>
            {
                [MyPlayerData.LoggedType] = Facebook,
                [MyPlayerData.FacebookIDKey] = login.SocialUserId ?? gm.facebookIDMy,
            };
            if (login.NewlyCreated) values[MyPlayerData.PlayerName] = gm.nameMy;
            values[MyPlayerData.PlayerAvatarUrlKey] = gm.avatarMyUrl;
            gm.myPlayerData.UpdateUserData(values);
            GetRoomToken();
        });
    }

    /// <summary>Links the provider account to the logged-in guest account; every successful link pays the reward.</summary>
    public void LinkFacebookAccount()
    {
        if (accounts is null || social is null)
        {
            _engine.Log.Error("No backend or sign-in provider configured");
            ShowConnectionProblem("no_server_Text", nameof(LinkFacebookAccount));
            return;
        }
        accounts.LinkSocial(social.AccessToken, true, error =>
        {
            if (error is not null)
            {
                _engine.Log.Error("Error linking facebook account: " + error.ErrorMessage + " " + error.ErrorDetails);
                ShowConnectionProblem("server_error_Text", nameof(LinkFacebookAccount));
                return;
            }
            var gm = GM;
            // The server paid the link reward with the link; the balance is read back from it.
            gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
            {
                [MyPlayerData.LoggedType] = Facebook,
                [MyPlayerData.FacebookIDKey] = social.UserId is { Length: > 0 } id ? id : gm.facebookIDMy,
                [MyPlayerData.PlayerAvatarUrlKey] = gm.avatarMyUrl,
                [MyPlayerData.PlayerName] = gm.nameMy,
                [MyPlayerData.AvatarIndexKey] = "fb",
            });
            RefreshCoins();
            screens.HideProfile();
            screens.HideLoading();
            screens.ShowVariantMenu();
        });
    }

    /// <summary>Writes the first record of a new account.</summary>
    public void setInitNewAccountData(bool fb)
    {
        // The server gave the account its first coins when it made it; the rest of the first record is ours.
        var values = new Dictionary<string, string>();
        foreach (var (k, v) in MyPlayerData.InitialUserData(fb))
            if (!MyPlayerData.ServerKeptKeys.Contains(k)) values[k] = v;
        GM.myPlayerData.UpdateUserData(values);
    }

    /// <summary>An account made before this title existed gets the first record too.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        accounts?.GetUserData(id, [MyPlayerData.TitleFirstLoginKey], (data, error) =>
        {
            if (data is null)
            {
                _engine.Log.Message("Data updated error " + error?.ErrorMessage);
                return;
            }
            if (data.ContainsKey(MyPlayerData.TitleFirstLoginKey)) return;
            _engine.Log.Message("First login for this title. Set initial data");
            setInitNewAccountData(fb);
        });
    }

    private void GetRoomToken()
    {
        accounts!.GetRoomToken(roomAppId.Trim(), (token, error) =>
        {
            if (token is null)
            {
                // The flow stops here: without a token there is no room service and no continuation.
                _engine.Log.Error("Room service token request failed: " + error?.ErrorMessage);
                return;
            }
            authToken = token;
            RoomServiceTokenReceived?.Invoke(PlayFabId, token, gameVersion);
            // Presence and invitations need the same token, so the chat opens now and stays open.
            if (createChatClient is not null && chatClient is null) connectToChat();
            GetPlayerDataRequest();
            GM.CheckForSavedCoins();
            // The tournament service knows players by the backend id, so its login follows the backend's.
            LoginAndUpdateAdmin();
        });
    }

    /// <summary>Reads the player's own record into a new <see cref="MyPlayerData"/> and continues into the menus.</summary>
    public void GetPlayerDataRequest()
    {
        _engine.Log.Message("Get player data request!!");
        accounts?.GetUserData(PlayFabId, null, (data, error) =>
        {
            if (data is null)
            {
                _engine.Log.Message("Data updated error " + error?.ErrorMessage);
                return;
            }
            var record = new MyPlayerData(data, true) { service = userData, log = _engine.Log };
            GM.myPlayerData = record;
            _engine.Log.Message("Get player data request finish!!");
            _engine.StartRoutine(Continue(), "GetPlayerDataContinue");
        });
    }

    /// <summary>"Try Again" of a failed continuation read.</summary>
    public void TryUpdateProfile() => _engine.StartRoutine(Continue(), "GetPlayerDataContinue");

    private IEnumerable<Wait?> Continue()
    {
        yield return Wait.Frame;
        switch (_engine.Prefs.GetString(LoggedTypePrefKey))
        {
            case Guest:
                accounts?.GetUserData(PlayFabId, null, (data, error) =>
                {
                    if (data is null)
                    {
                        var message = error?.ErrorMessage ?? "No answer";
                        _engine.Log.Message("Data updated error " + message);
                        ShowConnectionProblem("server_error_Text", nameof(TryUpdateProfile));
                        return;
                    }
                    screens.HideLoading();
                    screens.HideLoginChoice();
                    if (!data.ContainsKey(MyPlayerData.AvatarUpdated))
                    {
                        screens.RequestAvatarSelection();
                        return;
                    }
                    // The friends list finds players by display name, so it is the account id.
                    accounts.UpdateDisplayName(PlayFabId, e =>
                        _engine.Log.Message(e is null ? "Display name updated" : "Display name update failed: " + e.ErrorMessage));
                    screens.ShowVariantMenu();
                });
                break;
            case Facebook:
                screens.HideLoading();
                screens.HideLoginChoice();
                if (_newProviderAccount)
                {
                    _newProviderAccount = false;
                    screens.RequestAvatarSelection();
                    break;
                }
                screens.ShowVariantMenu();
                break;
        }
    }

    /// <summary>Alert button and login choice: play without the backend.</summary>
    public void PlayOffline()
    {
        var gm = GM;
        screens.HideLoading();
        screens.HideLoginChoice();
        gm.isOfflineMode = true;
        gm.nameMy = Guest;
        gm.avatarMy = StockAvatars.At(1);
        screens.RequestOffline();
    }

    /// <summary>
    /// Coins the server has paid (a won game's stakes, a rewarded clip): the balance is read back from the
    /// server, now and once more a little later for a payout still being settled. The client never writes
    /// its own balance; <paramref name="count"/> is what the caller expects to arrive.
    /// </summary>
    public void addCoinsRequest(int count)
    {
        _engine.Log.Message("Coins to arrive: " + count);
        RefreshCoins();
        if (count > 0) _engine.Schedule(CoinRefreshDelaySeconds, RefreshCoins, nameof(RefreshCoins));
    }

    public const float CoinRefreshDelaySeconds = 2;

    /// <summary>Reads the server's balance into the cached record.</summary>
    public void RefreshCoins() => RefreshCoins(null);

    /// <summary>Reads the server's balance; <paramref name="done"/> runs after the answer, read or not.</summary>
    public void RefreshCoins(Action? done)
    {
        if (accounts is null || PlayFabId.Length == 0)
        {
            done?.Invoke();
            return;
        }
        accounts.GetUserData(PlayFabId, [MyPlayerData.CoinsKey], (data, error) =>
        {
            if (data is null) _engine.Log.Message("Coins not read: " + error?.ErrorMessage);
            else if (data.TryGetValue(MyPlayerData.CoinsKey, out var c)) GM.myPlayerData.SetServerValue(MyPlayerData.CoinsKey, c.Value);
            CoinsChanged?.Invoke();
            done?.Invoke();
        });
    }

    /// <summary>The cached balance took a value from the server.</summary>
    public event Action? CoinsChanged;

    /// <summary>The ads-free product's receipt from the store; <see cref="OnPurchaseAdsFree"/> hands it to the server.</summary>
    public StoreReceipt? adsFreeReceipt;

    /// <summary>Stores the ads-free purchase; a failed call is retried every second until the server answers.</summary>
    public void OnPurchaseAdsFree()
    {
        if (adsFreeReceipt is not { } receipt || coins is null)
        {
            _engine.Log.Warning("fail to upload ads status no receipt or no server");
            screens.CloseStore();
            return;
        }
        coins.CreditPurchase("ads-" + receipt.ReceiptId, receipt, (answer, error) =>
        {
            if (answer is not null) GM.myPlayerData.SetServerValue(MyPlayerData.ShowAdsKey, "false");
            // A refusal (a receipt the server does not take) is final; only a failed connection is worth repeating.
            var retry = answer is null && (error is null || error.Code == 0 || error.Code >= 1999);
            AdsStateResponse(answer is not null, error?.ErrorMessage ?? "", retry);
        });
    }

    public void AdsStateResponse(bool success, string message) => AdsStateResponse(success, message, true);

    private void AdsStateResponse(bool success, string message, bool retry)
    {
        screens.CloseStore();
        if (success) return;
        _engine.Log.Message("fail to upload ads status " + message);
        if (retry) _engine.Schedule(1, OnPurchaseAdsFree, nameof(OnPurchaseAdsFree));
    }

    public void switchUser() => screens.RequestSceneReload();


    /// <summary>Whole numbers without a fraction ("60"), as the record keeps them.</summary>
    public static string FormatCoins(double coins) => coins.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Writes before the first read still reach the backend (the empty record has no cache to update).</summary>
    private void ConnectRecordWrites()
    {
        var gm = GM;
        gm.myPlayerData.service = userData;
        gm.myPlayerData.log ??= _engine.Log;
    }

    /// <param name="message">The text key of what went wrong; the server's own words go to the log.</param>
    private bool _newProviderAccount;

    private void ShowConnectionProblem(string message, string retry)
    {
        if (alerts is null)
        {
            _engine.Log.Warning("No alert view for: " + message.Replace('\n', ' '));
            return;
        }
        alerts.ShowAlert(new Dictionary<string, string>
        {
            ["title"] = "connection_problem_title_Text",
            ["message"] = message,
            ["button1title"] = "play_offline_btn_Text",
            ["button1callback"] = nameof(PlayOffline),
            ["button2title"] = "try_again_title_Text",
            ["button2callback"] = retry,
        }, this);
    }
}
