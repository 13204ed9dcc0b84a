/*
 * Switches the game's panels on and off and remembers just enough to find the way back. Create
 * builds the one instance; Start connects the accounts, fits the layout and shows the splash, then
 * the login choice. Playing offline leads to the variant list, a variant to its rules page, and
 * Continue there to the game types, the board choice and the game. Pages that cover home first
 * store the current sub-page in lasthomemenuName, and ShowHomeMenu reads it to reopen the same
 * one. Mode, chosen variant and player record live in GameManager, which must exist before most of
 * these methods run.
 */
using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.Hud;
using Vonta.Game.I18n;
using Vonta.Game.Platform;

namespace Vonta.Game.Menus;

/// <summary>
/// The navigator: owns every top-level panel and switches them on and off (there is no screen stack),
/// and keeps the little navigation state there is.
/// </summary>
public sealed partial class UIManager
{
    public static UIManager? instance { get; private set; }

    /// <summary>
    /// A second call returns the first instance and uses its own engine only for the log message,
    /// so switching to another engine or controller needs DestroyInstance first.
    /// </summary>
    public static UIManager Create(GameEngine engine, GameplayController controller)
    {
        if (instance is { } existing)
        {
            engine.Log.Message("UIManager already exists; the new one is destroyed");
            return existing;
        }
        instance = new UIManager(engine, controller);
        return instance;
    }

    /// <summary>
    /// Unhooks Esc, disconnects the accounts and detaches the screens before the reference is
    /// dropped. Without the unhooking, the engine's Back event would go on calling the old
    /// navigator next to a newly created one.
    /// </summary>
    public static void DestroyInstance()
    {
        if (instance is { } ui)
        {
            ui._engine.Input.Back -= ui.OnBack;
            ui.DisconnectAccounts();
            foreach (var n in ui._screens) n.Detach();
        }
        instance = null;
    }

    public static int AvatarCount => StockAvatars.Count;

    /// <summary>Avatar i of the shared avatar list.</summary>
    public static Picture Avatar(int index) => StockAvatars.At(index);

