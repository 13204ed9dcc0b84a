using System.Collections.Concurrent;
using System.Net.WebSockets;
using Vonta.Server.Hosting;
using Vonta.Server.Limits;
using Vonta.Server.Rooms;

namespace Vonta.Server.Chat;

/// <summary>
/// Channels, presence and private messages. Presence and private messages pass only between friends (players who
/// have added each other), so a stranger can neither watch an account nor write to it. Chat traffic is light (a status per login, an invitation now and
/// then), so one lock guards its state; the room service's hot path never touches it.
/// </summary>
public sealed class ChatService(RoomServiceOptions options, ServerServices services, ILogger<ChatService> log, IChatRelay relay)
{
    public const int StatusOffline = 0;
    public const int StatusInvisible = 1;
    public const int StatusOnline = 2;
    public const int MaxMessageChars = 2_000;
    public const int MaxChannelsPerSession = 16;
    public const int MaxFollowedPerSession = 500;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, ChatUser> _users = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<ChatSession>> _followers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<ChatSession>> _channels = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, ChatSession> _sessions = new();
    private readonly AccountCount _connectionsByAccount = new(options.MaxConnectionsPerAccount);
    private long _nextConnectionId;

    public RoomServiceOptions Options => options;

    public long NextConnectionId() => Interlocked.Increment(ref _nextConnectionId);

