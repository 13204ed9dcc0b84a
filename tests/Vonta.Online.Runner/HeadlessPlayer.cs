using System.Globalization;
using Vonta.Backend;
using Vonta.Engine;
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Game;
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Online;
using Vonta.Rules;

namespace Vonta.Online.Runner;

/// <summary>
/// One copy of the game without a window: the real screens, rules, backend and room clients, driven on
/// a clock that runs faster than real time while the board moves. It logs in as a guest, goes online
/// (random matchmaking or a private room), and plays its own side with random legal moves, picking
/// directions on the real direction picker. Interruptions (background, a cut connection, a freeze)
/// happen at set points of its own play, so two copies meet the same situation on every run.
/// </summary>
public sealed class HeadlessPlayer : IDisposable
{
    public HeadlessPlayer(Uri server, string titleId, string roomAppId, string deviceFolder, int seed, OnlineTimings timings)
    {
        Directory.CreateDirectory(deviceFolder);
        Log = new Logger(capacity: 20_000);
        Engine = new GameEngine(new Preferences(Path.Combine(deviceFolder, "prefs.json"), Log), Log, seed);
        Game = new VontaGame(Engine);
        Backend = new BackendConnection(Engine, server, titleId, roomAppId, deviceFolder, alerts: Game.Alerts);
        Game.UseAccounts(Backend.Playfab, Backend.Facebook, Backend);
        Backend.Attach(Game.Controller);
        (Play, Rooms) = OnlineConnection.Attach(Game, server, timings);
        Game.Controller.GameStarted += () => Note("started bots=" + Gm.playingWithBots);
        Game.Controller.GameWon += w => { Winner = w; Note("won by " + w.ToString(CultureInfo.InvariantCulture)); };
        Game.Controller.GameDrawn += () => { Drawn = true; Note("drawn"); };
        Connection.GaveUpWaiting += () => Note("gave up waiting");
        DropConnection = () => Rooms.Client.SimulateConnectionLoss();
        Log.Written += _ => LastLogLineAt = DateTime.UtcNow;
        _moves = new Random(seed);
    }

    public Logger Log { get; }
    public GameEngine Engine { get; }
    public VontaGame Game { get; }
    public BackendConnection Backend { get; }
    public OnlinePlay Play { get; }
    public RoomServiceAdapter Rooms { get; }
    public PlayerConnectionManager Connection => Game.Connection;
    public int? Winner { get; private set; }
    public bool Drawn { get; private set; }
    public int MovesPlayed { get; private set; }
    public bool Ended => Winner is not null || Drawn;

    /// <summary>Closes the alerts that are open (coins won …) with their own buttons, as a player would.</summary>
    public void DismissAlerts(double realSeconds = 10)
    {
        var driver = Engine.Driver;
        Until(() =>
        {
            if (!driver.IsShown("alerts/overlay")) return true;
            var button = driver.Find("alerts").Descendants().OfType<Vonta.Engine.Ui.Button>().FirstOrDefault(b => driver.CanClick(b, out _));
            if (button is not null) driver.Click(button);
            return false;
        }, "the alerts to close", realSeconds);
    }

    /// <summary>Forgets the last game's outcome before another game in the same room.</summary>
    public void NewGame()
    {
        Winner = null;
        Drawn = false;
    }
    public GameManager Gm => Game.Manager;
    private readonly Random _moves;

    /// <summary>Virtual seconds per frame while the board moves; the loop does not sleep then.</summary>
    public float Step { get; set; } = 0.25f;

    /// <summary>Real milliseconds every frame takes at least, as a device drawing at a set rate would (0 = as fast as it can).</summary>
    public int FrameSleepMs { get; set; }

    /// <summary>Real seconds each frame takes while the first game opens: a slow device (0 = none).</summary>
    public double SlowStartFrameSeconds { get; set; }

    /// <summary>How this copy's room connection is cut; the default drops the socket under the client.</summary>
    public Action DropConnection { get; set; }

    /// <summary>What happens to the game and when, in order.</summary>
    public Queue<Interruption> Script { get; } = new();

    /// <summary>The copy's own account of what happened, in order: "move 3", "background", "synced" …</summary>
    public IReadOnlyList<string> Notes => _notes;
    public event Action<string>? Noted;
    private readonly List<string> _notes = new();

    /// <summary>When this copy last logged anything: a game that stalls stops logging.</summary>
    public DateTime LastLogLineAt { get; private set; } = DateTime.UtcNow;

    public bool InBackground { get; private set; }
    public bool Frozen { get; private set; }
    private DateTime _resumeAt = DateTime.MaxValue;
    private bool _holding;
    private bool _panelWas;
    private bool _syncWas;
    private DateTime _last = DateTime.UtcNow;

    private void Note(string what)
    {
        _notes.Add(what);
        Noted?.Invoke(what);
    }

