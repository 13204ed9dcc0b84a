/*
 * Turns the room service's callbacks into game state on GameManager and calls on the menus, the
 * board controller and the connection manager. A random search runs from JoinRoomAndStartGame
 * through JoinRandomRoutine and, when nothing matches, into a room of its own; a private room is
 * created under a drawn code. Once two players share a room, ReadOpponent fetches the other's
 * record, getOpponentData shows it, and FinishPresenting lets the room owner start. The
 * _presentation counter ties these late answers to the opponent they were asked for. Room events
 * are offered to the rematch first, then to the running game, then to OnEvent for the waiting
 * screens.
 */
using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.Platform;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Online;

/// <summary>
/// The game's side of the room service: the connection and lobby, random matchmaking with its bot
/// fallback, private rooms, meeting the opponent, the start of an online game, and getting back into
/// the room after a drop. Everything runs on the main thread; the room service's answers arrive
/// through the engine's dispatcher.
/// </summary>
public sealed partial class RoomManager
{
    public static RoomManager? instance { get; private set; }

    public static RoomManager Create(GameEngine engine, IRoomService rooms, OnlineTimings? timings = null)
    {
        // The first call decides the engine, service and timings; while an instance exists, later
        // calls return it and ignore their arguments.
        instance ??= new RoomManager(engine, rooms, timings ?? new OnlineTimings());
        return instance;
    }

    public static void DestroyInstance()
    {
        // Unsubscribing comes before letting go of the instance, because the service's events
        // would otherwise keep the old manager alive and keep calling it beside a new one.
        instance?.Unsubscribe();
        instance = null;
    }

    /// <summary>The computer opponent's first names when nobody comes.</summary>
    public static readonly string[] BotNames = ["Amara", "Kofi", "Zawadi", "Jabari", "Nia", "Tendai", "Imani", "Baraka"];

    /// <summary>
    /// Serves as the size of a random room and as the exclusive upper bound when the first player
    /// is drawn, so "fp" is 0 or 1.
    /// </summary>
    public const int BoardPlayers = 2;
    public const string LeaveGameLog = "LeaveGame received";

    private readonly GameEngine _engine;
    public readonly IRoomService rooms;
    public readonly OnlineTimings timings;

    /// <summary>
    /// Each subscription made here needs its counterpart in Unsubscribe; a handler added in one
    /// place alone would outlive DestroyInstance.
    /// </summary>
    private RoomManager(GameEngine engine, IRoomService rooms, OnlineTimings timings)
    {
        _engine = engine;
        this.rooms = rooms;
        this.timings = timings;
        rooms.ConnectedToMaster += OnConnectedToMaster;
        rooms.JoinedLobby += OnJoinedLobby;
        rooms.JoinedRoom += OnJoinedRoom;
        rooms.LeftRoom += OnLeftRoom;
        rooms.PlayerEntered += OnPlayerEnteredRoom;
        rooms.PlayerLeft += OnPlayerLeftRoom;
        rooms.EventReceived += OnRoomEvent;
        rooms.Disconnected += OnDisconnected;
    }

    private void Unsubscribe()
    {
        rooms.ConnectedToMaster -= OnConnectedToMaster;
        rooms.JoinedLobby -= OnJoinedLobby;
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.LeftRoom -= OnLeftRoom;
        rooms.PlayerEntered -= OnPlayerEnteredRoom;
        rooms.PlayerLeft -= OnPlayerLeftRoom;
        rooms.EventReceived -= OnRoomEvent;
        rooms.Disconnected -= OnDisconnected;
    }

    // ---- Ways out, filled by OnlinePlay ----
    public OnlineMultiplayerMenu? onlineMultiplayerMenu;
    public PlayerMatchMenu? playermatchMenu;
    public Action<E_GameplayType>? showGameMenu;
    public Action<string>? showConnectionScreen;
    public Action? hideConnectionScreen;
    /// <summary>Reads another account's public record (the backend).</summary>
    public IBackendAccounts? accounts;
    public IEntityFileService? files;
    /// <summary>Downloads a picture by address: (bytes, error).</summary>
    public Action<string, Action<byte[]?, string?>>? downloadPicture;
    /// <summary>Asks the backend for a fresh room token: (token, error).</summary>
    public Action<Action<string?, string?>>? requestRoomToken;
    /// <summary>Another game in the room after a finished one.</summary>
    public OnlineRematch? rematch;

