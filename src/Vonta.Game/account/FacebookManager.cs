using System.Text.Json;
using Vonta.Engine;
using Vonta.Game.Core;
using Vonta.Game.Platform;

namespace Vonta.Game.Account;

/// <summary>
/// The sign-in provider's side of the login: the start-up decision, the provider's login (our own dialog
/// asks for the provider account's name and password), the player's name and picture from its graph,
/// then the backend login or account link.
/// </summary>
public sealed class FacebookManager
{
    public const string PublicProfilePermission = "public_profile";
    public const string NamePath = "me?fields=name";
    public const string PicturePath = "/me?fields=picture.width(200).height(200)";
    public const string InvitableFriendsPath = "/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)";

    public static FacebookManager? instance { get; private set; }

    public static FacebookManager Create(GameEngine engine, PlayfabManager playfab)
    {
        if (instance is { } existing)
        {
            engine.Log.Message("FacebookManager already exists; the new one is destroyed");
            return existing;
        }
        instance = new FacebookManager(engine, playfab);
        return instance;
    }

    public static void DestroyInstance() => instance = null;

    private readonly GameEngine _engine;
    private readonly PlayfabManager _playfab;

    private FacebookManager(GameEngine engine, PlayfabManager playfab)
    {
        _engine = engine;
        _playfab = playfab;
    }

    /// <summary>The provider's part of the login is done in this run; a further login request is ignored.</summary>
    public bool LoggedIn;
    public string tempuserID = "";
    public bool alreadyGotFriends;

    /// <summary>Whether the screen may sleep; the game keeps it awake while it runs.</summary>
    public bool keepScreenAwake;

    /// <summary>Stops and restarts game time while the provider's own interface covers the game.</summary>
    public float timeScale = 1f;

    private ISocialProvider? Social => _playfab.social;
    private AccountScreens Screens => _playfab.screens;
    private GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    /// <summary>Caption of the login choice screen's provider button: says which provider it really is.</summary>
    /// <summary>The sign-in provider's name, as the login buttons show it.</summary>
    public string ProviderName => Social?.ProviderName ?? "Vonta ID";

    /// <summary>Main scene start: the start-up decision, once per run.</summary>
    public void Start()
    {
        keepScreenAwake = true;
        var gm = GM;
        if (gm.logged) return;
        if (Social is not { } social)
        {
            _engine.Log.Error("Failed to Initialize the Facebook SDK");
            // Without a provider the guest path and the choice screen still work.
            initSession();
        }
        else if (social.IsInitialized) initSession();
        else social.Init(OnInitComplete);
        gm.logged = true;
    }

    private void OnInitComplete()
    {
        if (Social is not { IsInitialized: true })
        {
            _engine.Log.Error("Failed to Initialize the Facebook SDK");
            // The player would otherwise be left on the splash: offer the choice screen instead.
            Screens.HideLoading();
            Screens.ShowLoginChoice();
            return;
        }
        initSession();
    }

    public void OnProviderInterfaceShown(bool shown) => timeScale = shown ? 0f : 1f;

    /// <summary>The start-up decision by the stored login type; also the home screen's re-login.</summary>
    public void initSession()
    {
        switch (_engine.Prefs.GetString(PlayfabManager.LoggedTypePrefKey))
        {
            case PlayfabManager.Facebook:
                if (Social is { IsLoggedIn: true } social)
                {
                    Screens.HideLoginChoice();
                    Screens.ShowLoading("loading_login_Text");
                    GM.facebookIDMy = social.UserId;
                    RequestMyName();
                    getMyProfilePicture(social.UserId);
                    LoggedIn = true;
                }
                else
                {
                    Screens.HideLoading();
                    Screens.ShowLoginChoice();
                    _engine.Log.Message("User cancelled login");
                }
                break;
            case PlayfabManager.Guest:
                _playfab.Login();
                break;
            default:
                Screens.HideLoading();
                Screens.ShowLoginChoice();
                break;
        }
    }

