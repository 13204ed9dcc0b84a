using Vonta.Engine;
using Vonta.Game.Core;

namespace Vonta.Game.Online;

/// <summary>
/// Resynchronisation of an online game around a player's absence: who is away, who is back, and
/// the reconnecting panel while this copy waits for the opponent's board.
/// </summary>
public sealed class PlayerConnectionManager
{
    /// <summary>
    /// How long the reconnecting panel waits before giving up: the room's player time-to-live plus a
    /// margin, so an opponent that is still inside its time-to-live gets the chance to answer first.
    /// </summary>
    public const double GiveUpMarginSeconds = 5;
    public const double GiveUpSeconds = 30 + GiveUpMarginSeconds;

    /// <summary>The panel's wait for this game's rooms; follows their player time-to-live.</summary>
    public double giveUpSeconds = GiveUpSeconds;

    public static PlayerConnectionManager? instance { get; private set; }

    public static PlayerConnectionManager Create(GameEngine engine)
    {
        instance ??= new PlayerConnectionManager(engine);
        return instance;
    }

    public static void DestroyInstance() => instance = null;

    private readonly GameEngine _engine;

    private PlayerConnectionManager(GameEngine engine)
    {
        _engine = engine;
        engine.Updated += _ => EveryFrame();
    }

    public bool inSyncMode;
    public bool ReconnectingPanelShown { get; private set; }
    public readonly List<string> DisconnectedPlayers = new();
    public readonly List<string> ReconnectedPlayers = new();
    public IRoomSession? room;

    /// <summary>Raised when the panel gives up on the opponent (the desktop plays a cue).</summary>
    public event Action? GaveUpWaiting;

    private static GameManager? GM => GameManager.instance;
    private static bool OnlineMode => GM?.e_GameplayType is E_GameplayType.PLAYWITH_FRIEND or E_GameplayType.ONLINE_MULTIPLAYER;

    public void ShowReconnectingPanel()
    {
        ReconnectingPanelShown = true;
        _engine.Scheduler.Cancel(nameof(LeftGameAfterTimeout));
        _engine.Schedule(giveUpSeconds, LeftGameAfterTimeout, nameof(LeftGameAfterTimeout));
    }

    public void HideReconnectingPanel()
    {
        ReconnectingPanelShown = false;
        _engine.Scheduler.Cancel(nameof(LeftGameAfterTimeout));
    }

    /// <summary>Going away (true) or coming back (false).</summary>
    public void CheckPlayerConnection(bool pause)
    {
        if (!OnlineMode) return;
        inSyncMode = true;
        var me = room?.LocalUserId ?? "";
        if (pause)
        {
            room?.RaiseEvent((byte)RoomEventCode.AddDisconnectedPlayer, me);
        }
        else
        {
            room?.RaiseEvent((byte)RoomEventCode.AddReConnectedPlayer, me);
            ShowReconnectingPanel();
        }
        room?.Flush();
    }

    /// <summary>
    /// Says again that this copy was away and is back, without touching its own wait: for an opponent that was away
    /// too when it first said so (both lost the room's node), so that one of the two sends its board.
    /// </summary>
    public void AnnounceReturnAgain()
    {
        if (!OnlineMode) return;
        var me = room?.LocalUserId ?? "";
        room?.RaiseEvent((byte)RoomEventCode.AddDisconnectedPlayer, me);
        room?.RaiseEvent((byte)RoomEventCode.AddReConnectedPlayer, me);
        room?.Flush();
    }

    /// <summary>The panel's time-out: if still waiting, the local player wins.</summary>
    public void LeftGameAfterTimeout()
    {
        if (!ReconnectingPanelShown) return;
        GaveUpWaiting?.Invoke();
        HideReconnectingPanel();
        inSyncMode = false;
        if (GM?.gameplayController is { } gc)
        {
            gc.endReason = Gameplay.GameEndReason.OpponentLeft;
            gc.OnGameWin(0);
        }
    }

    /// <summary>A resynchronisation finished: the snapshot was applied.</summary>
    public void EndSync()
    {
        inSyncMode = false;
        HideReconnectingPanel();
    }

    /// <summary>Every absence and return of this player noted so far is settled (a board was exchanged).</summary>
    public void ForgetAbsences(string id)
    {
        DisconnectedPlayers.RemoveAll(p => p == id);
        ReconnectedPlayers.RemoveAll(p => p == id);
    }

    public void ClearLists()
    {
        DisconnectedPlayers.Clear();
        ReconnectedPlayers.Clear();
    }

    public void OnEvent(byte eventcode, object? content, string senderid)
    {
        if (!OnlineMode) return;
        var code = (RoomEventCode)eventcode;
        if (code is not (RoomEventCode.RemoveReConnectedAndDisconnectedPlayer or RoomEventCode.AddReConnectedPlayer or RoomEventCode.AddDisconnectedPlayer)) return;
        _engine.Log.Message("Received event: " + eventcode + " Sender ID: " + senderid);
        if (content is not string id || id.Length == 0 || id.Length > 64)
        {
            _engine.Log.Warning("Dropped event " + eventcode + ": the content is not a player id");
            return;
        }
        switch (code)
        {
            case RoomEventCode.RemoveReConnectedAndDisconnectedPlayer:
                _engine.Log.Message("RemoveReConnectedAndDisconnectedPlayer");
                DisconnectedPlayers.Remove(id);
                ReconnectedPlayers.Remove(id);
                break;
            case RoomEventCode.AddReConnectedPlayer:
                _engine.Log.Message("Adding Re-Connected Player");
                ReconnectedPlayers.Add(id);
                if (GM?.gameplayController is { currentPlayerIndex: 1 } gc) gc.SendBoardData();
                break;
            case RoomEventCode.AddDisconnectedPlayer:
                _engine.Log.Message("Adding Disconnected Player");
                DisconnectedPlayers.Add(id);
                break;
        }
    }

    private void EveryFrame()
    {
        var gm = GM;
        if (!ReconnectingPanelShown || gm is null) return;
        if (gm.e_GameplayType is E_GameplayType.LOCAL_MULTIPLAYER or E_GameplayType.PLAYWITH_COMPUTER || !gm.gameRunning)
        {
            HideReconnectingPanel();
            inSyncMode = false;
        }
    }
}