    // ---- State ----
    public bool isInMaster;
    public bool isInLobby;
    /// <summary>
    /// True once an answer about the opponent's picture is in, including a failed one; entityDetail
    /// then holds a web address or the word "fail".
    /// </summary>
    public bool entityReceived;
    public string entityDetail = "";
    /// <summary>
    /// Replaced by ReAuthenticate and RejoinRoutine when they get a fresh token, so each new
    /// attempt uses the latest one.
    /// </summary>
    public string authToken = "";
    public string userId = "";
    public string entityId = "";
    public string entityType = "";

    /// <summary>Raised once the local player has lost its seat for good during a game (the opponent won).</summary>
    public event Action? SeatLost;

    /// <summary>
    /// Set from the create request until its answer; OnJoinedRoom reads it to tell a room just
    /// created here from one that was joined.
    /// </summary>
    private bool _creating;
    /// <summary>
    /// Set while RejoinRoutine runs. It stops a second disconnect from starting another routine and
    /// keeps OnConnectedToMaster from going to the lobby instead of the room.
    /// </summary>
    private bool _rejoining;
    /// <summary>
    /// Set while a connect request is unanswered, so overlapping retries do not open a second
    /// connection attempt.
    /// </summary>
    private bool _reconnecting;
    /// <summary>
    /// Number of the current opponent presentation. It goes up when a new opponent is read, when
    /// the slot is reset and when the room is left; work holding an older number then no longer
    /// finishes the presentation.
    /// </summary>
    private int _presentation;

    /// <summary>
    /// Throws when there is no GameManager, whereas Controller and Connection give null and are
    /// called with a null check.
    /// </summary>
    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");
    private static GameplayController? Controller => GameManager.instance?.gameplayController;
    private static PlayerConnectionManager? Connection => PlayerConnectionManager.instance;

    /// <summary>
    /// Tells the kind of game only. A random search that ended in a bot game still counts as online
    /// here, which is why callers also test playingWithBots.
    /// </summary>
    private static bool OnlineMode(GameManager gm) => gm.e_GameplayType is E_GameplayType.PLAYWITH_FRIEND or E_GameplayType.ONLINE_MULTIPLAYER;

    private static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- A. Connection ----

    /// <summary>The backend's room token arrived (at login): connect with the account id as the nickname.</summary>
    public void OnRoomServiceTokenReceived(string id, string token, string version)
    {
        userId = id;
        authToken = token;
        Connect();
    }

    private void Connect()
    {
        if (rooms.IsConnected || _reconnecting) return;
        _reconnecting = true;
        rooms.Connect(userId, authToken, error =>
        {
            // Cleared on success and failure alike, and before the retry is scheduled; if it
            // stayed set, Connect would return at once on each later attempt.
            _reconnecting = false;
            if (error is null) return;
            _engine.Log.Warning("Room service connection failed: " + error);
            // A refused token may simply have run out; a server that is down is tried again, calmly.
            _engine.Schedule(timings.RejoinRetrySeconds, ReAuthenticate, nameof(ReAuthenticate));
        });
    }

    private void OnConnectedToMaster()
    {
        _engine.Log.Message("Connected to master");
        isInMaster = true;
        // The flag is set before the copy is made, since SyncFlags hands on the values as they
        // stand at that moment.
        SyncFlags();
        // A rejoin goes straight back into its room; the lobby follows when that room is left.
        if (_rejoining) return;
        rooms.JoinLobby(error => { if (error is not null) _engine.Log.Warning("Join lobby failed: " + error); });
    }

    private void OnJoinedLobby()
    {
        _engine.Log.Message("Joined lobby");
        isInLobby = true;
        SyncFlags();
        hideConnectionScreen?.Invoke();
    }

    /// <summary>The menus read the readiness flags from the account manager and the UI manager.</summary>
    private void SyncFlags()
    {
        // Either manager may not exist yet and is then skipped; it gets the values at the next
        // call.
        if (PlayfabManager.instance is { } pf) { pf.isInMaster = isInMaster; pf.isInLobby = isInLobby; }
        if (Menus.UIManager.instance is { } ui) { ui.isInMaster = isInMaster; ui.isInLobby = isInLobby; }
    }

    private void SetEntityReceived(bool value, string detail)
    {
        entityReceived = value;
        entityDetail = detail;
        if (PlayfabManager.instance is { } pf) { pf.entityReceived = value; pf.entityDetail = detail; }
    }