    /// <summary>Login choice screen: the provider's button.</summary>
    public void OnClick_FBLoginWithoutLink()
    {
        GM.LinkFbAccount = false;
        FBLogin();
    }

    /// <summary>Login choice screen: guest. The stored login goes, so this makes a new guest account.</summary>
    public void OnClick_GuestLogin()
    {
        ForgetStoredLogin();
        _playfab.Login();
    }

    /// <summary>
    /// Forgets the device's login (guest identifier and login type) so the next login starts afresh.
    /// Only these go: wiping every preference would also throw away the player's settings, board looks
    /// and privacy acceptance, which have nothing to do with the account.
    /// </summary>
    private void ForgetStoredLogin()
    {
        _engine.Prefs.DeleteKey(PlayfabManager.UniqueIdentifierPrefKey);
        _engine.Prefs.DeleteKey(PlayfabManager.LoggedTypePrefKey);
        _engine.Prefs.Save();
    }

    /// <summary>Profile screen: link the guest account to the provider account.</summary>
    public void OnClick_FBLoginWithLink()
    {
        ForgetStoredLogin();
        GM.LinkFbAccount = true;
        Screens.ShowLoading("loading_login_Text");
        FBLogin();
    }

    /// <summary>Login choice screen and alert button: play without the backend.</summary>
    public void PlayOffline() => _playfab.PlayOffline();

    /// <summary>Opens the provider's login dialog; the menus answer with the typed name and password.</summary>
    public void FBLogin()
    {
        if (LoggedIn) return;
        Screens.RequestCredentials(Social?.ProviderName ?? "Vonta ID");
    }

    /// <summary>The login dialog's sign-in button.</summary>
    public void SubmitCredentials(string username, string password)
    {
        if (LoggedIn) return;
        if (Social is not { } social)
        {
            OnLoginResult(new SocialLoginOutcome(false, null, "no sign-in provider"));
            return;
        }
        social.LogIn(username.Trim(), password, [PublicProfilePermission], OnLoginResult);
    }

    /// <summary>The login dialog's cancel button.</summary>
    public void CancelCredentials() => OnLoginResult(new SocialLoginOutcome(false, null, "cancelled"));

    private void OnLoginResult(SocialLoginOutcome outcome)
    {
        var gm = GM;
        if (outcome.LoggedIn)
        {
            gm.facebookIDMy = outcome.UserId ?? "";
            _engine.Prefs.SetString(PlayfabManager.LoggedTypePrefKey, PlayfabManager.Facebook);
            _engine.Prefs.Save();
            if (!gm.LinkFbAccount)
            {
                Screens.ShowLoading("loading_login_Text");
                Screens.HideLoginChoice();
            }
            initSession();
            return;
        }
        Screens.HideLoading();
        if (!gm.LinkFbAccount) Screens.ShowLoginChoice();
        if (outcome.Error is { } reason && reason != "cancelled") Screens.RejectCredentials(reason);
        _engine.Log.Message("User cancelled login" + outcome.Error);
    }

    private bool _namePending;
    private bool _backendWaitsForName;

    private void RequestMyName()
    {
        if (Social is null) return;
        _namePending = true;
        Social.GraphGet(NamePath, (raw, error) =>
        {
            _namePending = false;
            try { ReadMyName(raw, error); }
            finally
            {
                if (_backendWaitsForName)
                {
                    _backendWaitsForName = false;
                    ContinueWithBackend();
                }
            }
        });
    }

    private void ReadMyName(string? raw, string? error)
    {
        if (raw is null)
        {
            _engine.Log.Warning("Name request failed: " + error);
            return;
        }
        if (ReadString(raw, "name") is { } name)
        {
            GM.nameMy = name;
            _engine.Log.Message("My name " + name);
        }
    }

