/*
 * Stands in for an online room service without any network: the state properties are constant, and
 * requests answer through their callback before the call returns. Screens are fed by filling
 * Listed, and what they did can be read back from Joined and ListReads. No event is raised and
 * CurrentRoom stays null, so a successful answer here never leads to an actual room.
 */
namespace Vonta.Game.Online;

/// <summary>
/// A room service that is connected, in its lobby and lists the given rooms; joining records the name.
/// Enough for the screens that wait for or join rooms with nobody else behind them: the screen tour's
/// sample data, and the checks that read those screens.
/// </summary>
public sealed class SampleLobby : IRoomService
{
    public List<RoomListEntry> Listed { get; } = new();
    public List<string> Joined { get; } = new();
    /// <summary>
    /// Counts GetRoomList and FindRoom calls together.
    /// </summary>
    public int ListReads { get; private set; }

    public bool IsConnected => true;
    public bool InLobby => true;
    public bool IsConnectedAndReady => true;
    public RoomState? CurrentRoom => null;
    public int LocalActorNumber => 1;
    public string LocalUserId => "me";
    public string? LastRoomName => null;

#pragma warning disable CS0067 // nothing happens in this lobby
    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action<RoomState, bool>? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<RoomMember, bool>? PlayerEntered;
    public event Action<RoomMember>? PlayerInactive;
    public event Action<RoomMember>? PlayerLeft;
    public event Action<byte, object?, int>? EventReceived;
    public event Action<string, string>? EventRefused;
    public event Action<string>? Disconnected;
#pragma warning restore CS0067

    public void Connect(string userId, string token, Action<string?> done) => done(null);
    public void JoinLobby(Action<string?> done) => done(null);

    public void GetRoomList(Action<IReadOnlyList<RoomListEntry>?, string?> done)
    {
        ListReads++;
        // The copy keeps a caller's list unchanged when Listed is edited later.
        done(Listed.ToList(), null);
    }

    public void FindRoom(string name, Action<IReadOnlyList<RoomListEntry>?, string?> done)
    {
        ListReads++;
        // Names match exactly, including case; with no match the answer is an empty list and a
        // null error.
        done(Listed.Where(r => r.Name == name).ToList(), null);
    }

    /// <summary>
    /// Answers with an error whatever Listed holds, which sends callers down their no-room path.
    /// </summary>
    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expected, Action<string?> done) => done("no rooms");
    public void CreateRoom(string? name, RoomSettings settings, Action<string?> done) => done(null);

    public void JoinRoom(string name, Action<string?> done)
    {
        // Recorded before the callback, so code run by done already sees the name; repeated joins
        // are kept, and the name need not be in Listed.
        Joined.Add(name);
        done(null);
    }

    public void LeaveRoom(Action<string?>? done = null) => done?.Invoke(null);
    public void SetRoomOpen(bool isOpen, bool isVisible) { }
    public void ReconnectAndRejoin(string? newToken, Action<string?> done) => done(null);
    public void SetBackground(bool inBackground, int timeoutMs) { }
    public void RaiseEvent(byte eventCode, object content) { }
    public void Flush() { }
}
