/*
 * Connects the account code's screen requests to the login dialog and the profile screen, and
 * handles the menu buttons for signing in. ConnectAccounts subscribes to one PlayfabManager at a
 * time and keeps it in _accounts, which RefreshRecord later uses to fetch the player's record. The
 * login buttons go through FacebookManager instead, and show an alert when there is none.
 */
using System.Globalization;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Profile;

namespace Vonta.Game.Menus;

/// <summary>The menus' side of the login flow and the profile screen.</summary>
public sealed partial class UIManager
{
    /// <summary>
    /// Null until connected. It is both the guard against subscribing twice and the object to
    /// unsubscribe from.
    /// </summary>
    private PlayfabManager? _accounts;

    private static FacebookManager? Social => FacebookManager.instance;

    /// <summary>
    /// Listens to the account code's screen requests that belong to the menus (the provider dialog, the
    /// profile screen). Runs at start-up when accounts exist; calling it again does nothing.
    /// </summary>
    public void ConnectAccounts(PlayfabManager playfab)
    {
        // A second call with the same manager would double each subscription; a different manager
        // first releases the old one.
        if (ReferenceEquals(_accounts, playfab)) return;
        DisconnectAccounts();
        _accounts = playfab;
        var s = playfab.screens;
        s.CredentialsRequested += credentialsDialog.Show;
        s.CredentialsRejected += credentialsDialog.Reject;
        s.AvatarSelectionRequested += ShowAvatarSelection;
        s.ProfileHidden += editProfileController.Hide;
        s.GalleryAvatarInUse += editProfileController.OnGalleryAvatarInUse;
        s.GalleryPictureApplied += editProfileController.OnGalleryPictureApplied;
    }

    /// <summary>
    /// Has to mirror the subscriptions in ConnectAccounts one for one, since a handler missing here
    /// would keep answering the old manager.
    /// </summary>
    private void DisconnectAccounts()
    {
        if (_accounts is null) return;
        var s = _accounts.screens;
        s.CredentialsRequested -= credentialsDialog.Show;
        s.CredentialsRejected -= credentialsDialog.Reject;
        s.AvatarSelectionRequested -= ShowAvatarSelection;
        s.ProfileHidden -= editProfileController.Hide;
        s.GalleryAvatarInUse -= editProfileController.OnGalleryAvatarInUse;
        s.GalleryPictureApplied -= editProfileController.OnGalleryPictureApplied;
        _accounts = null;
    }

    private void ShowAvatarSelection()
    {
        authMenu.SetActive(false);
        GM.isOfflineMode = false;
        ShowProfileMenu(E_ProfileType.SELECTAVATAR);
    }

    public void OnClick_AuthGuestBtn()
    {
        Sound?.Play_TapClip();
        // Without a FacebookManager the player gets a message instead of a button that does
        // nothing.
        if (Social is not { } fb) { AccountsNotAvailable(); return; }
        fb.OnClick_GuestLogin();
    }

    public void OnClick_AuthFacebookBtn()
    {
        Sound?.Play_TapClip();
        if (Social is not { } fb) { AccountsNotAvailable(); return; }
        fb.OnClick_FBLoginWithoutLink();
    }

    private void AccountsNotAvailable()
    {
        // The values are text keys, not finished sentences. Nothing is shown while Alerts is null.
        Alerts?.ShowSimpleAlertView(this, Alerts.Hash(
            "title", "login_title_Text",
            "message", "accounts_unavailable_Text",
            "button1title", "ok_title_Text"));
    }

    private void RefreshAuthCaptions()
    {
        // The provider's name is passed along with the text key; a fixed name stands in while
        // there is no FacebookManager.
        MenuStyle.SetCaption(facebookLoginBtn, "auth_signin_with_Text", Social?.ProviderName ?? "Vonta ID");
    }

    public void OnClick_HomeReLoginBtn()
    {
        relogin_btn.SetActive(false);
        commonMenu.SetActive(false);
        homeMenu.SetActive(false);
        gametypeMenu.SetActive(false);
        // variantMenu is a child of homeMenu, which was just hidden, so this shows nothing yet; it
        // selects the sub-page for the next time home appears.
        variantMenu.SetActive(true);
        ShowAuthMenu();
        GM.isOfflineMode = false;
        Social?.initSession();
    }

    /// <summary>Home: the profile screen, online only (offline there is no record to save to).</summary>
    public void OnClick_HomeProfileBtn()
    {
        if (GM.isOfflineMode) return;
        Sound?.Play_TapClip();
        HomeOff();
        ShowProfileMenu(E_ProfileType.EDITPROFILE);
    }

    public void ShowProfileMenu(E_ProfileType type)
    {
        homeMenu.SetActive(false);
        bg.SetActive(true);
        commonMenu.SetActive(true);
        Title(type == E_ProfileType.SELECTAVATAR ? "select_avatar_title" : "edit_profile_title");
        editProfileMenu.SetActive(true);
        editProfileController.select_profile_title_text.Show("select_profile_picture_title_Text");
        editProfileController.ConfigureProfile(type);
        // The ratings are hidden while a first avatar is being chosen and shown when the profile
        // is edited.
        profileRatings.Show(type != E_ProfileType.SELECTAVATAR);
    }

    /// <summary>The host's gallery: a picked picture file's bytes become the profile screen's choice.</summary>
    public void OnGalleryPicture(byte[] bytes) => editProfileController.OnImageLoad(bytes);

    /// <summary>Reads the own record again for the coins label; only the record changes, not the screen.</summary>
    private void RefreshRecord()
    {
        // Without a connected manager, a backend or a player id there is no record to ask for, so
        // the refreshPlayerData callback, if set, is run instead.
        if (_accounts is not { accounts: { } backend } pm || pm.PlayFabId.Length == 0)
        {
            refreshPlayerData?.Invoke();
            return;
        }
        backend.GetUserData(pm.PlayFabId, null, (data, error) =>
        {
            // On failure the error is logged and the record already held stays in use.
            if (data is null)
            {
                _engine.Log.Message("Data updated error " + error?.ErrorMessage);
                return;
            }
            GM.myPlayerData = new MyPlayerData(data, true) { service = pm.userData, log = _engine.Log };
            _engine.Log.Message("Get player data request finish!!");
            // The player may have left home by the time the answer arrives. The record is replaced
            // either way, but the labels are touched only while home is active.
            if (homeMenu.ActiveSelf)
            {
                home_coin_text.Text = GM.myPlayerData.GetCoins().ToString(CultureInfo.InvariantCulture);
                userProfileImageHomeMenu.ImageKey = GM.avatarMy?.Key;
            }
        });
    }

}
