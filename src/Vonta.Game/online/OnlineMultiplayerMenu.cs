/*
 * Drives the waiting screen of a random match, from the first second to a game against a person or
 * the computer. The constructor builds the card hidden and hooks Update to the engine's tick; Init
 * shows the screen and resets both clocks, so it has to run before each wait. Update then starts
 * the search through RoomManager and, when the countdown ends, either leaves the game to the room
 * logic or calls SetupBot. The opponent's details and the room flags are shared through
 * GameManager.
 */
using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Game.Online;

/// <summary>
/// The waiting screen of random matchmaking: the player's own seat, the opponent's seat filling in, and
/// the countdown that ends in a game against the computer when nobody comes.
/// </summary>
public sealed class OnlineMultiplayerMenu
{
    public OnlineMultiplayerMenu(GameEngine engine, RoomManager rooms, UiNode root)
    {
        _engine = engine;
        _rooms = rooms;
        this.root = root;
        var card = root.Add(MenuStyle.Card("card")).Centered(1400, 780);
        card.Add(MenuStyle.Text("title", "onlinemultiplayer_menu_title", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 1300, 90, 0, 30);
        (player0Image, player0Name, var ownLoader) = Seat(engine, card, "player0", -350);
        // The player's own picture is known from the start, so this seat needs no searching ring.
        ownLoader.root.SetActive(false);
        (player1Image, player1Name, opponentSpinner) = Seat(engine, card, "player1", 350);
        player1loader = opponentSpinner.root;
        card.Add(MenuStyle.Text("versus", "onlinemultiplayer_versus_Text", 70)).Centered(200, 120);
        time_text = card.Add(MenuStyle.Text("time_text", "00:30", 56)).Anchor(UiAnchor.Bottom, 400, 80, 0, -160);
        time_text.Color = MenuStyle.Ochre;
        backBtn = card.Add(MenuStyle.Button("onlineMultiplayerBackBtn", "back_title_Text", MenuStyle.PanelLight, OnClick_BackBtn)).Anchor(UiAnchor.Bottom, 320, 100, 0, -40);
        root.SetActive(false);
        // The handler stays subscribed while the screen is hidden; the IsShown test in Update
        // keeps it idle then.
        engine.Updated += Update;
    }

    private readonly GameEngine _engine;
    private readonly RoomManager _rooms;
    public readonly UiNode root;
    public readonly Button backBtn;
    public readonly Image player0Image, player1Image;
    public readonly Label player0Name, player1Name, time_text;
    public readonly UiNode player1loader;
    public readonly SearchSpinner opponentSpinner;
    /// <summary>
    /// Seconds since Init, counting up; at SearchStartSeconds the search starts and the back button
    /// stops working.
    /// </summary>
    public float backBtn_deactivate_timer;
    /// <summary>
    /// Seconds left, counting down from CountdownSeconds; it can end slightly below zero, which
    /// ShowTime clamps.
    /// </summary>
    public float currentTime;
    /// <summary>
    /// True once the countdown has been decided; Update then does nothing until Init clears it.
    /// </summary>
    public bool gameInitiate;
    private bool _searchStarted;

    /// <summary>The home page to go back to.</summary>
    public Action? showHomeMenu;
    public Func<Picture?> defaultPlayerSprite = () => StockAvatars.At(0);

    public bool IsShown => root.ActiveInHierarchy;

    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    private static (Image, Label, SearchSpinner) Seat(GameEngine engine, UiNode card, string name, float x)
    {
        var seat = card.Add(new Panel(name) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 24 }).Centered(420, 440);
        seat.AnchoredPosition = new System.Numerics.Vector2(x, -10);
        var image = seat.Add(new Image(name + "Image") { RaycastTarget = false }).Anchor(UiAnchor.Top, 260, 260, 0, 30);
        var label = seat.Add(MenuStyle.Text(name + "Name", "", MenuStyle.BodySize)).Anchor(UiAnchor.Bottom, 400, 80, 0, -40);
        // The ring has the same size and anchor as the image and is added after it, so the two
        // share one spot.
        var loader = new SearchSpinner(engine, seat, name + "loader", 260);
        loader.root.Anchor(UiAnchor.Top, 260, 260, 0, 30);
        return (image, label, loader);
    }

    public void Init()
    {
        var gm = GM;
        root.SetActive(true);
        backBtn_deactivate_timer = 0;
        currentTime = (float)_rooms.timings.CountdownSeconds;
        backBtn.Interactable = true;
        _searchStarted = false;
        player0Image.ImageKey = gm.avatarMy?.Key;
        player0Name.ShowData(gm.nameMy);
        ResetOpponentSlot();
        gameInitiate = false;
        gm.payoutCoins = 1;
        _rooms.ClearEntityReceived();
        ShowTime();
    }

