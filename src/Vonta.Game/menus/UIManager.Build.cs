/*
 * Builds the whole menu tree in one constructor and wires each button to its handler. Full pages
 * go through Screen, which adds them to the engine's UI and lists them in _screens; buttons that
 * Esc should trigger are paired with an action through Back. The order of the Screen calls is the
 * stacking order, from the background up to the coin shower and the loader. At the end the pages
 * are hidden, the alerts are raised above them and the Esc event is connected. The helpers at the
 * bottom make the repeated shapes: text pages, two-line buttons and direction panels.
 */
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;
using Vonta.Game.Friends;
using Vonta.Game.Gameplay;
using Vonta.Game.Hud;
using Vonta.Game.Profile;
using Vonta.Game.Rankings;

namespace Vonta.Game.Menus;

public sealed partial class UIManager
{
    /// <summary>The height of a button in the home page's side column (nine fit under the avatar).</summary>
    public const float HomeSideButtonHeight = 70;

    /// <summary>
    /// Pages in the order they were added. The end of the constructor walks this list to hide them,
    /// so a page left out would stay visible at start.
    /// </summary>
    private readonly List<UiNode> _screens = new();
    /// <summary>
    /// Pairs a button with the action Esc runs for it. Registration order counts, as the board's
    /// menu button and the in-game menu's own back button show.
    /// </summary>
    private readonly List<(Button button, Action action)> _backButtons = new();

    public readonly Panel bg;
    public readonly UiNode commonMenu;
    public readonly Label commonMenuTitle;
    public readonly Button exit_btn;
    public readonly Panel authMenu;
    public readonly Button facebookLoginBtn;
    public readonly CredentialsDialog credentialsDialog;
    public readonly UiNode editProfileMenu;
    public readonly EditProfileController editProfileController;
    public readonly Button profileBtn;
    public readonly UiNode homeMenu;
    public readonly UiNode variantMenu;
    public readonly UiNode gametypeMenu;
    public readonly Label home_coin_text;
    public readonly Image userProfileImageHomeMenu;
    public readonly Button playComputerBtn, localBtn, onlineBtn, friendsBtn, creditsBtn, relogin_btn;
    public readonly Button[] home_selection_btn;
    /// <summary>
    /// Centre offsets for a two-by-two grid. Steps of 600 across and 260 down leave gaps of 60 and
    /// 40 around the 540 by 220 buttons made by TwoLineButton.
    /// </summary>
    public readonly Vector2[] home_selection_btn_anchor_position = [new(-300, -90), new(300, -90), new(-300, 170), new(300, 170)];
    public readonly Vector2[] home_selection_btn_anchor_position_ipad = [new(-270, -120), new(270, -120), new(-270, 130), new(270, 130)];
    public readonly VariantMenuItem[] variantMenuItems = new VariantMenuItem[8];
    public readonly Label[] variantTitles;
    public readonly VariantRuleMenu variantRuleMenu;
    public readonly LocalMultiplayerNameMenu localMultiplayerNameMenu;
    public readonly ChooseBoardMenu chooseGameMenu;
    public readonly UiNode settingMenu;
    public readonly SettingsWindowController settings;
    public readonly UiNode languageMenu;
    public readonly UiNode helpMenu, creditMenu;
    public readonly Label help_text, credits_text;
    public readonly GameMenu gameMenu;
    public readonly GameFinishMenu finishGameMenu;
    public readonly CoinColllector coinCollector;
    public readonly StatisticsMenu statisticsMenu;
    public readonly GraphMenu graphMenu;
    public readonly Button graphRotateBtn;
    public readonly PlayerProfileMenu playerProfileMenu;
    public readonly UiNode twoWayMenu;
    public readonly Panel twoWayPlayer0Panel, twoWayPlayer1Panel;
    public readonly Image[] two_way_outerCircles;
    /// <summary>The two directions drawn as arrows on the chosen bowl itself.</summary>
    public readonly DirectionArrows directionArrows;
    public readonly Panel privacy_panel;
    public readonly Panel privacy_notice;
    public readonly Label privacy_body;
    public readonly Panel splash;
    public readonly LoadingManager loadingMenu;
    /// <summary>
    /// Labels whose Name is their text key, so that a language change can look up each one's new
    /// text.
    /// </summary>
    public readonly List<Label> alltextfields_Texts = new();