    /// <summary>
    /// WaitForEntity does not wait while entityReceived is true, so without this reset the next
    /// opponent would be given the previous one's address.
    /// </summary>
    public void ClearEntityReceived() => SetEntityReceived(false, "");

    /// <summary>Asks for a new room token and connects with it; retried until it works.</summary>
    public void ReAuthenticate()
    {
        // With no token source the token already held is used again. Otherwise a refused request
        // is repeated after RejoinRetrySeconds, and a failed Connect schedules this method again,
        // so the two keep each other going until a connection stands.
        if (requestRoomToken is null) { Connect(); return; }
        requestRoomToken((token, error) =>
        {
            if (token is null)
            {
                _engine.Log.Warning("Room token request failed: " + error);
                _engine.Schedule(timings.RejoinRetrySeconds, ReAuthenticate, nameof(ReAuthenticate));
                return;
            }
            authToken = token;
            Connect();
        });
    }

    // ---- C. Random search ----

    public void JoinRoomAndStartGame()
    {
        var gm = GM;
        // Keys and value forms must match what OnJoinRandomFailed writes into a new room and lists
        // for the lobby: the stake as text, the variant as a number. A stake of 500 is sent as
        // "500".
        var expected = new Dictionary<string, object>
        {
            ["m"] = Dec(gm.payoutCoins),
            ["v"] = (int)gm.e_GameVarient,
        };
        _engine.StartRoutine(JoinRandomRoutine(expected), "JoinRandomRoom");
    }

    /// <summary>
    /// Both flags are needed, and there is no time limit. If they already hold, nothing is yielded
    /// and the caller goes on within the same step.
    /// </summary>
    private IEnumerable<Wait?> WaitForLobby()
    {
        while (!(isInLobby && isInMaster)) yield return Wait.Seconds(timings.LobbyPollSeconds);
    }

    private IEnumerable<Wait?> JoinRandomRoutine(Dictionary<string, object> expected)
    {
        // The waits are passed on one at a time; calling the iterator without looping over it
        // would run none of its code.
        foreach (var w in WaitForLobby()) yield return w;
        var asked = false;
        var listed = -1;
        // The count goes to the log and does not steer the search; a failed listing has a null
        // list and counts as 0, so the join is still tried.
        rooms.GetRoomList((list, _) => { listed = list?.Count ?? 0; asked = true; });
        while (!asked) yield return Wait.Frame;
        _engine.Log.Message("TryToJoinRandomRoom " + Dec(listed));
        rooms.JoinRandomRoom(expected, error =>
        {
            if (error is null) return;
            // Finding no match is the normal path to opening a room of one's own; another error is
            // logged and creates nothing.
            if (error == "NoMatchFound") OnJoinRandomFailed();
            else _engine.Log.Warning("Join random room failed: " + error);
        });
    }

    private void OnJoinRandomFailed()
    {
        var gm = GM;
        // The "fp" value is drawn once by the creator and read by both copies from the room, so
        // they agree on who moves first. Only "m" and "v" are listed in the lobby, being the two
        // that JoinRandomRoutine searches by.
        var settings = new RoomSettings
        {
            MaxPlayers = BoardPlayers,
            PlayerTtlMs = timings.PlayerTtlMs,
            EmptyRoomTtlMs = timings.EmptyRoomTtlMs,
            CustomRoomProperties = new()
            {
                ["m"] = Dec(gm.payoutCoins),
                ["v"] = (int)gm.e_GameVarient,
                ["fp"] = _engine.Random.Range(0, BoardPlayers),
                ["ki"] = _engine.Random.Range(0, 10),
            },
            CustomRoomPropertiesForLobby = ["m", "v"],
        };
        _engine.Log.Message("Create Room: " + gm.e_GameplayType + Dec(gm.payoutCoins));
        _engine.StartRoutine(CreateRandomRoutine(settings), "CreateRoom");
    }

    private IEnumerable<Wait?> CreateRandomRoutine(RoomSettings settings)
    {
        foreach (var w in WaitForLobby()) yield return w;
        // Read after the wait for the lobby, because the screen may have closed or its countdown
        // run down meanwhile. The limit itself is too late: with a minimum of 5, a countdown at 5
        // gives up and one at 6 creates the room.
        var menu = onlineMultiplayerMenu;
        // Too late for anyone to come: the countdown ends in a bot game instead.
        if (menu is null || !menu.IsShown || menu.currentTime <= timings.MinSecondsLeftToCreate) yield break;
        CreateRoom(null, settings);
    }