    /// <summary>
    /// One frame. While the board moves (a sowing, or this copy's tap is due) the clock runs at
    /// <see cref="Step"/> per frame, far faster than real time. Whenever the copy waits on something
    /// outside it — the network, the opponent, matchmaking, a reconnection — the clock follows real time
    /// and the loop sleeps, so every wait means what it says and the copy leaves the CPU to its peer.
    /// </summary>
    public void Frame()
    {
        var now = DateTime.UtcNow;
        var real = (float)Math.Min(0.1, (now - _last).TotalSeconds);
        _last = now;
        if (Frozen || InBackground)
        {
            if (now < _resumeAt) { Thread.Sleep(2); return; }
            Resume();
        }
        if (BoardMoves())
        {
            Engine.Tick(Step);
            if (FrameSleepMs > 0) Thread.Sleep(FrameSleepMs);
        }
        else
        {
            Engine.Tick(real);
            Thread.Sleep(SlowStart() ? (int)(SlowStartFrameSeconds * 1000) : 1);
        }
        Observe();
        if (Interrupt()) return;
        PlayOwnTurn();
    }

    private bool BoardMoves()
    {
        if (!Gm.gameRunning || Connection.ReconnectingPanelShown || Connection.inSyncMode) return false;
        var gc = Game.Controller;
        if (gc.players.Any(p => p.isTurnActive || p.sowingRoutine is not null) || Game.Ui.twoWayMenu.ActiveInHierarchy) return true;
        // The computer's moves are paced by the clock; a person's come over the network.
        if (Gm.playingWithBots || Gm.e_GameplayType is not (E_GameplayType.ONLINE_MULTIPLAYER or E_GameplayType.PLAYWITH_FRIEND)) return true;
        return gc.currentPlayerIndex == 0 && !_holding;
    }

    private bool SlowStart() => SlowStartFrameSeconds > 0 && !Gm.gameRunning && MovesPlayed == 0 && Game.Controller.gameBoardVisible.Any(v => v);

    private void Observe()
    {
        if (Connection.ReconnectingPanelShown != _panelWas)
        {
            _panelWas = Connection.ReconnectingPanelShown;
            Note(_panelWas ? "panel shown" : "panel hidden");
        }
        if (Connection.inSyncMode != _syncWas)
        {
            _syncWas = Connection.inSyncMode;
            Note(_syncWas ? "sync mode" : "synced");
        }
        if (_holding && Connection.ReconnectedPlayers.Contains(Gm.opponentsID))
        {
            _holding = false;
            Note("released");
        }
    }

    /// <summary>Runs the next interruption when its point has come; true when it took the frame.</summary>
    private bool Interrupt()
    {
        if (!Script.TryPeek(out var next) || !Gm.gameRunning) return false;
        var gc = Game.Controller;
        var me = gc.players[0];
        var idle = !me.isTurnActive && me.sowingRoutine is null && !Game.Ui.twoWayMenu.ActiveInHierarchy;
        var due = next.AfterMove
            ? MovesPlayed == next.Move && gc.currentPlayerIndex == 1 && idle
            : MovesPlayed == next.Move - 1 && gc.currentPlayerIndex == 0 && idle && !Connection.inSyncMode;
        if (!due) return false;
        Script.Dequeue();
        var until = next.Seconds > 0 ? DateTime.UtcNow.AddSeconds(next.Seconds) : DateTime.MaxValue;
        switch (next.Kind)
        {
            case InterruptionKind.Background:
                Note("background");
                Play.OnApplicationPause(true);
                InBackground = true;
                _resumeAt = until;
                break;
            case InterruptionKind.DropConnection:
                Note("dropped");
                DropConnection();
                break;
            case InterruptionKind.Freeze:
                Note("frozen");
                Frozen = true;
                _resumeAt = until;
                break;
            case InterruptionKind.AwaitReturn:
                Note("holding");
                _holding = true;
                break;
        }
        return true;
    }

    private void Resume()
    {
        _resumeAt = DateTime.MaxValue;
        if (Frozen)
        {
            Frozen = false;
            Note("thawed");
            return;
        }
        InBackground = false;
        Note("back");
        Play.OnApplicationPause(false);
    }

