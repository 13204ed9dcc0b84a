using Vonta.Engine;
using Vonta.Engine.Input;
using Vonta.Game.Account;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.Economy;
using Vonta.Game.Gameplay;
using Vonta.Game.Hud;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Online;
using Vonta.Game.Platform;

namespace Vonta.Game;

/// <summary>
/// One run of the game: creates the process-wide objects in their order, wires the game controller
/// to the screens, and ends them all again on Dispose. The account managers are optional: without
/// them the game runs offline (tests, sample screens), with them the login flow drives the menus.
/// </summary>
public sealed class VontaGame : IDisposable
{
    public VontaGame(GameEngine engine, IAudioOutput? audio = null, string? languageFilePath = null)
    {
        Engine = engine;
        Manager = GameManager.Create(engine);
        // Texts are read before any screen is built, so the screens come up in the stored language.
        Languages = LanguageManager.Create(engine.Prefs, engine.Log, languageFilePath);
        Languages.Start();
        Sound = SoundManager.Create(engine, audio);
        Alerts = UIAlertView.Create(engine);
        Controller = new GameplayController(engine);
        Manager.gameplayController = Controller;
        Ui = UIManager.Create(engine, Controller);
        Connection = PlayerConnectionManager.Create(engine);
        Graph = BarGraphManager.Create(engine, Controller);
        var profileFolder = engine.Prefs.FilePath is { } prefsFile ? Path.GetDirectoryName(prefsFile) : null;
        Controller.gameArchive = new GameArchive(profileFolder is null ? null : Path.Combine(profileFolder, "games"), engine.Log);
        Review = new ReviewMenu(engine, Controller);
        // Exported games go where the player keeps documents (or, without such a folder, beside the profile).
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        var exportRoot = documents.Length > 0 ? documents : profileFolder;
        if (exportRoot is not null) Review.exportFolder = Path.Combine(exportRoot, "Vonta games");
        ReviewEntry.Attach(engine, Ui, Review);

        Controller.alerts = Alerts;
        Controller.twoWayMenu = (_, callback) => Ui.ShowTwoWayPicker(callback);
        Controller.closeTwoWayMenu = () => Ui.CancelTwoWayPicker(reoffer: false);
        Controller.hideTwoWayMenu = Ui.HideTwoWayPicker;
        Controller.showFinishGameMenu = Ui.ShowFinishGameMenu;
        Controller.hideGameScreen = Ui.HideGameScreen;
        Controller.leaveToMenus = Ui.OnClick_FinishGameBackBtn;
        Controller.stopMenuMusic = Sound.Stop_BackgroundClip;
        Controller.screenAspect = () => engine.Screen.Aspect;
        Controller.largeNumberName = LargeNumber.ToString;
        Controller.IsStatisticsOpen = () => Ui.statisticsMenu.IsOpen;
        Controller.showPlayerProfile = Ui.playerProfileMenu.Init;
        Ui.gameMenu.playerPanelClicked = Controller.OnClick_ShowPlayerProfile;
        Alerts.statisticsPanelRotation = () => Ui.statisticsMenu.panel.Rotation;
        Manager.PrivacyNoticeRequested += Ui.ShowPrivacyPanel;
        Keys = new GameKeys(Controller, Ui, Alerts);
        SettingsExtras = new DesktopSettingsPanel(engine, Ui.settings, Controller, Keys);
        StartDifficulty = new StartDifficultyChoice(Ui.chooseGameMenu.root, Ui.settings);
        // Every keyed text on every screen, open or not, follows a language change at once.
        Languages.LanguageChanged += _ => Languages.RelabelTree(engine.Ui);

        // The economy: the store page with its purchase sheet, and the house advertising.
        PurchaseSheet = new PurchaseSheet(engine);
        Iap = IAPController.Create(engine);
        StoreMenu = new StoreMenu(engine, () => IAPController.IAPControl, () => Ui.OnClick_StoreBtn(0));
        HouseAds = new HouseAds(engine);
        Ads = GoogleMobileAdsInitializer.Create(engine, HouseAds);
        Ui.AttachStore(StoreMenu, Ads.ShowRewardBasedVideo);
        ConnectEconomy();
    }

    private bool _storeHiddenForPurchase;

    private void ConnectEconomy()
    {
        Iap.hideStoreMenu = () =>
        {
            _storeHiddenForPurchase = StoreMenu.IsOpen;
            StoreMenu.root.SetActive(false);
        };
        // Only a store page the purchase hid comes back; a purchase from the variant page stays there.
        Iap.showStoreMenu = () =>
        {
            if (_storeHiddenForPurchase) StoreMenu.root.SetActive(true);
            _storeHiddenForPurchase = false;
        };
        Iap.showLoading = Ui.loadingMenu.ShowLoading;
        Iap.hideLoading = Ui.loadingMenu.HideLoading;
        Iap.closeStoreMenu = () => Ui.OnClick_StoreBtn(0);
        Iap.showCoinCollection = () => Ui.coinCollector.ShowCoincollection(0);
        Ui.variantRuleMenu.onPurchaseClicked = (product, done) => Iap.OnPurchaseClicked(product, done);
        Ui.variantRuleMenu.storeReady = () =>
        {
            Iap.Start();
            return Iap.IsInitialized;
        };

        Ads.videoAdBtn = Ui.videoAdBtn;
        Ads.bannerPageActive = Ui.IsBannerPageActive;
        Ads.showCoinCollection = () => Ui.coinCollector.ShowCoincollection(0);
        Controller.showBanner = Ads.ShowBanner;
        // The picker and the banner share the bottom band: the banner steps aside while a direction is chosen.
        Ui.TwoWayMenuShown += HouseAds.MakeWay;
        // So does it for the warning of what the computer's move takes, which slides in along the same band.
        Ui.gameMenu.AiMessageShownChanged += shown => HouseAds.MakeWay("warning", shown);
        Controller.closeBanner = Ads.CloseBanner;
        Ui.showInterstitial = Ads.ShowInterstitial;
    }

