using System.Globalization;
using Vonta.Game.Core;
using Vonta.Game.Friends;
using Vonta.Game.Platform;

namespace Vonta.Game.Account;

/// <summary>
/// The chat side of the account: one connection kept open for the rest of the run, the friends'
/// presence, invitations to a private room, and the friends list with each friend's name.
/// </summary>
public sealed partial class PlayfabManager
{
    public const string InvitationsChannel = "invitationsChannel";
    public const int OnlineStatus = 2;
    /// <summary>How many received invitations the challenges list keeps (newest first).</summary>
    public const int MaxKeptInvitations = 20;
    /// <summary>A connection that ends sooner than this after opening counts as a failed attempt.</summary>
    public const double ChatStableSeconds = 2;
    public const double ChatRetryFirstSeconds = 1;
    public const double ChatRetryMaxSeconds = 15;
    private const string ChatRetryCall = "ChatReconnect";

    /// <summary>The open chat connection (null until the room-service token is known).</summary>
    public IChatService? chatClient;
    /// <summary>Makes a chat client; the host supplies it. Without one the game runs without chat.</summary>
    public Func<IChatService>? createChatClient;
    /// <summary>The friends list; null = the backend's own, when it has one.</summary>
    public IFriendsService? friends;

    private IFriendsService? Friends => friends ?? accounts as IFriendsService;

    /// <summary>Invitations received this run, newest first, one per sender.</summary>
    public readonly List<FriendInvitation> receivedInvitations = new();

    /// <summary>A valid invitation from another player arrived.</summary>
    public event Action<FriendInvitation>? InvitationReceived;
    /// <summary>The friends list arrived: the friends' account ids in list order (names follow).</summary>
    public event Action<IReadOnlyList<string>>? BuddiesListed;
    /// <summary>A friend's name arrived: index in the list, name ("" when the record could not be read), id.</summary>
    public event Action<int, string, string>? BuddyNameRead;

    /// <summary>Stored for the friends screen; the request itself does not depend on it.</summary>
    public bool isFromMainScreen;

    private bool _servicingChat;
    private double _chatOpenedAt;
    private double _chatRetrySeconds = ChatRetryFirstSeconds;
    private int _buddiesRequest;
    private bool _displayNameSet;

    public bool IsChatConnected => chatClient?.CanChat == true;

    /// <summary>Opens a new chat connection with the login's account id and room-service token.</summary>
    public void connectToChat()
    {
        if (createChatClient is null)
        {
            _engine.Log.Warning("No chat service configured");
            return;
        }
        _engine.Scheduler.Cancel(ChatRetryCall);
        DropChatClient();
        var client = createChatClient();
        chatClient = client;
        client.Connected += () => { if (client == chatClient) OnChatConnected(); };
        client.Subscribed += _ => { if (client == chatClient) OnChatSubscribed(); };
        client.Disconnected += (wasConnected, reason) => { if (client == chatClient) OnChatDisconnected(wasConnected, reason); };
        client.StatusUpdated += (user, status) => { if (client == chatClient) OnChatStatusUpdate(user, status); };
        client.PrivateMessageReceived += (sender, message) => { if (client == chatClient) OnPrivateMessage(sender, message); };
        if (!_servicingChat)
        {
            _servicingChat = true;
            _engine.Updated += ServiceChat;
        }
        client.Connect(PlayFabId, authToken);
    }

    private void ServiceChat(float _) => chatClient?.Service();

    private void OnChatConnected()
    {
        _chatOpenedAt = _engine.Time;
        chatClient?.Subscribe([InvitationsChannel]);
    }

    private void OnChatSubscribed()
    {
        _engine.Log.Message("Subscribed to CHAT - set online status!");
        chatClient?.SetOnlineStatus(OnlineStatus);
        // A new connection follows nobody yet: watch the friends of the last list again.
        if (GameManager.instance is { } gm) chatClient?.AddFriends(gm.friendsIDForStatus.ToArray());
    }

    private void OnChatDisconnected(bool wasConnected, string reason)
    {
        _engine.Log.Message("Chat disconnected - Reconnect");
        _engine.Log.Message("Chat ended: " + reason);
        // Nothing is known of anyone's presence until the new connection reports it again.
        if (GameManager.instance is { } gm)
            foreach (var entry in gm.friendsStatuses) entry[1] = "0";
        var lasted = wasConnected && _engine.Time - _chatOpenedAt >= ChatStableSeconds;
        if (reason.StartsWith("AuthenticationFailed", StringComparison.Ordinal))
        {
            // The token has run out: the next attempt needs a fresh one from the backend.
            RetryChatLater(refreshToken: true);
            return;
        }
        if (lasted)
        {
            _chatRetrySeconds = ChatRetryFirstSeconds;
            connectToChat();
            return;
        }
        // The attempt failed (or the link fell at once): wait a moment so a server that is down is not hammered.
        RetryChatLater(refreshToken: false);
    }

    private void RetryChatLater(bool refreshToken)
    {
        DropChatClient();
        var delay = _chatRetrySeconds;
        _chatRetrySeconds = Math.Min(ChatRetryMaxSeconds, _chatRetrySeconds * 2);
        _engine.Schedule(delay, () =>
        {
            if (!refreshToken || accounts is null)
            {
                connectToChat();
                return;
            }
            accounts.GetRoomToken(roomAppId.Trim(), (token, error) =>
            {
                if (token is not null) authToken = token;
                else _engine.Log.Warning("Room service token request failed: " + error?.ErrorMessage);
                connectToChat();
            });
        }, ChatRetryCall);
    }

