/*
 * Connects the room service to the running game and opens the online pages from the home screen.
 * Attach builds everything: the constructor creates the room logic, its screens and the rematch,
 * then hands callbacks to the game controller, the connection manager and the menus; UseAccounts
 * adds tokens and account data when there is an account manager. A press on a home button goes
 * through OpenOnline, which shows the page at once or stores the wanted type in
 * _waitingForConnection for the per-tick check to finish. Dispose takes back the event
 * subscriptions on the engine and controller and ends the room manager.
 */
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;

namespace Vonta.Game.Online;

/// <summary>
/// Online play plugged into a running game: the room logic, the waiting, private-room and matching
/// screens, and the game controller's and connection manager's ways to the room service.
/// </summary>
public sealed class OnlinePlay : IDisposable
{
    private OnlinePlay(VontaGame game, IRoomService rooms, OnlineTimings timings)
    {
        Game = game;
        Rooms = RoomManager.Create(game.Engine, rooms, timings);
        var ui = game.Engine.Ui;
        // New screens go in front of the first of these children, so the loading and alert layers
        // stay after them in sibling order.
        var before = ui.Children.FirstOrDefault(c => c.Name is "loading" or "alerts");
        UiNode Screen(string name)
        {
            var node = new UiNode(name);
            // The index is read anew for each screen because every insert moves it. If loading
            // sits at 5, the first screen takes 5, loading moves to 6 and the next screen takes 6,
            // which keeps the creation order. Without such a child the screen is appended.
            if (before is null) ui.Add(node); else ui.Insert(before.SiblingIndex, node);
            return node.Stretch();
        }
        var manager = game.Ui;
        WaitingScreen = new OnlineMultiplayerMenu(game.Engine, Rooms, Screen("onlineMultiplayer")) { showHomeMenu = manager.ShowHomeMenu };
        MatchScreen = new PlayerMatchMenu(game.Engine, Rooms, Screen("playerMatch"))
        {
            showHomeMenu = manager.ShowHomeMenu,
            storeListingAddress = () => manager.StoreListingAddress,
        };
        // Takes MatchScreen, so that one has to be built first.
        PrivateRoom = new PrivateRoomMenu(game.Engine, Rooms, MatchScreen, Screen("privateRoom"))
        {
            alerts = game.Alerts,
            showHomeMenu = manager.ShowHomeMenu,
            showVariantMenu = manager.ShowVariantMenu,
        };

        Rooms.onlineMultiplayerMenu = WaitingScreen;
        Rooms.playermatchMenu = MatchScreen;
        Rooms.showGameMenu = manager.ShowGameMenu;
        Rooms.showConnectionScreen = manager.loadingMenu.ShowLoading;
        // While a pressed home button still waits for the lobby, the room logic may not take the
        // loading screen down; CheckForisInLobbyAndIsInMaster does that when the page opens.
        Rooms.hideConnectionScreen = () => { if (_waitingForConnection is null) manager.loadingMenu.HideLoading(); };

        var controller = game.Controller;
        controller.roomEvents = rooms;
        controller.isRoomConnected = () => rooms.IsConnectedAndReady;
        // Gives null outside a room and for a key the room lacks; other values are passed on as
        // text.
        controller.roomProperty = key => rooms.CurrentRoom is { } r && r.Properties.TryGetValue(key, out var v) ? RoomValues.AsText(v) : null;
        // A sender that was set earlier is kept.
        controller.sendBoardData ??= controller.SendBoardData;
        controller.GameStarted += Rooms.OnGameStarted;
        game.Connection.room = rooms;
        // Giving up only after the seat's time-to-live plus a margin leaves the whole period for a
        // rejoin. The default 30000 ms gives 30 seconds plus the margin; dividing by 1000.0 keeps
        // fractions, so 2500 ms gives 2.5.
        game.Connection.giveUpSeconds = timings.PlayerTtlMs / 1000.0 + PlayerConnectionManager.GiveUpMarginSeconds;
        manager.leaveRoom = Rooms.LeaveRoom;

        Rematch = new OnlineRematch(game.Engine, rooms, controller, Rooms.timings);
        Rooms.rematch = Rematch;
        // The finish screen is left before the new game starts, so it does not remain over the
        // board.
        Rematch.startGame = () =>
        {
            manager.LeaveFinishScreenForRematch();
            Rooms.StartRematchGame();
        };
        var finish = manager.finishGameMenu;
        Rematch.Changed += () => finish.ShowOnlineRematch(Rematch.State, Rematch.Status);
        manager.onlineRematch = Rematch.Press;
        finish.onDecline = Rematch.Decline;

        manager.onlineBtn.OnClick += OnClick_HomeOnlineMultiplayerBtn;
        manager.friendsBtn.OnClick += OnClick_HomePrivateRoomBtn;
        game.Engine.Updated += CheckForisInLobbyAndIsInMaster;
    }

