namespace Vonta.Game.Online;

/// <summary>
/// The room service as the game's room logic sees it. Every callback and event runs on the main thread;
/// an operation reports its refusal as the service's error name ("NoMatchFound", "RoomFull", …) or
/// <see cref="NotConnected"/>, never by throwing.
/// </summary>
public interface IRoomService : IRoomSession
{
    public const string NotConnected = "Disconnected";

    bool IsConnected { get; }
    bool InLobby { get; }
    /// <summary>The room this client is in now; null outside a room.</summary>
    RoomState? CurrentRoom { get; }
    int LocalActorNumber { get; }

    event Action? ConnectedToMaster;
    event Action? JoinedLobby;
    /// <summary>Entered a room (created, joined or rejoined); the flag tells a rejoin.</summary>
    event Action<RoomState, bool>? JoinedRoom;
    event Action? LeftRoom;
    /// <summary>Another player entered; the flag tells a rejoin of a known seat.</summary>
    event Action<RoomMember, bool>? PlayerEntered;
    event Action<RoomMember>? PlayerInactive;
    /// <summary>Another player is gone for good (left, or its time-to-live ran out).</summary>
    event Action<RoomMember>? PlayerLeft;
    /// <summary>An event of another player: code, content (int, string, other JSON as text, or null), sender's actor number.</summary>
    event Action<byte, object?, int>? EventReceived;
    /// <summary>The server refused an event this client raised: its error name and message.</summary>
    event Action<string, string>? EventRefused;
    /// <summary>The connection is gone; the text says why.</summary>
    event Action<string>? Disconnected;

    void Connect(string userId, string token, Action<string?> done);
    void JoinLobby(Action<string?> done);
    void GetRoomList(Action<IReadOnlyList<RoomListEntry>?, string?> done);
    /// <summary>The room with exactly this name, as a list of one (none when there is no such room); private rooms are found only so.</summary>
    void FindRoom(string name, Action<IReadOnlyList<RoomListEntry>?, string?> done);
    void JoinRandomRoom(IReadOnlyDictionary<string, object> expected, Action<string?> done);
    void CreateRoom(string? name, RoomSettings settings, Action<string?> done);
    void JoinRoom(string name, Action<string?> done);
    void LeaveRoom(Action<string?>? done = null);
    void SetRoomOpen(bool isOpen, bool isVisible);
    /// <summary>Connects again (with a new token when given) and takes the seat back in the last room.</summary>
    void ReconnectAndRejoin(string? newToken, Action<string?> done);
    /// <summary>Going to (or back from) the background: a silent connection is kept up to the time-out.</summary>
    void SetBackground(bool inBackground, int timeoutMs);
    /// <summary>The room entered last, kept across a drop.</summary>
    string? LastRoomName { get; }
}
