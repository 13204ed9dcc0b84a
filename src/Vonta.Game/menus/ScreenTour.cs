/*
 * Drives a started game to a named screen by clicking buttons, calling menu handlers and running
 * the engine between steps, so each step acts on what the previous one opened. Open checks the
 * name, handles the login and privacy screens itself and sends the rest through the offline button
 * to OpenFromHome. That method works from shallow screens to deep ones: pages over the home page
 * return early, then come the game type page, local play, online play and finally a running game
 * against the computer. OpenOnline and OpenEconomy finish their own groups. The steps change the
 * game passed in, so a second call on the same game does not start from the login choice.
 */
using Vonta.Game.Core;
using Vonta.Game.Online;

namespace Vonta.Game.Menus;

/// <summary>
/// Puts a freshly started game on one of its screens, with sample data, by the same clicks and calls
/// a player's actions make: for the checks that read every screen and for screenshots (--screen NAME).
/// Online screens need online play attached.
/// </summary>
public static class ScreenTour
{
    /// <summary>
    /// Open accepts only these names. A new screen needs an entry here and a branch below; an
    /// offline name without a branch ends in a running computer game, which is how "game-computer"
    /// is reached.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "auth", "credentials", "privacy", "home", "gametype", "rules-0", "rules-1", "rules-2", "rules-3", "rules-4",
        "rules-5", "rules-6", "rules-7", "settings", "languages", "help", "credits", "friends", "chooseboard",
        "localnames", "localnames-missing", "profile", "profile-gallery", "profile-picture", "avatar", "loading", "game-computer", "game-local",
        "statistics", "quit", "graph", "playerprofile", "twoway", "finish", "finish-rematch-offer", "finish-rematch-waiting", "alert-draw", "alert-locked",
        "privateroom", "privateroom-join", "privateroom-wrongcode", "playermatch", "onlinewait",
        "store", "purchase", "banner", "interstitial", "rewarded",
    ];

    /// <summary>Screens that need online play attached.</summary>
    public static bool IsOnline(string name) => name is "privateroom" or "privateroom-join" or "privateroom-wrongcode" or "playermatch" or "onlinewait";

    /// <summary>
    /// Opens the screen on a game that has started and shows the login choice (offline, no accounts).
    /// Unknown names throw, so a caller's typo is not a blank screenshot.
    /// </summary>
    public static void Open(VontaGame game, string name, OnlinePlay? online = null)
    {
        // Both checks come before the first click, so a refused name leaves the game untouched.
        if (!Names.Contains(name)) throw new ArgumentException($"unknown screen \"{name}\"; known: {string.Join(", ", Names)}", nameof(name));
        if (IsOnline(name) && online is null) throw new ArgumentException($"the screen \"{name}\" needs online play", nameof(name));
        var engine = game.Engine;
        var ui = game.Ui;
        // Runs the engine a little after each click, so the page it opens is there before the next
        // path is looked up.
        void Click(string path)
        {
            engine.Driver.Click(path);
            engine.Run(0.1);
        }
        void Settle() => engine.Run(0.8);

        // The privacy panel is accepted when it is up, so that the login page can be used, except
        // when the panel is itself the screen asked for.
        if (ui.privacy_panel.ActiveSelf && name != "privacy") ui.OnClick_AcceptPrivacy();
        switch (name)
        {
            case "auth":
                ui.ShowAuthMenu();
                break;
            case "credentials":
                ui.ShowAuthMenu();
                ui.credentialsDialog.Show("Vonta ID");
                break;
            case "privacy":
                ui.ShowPrivacyPanel();
                break;
            default:
                // Screens other than the three above lie behind the login choice, so they start
                // from the offline button.
                Click("auth/playOfflineBtn");
                OpenFromHome(game, name, online, Click);
                break;
        }
        Settle();
    }

    private static void OpenFromHome(VontaGame game, string name, OnlinePlay? online, Action<string> click)
    {
        var ui = game.Ui;
        var engine = game.Engine;
        if (name.StartsWith("rules-", StringComparison.Ordinal))
        {
            // The last character gives the variant index: "rules-5" yields '5' - '0' = 5. This
            // holds for one digit only; "rules-12" would open variant 2.
            ui.OnClick_VariantBtn(name[^1] - '0');
            return;
        }
        switch (name)
        {
            case "store" or "purchase" or "banner" or "interstitial" or "rewarded":
                OpenEconomy(game, name);
                return;
            case "home":
                return;
            case "gametype":
                click("home/variant/variantItem0");
                click("variantRules/variantContinueBtn");
                return;
            case "settings":
                ui.OnClick_SettingBtn(1);
                return;
            case "languages":
                ui.OnClick_SettingBtn(1);
                // The language list is opened from the settings page, so settings must be shown
                // first.
                ui.ShowLanguageMenu(true);
                return;
            case "help":
                ui.OnClick_HomeHelpBtn();
                return;
            case "credits":
                ui.OnClick_HomeCreditsBtn();
                return;
            case "friends":
                ui.OnClick_BuddyListBtn();
                return;
            case "loading":
                ui.loadingMenu.ShowLoading("loading_connecting_Text");
                return;
            case "profile":
                ui.ShowProfileMenu(E_ProfileType.EDITPROFILE);
                return;
            case "profile-picture":
                // A player's own wide photo in the round frame, and a country with a real flag.
                ui.ShowProfileMenu(E_ProfileType.EDITPROFILE);
                // The profile page gets time to open before its picture and country are replaced.
                engine.Run(0.3);
                ui.editProfileController.OnImageLoad(SamplePicture.Png());
                // The selector takes a position in the country table, so the code is looked up
                // rather than written as a fixed number.
                ui.editProfileController.countrySelector.SetCountry(Array.IndexOf(Profile.Countries.country_codes, "KE"));
                return;
            case "profile-gallery":
                // The picture row open, Load pressed with nothing typed: the field is marked.
                ui.ShowProfileMenu(E_ProfileType.EDITPROFILE);
                engine.Run(0.3);
                ui.editProfileController.OnClick_BrowseImage();
                ui.editProfileController.OnClick_LoadGalleryFile();
                return;
            case "avatar":
                ui.ShowProfileMenu(E_ProfileType.SELECTAVATAR);
                return;
        }

        // From here on the screens lie beyond the game type page, reached through the first
        // variant and its rules. Names handled above must have returned already, or these clicks
        // would take them off their screen.
        click("home/variant/variantItem0");
        click("variantRules/variantContinueBtn");
        if (name == "chooseboard")
        {
            click("playComputerBtn");
            return;
        }
        // These four share the local multiplayer path and leave it at different depths: at the
        // empty name page, after Continue with one name typed, or once the game runs.
        if (name is "localnames" or "localnames-missing" or "game-local" or "twoway")
        {
            click("localMultiplayerBtn");
            click("chooseBoardDoneBtn");
            if (name == "localnames") return;
            if (name == "localnames-missing")
            {
                // Only the first name is typed before Continue, so the page has to answer for the
                // second.
                engine.Driver.Type("player1NameField", "Ama");
                click("localNamesContinueBtn");
                return;
            }
            engine.Driver.Type("player1NameField", "Ama");
            engine.Driver.Type("player2NameField", "Kofi");
            click("localNamesContinueBtn");
            // Waits for the game itself to report that it runs, since the picker and the caller
            // both need a started game.
            engine.RunUntil(() => game.Manager.gameRunning, 10);
            if (name == "twoway") ui.ShowTwoWayPicker(_ => { });
            return;
        }
        // Open has already refused an online name without online play, so such a name cannot slip
        // past this test into the computer game.
        if (online is not null && IsOnline(name))
        {
            OpenOnline(game, name, online, click);
            return;
        }
        click("playComputerBtn");
        click("chooseBoardDoneBtn");
        engine.RunUntil(() => game.Manager.gameRunning, 10);
        engine.Run(1);
        // Each case adds something on top of the running game; "game-computer" matches none and
        // keeps the plain board.
        switch (name)
        {
            case "statistics":
                ui.ShowStatisticsMenu();
                return;
            case "quit":
                ui.ShowStatisticsMenu();
                // The statistics page is given time to open before its Quit button is used.
                engine.Run(0.5);
                ui.statisticsMenu.OnClick_QuitBtn();
                return;
            case "graph":
                ui.OnClick_GamePlayGraphBtn();
                return;
            case "playerprofile":
                ui.playerProfileMenu.Init(1);
                return;
            case "finish":
                // No game has really ended, so the running flag is cleared by hand before the game
                // screen gives way to the finish screen.
                game.Manager.gameRunning = false;
                ui.HideGameScreen();
                ui.ShowFinishGameMenu(0);
                // As at the end of a real game, the banner goes with the game screen.
                game.Controller.closeBanner?.Invoke();
                return;
            case "finish-rematch-offer" or "finish-rematch-waiting":
                // How an online rematch shows on the finish screen: the other player's offer with Accept and
                // Decline, or this player's offer waiting for an answer.
                game.Manager.gameRunning = false;
                ui.HideGameScreen();
                ui.ShowFinishGameMenu(0);
                game.Controller.closeBanner?.Invoke();
                object opponent = game.Controller.players[1].playerName;
                if (name == "finish-rematch-offer") ui.finishGameMenu.ShowOnlineRematch(Online.RematchState.Asked, ("rematch_offer_Text", [opponent]));
                else ui.finishGameMenu.ShowOnlineRematch(Online.RematchState.Offered, ("rematch_waiting_Text", [opponent]));
                return;
            case "alert-draw":
                // Goes through the controller's own draw handling, so the alert is the one a drawn
                // game raises.
                game.Controller.OnDrawSituation();
                return;
            case "alert-locked":
                game.Alerts.ShowAlert(new Dictionary<string, string>
                {
                    ["title"] = "variant_locked_title_Text",
                    ["message"] = "variant_locked_friend_Text",
                    ["messageargs"] = AlertView.KeyArg(StaticStrings.variantNames[7]),
                    ["button1title"] = "close_title_Text",
                    ["button2title"] = "buy_title_Text",
                }, null);
                return;
        }
    }

    private static void OpenOnline(VontaGame game, string name, OnlinePlay online, Action<string> click)
    {
        // The tour came in through the offline button, so offline mode is switched off before an
        // online screen opens.
        game.Manager.isOfflineMode = false;
        switch (name)
        {
            case "onlinewait":
                game.Manager.e_GameplayType = E_GameplayType.ONLINE_MULTIPLAYER;
                online.ShowOnlineMultiplayerMenu();
                return;
            case "playermatch":
                // The match state is set before the screen is shown; the opponent's name and
                // picture are then supplied by hand, with no second player needed.
                game.Manager.e_GameplayType = E_GameplayType.PLAYWITH_FRIEND;
                game.Manager.joinedByID = true;
                game.Manager.payoutCoins = 5;
                online.MatchScreen.ShowPlayerMatchMenu("51234567");
                online.MatchScreen.ShowOpponentName("Kofi");
                online.MatchScreen.ShowOpponentPicture(Account.StockAvatars.At(3), showPlay: false);
                return;
        }
        // The three private room screens are stages of one path: the room page, its join page,
        // then a code typed and sent. Each name stops at its own stage.
        game.Manager.e_GameplayType = E_GameplayType.PLAYWITH_FRIEND;
        online.PrivateRoom.ShowPrivateRoomMenu();
        if (name == "privateroom") return;
        online.PrivateRoom.OnClick_PrivateRoom_CreateRoom_JoinBtn();
        if (name == "privateroom-join") return;
        // Someone else's room is listed, so the typed code is answered as a wrong one.
        if (online.Rooms.rooms is SampleLobby lobby && lobby.Listed.Count == 0)
            lobby.Listed.Add(new RoomListEntry("07654321", 2, 1, true, new Dictionary<string, object?> { ["pc"] = 1 }));
        // The typed code differs from the sample room's 07654321, so the lookup finds no match.
        // The text goes in as plain keyboard input, without naming a field.
        game.Engine.Input.TextInput("12345678");
        online.PrivateRoom.OnClick_PrivateRoom_JoinRoom_JoinBtn();
    }

    /// <summary>The store page, the sandbox purchase sheet and the house adverts, over the home page.</summary>
    private static void OpenEconomy(VontaGame game, string name)
    {
        var engine = game.Engine;
        engine.Run(0.5); // the adverts load
        switch (name)
        {
            case "store":
                game.Ui.OnClick_StoreBtn(1);
                break;
            case "purchase":
                // The sheet gets a sample item and a callback that ignores the outcome, as only
                // its appearance matters here.
                game.PurchaseSheet.Show(new Platform.StoreItem(2, Economy.IAPController.SKU_20_COINS, 20, "1.99"), _ => { });
                break;
            case "banner":
                game.Ads.ShowBanner();
                break;
            case "interstitial":
                game.Ads.ShowInterstitial();
                break;
            case "rewarded":
                game.Ads.ShowRewardBasedVideo();
                break;
        }
        // This adds to the 0.8 that Open runs afterwards, so these screens get 1.3 in all before
        // the caller continues.
        engine.Run(0.5);
    }
}