    public VontaGame Game { get; }
    public RoomManager Rooms { get; }
    public OnlineMultiplayerMenu WaitingScreen { get; }
    public PlayerMatchMenu MatchScreen { get; }
    public PrivateRoomMenu PrivateRoom { get; }
    public OnlineRematch Rematch { get; }

    /// <summary>
    /// The page to open once the lobby is joined; null when nobody is waiting.
    /// </summary>
    private E_GameplayType? _waitingForConnection;

    /// <summary>
    /// Plugs online play into the game. With the account managers in use, their room token opens the
    /// room service and their backend reads the opponent's record.
    /// </summary>
    public static OnlinePlay Attach(VontaGame game, IRoomService rooms, OnlineTimings? timings = null)
    {
        var play = new OnlinePlay(game, rooms, timings ?? new OnlineTimings());
        // A game without an account manager gets no token request or record reader here; the
        // caller can supply one through UseAccounts.
        if (game.Playfab is { } pf) play.UseAccounts(pf);
        return play;
    }

    /// <summary>Connects the room logic to the account manager (also for a game without VontaGame's accounts).</summary>
    public void UseAccounts(PlayfabManager pf)
    {
        var rooms = Rooms;
        pf.RoomServiceTokenReceived += (id, token, version) =>
        {
            // The entity id and type are copied before the token is handed on, so they are in
            // place when the room logic handles it.
            rooms.entityId = pf.entityId;
            rooms.entityType = pf.entityType;
            rooms.OnRoomServiceTokenReceived(id, token, version);
        };
        rooms.accounts = pf.accounts;
        // Null when the account service does not also store entity files.
        rooms.files = pf.accounts as Platform.IEntityFileService;
        if (pf.social is { } social) rooms.downloadPicture = social.DownloadPicture;
        // Answers with a token, or with null and an error text. The account service is looked up
        // at each request, unlike the two fields above, which are filled once.
        rooms.requestRoomToken = done =>
        {
            if (pf.accounts is null) { done(null, "no backend"); return; }
            pf.accounts.GetRoomToken(pf.roomAppId.Trim(), (token, error) =>
            {
                // A failed request leaves the previous token in place.
                if (token is not null) pf.authToken = token;
                done(token, error?.ErrorMessage);
            });
        };
    }

    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    public void OnClick_HomeOnlineMultiplayerBtn() => OpenOnline(E_GameplayType.ONLINE_MULTIPLAYER);

    public void OnClick_HomePrivateRoomBtn() => OpenOnline(E_GameplayType.PLAYWITH_FRIEND);

    private void OpenOnline(E_GameplayType type)
    {
        SoundManager.instance?.Play_TapClip();
        var gm = GM;
        var ui = Game.Ui;
        // An earlier bot game leaves this set, and OnlineRematch reads it to tell whether the
        // opponent is a person.
        gm.playingWithBots = false;
        // Offline, the press only leads to the sign-in page and clears the mode; the chosen game
        // type is not remembered, so the player has to press again.
        if (gm.isOfflineMode)
        {
            gm.isOfflineMode = false;
            ui.homeMenu.SetActive(false);
            ui.commonMenu.SetActive(false);
            ui.ShowAuthMenu();
            return;
        }
        ui.SetLastHomeMenuName();
        ui.homeMenu.SetActive(false);
        gm.e_GameplayType = type;
        if (Rooms.isInMaster && Rooms.isInLobby)
        {
            ShowFor(type);
            return;
        }
        ui.loadingMenu.ShowLoading("loading_connecting_Text");
        // From here the per-tick check takes over and opens the page.
        _waitingForConnection = type;
    }

    /// <summary>The connection wait: once the lobby is joined, the page that was asked for opens.</summary>
    private void CheckForisInLobbyAndIsInMaster(float _)
    {
        if (_waitingForConnection is not { } type || !Rooms.isInLobby || !Rooms.isInMaster) return;
        // Cleared first, so the page opens once and later ticks return early.
        _waitingForConnection = null;
        Game.Ui.loadingMenu.HideLoading();
        ShowFor(type);
    }

    private void ShowFor(E_GameplayType type)
    {
        if (type == E_GameplayType.ONLINE_MULTIPLAYER) ShowOnlineMultiplayerMenu();
        else PrivateRoom.ShowPrivateRoomMenu();
    }

    public void ShowOnlineMultiplayerMenu()
    {
        Game.Ui.commonMenuTitle.Show("onlinemultiplayer_menu_title");
        WaitingScreen.Init();
    }


    /// <summary>The host tells of going to the background and back.</summary>
    public void OnApplicationPause(bool pause) => Rooms.OnApplicationPause(pause);

    public void Dispose()
    {
        Game.Engine.Updated -= CheckForisInLobbyAndIsInMaster;
        // Removal matches on the same Rooms object that was subscribed in the constructor.
        Game.Controller.GameStarted -= Rooms.OnGameStarted;
        Rematch.Detach();
        RoomManager.DestroyInstance();
    }
}