    /// <summary>
    /// Runs frames until the condition holds. Fails after <paramref name="realSeconds"/>, or sooner when
    /// <paramref name="stallSeconds"/> pass with nothing logged at all (a game that waits for a move
    /// that will never come).
    /// </summary>
    public void Until(Func<bool> condition, string what, double realSeconds, double stallSeconds = double.PositiveInfinity)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        LastLogLineAt = DateTime.UtcNow;
        while (!condition())
        {
            var now = DateTime.UtcNow;
            if (now > deadline)
                throw Timeout("Timed out waiting for " + what + " after " + realSeconds.ToString(CultureInfo.InvariantCulture) + " s.");
            if ((now - LastLogLineAt).TotalSeconds > stallSeconds)
                throw Timeout("Nothing happened for " + stallSeconds.ToString(CultureInfo.InvariantCulture) + " s while waiting for " + what + ".");
            Frame();
        }
    }

    private TimeoutException Timeout(string why) =>
        new(why + " Notes: " + string.Join(", ", Notes.TakeLast(8)) + ". Log tail: " + string.Join(" | ", Log.Recent.TakeLast(12).Select(e => e.Text)));

    public void LogIn(double realSeconds = 20)
    {
        Backend.Playfab.Login();
        Until(() => Play.Rooms.isInLobby && Log.Count("Get player data request finish!!") > 0, "login and lobby", realSeconds);
        // A new guest is asked for a name and an avatar first, as a player would be; the login's
        // continuation opens that page a moment later.
        Until(() => Engine.Driver.IsShown("profile/card/profileSaveBtn") || Log.Count("Display name updated") > 0, "the page after login", realSeconds);
        if (Engine.Driver.IsShown("profile/card/profileSaveBtn"))
        {
            Engine.Driver.Type("profileNameField", "Runner");
            Engine.Driver.Click("profileSaveBtn");
            Until(() => !Engine.Driver.IsShown("profile"), "the avatar to be chosen", 10);
        }
    }

    private void ToHome(E_GameVarient variant)
    {
        Gm.e_GameVarient = variant;
        Game.Ui.splash.SetActive(false);
        Game.Ui.LayoutForScreen();
        Game.Ui.ShowGameTypeMenu();
        Engine.Tick(Step);
    }

    public void PressOnline(E_GameVarient variant)
    {
        ToHome(variant);
        // The new-guest flow may leave the avatar picker over the home page; press the button's own handler.
        Play.OnClick_HomeOnlineMultiplayerBtn();
    }

    /// <summary>Opens the private-room page as the home page's friends button does.</summary>
    public void OpenPrivateRoom()
    {
        ToHome(E_GameVarient.Vonta_Basic);
        Play.OnClick_HomePrivateRoomBtn();
        Until(() => Play.PrivateRoom.IsShown, "the private room page", 20);
        Engine.Tick(0);
    }

    /// <summary>Creates a private room with the page's Play button; returns the room code once the room exists.</summary>
    public string CreatePrivateRoom()
    {
        OpenPrivateRoom();
        Engine.Driver.Click("privateroom_playbutton_Button");
        Until(() => Gm.roomCreated && Play.MatchScreen.RoomCode.Length == 8, "the private room", 20);
        return Play.MatchScreen.RoomCode;
    }

    /// <summary>Types a room code into the join half of the private-room page and presses Join.</summary>
    public void EnterRoomCode(string code)
    {
        if (!Play.PrivateRoom.IsShown) OpenPrivateRoom();
        if (!Play.PrivateRoom.privateroom_joinroom_Menu.ActiveInHierarchy) Engine.Driver.Click("privateroom_createroom_JoinBtn");
        Engine.Tick(0);
        // What an earlier try left in the field is cleared first, as the player would.
        Play.PrivateRoom.privateroom_joinroom_roomcode_inputfield.Text = "";
        Engine.Driver.Type("privateroom_joinroom_roomcode_inputfield", code);
        Engine.Driver.Click("privateroom_joinroom_JoinBtn");
    }

    /// <summary>On this copy's turn: a random playable bowl, and a random direction when the picker opens.</summary>
    private void PlayOwnTurn()
    {
        var gc = Game.Controller;
        if (Game.Ui.twoWayMenu.ActiveInHierarchy)
        {
            Engine.Driver.Click(_moves.Next(2) == 0 ? "twoWayP0Dir0Btn" : "twoWayP0Dir1Btn");
            return;
        }
        if (_holding || !Gm.gameRunning || gc.currentPlayerIndex != 0 || gc.IsInSyncMode()) return;
        var me = gc.players[0];
        if (me.isTurnActive || me.sowingRoutine is not null) return;
        var playable = me.bowlController.Where(b => b.canClick && b.stonecount >= Math.Max(1, me.min_ballsrequired)).Select(b => b.id).ToArray();
        if (playable.Length == 0) return;
        MovesPlayed++;
        Note("move " + MovesPlayed.ToString(CultureInfo.InvariantCulture));
        me.OnTap_Bowl(playable[_moves.Next(playable.Length)]);
    }

    /// <summary>The end of the game as this copy saw it: "won|lost|draw" then each side's bowls and king.</summary>
    public string Result()
    {
        var b = Game.Controller.Snapshot();
        string Side(int s) => string.Join(",", Enumerable.Range(0, BoardState.Bowls).Select(i => b[s, i].ToString(CultureInfo.InvariantCulture)))
            + ";k" + b.KingBowl(s).ToString(CultureInfo.InvariantCulture);
        var outcome = Drawn ? "draw" : Winner == 0 ? "won" : Winner == 1 ? "lost" : "none";
        return outcome + "|" + Side(0) + "|" + Side(1);
    }

    public void Dispose()
    {
        Play.Dispose();
        Rooms.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Game.Dispose();
    }
}