    private void CreateRoom(string? name, RoomSettings settings, Action<string>? failed = null)
    {
        _creating = true;
        rooms.CreateRoom(name, settings, error =>
        {
            // Must come before failed is invoked. For a taken code that callback starts a new
            // creation, which sets the flag again; clearing it afterwards would make the new room
            // look joined rather than created.
            _creating = false;
            if (error is null) return;
            _engine.Log.Warning("Create room failed: " + error);
            failed?.Invoke(error);
        });
    }

    // ---- K. Private room ----

    /// <summary>An eight-digit code: the variant's digit, then seven random digits.</summary>
    public string NewRoomCode(E_GameVarient variant)
    {
        var chars = new char[8];
        // The variant's value must lie between 0 and 9 to give a digit. Variant 1 with draws 4, 0,
        // 7, 7, 2, 9, 5 gives "14077295".
        chars[0] = (char)('0' + (int)variant);
        for (var i = 1; i < 8; i++) chars[i] = (char)('0' + _engine.Random.Range(0, 10));
        return new string(chars);
    }

    public void CreatePrivateRoom(int payoutCoins)
    {
        // Unlike the random search, this does not wait for the lobby: it shows the connection
        // screen and returns, so the request has to be made again. A redraw after a taken code
        // passes this check too.
        if (!isInLobby || !isInMaster)
        {
            showConnectionScreen?.Invoke("connecting to server");
            return;
        }
        hideConnectionScreen?.Invoke();
        var gm = GM;
        var code = NewRoomCode(gm.e_GameVarient);
        // There is no "fp" here, so OnJoinedRoom falls back to 0 for the first player.
        var settings = new RoomSettings
        {
            MaxPlayers = gm.requiredPlayers,
            PlayerTtlMs = timings.PlayerTtlMs,
            EmptyRoomTtlMs = timings.EmptyRoomTtlMs,
            CustomRoomProperties = new()
            {
                ["pc"] = payoutCoins,
                ["ki"] = _engine.Random.Range(0, 10),
                ["v"] = (int)gm.e_GameVarient,
            },
            CustomRoomPropertiesForLobby = ["pc"],
        };
        _engine.Log.Message("Variant " + Dec((int)gm.e_GameVarient));
        _engine.Log.Message("Private room name: " + code);
        // Two rooms may draw the same code; the second simply draws again.
        CreateRoom(code, settings, error => { if (error == "RoomNameTaken") CreatePrivateRoom(payoutCoins); });
    }

    // ---- D, E. Room created / entered ----

    private void OnCreatedRoom(RoomState room)
    {
        _engine.Log.Message("OnCreatedRoom");
        var gm = GM;
        gm.roomCreated = true;
        // Set before the rest of OnJoinedRoom runs, which then stops at its owner check instead of
        // looking for an opponent in a room just created.
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        gm.privateRoomID = room.Name;
        if (gm.e_GameplayType == E_GameplayType.PLAYWITH_FRIEND) playermatchMenu?.ShowRoomCode(room.Name);
    }