    /// <summary>
    /// The backend login or link, once both the picture and the name are in: the record takes the name
    /// now, and writing it before the answer arrived would store an empty one.
    /// </summary>
    private void ContinueWithBackend()
    {
        if (_namePending)
        {
            _backendWaitsForName = true;
            return;
        }
        if (GM.LinkFbAccount) _playfab.LinkFacebookAccount();
        else _playfab.LoginWithFacebook();
    }

    /// <summary>Fetches the address of the player's picture, downloads it, then logs in to the backend.</summary>
    public void getMyProfilePicture(string userID)
    {
        tempuserID = userID;
        if (Social is not { } social) return;
        social.GraphGet(PicturePath, (raw, error) =>
        {
            if (raw is null)
            {
                _engine.Log.Message("Error retreiving image: " + error);
                ShowPictureProblem();
                return;
            }
            var url = ReadPictureUrl(raw);
            if (url is null)
            {
                _engine.Log.Message("JEST NULL");
                // An answer without a picture address would stop the login for good; let the player retry.
                ShowPictureProblem();
                return;
            }
            GM.avatarMyUrl = url;
            _engine.Log.Message("My avatar " + url);
            DownloadPicture(url);
        });
    }

    /// <summary>"Try Again" of a failed picture request.</summary>
    public void getMyProfilePicture2() => getMyProfilePicture(tempuserID);

    private void DownloadPicture(string url)
    {
        Social!.DownloadPicture(url, (bytes, error) =>
        {
            var gm = GM;
            if (bytes is null)
            {
                _engine.Log.Message("<color=red>Error: Failed To Download Facebook Profile Picture \n</color>" + error);
            }
            else
            {
                _engine.Log.Message("Facebook Profile Picture Downloaded");
                var picture = new Picture("fb", bytes);
                gm.avatarMy = picture;
                gm.facebookAvatar = picture;
                if (gm.gameplayController is { } gc) gc.players[0].avatarMy = picture;
                Screens.RaiseFacebookPictureLoaded(picture);
            }
            ContinueWithBackend();
        });
    }

    /// <summary>Reads the invitable friends (only counted; nothing else uses the list).</summary>
    public void getFacebookInvitableFriends()
    {
        if (alreadyGotFriends || Social is not { } social) return;
        social.GraphGet(InvitableFriendsPath, (raw, error) =>
        {
            if (raw is null)
            {
                _engine.Log.Message("Something went wrong. " + error + "  " + raw);
                return;
            }
            try
            {
                using var doc = JsonDocument.Parse(raw);
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("data", out var list) && list.ValueKind == JsonValueKind.Array)
                    _engine.Log.Message("Friends Count: " + list.GetArrayLength());
                else
                    _engine.Log.Message("Something went wrong. no friends list  " + raw);
            }
            catch (JsonException ex)
            {
                _engine.Log.Message("Something went wrong. " + ex.Message + "  " + raw);
            }
        });
    }

    public void destroy() => DestroyInstance();

    private void ShowPictureProblem()
    {
        if (_playfab.alerts is not { } alerts) return;
        alerts.ShowAlert(new Dictionary<string, string>
        {
            ["title"] = "connection_problem_title_Text",
            ["message"] = "check_connection_Text",
            ["button1title"] = "play_offline_btn_Text",
            ["button1callback"] = nameof(PlayOffline),
            ["button2title"] = "try_again_title_Text",
            ["button2callback"] = nameof(getMyProfilePicture2),
        }, this);
    }

    private static string? ReadString(string raw, string field)
    {
        try
        {
            using var doc = JsonDocument.Parse(raw);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>picture → data → url of the graph's answer, or null when the answer has none.</summary>
    public static string? ReadPictureUrl(string raw)
    {
        try
        {
            using var doc = JsonDocument.Parse(raw);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("picture", out var picture) && picture.ValueKind == JsonValueKind.Object
                && picture.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                && data.TryGetProperty("url", out var url) && url.ValueKind == JsonValueKind.String)
                return url.GetString();
            return null;
        }
        catch (JsonException) { return null; }
    }
}