    private void OnChatStatusUpdate(string user, int status)
    {
        _engine.Log.Message("STATUS UPDATE CHAT!");
        var text = status.ToString(CultureInfo.InvariantCulture);
        _engine.Log.Message("Status change for: " + user + " to: " + text);
        var statuses = GM.friendsStatuses;
        var entry = statuses.FirstOrDefault(e => e.Length > 1 && e[0] == user);
        if (entry is not null) entry[1] = text;
        else statuses.Add([user, text]);
    }

    private void OnPrivateMessage(string sender, string message)
    {
        if (sender == PlayFabId || !message.Contains(FriendInvitation.Marker, StringComparison.Ordinal)) return;
        _engine.Log.Message(FriendInvitation.Marker);
        if (!FriendInvitation.TryParse(sender, message, out var invitation, out var why))
        {
            _engine.Log.Warning("Invitation from " + sender + " dropped: " + why);
            return;
        }
        GM.invitationID = sender;
        receivedInvitations.RemoveAll(i => i.SenderId == sender);
        receivedInvitations.Insert(0, invitation!);
        if (receivedInvitations.Count > MaxKeptInvitations) receivedInvitations.RemoveRange(MaxKeptInvitations, receivedInvitations.Count - MaxKeptInvitations);
        InvitationReceived?.Invoke(invitation!);
    }

    /// <summary>Sends the invitation; <paramref name="message"/> is the stake + ";" + the room code.</summary>
    public void ChallengeFriend(string id, string message)
    {
        var gm = GM;
        var text = FriendInvitation.Message(gm.nameMy, message);
        gm.invitationID = id;
        if (chatClient is not { CanChat: true } chat)
        {
            _engine.Log.Warning("Invitation to " + id + " not sent: the chat is not connected");
            return;
        }
        chat.SendPrivateMessage(id, text, (delivered, error) =>
        {
            if (delivered == 0) _engine.Log.Message("Invitation to " + id + " sent, but the friend is offline");
        });
        _engine.Log.Message("Send invitation to: " + id);
    }

    /// <summary>Asks for the friends list; the ids come through <see cref="BuddiesListed"/>, the names one by one after.</summary>
    public void GetBuddies(bool isFromMainScreen)
    {
        this.isFromMainScreen = isFromMainScreen;
        _engine.Log.Message("Getting buddies-------------------------------");
        if (Friends is not { } service)
        {
            _engine.Log.Warning("No friends service configured");
            return;
        }
        // Only the newest request fills the screen; answers of an older one are dropped.
        var request = ++_buddiesRequest;
        service.GetFriends(true, (rows, error) =>
        {
            if (rows is null)
            {
                _engine.Log.Message("Get friends failed: " + error?.ErrorMessage);
                return;
            }
            if (request != _buddiesRequest) return;
            _engine.Log.Message("buddies count: " + rows.Count.ToString(CultureInfo.InvariantCulture));
            var gm = GM;
            if (IsChatConnected) chatClient!.RemoveFriends(gm.friendsIDForStatus.ToArray());
            var ids = rows.Select(r => r.FriendPlayerId).ToArray();
            gm.friendsIDForStatus = ids.ToList();
            if (IsChatConnected) chatClient!.AddFriends(ids);
            BuddiesListed?.Invoke(ids);
            for (var i = 0; i < rows.Count; i++) ReadBuddyName(request, i, rows[i]);
        });
    }

    private void ReadBuddyName(int request, int index, FriendRow row)
    {
        // Every guest's display name is its account id; an account without one is read by its id.
        var recordId = row.TitleDisplayName is { Length: > 0 } shown ? shown : row.FriendPlayerId;
        if (accounts is null) return;
        accounts.GetUserData(recordId, [MyPlayerData.PlayerName], (data, error) =>
        {
            if (request != _buddiesRequest) return;
            var name = "";
            if (data is null) _engine.Log.Message("Data updated error " + error?.ErrorMessage);
            else if (data.TryGetValue(MyPlayerData.PlayerName, out var value))
            {
                name = value.Value;
                _engine.Log.Message("buddy added-: " + name);
            }
            BuddyNameRead?.Invoke(index, name, row.FriendPlayerId);
        });
    }

    /// <summary>Adds a friend by player id (every guest's display name is its id); done gets (added, error).</summary>
    public void AddFriend(string playerId, Action<bool, BackendError?> done)
    {
        if (Friends is not { } service)
        {
            done(false, BackendError.Transport("NoServer", "No game server is configured"));
            return;
        }
        service.AddFriend(playerId, done);
    }

    /// <summary>
    /// Friends find a guest by its display name, which the login sets only from the second start on; a
    /// new guest who opens the friends screen (where its id is shown to pass on) gets it at once.
    /// </summary>
    public void EnsureDisplayName()
    {
        if (_displayNameSet || accounts is null || PlayFabId.Length == 0 || _engine.Prefs.GetString(LoggedTypePrefKey) != Guest) return;
        _displayNameSet = true;
        accounts.UpdateDisplayName(PlayFabId, e =>
        {
            if (e is null) return;
            _displayNameSet = false;
            _engine.Log.Message("Display name update failed: " + e.ErrorMessage);
        });
    }

    private void DropChatClient()
    {
        if (chatClient is null) return;
        var old = chatClient;
        chatClient = null;
        old.Dispose();
    }

    /// <summary>The end of the run: the connection closes and is not reopened.</summary>
    private void CloseChat()
    {
        _engine.Scheduler.Cancel(ChatRetryCall);
        if (_servicingChat) _engine.Updated -= ServiceChat;
        _servicingChat = false;
        DropChatClient();
    }
}