    private void OnJoinedRoom(RoomState room, bool rejoined)
    {
        var gm = GM;
        // A running game means this is a return after a drop. The setup below must be skipped,
        // since it would overwrite the first player, the variant and the opponent's picture in the
        // middle of play.
        if (gm.gameRunning)
        {
            if (OnlineMode(gm) && !gm.playingWithBots) OnReenteredDuringGame();
            return;
        }
        if (_creating) OnCreatedRoom(room);
        _engine.Log.Message("OnJoinedRoom");
        gm.roomCreated = true;
        // Cleared so that the previous opponent's picture is not shown while the new one is still
        // loading.
        gm.opponentsAvatar = null;
        _engine.Log.Message("Players in room " + Dec(room.PlayerCount));
        gm.firstPlayerInGame = room.IntProperty("fp") ?? 0;
        if (room.Properties.ContainsKey("v"))
        {
            _engine.Log.Message("ContainsKey v");
            if (room.IntProperty("v") is { } v && Enum.IsDefined((E_GameVarient)v)) gm.e_GameVarient = (E_GameVarient)v;
            else _engine.Log.Warning("The room's variant is not one of ours; keeping " + gm.e_GameVarient);
        }
        else
        {
            _engine.Log.Message("Doesn't ContainsKey v");
        }
        gm.currentPlayersCount = 1;
        // Being alone makes this player the owner even when the room was not created by this copy.
        if (room.PlayerCount == 1)
        {
            gm.roomOwner = true;
        }
        else if (room.PlayerCount >= gm.requiredPlayers)
        {
            // A full room is withdrawn from the search. The owner does the same in
            // OnPlayerEnteredRoom, and ManageLobbyOnDisconnection offers the room again if the
            // opponent leaves before the game.
            rooms.SetRoomOpen(false, false);
            gm.roomJoined = true;
        }
        // An owner gets its opponent through OnPlayerEnteredRoom; the joiner finds the other
        // player already in the room and reads the record now.
        if (gm.roomOwner) return;

        _engine.Log.Message("Not Room Owner");
        // The other copy sees "gallery" in this player's record and waits for an address by event,
        // so it has to be sent. The owner does the same when somebody enters.
        if (gm.myPlayerData.GetAvatarIndex() == "gallery") SendEntityDetail();
        foreach (var p in room.Players)
        {
            if (p.ActorNumber == rooms.LocalActorNumber) continue;
            ReadOpponent(p.UserId, "Get user data error: ");
        }
    }

    // ---- F. Another player entered ----

    private void OnPlayerEnteredRoom(RoomMember player, bool rejoined)
    {
        var gm = GM;
        // The opponent comes back while this copy, back itself, still waits for a board: what it said on its own
        // return reached nobody, so it says it again.
        if (gm.gameRunning && rejoined && OnlineMode(gm) && !gm.playingWithBots && Connection is { inSyncMode: true } waiting)
            waiting.AnnounceReturnAgain();
        // A returning player has been presented before, and a running game must not have its
        // opponent replaced.
        if (gm.gameRunning || rejoined) return;
        if (gm.roomOwner)
        {
            if (gm.playingWithBots)
            {
                // The countdown has already given this player a bot, though its game is not
                // running yet. The newcomer is told to leave the wait, and its copy sets up a bot
                // in turn.
                rooms.RaiseEvent((byte)RoomEventCode.LeaveGame, 0);
                return;
            }
            if (gm.myPlayerData.GetAvatarIndex() == "gallery") SendEntityDetail();
        }
        if (rooms.CurrentRoom is { } room)
        {
            if (room.PlayerCount >= gm.requiredPlayers) rooms.SetRoomOpen(false, false);
            // Without the property the value set in OnJoinedRoom stays.
            if (room.IntProperty("fp") is { } fp) gm.firstPlayerInGame = fp;
        }
        ReadOpponent(player.UserId, "Get opponent data error: ");
    }

    private void ReadOpponent(string id, string errorLog)
    {
        var gm = GM;
        gm.opponentsID = id;
        // Example: this read gets number 4, the opponent leaves and the counter goes to 5. When
        // the answer for 4 arrives, the numbers differ and it is dropped, so the departed player
        // does not fill the slot again.
        var ticket = ++_presentation;
        var answered = false;
        void Fallback(string why)
        {
            // The record's answer and the timeout race each other; whichever comes first sets
            // answered, and the other does nothing.
            if (answered || ticket != _presentation) return;
            answered = true;
            _engine.Log.Warning(errorLog + why);
            // Without the record the opponent is still a player: show it plainly so the game can start.
            getOpponentData(new Dictionary<string, string>(), id);
        }
        if (accounts is null) { Fallback("no backend"); return; }
        accounts.GetUserData(id, null, (data, error) =>
        {
            if (data is null) { Fallback(error?.ErrorMessage ?? "no answer"); return; }
            if (answered || ticket != _presentation) return;
            answered = true;
            getOpponentData(data.ToDictionary(p => p.Key, p => p.Value.Value), id);
        });
        // The timer is not cancelled when the record arrives in time; it then finds answered set
        // and returns.
        _engine.Schedule(timings.RecordReadWaitSeconds, () => Fallback("the record read timed out"), "OpponentRecordTimeout");
    }

    // ---- G. Presenting the opponent ----