    /// <summary>The account's friends from the store; none when the store cannot say (nothing is delivered on a guess).</summary>
    public async Task<HashSet<string>> LoadFriendsAsync(string userId)
    {
        try
        {
            return (await services.Store.GetMutualFriendIdsAsync(userId)).ToHashSet(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning(e, "Friends of {UserId} could not be read", userId);
            return new HashSet<string>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// A friendship was made or ended: the connected sessions of these accounts take their friends anew, and a new
    /// friend already followed and online is reported at once. Awaited by the call that changed it, so the next
    /// status or message already sees the change on this node; other nodes of a cluster are told and follow shortly.
    /// </summary>
    public async Task FriendshipChangedAsync(params string[] userIds)
    {
        await RefreshFriendsAsync(userIds);
        relay.SendFriendshipChanged(userIds);
    }

    /// <summary>This node's sessions of these accounts read their friends anew (for a change made here or on another node).</summary>
    public async Task RefreshFriendsAsync(IEnumerable<string> userIds)
    {
        foreach (var userId in userIds.Distinct(StringComparer.Ordinal))
        {
            lock (_gate)
            {
                if (!_users.ContainsKey(userId)) continue;
            }
            var friends = await LoadFriendsAsync(userId);
            lock (_gate)
            {
                if (!_users.TryGetValue(userId, out var user)) continue;
                foreach (var session in user.Sessions)
                {
                    var gained = friends.Where(f => !session.Friends.Contains(f)).ToList();
                    session.Friends.Clear();
                    session.Friends.UnionWith(friends);
                    foreach (var id in gained)
                        if (session.Following.Contains(id) && _users.TryGetValue(id, out var other) && Visible(other.Status) != StatusOffline)
                            session.Send(StatusFrame(id, Visible(other.Status), other.StatusMessage));
                }
            }
        }
    }

    /// <summary>False when the account holds as many chat connections as it may; the caller closes this one.</summary>
    public bool Connected(ChatSession session)
    {
        if (!_connectionsByAccount.TryAdd(session.UserId)) return false;
        session.Counted = true;
        session.IdleLimitMs = options.IdleTimeoutMs;
        _sessions[session.Connection.Id] = session;
        lock (_gate)
        {
            if (!_users.TryGetValue(session.UserId, out var user))
            {
                _users[session.UserId] = user = new ChatUser(session.UserId);
                relay.Present(session.UserId, connected: true);
            }
            user.Sessions.Add(session);
        }
        session.Send(Frames.Push("connected", w => w.WriteString("userId", session.UserId)));
        return true;
    }

    /// <summary>The last connection of an account going takes its presence to offline for its followers.</summary>
    public void Disconnected(ChatSession session)
    {
        if (!session.Counted) return;
        session.Counted = false;
        _connectionsByAccount.Remove(session.UserId);
        _sessions.TryRemove(session.Connection.Id, out _);
        lock (_gate)
        {
            foreach (var channel in session.Channels) RemoveFrom(_channels, channel, session);
            foreach (var followed in session.Following) RemoveFrom(_followers, followed, session);
            if (!_users.TryGetValue(session.UserId, out var user)) return;
            user.Sessions.Remove(session);
            if (user.Sessions.Count > 0) return;
            _users.Remove(session.UserId);
            if (Visible(user.Status) != StatusOffline) NotifyFollowers(session.UserId, StatusOffline, null);
            relay.Present(session.UserId, connected: false);
        }
    }

    public void Dispatch(ChatSession session, Request request)
    {
        switch (request.Op)
        {
            case "ping": session.Send(Frames.Ok(request.Id) ?? Frames.Push("pong")); break;
            case "subscribe": Subscribe(session, request); break;
            case "unsubscribe": Unsubscribe(session, request); break;
            case "publish": Publish(session, request); break;
            case "setStatus": SetStatus(session, request); break;
            case "addFriends": AddFriends(session, request); break;
            case "removeFriends": RemoveFriends(session, request); break;
            case "privateMessage": PrivateMessage(session, request); break;
            case "background": SetBackground(session, request); break;
            case "auth": throw new RoomError(RoomErrorCodes.AlreadyAuthenticated, "This connection is authenticated already.");
            default: throw new RoomError(RoomErrorCodes.UnknownOperation, $"Unknown operation \"{request.Op}\".");
        }
    }

    private void Subscribe(ChatSession session, Request request)
    {
        var channels = request.StringList("channels", MaxChannelsPerSession, 64);
        if (channels.Count == 0) throw RoomError.Invalid("\"channels\" names at least one channel.");
        lock (_gate)
        {
            if (session.Channels.Union(channels).Count() > MaxChannelsPerSession)
                throw RoomError.Invalid($"A connection subscribes to at most {MaxChannelsPerSession} channels.");
            foreach (var channel in channels)
            {
                session.Channels.Add(channel);
                if (!_channels.TryGetValue(channel, out var members)) _channels[channel] = members = [];
                members.Add(session);
            }
        }
        session.Send(Frames.Ok(request.Id));
        session.Send(Frames.Push("subscribed", w =>
        {
            w.WriteStartArray("channels");
            foreach (var channel in channels) w.WriteStringValue(channel);
            w.WriteEndArray();
        }));
    }

    private void Unsubscribe(ChatSession session, Request request)
    {
        var channels = request.StringList("channels", MaxChannelsPerSession, 64);
        lock (_gate)
        {
            foreach (var channel in channels)
                if (session.Channels.Remove(channel)) RemoveFrom(_channels, channel, session);
        }
        session.Send(Frames.Ok(request.Id));
    }

    private void Publish(ChatSession session, Request request)
    {
        var channel = request.RequiredString("channel", 64);
        var message = request.RequiredString("message", MaxMessageChars);
        RoomService.ValidatePrintable(message, "message", allowNewLines: true);
        var frame = Frames.Push("channelMessage", w =>
        {
            w.WriteString("channel", channel);
            w.WriteString("sender", session.UserId);
            w.WriteString("message", message);
        });
        lock (_gate)
        {
            if (!session.Channels.Contains(channel)) throw new RoomError(RoomErrorCodes.NotSubscribed, $"Subscribe to \"{channel}\" before publishing in it.");
            foreach (var member in _channels[channel]) member.Send(frame);
        }
        relay.SendChannel(channel, frame);
        session.Send(Frames.Ok(request.Id));
    }

    /// <summary>Sets the account's own presence; there is no way to set another's.</summary>
    private void SetStatus(ChatSession session, Request request)
    {
        var status = request.RequiredInt("status", 0, 255);
        var message = request.OptionalString("message", 256);
        if (message != null) RoomService.ValidatePrintable(message, "message", allowNewLines: true);
        lock (_gate)
        {
            var user = _users[session.UserId];
            var before = Visible(user.Status);
            user.Status = status;
            user.StatusMessage = message;
            if (before != Visible(status) || message != null) NotifyFollowers(session.UserId, Visible(status), message);
        }
        session.Send(Frames.Ok(request.Id));
    }

    /// <summary>Follows accounts' presence; those online are reported at once.</summary>
    private void AddFriends(ChatSession session, Request request)
    {
        var ids = request.StringList("userIds", MaxFollowedPerSession, 64);
        var online = new List<(string Id, int Status, string? Message)>();
        lock (_gate)
        {
            if (session.Following.Union(ids).Count() > MaxFollowedPerSession)
                throw RoomError.Invalid($"A connection follows at most {MaxFollowedPerSession} accounts.");
            foreach (var id in ids)
            {
                session.Following.Add(id);
                if (!_followers.TryGetValue(id, out var followers)) _followers[id] = followers = [];
                followers.Add(session);
                if (session.Friends.Contains(id) && _users.TryGetValue(id, out var user) && Visible(user.Status) != StatusOffline)
                    online.Add((id, Visible(user.Status), user.StatusMessage));
            }
        }
        // Friends online on other nodes of a cluster.
        var elsewhere = ids.Where(id => session.Friends.Contains(id) && online.All(o => o.Id != id)).ToList();
        if (elsewhere.Count > 0) online.AddRange(relay.Online(elsewhere));
        session.Send(Frames.Ok(request.Id));
        foreach (var (id, status, message) in online) session.Send(StatusFrame(id, status, message));
    }

    private void RemoveFriends(ChatSession session, Request request)
    {
        var ids = request.StringList("userIds", MaxFollowedPerSession, 64);
        lock (_gate)
        {
            foreach (var id in ids)
                if (session.Following.Remove(id)) RemoveFrom(_followers, id, session);
        }
        session.Send(Frames.Ok(request.Id));
    }

    /// <summary>To every connection of the receiving account, stamped with the sender's verified id.</summary>
    private void PrivateMessage(ChatSession session, Request request)
    {
        var to = request.RequiredString("to", 64);
        var message = request.RequiredString("message", MaxMessageChars);
        RoomService.ValidatePrintable(message, "message", allowNewLines: true);
        var frame = Frames.Push("privateMessage", w =>
        {
            w.WriteString("sender", session.UserId);
            w.WriteString("to", to);
            w.WriteString("message", message);
        });
        var delivered = 0;
        lock (_gate)
        {
            if (to != session.UserId && !session.Friends.Contains(to))
                throw new RoomError(RoomErrorCodes.NotFriends, "Private messages go between friends only: both players must have added each other.");
            if (_users.TryGetValue(to, out var user))
                foreach (var target in user.Sessions)
                {
                    target.Send(frame);
                    delivered++;
                }
        }
        // On a cluster the account may be connected to another node: that node counts once.
        delivered += relay.SendPrivate(to, frame);
        session.Send(Frames.Ok(request.Id, w => w.WriteNumber("delivered", delivered)));
    }

    private void SetBackground(ChatSession session, Request request)
    {
        var on = request.OptionalBool("on") ?? throw RoomError.Invalid("\"on\" is required (true or false).");
        var timeout = request.OptionalInt("timeoutMs", 1, int.MaxValue) ?? options.MaxBackgroundTimeoutMs;
        session.IdleLimitMs = on ? Math.Clamp(timeout, options.IdleTimeoutMs, options.MaxBackgroundTimeoutMs) : options.IdleTimeoutMs;
        session.Send(Frames.Ok(request.Id, w => w.WriteNumber("idleLimitMs", session.IdleLimitMs)));
    }

    public void Sweep()
    {
        var now = Environment.TickCount64;
        foreach (var (_, session) in _sessions)
            if (now - session.Connection.LastSeenMs > session.IdleLimitMs)
                session.Connection.Close((WebSocketCloseStatus)4000, "idle timeout");
    }

    /// <summary>Called under the lock: this node's followers now, the other nodes' through the relay.</summary>
    private void NotifyFollowers(string userId, int status, string? message)
    {
        relay.SendStatus(userId, status, message);
        DeliverStatusLocked(userId, status, message);
    }

    /// <summary>A presence change from another node, to this node's followers of the account who are its friends.</summary>
    public void DeliverStatus(string userId, int status, string? message)
    {
        lock (_gate) DeliverStatusLocked(userId, status, message);
    }

    /// <summary>A private message frame from another node (whose sender was checked there), to this node's connections of the account.</summary>
    public void DeliverPrivate(string to, byte[] frame)
    {
        lock (_gate)
            if (_users.TryGetValue(to, out var user))
                foreach (var target in user.Sessions) target.Send(frame);
    }

    /// <summary>A channel message frame from another node, to this node's members of the channel.</summary>
    public void DeliverChannel(string channel, byte[] frame)
    {
        lock (_gate)
            if (_channels.TryGetValue(channel, out var members))
                foreach (var member in members) member.Send(frame);
    }

    private void DeliverStatusLocked(string userId, int status, string? message)
    {
        if (!_followers.TryGetValue(userId, out var followers)) return;
        var frame = StatusFrame(userId, status, message);
        foreach (var follower in followers)
            if (follower.Friends.Contains(userId)) follower.Send(frame);
    }

    private static byte[] StatusFrame(string userId, int status, string? message) => Frames.Push("status", w =>
    {
        w.WriteString("userId", userId);
        w.WriteNumber("status", status);
        if (message != null) w.WriteString("message", message);
    });

    /// <summary>An invisible account looks offline to its followers.</summary>
    private static int Visible(int status) => status == StatusInvisible ? StatusOffline : status;

    private static void RemoveFrom(Dictionary<string, HashSet<ChatSession>> index, string key, ChatSession session)
    {
        if (index.TryGetValue(key, out var set) && set.Remove(session) && set.Count == 0) index.Remove(key);
    }
}