    /// <summary>The computer's strength on the board page before a game against it.</summary>
    public StartDifficultyChoice StartDifficulty { get; }

    /// <summary>Volumes, animation speed, fullscreen and stone colours on the settings screen.</summary>
    public DesktopSettingsPanel SettingsExtras { get; }

    /// <summary>The game screen's keys and the fullscreen switch.</summary>
    public GameKeys Keys { get; }

    public GameEngine Engine { get; }
    public GameManager Manager { get; }
    public LanguageManager Languages { get; }
    public SoundManager Sound { get; }
    public UIAlertView Alerts { get; }
    public GameplayController Controller { get; }
    public UIManager Ui { get; }
    public PlayerConnectionManager Connection { get; }
    public BarGraphManager Graph { get; }
    public ReviewMenu Review { get; }
    public PurchaseSheet PurchaseSheet { get; }
    public IAPController Iap { get; }
    public StoreMenu StoreMenu { get; }
    public HouseAds HouseAds { get; }
    public GoogleMobileAdsInitializer Ads { get; }

    /// <summary>The backend login and record; null when the game runs without a server.</summary>
    public PlayfabManager? Playfab { get; private set; }

    /// <summary>The sign-in provider's side of the login; null without a server.</summary>
    public FacebookManager? Facebook { get; private set; }

    public ProfilePictureStorage? ProfilePicture => Playfab?.profilePicture;

    private IDisposable? _accountsConnection;

    /// <summary>
    /// Takes over the account managers (already created against this run's GameManager) and the
    /// connection that feeds them; both end with this game. Call before <see cref="Start"/>.
    /// </summary>
    public void UseAccounts(PlayfabManager playfab, FacebookManager facebook, IDisposable? connection = null)
    {
        if (Playfab is not null) throw new InvalidOperationException("The account managers are already in use");
        if (!ReferenceEquals(playfab, PlayfabManager.instance) || !ReferenceEquals(facebook, FacebookManager.instance))
            throw new ArgumentException("Pass the shared PlayfabManager and FacebookManager instances");
        Playfab = playfab;
        Facebook = facebook;
        _accountsConnection = connection;
        playfab.alerts ??= Alerts;

        var s = playfab.screens;
        s.LoadingShown += Ui.loadingMenu.ShowLoading;
        s.LoadingHidden += Ui.loadingMenu.HideLoading;
        s.LoginChoiceShown += Ui.ShowAuthMenu;
        s.LoginChoiceHidden += () => Ui.authMenu.SetActive(false);
        s.VariantMenuRequested += ShowVariantMenuAfterLogin;
        // The store's products come from the server, so it starts once logged in.
        s.VariantMenuRequested += Iap.Start;
        s.OfflineRequested += Ui.OnClick_AuthPlayOfflineBtn;
        s.FacebookPictureLoaded += ShowOwnPicture;
        s.GalleryPictureApplied += ShowOwnPicture;
        // The screens answer the login flow's own requests: the provider dialog, avatar selection, the profile.
        Ui.ConnectAccounts(playfab);
    }

    private void ShowVariantMenuAfterLogin()
    {
        Ui.authMenu.SetActive(false);
        Manager.isOfflineMode = false;
        Ui.ShowVariantMenu();
    }

    private void ShowOwnPicture(Picture picture) => Ui.userProfileImageHomeMenu.ImageKey = picture.Key;

    /// <summary>What each object does when the scene starts: settings, privacy notice, music, splash.</summary>
    public void Start()
    {
        Manager.Start();
        Sound.Start();
        Ads.Start();
        Ui.Start();
        // The login decision follows the splash; scheduled after it, so it runs once the choice screen is up.
        if (Facebook is { } facebook) Engine.Schedule(Ui.splashSeconds, facebook.Start, "AccountStart");
    }

    /// <summary>
    /// Keys from the host. Enter with no field focused presses the open alert's default button; the
    /// rest goes to the engine (Esc becomes Back there).
    /// </summary>
    public void KeyDown(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        if (Engine.Input.Focused is null && Keys.KeyDown(key, mods)) return;
        if (key == Key.Enter && Engine.Input.Focused is null && Alerts.PressDefaultButton()) return;
        if (Engine.Input.Focused is null && Controller.AssistKey(key)) return;
        Engine.Input.KeyDown(key, mods);
    }

    public void Dispose()
    {
        if (Playfab is not null)
        {
            FacebookManager.DestroyInstance();
            PlayfabManager.DestroyInstance();
            _accountsConnection?.Dispose();
            Playfab = null;
            Facebook = null;
        }
        GoogleMobileAdsInitializer.DestroyInstance();
        IAPController.DestroyInstance();
        CoinColllector.DestroyInstance();
        GraphMenu.DestroyInstance();
        BarGraphManager.DestroyInstance();
        PlayerConnectionManager.DestroyInstance();
        UIManager.DestroyInstance();
        UIAlertView.DestroyInstance();
        SoundManager.DestroyInstance();
        LanguageManager.DestroyInstance();
        GameManager.DestroyInstance();
    }
}