    public void ResetOpponentSlot()
    {
        // The seat is empty until someone takes it: no stand-in face under the searching ring.
        player1Image.ImageKey = null;
        // Show takes a text key, whereas ShowData takes the name itself, which is not looked up.
        player1Name.Show("onlinemultiplayer_searching_Text");
        player1loader.SetActive(true);
    }

    public void ShowOpponentName(string name) => player1Name.ShowData(name);

    public void ShowOpponentPicture(Picture? picture)
    {
        // A null picture empties the image, yet the ring still stops because the seat is taken.
        player1Image.ImageKey = picture?.Key;
        player1loader.SetActive(false);
    }

    public void Hide() => root.SetActive(false);

    private void Update(float dt)
    {
        if (!IsShown || gameInitiate) return;
        var gm = GM;
        backBtn_deactivate_timer += dt;
        // The flag makes this a single start per wait. With the default timings the search begins
        // after 3 seconds, with about 27 left on the countdown.
        if (backBtn_deactivate_timer >= _rooms.timings.SearchStartSeconds && !_searchStarted)
        {
            _searchStarted = true;
            backBtn.Interactable = false;
            // Set before the search because the end of the countdown compares the room's player
            // count with it.
            gm.requiredPlayers = 2;
            _rooms.JoinRoomAndStartGame();
        }
        currentTime -= dt;
        ShowTime();
        if (currentTime > 0) return;
        var room = _rooms.rooms.CurrentRoom;
        if (gm.roomCreated || gm.roomJoined)
        {
            // No current room counts as 0 players, so a room lost during the wait also ends in a
            // bot game. With 2 required, a count of 1 brings the bot and a count of 2 only logs,
            // leaving the start to the room logic.
            var count = room?.PlayerCount ?? 0;
            if (count < gm.requiredPlayers)
            {
                _engine.Log.Message("Starting with bots -PlayerCount- " + count.ToString(CultureInfo.InvariantCulture));
                SetupBot();
            }
            else
            {
                _engine.Log.Message("PlayerCount " + count.ToString(CultureInfo.InvariantCulture));
            }
        }
        else
        {
            SetupBot();
        }
        // Set on both paths, so SetupBot cannot run again on the next tick.
        gameInitiate = true;
    }

    private void ShowTime()
    {
        // Halves round up: 28.5 shows 29, where the default rounding to even would show 28. The
        // last half second shows 01 and anything below it 00.
        var seconds = (int)Math.Round(Math.Max(0, currentTime), MidpointRounding.AwayFromZero);
        time_text.Text = "00:" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Nobody came (or the room's owner had already given up): play the computer.</summary>
    public void SetupBot()
    {
        var gm = GM;
        // Closing and hiding the room keeps a late player from joining one whose creator now plays
        // the computer. Only the creator does this.
        if (gm.roomCreated) _rooms.rooms.SetRoomOpen(false, false);
        player1loader.SetActive(false);
        gm.playingWithBots = true;
        gm.opponentsID = "";
        gm.opponentsName = RoomManager.BotNames[_engine.Random.Range(0, RoomManager.BotNames.Length)];
        gm.opponentsCountryIndex = _engine.Random.Range(0, CountryCount).ToString(CultureInfo.InvariantCulture);
        // Starts at 1 because picture 0 is the default player picture.
        gm.opponentsAvatar = StockAvatars.At(_engine.Random.Range(1, StockAvatars.Count));
        gm.opponentsTotalScore = gm.opponentsWonGames = gm.opponentsLostGames = "0";
        ShowOpponentName(gm.opponentsName);
        ShowOpponentPicture(gm.opponentsAvatar);
        // The delay lets the player see the bot's name and picture first. If the screen was closed
        // meanwhile, the board must not open, hence the test inside.
        _engine.Schedule(_rooms.timings.BotStartDelaySeconds, () =>
        {
            if (!IsShown) return;
            _rooms.showGameMenu?.Invoke(E_GameplayType.ONLINE_MULTIPLAYER);
            Hide();
        }, "StartBotGame");
    }

    /// <summary>How many country pictures there are to draw a bot's flag from.</summary>
    public int CountryCount = 195;

    public void OnClick_BackBtn()
    {
        // Tested here as well, so a direct call cannot leave once the search has started.
        if (!backBtn.Interactable) return;
        SoundManager.instance?.Play_TapClip();
        if (GM.roomCreated) _rooms.LeaveRoom();
        showHomeMenu?.Invoke();
        Hide();
    }
}
