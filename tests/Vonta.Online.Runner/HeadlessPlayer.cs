using System.Globalization;
using Vonta.Backend;
using Vonta.Engine;
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Game;
using Vonta.Game.Core;
using Vonta.Game.Online;
using Vonta.Game.Rules;

namespace Vonta.Online.Runner;

/// <summary>
/// One copy of the game without a window: the real screens, rules, backend and room clients, driven on
/// a clock that runs faster than real time. It logs in as a guest, presses the online button, and plays
/// its own side with random legal moves, picking directions on the real direction picker.
/// </summary>
public sealed class HeadlessPlayer : IDisposable
{
    public HeadlessPlayer(Uri server, string titleId, string roomAppId, string deviceFolder, int seed, OnlineTimings timings)
    {
        Directory.CreateDirectory(deviceFolder);
        Log = new Logger();
        Engine = new GameEngine(new Preferences(Path.Combine(deviceFolder, "prefs.json"), Log), Log, seed);
        Game = new VontaGame(Engine);
        Backend = new BackendConnection(Engine, server, titleId, roomAppId, deviceFolder, alerts: Game.Alerts);
        Game.UseAccounts(Backend.Playfab, Backend.Facebook, Backend);
        Backend.Attach(Game.Controller);
        (Play, Rooms) = OnlineConnection.Attach(Game, server, timings);
        Game.Controller.GameWon += w => Winner = w;
        Game.Controller.GameDrawn += () => Drawn = true;
        _moves = new Random(seed);
    }

    public Logger Log { get; }
    public GameEngine Engine { get; }
    public VontaGame Game { get; }
    public BackendConnection Backend { get; }
    public OnlinePlay Play { get; }
    public RoomServiceAdapter Rooms { get; }
    public int? Winner { get; private set; }
    public bool Drawn { get; private set; }
    public int MovesPlayed { get; private set; }
    public bool Ended => Winner is not null || Drawn;
    public GameManager Gm => Game.Manager;
    private readonly Random _moves;

    /// <summary>Virtual seconds per frame; the loop does not sleep, so the game runs many times real time.</summary>
    public float Step { get; set; } = 0.25f;

    private DateTime _last = DateTime.UtcNow;

    /// <summary>
    /// Outside a game the clock follows real time, so the matchmaking waits mean what they say against
    /// the network; during a game it runs at <see cref="Step"/> per frame, far faster than real time.
    /// </summary>
    public void Frame()
    {
        var now = DateTime.UtcNow;
        var real = (float)Math.Min(0.1, (now - _last).TotalSeconds);
        _last = now;
        if (Gm.gameRunning)
        {
            Engine.Tick(Step);
        }
        else
        {
            Engine.Tick(real);
            Thread.Sleep(1);
        }
        PlayOwnTurn();
    }

    public void Until(Func<bool> condition, string what, double realSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Timed out waiting for " + what + ". Log tail: " + string.Join(" | ", Log.Recent.TakeLast(12).Select(e => e.Text)));
            Frame();
            Thread.Sleep(0);
        }
    }

    public void LogIn(double realSeconds = 20)
    {
        Backend.Playfab.Login();
        Until(() => Play.Rooms.isInLobby && Log.Count("Get player data request finish!!") > 0, "login and lobby", realSeconds);
        // The login's continuation opens a menu a moment later; let it land before pressing anything.
        var settle = DateTime.UtcNow.AddSeconds(2);
        Until(() => DateTime.UtcNow > settle, "the menus to settle", 5);
        // A new guest is asked for a name and an avatar first, as a player would be.
        if (Engine.Driver.IsShown("profile/card/profileSaveBtn"))
        {
            Engine.Driver.Type("profileNameField", "Runner");
            Engine.Driver.Click("profileSaveBtn");
            Until(() => !Engine.Driver.IsShown("profile"), "the avatar to be chosen", 10);
        }
    }

    public void PressOnline(GameManager.E_GameVarient variant)
    {
        Gm.e_GameVarient = variant;
        Game.Ui.splash.SetActive(false);
        Game.Ui.LayoutForScreen();
        Game.Ui.ShowGameTypeMenu();
        Engine.Tick(Step);
        // The new-guest flow may leave the avatar picker over the home page; press the button's own handler.
        Play.OnClick_HomeOnlineMultiplayerBtn();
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
        if (!Gm.gameRunning || gc.currentPlayerIndex != 0 || gc.IsInSyncMode()) return;
        var me = gc.players[0];
        if (me.isTurnActive || me.sowingRoutine is not null) return;
        var playable = me.bowlController.Where(b => b.canClick && b.stonecount >= Math.Max(1, me.min_ballsrequired)).Select(b => b.id).ToArray();
        if (playable.Length == 0) return;
        MovesPlayed++;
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