    public void getOpponentData(IReadOnlyDictionary<string, string> record, string id)
    {
        var gm = GM;
        // An empty value is treated like an absent key. The empty record passed by Fallback
        // therefore gives "Opponent", zeros and stock picture 0.
        string Field(string key, string fallback) => record.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : fallback;
        gm.opponentsName = Field(MyPlayerData.PlayerName, "Opponent");
        gm.opponentsCoins = Field(MyPlayerData.CoinsKey, "0");
        gm.opponentsCountryIndex = Field(MyPlayerData.CountryIndexKey, "0");
        gm.opponentsWonGames = Field(MyPlayerData.PlayerWonGamesKey, "0");
        gm.opponentsLostGames = Field(MyPlayerData.PlayerLostGamesKey, "0");
        gm.opponentsTotalScore = Field(MyPlayerData.PlayerTotalScoreKey, "0");

        if (gm.e_GameplayType == E_GameplayType.ONLINE_MULTIPLAYER) onlineMultiplayerMenu?.ShowOpponentName(gm.opponentsName);
        else if (gm.e_GameplayType == E_GameplayType.PLAYWITH_FRIEND) playermatchMenu?.ShowOpponentName(gm.opponentsName);

        // ReadOpponent has compared its number with this one just before calling, so the current
        // value is the right one to carry into the picture steps. All three branches below lead to
        // FinishPresenting.
        var ticket = _presentation;
        var avatar = Field(MyPlayerData.AvatarIndexKey, "0");
        var url = Field(MyPlayerData.PlayerAvatarUrlKey, "");
        if (avatar == "gallery")
        {
            _engine.Log.Message("Avatar index gallery");
            _engine.StartRoutine(WaitForEntity(ticket), "WaitForEntity");
        }
        else if (avatar == "fb" && url.Length > 0)
        {
            loadImageOpponent(url, ticket);
        }
        else
        {
            // Also takes "fb" without an address: it does not parse as a number and ends as
            // picture 0.
            LoadDefaultPlayerData(avatar, ticket);
        }
    }

    private IEnumerable<Wait?> WaitForEntity(int ticket)
    {
        var until = _engine.Time + timings.PictureAddressWaitSeconds;
        while (!entityReceived && _engine.Time < until) yield return Wait.Frame;
        // Records the failure when time has run out, so the code below sees one state for both a
        // refusal and silence, and takes the stock picture.
        if (!entityReceived) SetEntityReceived(true, "fail");
        _engine.Log.Message("Entity recieved " + entityDetail);
        if (entityDetail != "fail") loadImageOpponent(entityDetail, ticket);
        else LoadDefaultPlayerData("0", ticket);
    }