    /// <summary>
    /// Order matters throughout: a page added later covers earlier ones, and a method passed
    /// directly as a handler needs its object to exist already.
    /// </summary>
    private UIManager(GameEngine engine, GameplayController controller)
    {
        // Set first because Screen adds nodes through _engine.
        _engine = engine;
        gameplayController = controller;
        var ui = engine.Ui;

        // Added first so that it lies behind all the other pages.
        bg = Screen(new Panel("bg") { BackgroundColor = MenuStyle.Hardwood });

        // Shared frame: the title bar with the Exit button.
        commonMenu = Screen(new UiNode("commonMenu"));
        var bar = commonMenu.Add(new Panel("bar") { BackgroundColor = MenuStyle.Panel, Shadow = true });
        // The anchors span the full width of the top edge, so the SizeDelta width of 0 means "as
        // wide as the screen" and only the height of 120 is fixed.
        bar.AnchorMin = new(0, 0);
        bar.AnchorMax = new(1, 0);
        bar.Pivot = new(0.5f, 0);
        bar.SizeDelta = new(0, 120);
        commonMenuTitle = bar.Add(MenuStyle.Text("title", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Center, 1200, 100);
        commonMenuTitle.Bold = true;
        commonMenuTitle.Color = MenuStyle.Ochre;
        exit_btn = bar.Add(MenuStyle.Button("exitBtn", "exit_title_Text", MenuStyle.Terracotta, OnClick_ExitGame)).Anchor(UiAnchor.Right, 200, 84, -24, 0);

        // Login choice.
        authMenu = Screen(MenuStyle.Card("auth"));
        // Screen has just stretched the card over the whole screen; centring it afterwards gives
        // it its own size. The reverse order would lose that size.
        authMenu.Centered(900, 700);
        var authTitle = authMenu.Add(MenuStyle.Text("title", "game_name_Text", 96)).Anchor(UiAnchor.Top, 800, 130, 0, 40);
        authTitle.Color = MenuStyle.Ochre;
        authTitle.Bold = true;
        authMenu.Add(MenuStyle.Button("guestLoginBtn", "auth_guest_btn_Text", MenuStyle.PanelLight, OnClick_AuthGuestBtn)).Anchor(UiAnchor.Top, 620, 110, 0, 220);
        // Kept in a field because RefreshAuthCaptions later puts the provider's name into its
        // caption.
        facebookLoginBtn = authMenu.Add(MenuStyle.Button("facebookLoginBtn", "auth_signin_btn_Text", MenuStyle.PanelLight, OnClick_AuthFacebookBtn)).Anchor(UiAnchor.Top, 620, 110, 0, 350);
        authMenu.Add(MenuStyle.Button("playOfflineBtn", "play_offline_btn_Text", MenuStyle.DeepGreen, OnClick_AuthPlayOfflineBtn)).Anchor(UiAnchor.Top, 620, 110, 0, 500);

        // Home: coins and avatar, side buttons, and the two sub-pages.
        homeMenu = Screen(new UiNode("home"));
        var coins = homeMenu.Add(new Panel("coins") { BackgroundColor = MenuStyle.Panel, CornerRadius = 30, RaycastTarget = false }).Anchor(UiAnchor.TopLeft, 300, 80, 170, 140);
        // Kept in a local because the coin shower, built near the end, also takes this icon.
        var coinIcon = coins.Add(MenuStyle.Text("coinIcon", "coin_symbol_Text", 36)).Anchor(UiAnchor.Left, 70, 70, 10, 0);
        coinIcon.Color = MenuStyle.Ochre;
        // Shows 0 until a record arrives; RefreshRecord writes the real amount.
        home_coin_text = coins.Add(MenuStyle.Text("coinText", "0", 40, TextAlign.Left)).Anchor(UiAnchor.Left, 200, 70, 85, 0);
        userProfileImageHomeMenu = homeMenu.Add(new Image("avatar") { RaycastTarget = false }).Anchor(UiAnchor.TopLeft, 110, 110, 36, 130);
        // The picture is the way to the profile screen; a small caption under it says so.
        profileBtn = homeMenu.Add(new Button("profileBtn") { BackgroundColor = Rgba.Clear }).Anchor(UiAnchor.TopLeft, 110, 150, 36, 130);
        // The button is 150 high over a picture of 110, which leaves the lower 40 for this caption
        // of 36.
        profileBtn.Add(MenuStyle.Text("label", "home_profile_btn_Text", 26)).Anchor(UiAnchor.Bottom, 140, 36, 0, 0).Color = MenuStyle.Ochre;
        profileBtn.OnClick += OnClick_HomeProfileBtn;
        // Under the avatar in both layouts; nine buttons at most (the re-login one offline, the review one added later)
        // fit above the bottom edge.
        var side = homeMenu.Add(new UiNode("side")).Anchor(UiAnchor.TopLeft, 300, 702, 36, 300);
        // Nine buttons of 70 and eight gaps of 9 make 630 + 72 = 702, exactly the height of the
        // column. A tenth button, or a taller one, would run past it.
        side.LayoutGroup = new VerticalLayoutGroup { Spacing = 9, StretchChildren = true };
        // Adds one button to the column; the order of the calls below is the order from top to
        // bottom. The result is kept only for buttons that need a field.
        Button SideButton(string name, string key, Rgba color, Action onClick)
        {
            var b = side.Add(MenuStyle.Button(name, key, color, onClick));
            b.SizeDelta = new(300, HomeSideButtonHeight);
            return b;
        }
        friendsListBtn = SideButton("friendsListBtn", "home_friends_btn_Text", MenuStyle.DeepGreen, OnClick_BuddyListBtn);
        SideButton("settingsBtn", "home_settings_btn_Text", MenuStyle.PanelLight, () => OnClick_SettingBtn(1));
        SideButton("helpBtn", "help_title_Text", MenuStyle.PanelLight, OnClick_HomeHelpBtn);
        creditsBtn = SideButton("creditsBtn", "credits_title_Text", MenuStyle.PanelLight, OnClick_HomeCreditsBtn);
        SideButton("shareBtn", "home_share_btn_Text", MenuStyle.PanelLight, OnClick_HomeShareScreenShot);
        SideButton("rateBtn", "home_rate_btn_Text", MenuStyle.PanelLight, OnClick_HomeRateApp);
        SideButton("pageBtn", "home_page_btn_Text", MenuStyle.PanelLight, OnClick_OpenFacebook);
        // Kept in a field so that it can be hidden again, as OnClick_HomeReLoginBtn does once it
        // is pressed.
        relogin_btn = SideButton("reloginBtn", "home_relogin_btn_Text", MenuStyle.Terracotta, OnClick_HomeReLoginBtn);

        // Rankings sit at the top right, across from the coins.
        var rankings = homeMenu.Add(new UiNode("rankings")).Anchor(UiAnchor.TopRight, 640, 80, -60, 140);
        // Two buttons of 310, one at each end of the 640 wide row, leave a gap of 20.
        leaderboardBtn = rankings.Add(MenuStyle.Button("leaderboardBtn", "home_leaderboard_btn_Text", MenuStyle.Ochre, OnClick_LeaderboardBtn)).Anchor(UiAnchor.Left, 310, 80);
        tournamentBtn = rankings.Add(MenuStyle.Button("tournamentBtn", "home_tournament_btn_Text", MenuStyle.Terracotta, OnClick_TournamentBtn)).Anchor(UiAnchor.Right, 310, 80);

        // A child of home rather than a page of its own, so it is not in _screens: hiding home
        // hides it, while its own active flag still says which sub-page home will show.
        variantMenu = homeMenu.Add(new UiNode("variant")).Stretch(380, 240, 60, 60);
        for (var i = 0; i < variantMenuItems.Length; i++)
        {
            // A copy for each pass. The click handler runs long after the loop, when i itself
            // would already be 8.
            var id = i;
            // Four cards to a row, 370 apart across and 340 down: item 5 lands at 5 % 4 * 370 =
            // 370 and 5 / 4 * 340 = 340, the second card of the second row.
            var item = variantMenu.Add(new Button("variantItem" + i) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 24, Shadow = true })
                .Anchor(UiAnchor.TopLeft, 340, 300, i % 4 * 370, i / 4 * 340);
            item.OnClick += () => OnClick_VariantBtn(id);
            // Lets the pointer through, so a press on the lock still reaches the card below it.
            var lockImage = item.Add(new Image("lockImage", "variant_lock") { RaycastTarget = false }).Anchor(UiAnchor.Top, 90, 90, 0, 40);
            var name = item.Add(MenuStyle.Text("level_name_Text", "", 44)).Anchor(UiAnchor.Bottom, 320, 120, 0, -30);
            name.Bold = true;
            variantMenuItems[i] = new VariantMenuItem { bg = item, lockImage = lockImage, level_name_Text = name };
        }

        // The second sub-page of home, also a child and not in _screens.
        gametypeMenu = homeMenu.Add(new UiNode("gametype")).Stretch(380, 140, 60, 40);
        // TwoLineButton puts all four buttons at the same centre with empty captions, so positions
        // and texts have to be set before the page makes sense.
        playComputerBtn = TwoLineButton(gametypeMenu, "playComputerBtn", MenuStyle.DeepGreen, OnClick_HomePlayWithComputerBtn);
        localBtn = TwoLineButton(gametypeMenu, "localMultiplayerBtn", MenuStyle.Ochre, OnClick_HomeLocalMultiplayerBtn);
        onlineBtn = TwoLineButton(gametypeMenu, "onlineMultiplayerBtn", MenuStyle.Terracotta, () => { });
        friendsBtn = TwoLineButton(gametypeMenu, "playWithFriendsBtn", MenuStyle.Terracotta, () => { });
        // The order is computer, local, online, friends; code that uses an index relies on it.
        home_selection_btn = [playComputerBtn, localBtn, onlineBtn, friendsBtn];
        var variantsBtn = gametypeMenu.Add(MenuStyle.Button("variantsBackBtn", "back_title_Text", MenuStyle.PanelLight, OnClick_GameTypeBackBtn))
            .Anchor(UiAnchor.Bottom, 320, 96, 0, -20);
        // Esc gets the same action as the button's own click. The two are wired separately, so a
        // change to one needs the other changed too.
        Back(variantsBtn, OnClick_GameTypeBackBtn);

        // Rules page of a variant.
        var rules = Screen(MenuStyle.Card("variantRules"));
        rules.Stretch(200, 150, 200, 40);
        var rulesTitle = rules.Add(MenuStyle.Text("variantTitle", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 1200, 90, 0, 20);
        rulesTitle.Color = MenuStyle.Ochre;
        var scroll = rules.Add(new ScrollView("rulesScroll")).Stretch(60, 120, 60, 150);
        scroll.Content.LayoutGroup = new VerticalLayoutGroup { Spacing = 16, StretchChildren = true, FitContent = true };
        var description = scroll.Content.Add(MenuStyle.Text("variantDescription", "", 40, TextAlign.Left));
        description.SizeDelta = new(0, 120);
        // A fixed pool of twelve labels handed to VariantRuleMenu along with the other parts of
        // the page.
        var ruleLines = new Label[12];
        for (var i = 0; i < ruleLines.Length; i++)
        {
            ruleLines[i] = scroll.Content.Add(MenuStyle.Text("rule" + i, "", 34, TextAlign.Left));
            ruleLines[i].SizeDelta = new(0, 96);
        }
        // These buttons must exist before the VariantRuleMenu that takes them, so the lambdas read
        // the field at the time of the click. Passing the method directly would use the field
        // while it is still null.
        var rulesBack = rules.Add(MenuStyle.Button("variantRulesBackBtn", "back_title_Text", MenuStyle.PanelLight, () => variantRuleMenu!.OnClick_BackBtn()))
            .Anchor(UiAnchor.BottomLeft, 300, 100, 40, -30);
        var cont = rules.Add(MenuStyle.Button("variantContinueBtn", "variantrules_continue_btn_Text", MenuStyle.DeepGreen, () => variantRuleMenu!.OnClick_ContinueBtn()))
            .Anchor(UiAnchor.BottomRight, 360, 100, -40, -30);
        // Shares the bottom right corner with the continue button, so the two are meant to be
        // shown one at a time.
        var buy = rules.Add(MenuStyle.Button("variantBuyBtn", "buy_title_Text", MenuStyle.Ochre, () => variantRuleMenu!.OnClick_BuyBtn()))
            .Anchor(UiAnchor.BottomRight, 420, 100, -40, -30);
        variantRuleMenu = new VariantRuleMenu(engine, this, rules, scroll, rulesTitle, description, ruleLines, cont, buy);
        // The game-type page names the variant in its header bar; the rules page keeps the title from the
        // rules file, so no two-line title label overwrites it.
        variantTitles = [];
        // Here the method can be passed directly, but only because variantRuleMenu has been
        // assigned just above.
        Back(rulesBack, variantRuleMenu.OnClick_BackBtn);

        chooseGameMenu = new ChooseBoardMenu(engine, controller, Screen(new UiNode("chooseBoard")), OnClick_HomeChooseBoardDoneBtn, OnClick_HomeChooseBoardCloseBtn);
        Back(chooseGameMenu.backBtn, OnClick_HomeChooseBoardCloseBtn);

        localMultiplayerNameMenu = new LocalMultiplayerNameMenu(engine, this, Screen(new UiNode("localNames")));
        Back(localMultiplayerNameMenu.backBtn, localMultiplayerNameMenu.OnClick_BackBtn);

        settingMenu = Screen(MenuStyle.Card("settings"));
        // Replaces the full-screen stretch that Screen applied; the offset on the next line then
        // moves the card 50 down, away from the title bar.
        settingMenu.Centered(1100, 960);
        settingMenu.AnchoredPosition = new(0, 50);
        settings = new SettingsWindowController(engine, this, settingMenu);
        Back(settings.backBtn, () => OnClick_SettingBtn(0));

        languageMenu = Screen(MenuStyle.Card("languages"));
        languageMenu.Centered(900, 900);
        languageMenu.AnchoredPosition = new(0, 60);
        // The position in this list is the number passed to OnClick_SelectLanguage, so reordering
        // the keys would change which language a button picks.
        string[] languageKeys = ["language_english_Text", "language_spanish_Text", "language_portuguese_Text", "language_french_Text", "language_hindi_Text", "language_swahili_Text", "language_mandarin_Text"];
        for (var i = 0; i < languageKeys.Length; i++)
        {
            var value = i;
            // Rows are 100 apart from 30 down: the seventh ends at 30 + 600 + 86 = 716, and the
            // back button begins at 786 in this card of 900. An eighth row would run into it.
            var b = languageMenu.Add(MenuStyle.Button("language" + i + "Btn", languageKeys[i], MenuStyle.PanelLight, () =>
            {
                Audio.SoundManager.instance?.Play_TapClip();
                I18n.LanguageManager.instance?.OnClick_SelectLanguage(value);
            })).Anchor(UiAnchor.Top, 600, 86, 0, 30 + i * 100);
            alltextfields_Texts.Add(RenameCaption(b, languageKeys[i]));
        }
        var languageBack = languageMenu.Add(MenuStyle.Button("languageBackBtn", "back_title_Text", MenuStyle.PanelLight, () => ShowLanguageMenu(false)))
            .Anchor(UiAnchor.Bottom, 300, 90, 0, -24);
        Back(languageBack, () => ShowLanguageMenu(false));

        helpMenu = TextPage("help", "helpBackBtn", OnClick_HelpBackBtn, out help_text);
        creditMenu = TextPage("credits", "creditsBackBtn", OnClick_CreditBackBtn, out credits_text);

        leaderboardMenu = new LeaderboardMenu(engine, Screen(new UiNode("leaderboard")), OnClick_LeaderboardBackBtn);
        Back(leaderboardMenu.backBtn, OnClick_LeaderboardBackBtn);
        tournamentMenu = new TournamentMenu(engine, this, Screen(new UiNode("tournament")));
        Back(tournamentMenu.backBtn, tournamentMenu.OnClick_BackBtn);

        buddyManager = new BuddyManager(engine, this, Screen(new UiNode("friends")));
        Back(buddyManager.backBtn, buddyManager.OnClick_BuddyListBackBtn);

        // Uses the controller's HUD if it already has one and otherwise makes it. The next line
        // stores it back, so the menus and the controller share one object.
        gameMenu = controller.gameMenu ?? new GameMenu(controller);
        controller.gameMenu = gameMenu;
        Screen(gameMenu.root);
        // The HUD's menu button plays the tap cue itself.
        gameMenu.menuButtonClicked = ShowStatisticsMenu;
        // Esc on the board opens the in-game menu; Esc there (its back button, registered later) closes it.
        Back(gameMenu.menuButton, ShowStatisticsMenu);
        gameMenu.graphButtonClicked = OnClick_GamePlayGraphBtn;

        statisticsMenu = new StatisticsMenu(engine, this, controller, Screen(new UiNode("statistics")));
        Back(statisticsMenu.backBtn, statisticsMenu.OnClick_StatisticBackBtn);
        graphMenu = GraphMenu.Create(engine, controller, Screen(new Panel("graph") { BackgroundColor = MenuStyle.Hardwood }), OnClick_GraphBackBtn, OnClick_GraphRotateBtn);
        graphRotateBtn = graphMenu.rotateBtn;
        Back(graphMenu.backBtn, OnClick_GraphBackBtn);
        playerProfileMenu = new PlayerProfileMenu(engine, controller, Screen(new UiNode("playerProfile")));
        Back(playerProfileMenu.closeBtn, playerProfileMenu.OnClick_CloseBtn);

        twoWayMenu = Screen(new UiNode("twoWay"));
        // Collects one ring image from each TwoWayPanel call, so index 0 is the near seat's ring
        // and index 1 the far seat's.
        var rings = new List<Image>();
        twoWayPlayer0Panel = TwoWayPanel("twoWayPlayer0", 0, UiAnchor.BottomRight, 0f, rings);
        twoWayPlayer1Panel = TwoWayPanel("twoWayPlayer1", 1, UiAnchor.Top, 180f, rings);
        directionArrows = new DirectionArrows(engine, this, controller, twoWayMenu);
        two_way_outerCircles = rings.ToArray();

        // Kept in a local because the loop that hides the pages has to leave this holder active.
        var finishRoot = Screen(new UiNode("finishHolder"));
        finishGameMenu = new GameFinishMenu(engine, controller, finishRoot, OnClick_FinishGameBackBtn, OnClick_FinishGameShareScreenShot, OnClick_FinishGameRematchBtn);
        Back(finishGameMenu.backBtn, OnClick_FinishGameBackBtn);
        finishRatings = new FinishRatings(engine, controller, finishGameMenu);

        editProfileMenu = Screen(new UiNode("profile"));
        editProfileController = new EditProfileController(engine, this, editProfileMenu);
        Back(editProfileController.backButton, editProfileController.OnClick_BackButton);
        // The page starts out empty and its "card" node comes from EditProfileController, so this
        // lookup has to follow that constructor.
        profileRatings = new ProfileRatings(engine, editProfileMenu.Find<UiNode>("card")!);

        var credentialsRoot = Screen(new Panel("credentials") { BackgroundColor = MenuStyle.Dim });
        credentialsDialog = new CredentialsDialog(engine, credentialsRoot,
            (name, password, create) => Social?.SubmitCredentials(name, password, create),
            () => Social?.CancelCredentials());
        Back(credentialsDialog.cancelBtn, credentialsDialog.OnClick_Cancel);

        privacy_panel = Screen(new Panel("privacy") { BackgroundColor = MenuStyle.Dim });
        var privacyCard = privacy_panel.Add(MenuStyle.Card("card")).Centered(1100, 600);
        // The label already carries its text key as its name, so this call only adds it to the
        // list of labels to translate.
        RenameCaption(privacyCard.Add(MenuStyle.Text("privacy_title_Text", "privacy_title_Text", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 1000, 90, 0, 30));
        privacy_body = privacyCard.Add(MenuStyle.Text("privacy_body_Text", "privacy_body_Text")).Anchor(UiAnchor.Top, 980, 300, 0, 130);
        privacyCard.Add(MenuStyle.Button("privacyReadBtn", "privacy_read_btn_Text", MenuStyle.PanelLight, () => ShowPrivacyNotice(true))).Anchor(UiAnchor.Bottom, 420, 100, -230, -40);
        privacyCard.Add(MenuStyle.Button("privacyAcceptBtn", "privacy_accept_btn_Text", MenuStyle.DeepGreen, OnClick_AcceptPrivacy)).Anchor(UiAnchor.Bottom, 360, 100, 250, -40);
        // The notice itself, in full, over the panel that asks to accept it.
        privacy_notice = privacy_panel.Add(MenuStyle.Card("notice")).Stretch(200, 80, 200, 40);
        var noticeScroll = privacy_notice.Add(new ScrollView("scroll")).Stretch(50, 40, 50, 150);
        noticeScroll.Content.LayoutGroup = new VerticalLayoutGroup { StretchChildren = true, FitContent = true };
        var noticeText = noticeScroll.Content.Add(MenuStyle.Text("privacy_notice_full_Text", "privacy_notice_full_Text", 36, TextAlign.Left));
        noticeText.VerticalAlignment = VerticalAlign.Top;
        var noticeBack = privacy_notice.Add(MenuStyle.Button("privacyNoticeBackBtn", "back_title_Text", MenuStyle.PanelLight, () => ShowPrivacyNotice(false))).Anchor(UiAnchor.Bottom, 300, 100, 0, -30);
        // Esc closes the notice and returns to the question. Accepting gets no such entry here, so
        // it takes a press on its button.
        Back(noticeBack, () => ShowPrivacyNotice(false));
        // The notice is a child of privacy_panel and not in _screens, so the loop further down
        // would not hide it.
        privacy_notice.SetActive(false);

        splash = Screen(new Panel("splash") { BackgroundColor = MenuStyle.Hardwood });
        var splashTitle = splash.Add(MenuStyle.Text("title", "game_name_Text", 160)).Centered(1200, 240);
        splashTitle.Color = MenuStyle.Ochre;
        splashTitle.Bold = true;

        // The coin shower flies over every page to the home page's coin label; the loader covers it.
        var coinPanel = Screen(new UiNode("coinPanel"));
        var coinStart = coinPanel.Add(new UiNode("coinStart")).Centered(10, 10);
        // The target is home's coin label, though the shower itself lives on a page of its own
        // above the others.
        coinCollector = new CoinColllector(engine, coinPanel, coinStart, [coinIcon], ["coin"], home_coin_text);

        loadingMenu = new LoadingManager(engine, ui);
        // The loader makes its own root, so it is listed by hand instead of going through Screen.
        _screens.Add(loadingMenu.root);

        // The holders below manage their own content's visibility.
        foreach (var s in _screens) if (s != bg && s != loadingMenu.root && s != finishRoot) s.SetActive(false);
        // Alerts created before the menus would otherwise lie under the pages just added.
        UIAlertView.instance?.root.SetAsLastSibling();
        // Connected last, when the pages and Back entries that the handler may need exist.
        engine.Input.Back += OnBack;
    }

    public void OnClick_GameTypeBackBtn()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        ShowVariantMenu();
    }

    /// <summary>
    /// Adds a page on top of the earlier ones, stretches it over the screen and lists it for
    /// hiding. It returns the same node with its own type, so callers can assign it directly and
    /// then override the stretch with Centered or new margins.
    /// </summary>
    private T Screen<T>(T node) where T : UiNode
    {
        _engine.Ui.Add(node);
        node.Stretch();
        _screens.Add(node);
        return node;
    }

    /// <summary>
    /// Only records the pair for Esc; the button's own click has to be wired separately.
    /// </summary>
    private void Back(Button button, Action action) => _backButtons.Add((button, action));

    /// <summary>Names a label after its text key so the relabel finds it.</summary>
    private Label RenameCaption(Button b, string key) => RenameCaption(b.Find<Label>("label")!, key);

    /// <summary>
    /// Gives the label a new name only when a key is passed; without one, the label must already be
    /// named after its text key.
    /// </summary>
    private Label RenameCaption(Label l, string? key = null)
    {
        if (key is not null) l.Name = key;
        alltextfields_Texts.Add(l);
        return l;
    }

    /// <summary>
    /// Both lines start empty and are found later by their names, btn_Title0 and btn_Title1. The
    /// button sits at its parent's centre until it is given another position.
    /// </summary>
    private static Button TwoLineButton(UiNode parent, string name, Rgba color, Action onClick)
    {
        var b = parent.Add(new Button(name) { BackgroundColor = color, CornerRadius = 28, Shadow = true }).Anchor(UiAnchor.Center, 540, 220);
        var line1 = b.Add(MenuStyle.Text("btn_Title0", "", 44)).Anchor(UiAnchor.Top, 500, 70, 0, 30);
        var line2 = b.Add(MenuStyle.Text("btn_Title1", "", 58)).Anchor(UiAnchor.Bottom, 500, 80, 0, -30);
        line2.Bold = true;
        // Both lines take a text colour chosen to suit the button's background, so a new button
        // colour needs no change here.
        line1.Color = line2.Color = MenuStyle.TextOn(color);
        b.OnClick += onClick;
        return b;
    }

    /// <summary>
    /// Makes a page with a scrolling text and a back button that Esc also triggers. The text label
    /// is handed out empty, for the caller to fill later.
    /// </summary>
    private UiNode TextPage(string name, string backName, Action back, out Label text)
    {
        var page = Screen(new UiNode(name));
        var card = page.Add(MenuStyle.Card("card")).Stretch(200, 150, 200, 40);
        var scroll = card.Add(new ScrollView("scroll")).Stretch(50, 40, 50, 150);
        scroll.Content.LayoutGroup = new VerticalLayoutGroup { StretchChildren = true, FitContent = true };
        text = scroll.Content.Add(MenuStyle.Text("text", "", 38, TextAlign.Left));
        // A page starts at its top, however long its text.
        text.VerticalAlignment = VerticalAlign.Top;
        text.SizeDelta = new(0, 1400);
        var b = card.Add(MenuStyle.Button(backName, "back_title_Text", MenuStyle.PanelLight, back)).Anchor(UiAnchor.Bottom, 300, 100, 0, -30);
        Back(b, back);
        return page;
    }

    /// <summary>
    /// Builds the direction chooser for one seat. The seat affects only size, place and names: both
    /// panels call the same handler with just the direction, so the handler has to know for itself
    /// whose turn it is.
    /// </summary>
    private Panel TwoWayPanel(string name, int seat, UiAnchor anchor, float rotation, List<Image> rings)
    {
        // In the band beside the bowls, clear of them and of the player's card: the near seat's in the
        // bottom right corner, the far seat's over the top line, turned about its centre to face it.
        var panel = MenuStyle.PivotAtCentre(twoWayMenu.Add(MenuStyle.Card(name))
            .Anchor(anchor, seat == 0 ? 700 : 740, 180, seat == 0 ? -24 : 0, seat == 0 ? -14 : 14)).Rotated(rotation);
        // Named after its text key, so that it can be found again when the language changes.
        panel.Add(MenuStyle.Text("twoway_choose_direction_Text", "twoway_choose_direction_Text", 36)).Anchor(UiAnchor.Top, 660, 52, 0, 8);
        rings.Add(panel.Add(new Image("ring") { RaycastTarget = false, Color = MenuStyle.Ochre }).Anchor(UiAnchor.Bottom, 90, 90, 0, -16));
        // Direction 0 sows towards lower bowl numbers, 1 towards higher; each shows which way that goes from the chosen bowl.
        var left = panel.Add(MenuStyle.Button("twoWayP" + seat + "Dir0Btn", "◀", MenuStyle.DeepGreen, () => OnClick_GamePlayTwoWayBtn(0)))
            .Anchor(UiAnchor.BottomLeft, 220, 96, 30, -16);
        var right = panel.Add(MenuStyle.Button("twoWayP" + seat + "Dir1Btn", "▶", MenuStyle.DeepGreen, () => OnClick_GamePlayTwoWayBtn(1)))
            .Anchor(UiAnchor.BottomRight, 220, 96, -30, -16);
        _ = left;
        _ = right;
        return panel;
    }
}
