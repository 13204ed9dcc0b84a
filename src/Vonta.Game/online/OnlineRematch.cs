using Vonta.Engine;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;

namespace Vonta.Game.Online;

/// <summary>
/// Another game against the same person in the same room, asked for on the finish screen. One player offers,
/// the other accepts or declines; an offer nobody answers is withdrawn after a while, and a player who leaves
/// ends it. The seats swap: whoever moved second now begins, and raises the begin event (the server makes its
/// sender side 0). The server starts that game only when both players agreed; the beginner checks with a
/// round trip that it did before opening the board, so a withdrawal that crossed the acceptance cannot leave
/// one player on a board the server does not hold.
/// </summary>
public sealed class OnlineRematch
{
    private readonly GameEngine _engine;
    private readonly IRoomService _rooms;
    private readonly GameplayController _controller;
    private readonly OnlineTimings _timings;

    private bool _againstPerson;
    // This player asked or accepted since the game ended: a begin event from the other is then one the server took.
    private bool _consented;
    // An offer that came while this copy was still showing the last move.
    private bool _offerWaiting;
    private bool _refused;
    // Bumped whenever the state moves on, so a timer or answer for an older state does nothing.
    private int _ticket;

    public OnlineRematch(GameEngine engine, IRoomService rooms, GameplayController controller, OnlineTimings timings)
    {
        _engine = engine;
        _rooms = rooms;
        _controller = controller;
        _timings = timings;
        controller.GameStarted += OnGameStarted;
        controller.GameWon += OnGameWon;
        rooms.PlayerLeft += OnPlayerLeft;
        rooms.LeftRoom += OnLeftRoom;
        rooms.EventRefused += OnEventRefused;
    }

    public void Detach()
    {
        _controller.GameStarted -= OnGameStarted;
        _controller.GameWon -= OnGameWon;
        _rooms.PlayerLeft -= OnPlayerLeft;
        _rooms.LeftRoom -= OnLeftRoom;
        _rooms.EventRefused -= OnEventRefused;
    }

    private void OnLeftRoom() => Set(RematchState.Unavailable, null);

    private void OnEventRefused(string error, string message) => _refused = true;

    public RematchState State { get; private set; }

    /// <summary>The line the finish screen shows about the rematch (a text key and its values), or null.</summary>
    public (string Key, object?[] Args)? Status { get; private set; }

    /// <summary>Raised whenever <see cref="State"/> or <see cref="Status"/> changes.</summary>
    public event Action? Changed;

    /// <summary>Both agreed and the server holds the new game: leave the finish screen and open the board.</summary>
    public Action? startGame;

    private static GameManager? GM => GameManager.instance;

    private object OpponentName => _controller.players[1].playerName;

    /// <summary>This copy begins the next game: the other player began this one.</summary>
    private bool BeginsNext => _controller.firstSide == 1;

    private void OnGameStarted()
    {
        var gm = GM;
        _againstPerson = gm is { e_GameplayType: E_GameplayType.ONLINE_MULTIPLAYER or E_GameplayType.PLAYWITH_FRIEND, playingWithBots: false };
        _consented = false;
        _offerWaiting = false;
        Set(RematchState.Unavailable, null);
    }

    private void OnGameWon(int winner)
    {
        var open = _againstPerson
            && _controller.endReason is not (GameEndReason.OpponentLeft or GameEndReason.SeatLost)
            && _rooms.CurrentRoom is { PlayerCount: 2 };
        Set(open ? RematchState.Open : RematchState.Unavailable, null);
        if (open && _offerWaiting) Asked();
        _offerWaiting = false;
    }

    /// <summary>The Rematch button: asks for a rematch, or accepts the other player's.</summary>
    public void Press()
    {
        switch (State)
        {
            case RematchState.Open:
                _consented = true;
                _rooms.RaiseEvent((byte)RoomEventCode.RematchOffer, 0);
                Set(RematchState.Offered, ("rematch_waiting_Text", [OpponentName]));
                After(_timings.RematchAnswerSeconds, RematchState.Offered, () =>
                {
                    _rooms.RaiseEvent((byte)RoomEventCode.RematchWithdrawn, 0);
                    Set(RematchState.Closed, ("rematch_noanswer_Text", [OpponentName]));
                });
                break;
            case RematchState.Asked:
                _consented = true;
                _rooms.RaiseEvent((byte)RoomEventCode.RematchAnswer, true);
                BothAgreed();
                break;
        }
    }

