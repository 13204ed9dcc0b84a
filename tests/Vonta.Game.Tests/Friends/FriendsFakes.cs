/*
 * Replaces the chat service and the account backend with objects held in memory. FakeChat writes
 * down what the game asks of it and stays silent until a test calls one of its Raise methods,
 * which fire the matching event at once. FakeBackend answers from its Friends and Records
 * collections by calling the callback before the method returns, so no engine time passes in
 * between. Tests fill it through AddFriendWithName, usually before the friends screen is opened.
 */
using Vonta.Game.Account;
using Vonta.Game.Platform;

namespace Vonta.Game.Tests.Friends;

/// <summary>A chat connection the test drives: it records what the game asks and raises what the service would.</summary>
internal sealed class FakeChat : IChatService
{
    public event Action? Connected;
    public event Action<IReadOnlyList<string>>? Subscribed;
    public event Action<string, int>? StatusUpdated;
    public event Action<string, string>? PrivateMessageReceived;
    public event Action<bool, string>? Disconnected;

    /// <summary>
    /// Connect alone leaves this false; RaiseConnected turns it on and RaiseDisconnected turns it
    /// off.
    /// </summary>
    public bool CanChat { get; set; }
    /// <summary>
    /// Null until Connect is called, and kept after a disconnect or Dispose, so a test can still
    /// see which user and token a dead connection used.
    /// </summary>
    public (string User, string Token)? ConnectedAs { get; private set; }
    /// <summary>
    /// Subscribing, status changes, follows and unfollows share this one list, so tests can check
    /// their order against each other. Connecting, private messages and disposal are recorded
    /// elsewhere.
    /// </summary>
    public List<string> Calls { get; } = new();
    public List<(string To, string Message)> Sent { get; } = new();
    public bool Disposed { get; private set; }

    public void Connect(string userId, string token) => ConnectedAs = (userId, token);
    public void Service() { }
    public void Subscribe(IReadOnlyList<string> channels) => Calls.Add("subscribe " + string.Join(",", channels));
    public void SetOnlineStatus(int status) => Calls.Add("status " + status);
    public void AddFriends(IReadOnlyList<string> userIds) => Calls.Add("follow " + string.Join(",", userIds));
    public void RemoveFriends(IReadOnlyList<string> userIds) => Calls.Add("unfollow " + string.Join(",", userIds));
    /// <summary>
    /// The done callback is not invoked, so code under test gets no delivery report from this fake.
    /// </summary>
    public void SendPrivateMessage(string userId, string message, Action<int?, string?>? done = null) => Sent.Add((userId, message));
    public void Dispose() => Disposed = true;

    /// <summary>
    /// CanChat changes before the event is raised, so a handler that sends or subscribes straight
    /// away already sees a usable connection. RaiseDisconnected keeps the same order the other way
    /// round.
    /// </summary>
    public void RaiseConnected() { CanChat = true; Connected?.Invoke(); }
    public void RaiseSubscribed() => Subscribed?.Invoke(["invitationsChannel"]);
    public void RaiseStatus(string user, int status) => StatusUpdated?.Invoke(user, status);
    public void RaiseMessage(string sender, string text) => PrivateMessageReceived?.Invoke(sender, text);
    public void RaiseDisconnected(bool wasConnected, string reason = "ConnectionLost") { CanChat = false; Disconnected?.Invoke(wasConnected, reason); }
}

/// <summary>Friends and records on a backend held in memory; answers come at once.</summary>
internal sealed class FakeBackend : IBackendAccounts, IFriendsService
{
    public List<FriendRow> Friends { get; } = new();
    public Dictionary<string, Dictionary<string, string>> Records { get; } = new();
    public int FriendListRequests { get; private set; }

    public void GetFriends(bool includeSocial, Action<IReadOnlyList<FriendRow>?, BackendError?> done)
    {
        FriendListRequests++;
        // ToList hands out a copy, so friends added later do not appear in a list the game already
        // holds.
        done(Friends.ToList(), null);
    }

    /// <summary>
    /// Every id is refused as unknown, which is the answer the add-friend test relies on.
    /// </summary>
    public void AddFriend(string titleDisplayName, Action<bool, BackendError?> done) => done(false, new BackendError(1018, "PlayerNotFound", "No player matches the friend given."));
    public void RemoveFriend(string friendPlayerId, Action<BackendError?> done) => done(null);

    public void GetUserData(string playerId, IReadOnlyList<string>? keys, Action<Dictionary<string, UserDataRecord>?, BackendError?> done)
    {
        // A player without a record gives an error and null data. For a known player, null keys
        // return the whole record, while ["PlayerName"] returns just that entry; a key that is
        // missing from the record is left out without an error.
        if (!Records.TryGetValue(playerId, out var record)) { done(null, new BackendError(1018, "PlayerNotFound", "no such player")); return; }
        done(record.Where(p => keys is null || keys.Contains(p.Key)).ToDictionary(p => p.Key, p => new UserDataRecord { Value = p.Value }), null);
    }

    /// <summary>
    /// Signing in and linking are outside these tests, so reaching them throws and fails the test
    /// instead of passing unnoticed.
    /// </summary>
    public void LoginWithCustomId(string customId, bool createAccount, Action<BackendLogin?, BackendError?> done) => throw new NotSupportedException();
    public void LoginWithSocial(string accessToken, bool createAccount, Action<BackendLogin?, BackendError?> done) => throw new NotSupportedException();
    public void LinkSocial(string accessToken, bool forceLink, Action<BackendError?> done) => throw new NotSupportedException();
    public void GetRoomToken(string appId, Action<string?, BackendError?> done) => done("fresh-token", null);
    public void UpdateDisplayName(string displayName, Action<BackendError?> done) => done(null);

    /// <summary>
    /// With a null name the friend is listed but gets no record, so GetUserData fails for that id.
    /// This is how a test makes a friend whose details cannot be read. Adding the same id twice
    /// lists it twice but keeps one record.
    /// </summary>
    public void AddFriendWithName(string id, string? name)
    {
        Friends.Add(new FriendRow(id, id, null, null, "Direct"));
        if (name is not null) Records[id] = new() { ["PlayerName"] = name, ["AvatarIndex"] = "3" };
    }
}