    private void LoadDefaultPlayerData(string avatarIndex, int ticket)
    {
        var index = 0;
        if (int.TryParse(avatarIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
        {
            // An index outside the stock list, such as -1 or the list's own count, becomes 0, so
            // At is given a valid position.
            index = i is >= 0 and < StockAvatars.Count ? i : 0;
            _engine.Log.Message("OPPONENT avatarIndex: " + Dec(index));
        }
        GM.opponentsAvatar = StockAvatars.At(index);
        FinishPresenting(ticket);
    }

    public void loadImageOpponent(string url, int ticket)
    {
        if (downloadPicture is null) { LoadDefaultPlayerData("0", ticket); return; }
        downloadPicture(url, (bytes, error) =>
        {
            var gm = GM;
            if (bytes is null)
            {
                _engine.Log.Warning("<color=red>Error: Failed To Download Profile Picture \n</color>" + error);
                gm.opponentsAvatar = StockAvatars.At(0);
            }
            else
            {
                gm.opponentsAvatar = new Picture("opponent_" + gm.opponentsID, bytes);
                // The download may end after the board has opened, so the opponent's place there,
                // index 1, is updated as well.
                if (Controller is { } gc)
                {
                    gc.players[1].avatarMy = gm.opponentsAvatar;
                    gc.gameMenu?.UpdatePlayer2();
                }
            }
            // Reached with or without a picture, so a failed download does not keep the game from
            // starting.
            FinishPresenting(ticket);
        });
    }

    private void FinishPresenting(int ticket)
    {
        // The last check before the owner can start: a picture that arrives for a departed
        // opponent must not begin a game.
        if (ticket != _presentation) return;
        var gm = GM;
        if (gm.e_GameplayType == E_GameplayType.ONLINE_MULTIPLAYER)
        {
            onlineMultiplayerMenu?.ShowOpponentPicture(gm.opponentsAvatar);
            // Only the owner begins, which keeps both copies from sending the start; the other
            // copy opens its board on the BeginOnlineGame event.
            if (gm.roomOwner) BeginOnineGame();
        }
        else if (gm.e_GameplayType == E_GameplayType.PLAYWITH_FRIEND)
        {
            playermatchMenu?.ShowOpponentPicture(gm.opponentsAvatar, showPlay: gm.roomOwner);
        }
    }

    // ---- H. The own picture's address ----

    private void SendEntityDetail()
    {
        _engine.Log.Message("Download initialing started");
        // Each failure below also sends "fail", so the opponent takes a stock picture at once
        // instead of waiting out PictureAddressWaitSeconds.
        if (files is null) { rooms.RaiseEvent((byte)RoomEventCode.EntityDetail, "fail"); return; }
        files.GetFiles(entityType, entityId, (list, error) =>
        {
            if (list is null)
            {
                _engine.Log.Warning("Error GetFilesRequest : " + error?.ErrorMessage + "\n" + error?.ErrorDetails);
                rooms.RaiseEvent((byte)RoomEventCode.EntityDetail, "fail");
                return;
            }
            _engine.Log.Message("GetFilesRequest success ");
            // The jpg is preferred when both are stored, whatever their order in the list.
            var file = list.FirstOrDefault(f => f.FileName == "profileImage.jpg") ?? list.FirstOrDefault(f => f.FileName == "profileImage.png");
            // Nothing stored: say so, so the opponent does not wait for an address that never comes.
            rooms.RaiseEvent((byte)RoomEventCode.EntityDetail, file?.DownloadUrl ?? "fail");
        });
    }

    // ---- I. Starting a random-room game ----

    private void BeginOnineGame()
    {
        _engine.Schedule(timings.BeginOnlineGameDelaySeconds, () =>
        {
            // State is read again when the delay ends, not captured when it was scheduled, so that
            // changes during the delay count.
            var gm = GM;
            var menu = onlineMultiplayerMenu;
            // The opponent may have left in the meantime, or the player gone back.
            if (gm.gameRunning || menu is null || !menu.IsShown || rooms.CurrentRoom is not { PlayerCount: >= 2 })
            {
                _engine.Log.Message("BeginOnlineGame cancelled");
                return;
            }
            // The other copy starts opening its board on this event. The two openings need not end
            // together; HoldUntilStarted keeps a move that arrives too early.
            rooms.RaiseEvent((byte)RoomEventCode.BeginOnlineGame, 0);
            StartOnlineGameFromWaitingScreen();
        }, nameof(BeginOnineGame));
    }

    private void StartOnlineGameFromWaitingScreen()
    {
        onlineMultiplayerMenu?.Hide();
        ShowOnlineGame(E_GameplayType.ONLINE_MULTIPLAYER);
    }

    // ---- L, M, N. Players leaving ----

    private void OnPlayerLeftRoom(RoomMember player)
    {
        var gm = GM;
        if (gm.gameRunning && OnlineMode(gm) && !gm.playingWithBots)
        {
            // During a game the controller handles the absence; the room and the search slot are
            // left as they are.
            Controller?.OnPlayerLeftRoom(player.NickName);
            return;
        }
        _engine.Log.Message("PLAYER DISCONNECTED " + player.NickName);
        if (!gm.gameRunning) ManageLobbyOnDisconnection(false);
    }

    public void ManageLobbyOnDisconnection(bool _)
    {
        var gm = GM;
        if (gm.e_GameplayType != E_GameplayType.ONLINE_MULTIPLAYER) return;
        var menu = onlineMultiplayerMenu;
        // Only a search still under way has a slot to reset or a room to offer again; a finished
        // game's room must not be found by the next searcher.
        if (menu is null || !menu.IsShown || menu.gameInitiate) return;
        // Raised before the slot is emptied, so answers still under way for the departed opponent
        // do not present it again.
        _presentation++;
        menu.ResetOpponentSlot();
        if (rooms.CurrentRoom is { } room && room.PlayerCount < gm.requiredPlayers)
        {
            gm.roomJoined = false;
            // Whoever remains becomes owner, even if it had joined the room, since
            // FinishPresenting needs an owner to begin the game with the next player.
            gm.roomOwner = true;
            rooms.SetRoomOpen(true, true);
        }
    }

    public void LeaveRoom()
    {
        // Only asks to leave; the game state is reset in OnLeftRoom when the service confirms, and
        // a failure leaves it untouched.
        rooms.LeaveRoom(error => { if (error is not null) _engine.Log.Warning("Leave room failed: " + error); });
    }

    private void OnLeftRoom()
    {
        _engine.Log.Message("OnLeftRoom called");
        var gm = GM;
        gm.roomJoined = false;
        gm.roomCreated = false;
        gm.roomOwner = false;
        gm.ResetAllData();
        _presentation++;
        // Moves held for a board still opening belong to the room just left and must not reach the
        // next game.
        ForgetOpening();
        if (rooms.IsConnected && !rooms.InLobby)
            rooms.JoinLobby(error => { if (error is not null) _engine.Log.Warning("Join lobby failed: " + error); });
    }

    // ---- Events ----

    private void OnRoomEvent(byte code, object? content, int sender)
    {
        var gm = GM;
        var senderId = Dec(sender);
        // The rematch comes first and may consume an event; one it takes goes no further.
        if (rematch is { } r && r.OnEvent(code, content)) return;
        // Moves and snapshots belong to a game against this room's other player, nowhere else.
        if (OnlineMode(gm) && !gm.playingWithBots)
        {
            // Has to come before the controller is called. A held move stops here and is played
            // later by OnGameStarted; passed on now, it would reach a board whose game has not
            // begun.
            if (HoldUntilStarted(code, content, senderId)) return;
            Controller?.OnEvent(code, content, senderId);
            Connection?.OnEvent(code, content, senderId);
        }
        OnEvent(code, content, senderId);
    }

    public void OnEvent(byte eventcode, object? content, string senderid)
    {
        var code = (RoomEventCode)eventcode;
        // Moves and snapshots come through here too after OnRoomEvent has passed them on, so other
        // codes are left out before anything is logged.
        if (code is not (RoomEventCode.BeginPrivateGame or RoomEventCode.BeginOnlineGame or RoomEventCode.LeaveGame or RoomEventCode.EntityDetail)) return;
        _engine.Log.Message("Received event: " + eventcode + " Sender ID: " + senderid);
        var gm = GM;
        switch (code)
        {
            case RoomEventCode.BeginPrivateGame:
                // The event counts only while the match screen is waiting; a late or repeated one
                // must not open a second board over a running game.
                if (gm.gameRunning || gm.e_GameplayType != E_GameplayType.PLAYWITH_FRIEND || playermatchMenu is not { IsShown: true })
                {
                    _engine.Log.Warning("Dropped BeginPrivateGame: not waiting on the match screen");
                    return;
                }
                playermatchMenu.Hide();
                ShowOnlineGame(gm.e_GameplayType);
                break;
            case RoomEventCode.BeginOnlineGame:
                if (gm.gameRunning || gm.e_GameplayType != E_GameplayType.ONLINE_MULTIPLAYER || onlineMultiplayerMenu is not { IsShown: true } || gm.playingWithBots)
                {
                    _engine.Log.Warning("Dropped BeginOnlineGame: not waiting for an online game");
                    return;
                }
                // Marks the search as over, so ManageLobbyOnDisconnection does not reset the slot
                // or offer the room to others.
                onlineMultiplayerMenu.gameInitiate = true;
                StartOnlineGameFromWaitingScreen();
                break;
            case RoomEventCode.LeaveGame:
                if (gm.gameRunning || onlineMultiplayerMenu is not { IsShown: true } menu || gm.playingWithBots)
                {
                    _engine.Log.Warning("Dropped LeaveGame: not on the waiting screen");
                    return;
                }
                _engine.Log.Message(LeaveGameLog);
                // Set before the bot is prepared, so a player leaving from now on no longer resets
                // the slot.
                menu.gameInitiate = true;
                menu.SetupBot();
                break;
            case RoomEventCode.EntityDetail:
                _engine.Log.Message("OnEvent Entity " + content);
                // The content comes from the other player's copy, so it must be text of 1 to 2048
                // characters and a web address. A number, an empty text or a relative path becomes
                // "fail"; the wait ends either way.
                SetEntityReceived(true, content is string s && s.Length is > 0 and <= 2048 && IsWebAddress(s) ? s : "fail");
                break;
        }
    }

    /// <summary>
    /// Requires an absolute address with the http or https scheme; a file or ftp address parses but
    /// is refused.
    /// </summary>
    private static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