    /// <summary>The Decline button, while the other player's offer stands.</summary>
    public void Decline()
    {
        if (State != RematchState.Asked) return;
        _rooms.RaiseEvent((byte)RoomEventCode.RematchAnswer, false);
        Set(RematchState.Closed, null);
    }

    private void Asked() => Set(RematchState.Asked, ("rematch_offer_Text", [OpponentName]));

    private void BothAgreed()
    {
        if (!BeginsNext)
        {
            Set(RematchState.Agreed, ("rematch_starting_Text", []));
            After(_timings.RematchStartSeconds, RematchState.Agreed, Failed);
            return;
        }
        var gm = GM;
        var room = _rooms.CurrentRoom?.Name;
        if (gm is null || room is null)
        {
            Failed();
            return;
        }
        Set(RematchState.Starting, ("rematch_starting_Text", []));
        _refused = false;
        var begin = gm.e_GameplayType == E_GameplayType.PLAYWITH_FRIEND ? RoomEventCode.BeginPrivateGame : RoomEventCode.BeginOnlineGame;
        _rooms.RaiseEvent((byte)begin, 0);
        var ticket = _ticket;
        // The server answers this connection's requests in order: once this lookup is answered, a refusal of the
        // begin event has arrived too.
        _rooms.FindRoom(room, (_, error) =>
        {
            if (ticket != _ticket) return;
            // No answer (the connection went) means the begin event may never have left either.
            if (_refused || error is not null) Failed();
            else Start();
        });
    }

    private void Failed()
    {
        // What this player agreed to is taken back, so the server holds no half agreement.
        _rooms.RaiseEvent((byte)RoomEventCode.RematchWithdrawn, 0);
        Set(RematchState.Closed, ("rematch_failed_Text", []));
    }

    private void Start()
    {
        _engine.Log.Message("Rematch begins");
        Set(RematchState.Unavailable, null);
        _controller.nextFirstSide = 1 - _controller.firstSide;
        startGame?.Invoke();
    }

    /// <summary>A rematch event, or a begin event after this player agreed; false for everything else.</summary>
    public bool OnEvent(byte eventCode, object? content)
    {
        var code = (RoomEventCode)eventCode;
        var running = GM?.gameRunning ?? false;
        switch (code)
        {
            case RoomEventCode.RematchOffer:
                if (running && _againstPerson) _offerWaiting = true;
                else if (State == RematchState.Open) Asked();
                // Both asked at once: that is agreement.
                else if (State == RematchState.Offered) BothAgreed();
                return true;
            case RoomEventCode.RematchAnswer:
                if (State != RematchState.Offered) return true;
                if (content is true or "true") BothAgreed();
                else Set(RematchState.Closed, ("rematch_declined_Text", [OpponentName]));
                return true;
            case RoomEventCode.RematchWithdrawn:
                _offerWaiting = false;
                if (State is RematchState.Asked or RematchState.Agreed) Set(RematchState.Closed, ("rematch_withdrawn_Text", [OpponentName]));
                return true;
            case RoomEventCode.BeginOnlineGame or RoomEventCode.BeginPrivateGame when !running && _consented:
                // The server relays a second game's begin only when both agreed, so it is followed even after a
                // time-out here that crossed it.
                Start();
                return true;
            default:
                return false;
        }
    }

    private void OnPlayerLeft(RoomMember player)
    {
        if (State is RematchState.Unavailable) return;
        Set(RematchState.Closed, ("finish_reason_left_Text", [OpponentName]));
    }

    /// <summary>Runs <paramref name="action"/> after a while if the state is still the one it was.</summary>
    private void After(double seconds, RematchState state, Action action)
    {
        var ticket = _ticket;
        _engine.Schedule(seconds, () =>
        {
            if (ticket == _ticket && State == state) action();
        }, "Rematch" + state);
    }

    private void Set(RematchState state, (string Key, object?[] Args)? status)
    {
        _ticket++;
        if (State == state && Status == status) return;
        State = state;
        Status = status;
        Changed?.Invoke();
    }
}