    /// <summary>The country picture for a stored country index; an unreadable index shows the first flag.</summary>
    public static Picture Flag(string countryIndex) =>
        new("flag_" + (int.TryParse(countryIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 ? i : 0).ToString(CultureInfo.InvariantCulture));

    private readonly GameEngine _engine;
    public readonly GameplayController gameplayController;

    // Navigation state.
    public string lasthomemenuName = "";
    /// <summary>
    /// Set when a re-read of the balance is scheduled, so that redrawing a coins label of 0 does
    /// not schedule a second one beside it.
    /// </summary>
    public bool gettingCoins;
    public bool isviewrotated;
    public Action<int>? TwoWayAction;

    // Ways out of the menus; the host fills those it can do.
    public Action? exitGame;
    public Action<string>? openUrl;
    /// <summary>Re-reads the player's record from the backend (online only).</summary>
    public Action? refreshPlayerData;
    /// <summary>
    /// While this and isInLobby are both false, ShowGameTypeMenu puts the game in offline mode.
    /// </summary>
    public bool isInMaster;
    public bool isInLobby;
    /// <summary>
    /// Read once, when Start schedules the end of the splash; a later change has no effect on a
    /// splash already showing.
    /// </summary>
    public float splashSeconds = 3f;

    /// <summary>
    /// Throws when GameManager does not exist yet, whereas Sound and Alerts below give null and
    /// leave the caller to skip the clip or the dialog.
    /// </summary>
    private GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");
    private static SoundManager? Sound => SoundManager.instance;
    private static UIAlertView? Alerts => UIAlertView.instance;


    private void Title(string key) => commonMenuTitle.Show(key);

    /// <summary>Lays out for the screen, shows the splash and then the login choice.</summary>
    public void Start()
    {
        if (PlayfabManager.instance is { } accounts) ConnectAccounts(accounts);
        LayoutForScreen();
        splash.SetActive(true);
        _engine.Schedule(splashSeconds, () =>
        {
            splash.SetActive(false);
            ShowAuthMenu();
        }, "HideSplash");
    }

    /// <summary>
    /// An aspect below 1.34 counts as a tablet: 4:3 (1.333) gets the smaller scales and the ipad
    /// positions, 16:9 (1.78) the full size. Both position arrays are indexed in step with
    /// home_selection_btn, so a new button needs an entry in each.
    /// </summary>
    public void LayoutForScreen()
    {
        var tablet = _engine.Screen.Aspect < 1.34f;
        for (var i = 0; i < home_selection_btn.Length; i++)
        {
            home_selection_btn[i].Scale = new System.Numerics.Vector2(tablet ? 0.88f : 1f);
            home_selection_btn[i].AnchoredPosition = tablet ? home_selection_btn_anchor_position_ipad[i] : home_selection_btn_anchor_position[i];
        }
        authMenu.Scale = new System.Numerics.Vector2(tablet ? 0.92f : 1f);
    }

    /// <summary>
    /// Read back from the scale that LayoutForScreen gives authMenu (0.92 on a tablet, otherwise
    /// 1). It therefore means something only after that call, and scaling authMenu for another
    /// reason would change the answer.
    /// </summary>
    public bool IsTabletLayout => authMenu.Scale.X < 1f;

    public void ShowAuthMenu()
    {
        bg.SetActive(true);
        commonMenu.SetActive(false);
        RefreshAuthCaptions();
        authMenu.SetActive(true);
    }

    public void ShowPrivacyPanel() => privacy_panel.SetActive(true);

    public void OnClick_AcceptPrivacy()
    {
        Sound?.Play_TapClip();
        GM.AcceptPrivacyNotice();
        privacy_panel.SetActive(false);
    }

    public void OnClick_AuthPlayOfflineBtn()
    {
        loadingMenu.HideLoading();
        authMenu.SetActive(false);
        var gm = GM;
        gm.nameMy = "Guest";
        gm.avatarMy = Avatar(1);
        // Must be set before ShowVariantMenu, because LoadVariantItems uses this flag to choose
        // between the locally stored lock record and the account's.
        gm.isOfflineMode = true;
        ShowVariantMenu();
    }

    // ---- Home ----

    public void ShowHomeMenu()
    {
        relogin_btn.SetActive(GM.isOfflineMode);
        // Any value but "variant", the initial empty string included, leads to the game types.
        if (lasthomemenuName == "variant") ShowVariantMenu();
        else ShowGameTypeMenu();
    }

    /// <summary>
    /// Must run before variantMenu itself is switched off; after that it records "gametype" and
    /// Back no longer returns to the variant list.
    /// </summary>
    public void SetLastHomeMenuName()
    {
        _engine.Log.Message("SetLastHomeMenuName " + (variantMenu.ActiveSelf ? "True" : "False"));
        lasthomemenuName = variantMenu.ActiveSelf ? "variant" : "gametype";
    }

    private void HomeOff()
    {
        SetLastHomeMenuName();
        homeMenu.SetActive(false);
    }

    /// <summary>
    /// Reads the stored lock state again at each showing, so the list follows what has been written
    /// to it since the last one. The two home sub-pages exclude each other: this one turns
    /// gametypeMenu off, and ShowGameTypeMenu does the reverse.
    /// </summary>
    public void ShowVariantMenu()
    {
        var gm = GM;
        _engine.Log.Message("ShowVariantMenu -> isOfflineMode = " + (gm.isOfflineMode ? "True" : "False"));
        LoadVariantItems();
        UpdateCoinsLabel();
        userProfileImageHomeMenu.ImageKey = gm.avatarMy?.Key;
        bg.SetActive(true);
        commonMenu.SetActive(true);
        Title("selectlevel_menu_title");
        MenuStyle.SetCaption(exit_btn, "exit_title_Text");
        homeMenu.SetActive(true);
        gametypeMenu.SetActive(false);
        variantMenu.SetActive(true);
        relogin_btn.SetActive(gm.isOfflineMode);
    }

    public void ShowGameTypeMenu()
    {
        var gm = GM;
        gm.gameRunning = false;
        bg.SetActive(true);
        commonMenu.SetActive(true);
        homeMenu.SetActive(true);
        gametypeMenu.SetActive(true);
        variantMenu.SetActive(false);
        UpdateCoinsLabel();
        userProfileImageHomeMenu.ImageKey = gm.avatarMy?.Key;
        commonMenuTitle.Show("vonta_variant_title_Text", new TextRef(StaticStrings.variantNames[(int)gm.e_GameVarient]));
        SetTwoLine(playComputerBtn, "playwith_title_Text", "computer_title_Text");
        SetTwoLine(localBtn, "local_title_Text", "multiplayer_title_Text");
        SetTwoLine(onlineBtn, "online_title_Text", "multiplayer_title_Text");
        SetTwoLine(friendsBtn, "playwith_title_Text", "friends_title_Text");
        MenuStyle.SetCaption(creditsBtn, "credits_title_Text");
        MenuStyle.SetCaption(exit_btn, "exit_title_Text");
        // Has to come before the next two lines, which read the flag: offline disables the online
        // and friends buttons and shows relogin_btn. This method only turns offline mode on; it
        // never turns it off.
        if (!isInMaster && !isInLobby) gm.isOfflineMode = true;
        onlineBtn.Interactable = friendsBtn.Interactable = !gm.isOfflineMode;
        relogin_btn.SetActive(gm.isOfflineMode);
    }

    /// <summary>
    /// The button must contain labels named btn_Title0 and btn_Title1; the result of the lookup is
    /// used unchecked.
    /// </summary>
    private static void SetTwoLine(Button b, string key0, string key1)
    {
        b.Find<Label>("btn_Title0")!.Show(key0);
        b.Find<Label>("btn_Title1")!.Show(key1);
    }

    /// <summary>
    /// A label that reads "0" starts the polling: GetCoinsAfterDelay runs after 1 second, and then
    /// every 10 seconds for as long as the label still reads "0".
    /// </summary>
    private void UpdateCoinsLabel()
    {
        home_coin_text.Text = GM.myPlayerData.GetCoins().ToString(CultureInfo.InvariantCulture);
        if (home_coin_text.Text == "0" && !gettingCoins)
        {
            _engine.Schedule(1, GetCoinsAfterDelay, nameof(GetCoinsAfterDelay));
            gettingCoins = true;
        }
    }

    /// <summary>Re-reads the record while the balance shows 0; never runs in offline mode.</summary>
    public void GetCoinsAfterDelay()
    {
        var gm = GM;
        if (gm.isOfflineMode) return;
        _engine.Log.Message("Get player data request!!");
        RefreshRecord();
        // If the backend answers later than this line, the label still shows the old balance;
        // while that is 0, the run 10 seconds on picks up the new one.
        home_coin_text.Text = gm.myPlayerData.GetCoins().ToString(CultureInfo.InvariantCulture);
        gettingCoins = false;
        if (home_coin_text.Text == "0")
        {
            _engine.Schedule(10, GetCoinsAfterDelay, nameof(GetCoinsAfterDelay));
            gettingCoins = true;
        }
    }

    /// <summary>
    /// The id serves both as the E_GameVarient value and as the index into variantNames, so the two
    /// must keep the same order. The choice is stored for a locked variant too; the rules page then
    /// decides between Continue and Buy.
    /// </summary>
    public void OnClick_VariantBtn(int id)
    {
        var gm = GM;
        gm.e_GameVarient = (E_GameVarient)id;
        _engine.Log.Message("varient " + (E_GameVarient)id);
        variantMenu.SetActive(false);
        variantRuleMenu.Init(gm.e_GameVarient);
        foreach (var l in variantTitles) l.Show("vonta_variant_title_Text", new TextRef(StaticStrings.variantNames[id]));
    }

    public void OnClick_HomePlayWithComputerBtn()
    {
        Sound?.Play_TapClip();
        var gm = GM;
        gm.playingWithBots = true;
        // The type has to be stored before the board page opens, since
        // OnClick_HomeChooseBoardDoneBtn branches on it.
        gm.e_GameplayType = E_GameplayType.PLAYWITH_COMPUTER;
        ShowChooseBoard();
    }

    public void OnClick_HomeLocalMultiplayerBtn()
    {
        Sound?.Play_TapClip();
        var gm = GM;
        gm.playingWithBots = false;
        gm.e_GameplayType = E_GameplayType.LOCAL_MULTIPLAYER;
        ShowChooseBoard();
    }

    /// <summary>The board choice page; its Back returns to the home sub-page it came from.</summary>
    public void ShowChooseBoard()
    {
        SetLastHomeMenuName();
        bg.SetActive(false);
        commonMenu.SetActive(false);
        homeMenu.SetActive(false);
        chooseGameMenu.Open();
    }

    /// <summary>
    /// Only local multiplayer takes the detour over the player names, which needs the background
    /// and common bar that ShowChooseBoard hid. Any other type goes straight to ShowGameMenu.
    /// </summary>
    public void OnClick_HomeChooseBoardDoneBtn()
    {
        var type = GM.e_GameplayType;
        if (type != E_GameplayType.LOCAL_MULTIPLAYER)
        {
            ShowGameMenu(type);
            return;
        }
        chooseGameMenu.Close();
        homeMenu.SetActive(false);
        bg.SetActive(true);
        commonMenu.SetActive(true);
        localMultiplayerNameMenu.Init();
        Title("localmultiplayer_selectplayers_title_Text");
    }

    public void OnClick_HomeChooseBoardCloseBtn()
    {
        bg.SetActive(true);
        commonMenu.SetActive(true);
        chooseGameMenu.Close();
        ShowHomeMenu();
    }

    public void OnClick_HomeHelpBtn()
    {
        Sound?.Play_TapClip();
        Title("help_title_Text");
        HomeOff();
        helpMenu.SetActive(true);
        help_text.Show(LanguageManager.HelpKey);
    }

    public void OnClick_HelpBackBtn()
    {
        Sound?.Play_TapClip();
        ShowHomeMenu();
        helpMenu.SetActive(false);
    }

    public void OnClick_HomeCreditsBtn()
    {
        Sound?.Play_TapClip();
        Title("credits_title_Text");
        HomeOff();
        creditMenu.SetActive(true);
        credits_text.Show(LanguageManager.CreditsKey);
    }

    public void OnClick_CreditBackBtn()
    {
        Sound?.Play_TapClip();
        ShowHomeMenu();
        creditMenu.SetActive(false);
    }

    /// <summary>
    /// The value is a switch: 0 closes the settings, anything else opens them.
    /// </summary>
    public void OnClick_SettingBtn(int value)
    {
        Sound?.Play_TapClip();
        ShowSettingMenu(value != 0);
    }

    public void ShowSettingMenu(bool show)
    {
        if (!show)
        {
            settingMenu.SetActive(false);
            ShowHomeMenu();
            return;
        }
        Title("settings_title_Text");
        HomeOff();
        settingMenu.SetActive(true);
        settings.UpdateLanguage();
    }

    /// <summary>
    /// Swaps places with the settings page and leaves home alone, so the sub-page recorded when the
    /// settings opened is still right when they close.
    /// </summary>
    public void ShowLanguageMenu(bool show)
    {
        languageMenu.SetActive(show);
        settingMenu.SetActive(!show);
        if (show) Title("select_language_title_Text");
        else
        {
            Title("settings_title_Text");
            settings.UpdateLanguage();
        }
    }

    /// <summary>The Exit button asks first: a stray click does not close the game.</summary>
    public void OnClick_ExitGame()
    {
        Sound?.Play_TapClip();
        // With no alert view there is nothing to ask with, so the click exits at once.
        if (Alerts is not { } alerts)
        {
            ExitGame();
            return;
        }
        // The Yes button is given a method name, not a delegate; nameof keeps the string right
        // when ExitGame is renamed.
        alerts.ShowCustomAlertView(this, alerts.Hash(
            "title", "exit_title_Text",
            "message", "exit_confirm_Text",
            "button1title", "no_title_Text",
            "button2title", "yes_title_Text",
            "button2callback", nameof(ExitGame)));
    }

    public void ExitGame()
    {
        _engine.Log.Message("Exit");
        if (exitGame is null) _engine.Log.Warning("No way to quit on this host");
        exitGame?.Invoke();
    }

    /// <summary>Esc: the Back of the topmost screen that shows one; nothing while an alert or the loader is up.</summary>
    private void OnBack()
    {
        if (Alerts?.IsAlertViewActive() == true || loadingMenu.IsShown) return;
        // Scans from the end, so the button registered last wins: a screen that can cover another
        // must be registered after it. The return after the first hit makes one key press go back
        // one step only.
        for (var i = _backButtons.Count - 1; i >= 0; i--)
        {
            var (button, action) = _backButtons[i];
            if (button.IsVisible && button.IsInteractable)
            {
                action();
                return;
            }
        }
    }

    /// <summary>Sets each label to the text keyed by its own name.</summary>
    public void SetupTextFields()
    {
        // A label's name doubles as its text key, so renaming a label in this list also changes
        // the text it looks up.
        foreach (var l in alltextfields_Texts) l.Show(l.Name);
    }
}
