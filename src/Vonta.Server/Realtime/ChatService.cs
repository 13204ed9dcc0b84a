/*
 * Routes chat events between live connections, holding everything in memory. Connect files a
 * session under its user id, and the other methods find their receivers by searching those
 * sessions, whose own Channels and Friends sets decide who gets a channel message or a status
 * change. One lock covers both dictionaries and those per-session sets, and events are sent while
 * it is held, so all receivers are handed them in the same order. A session must be connected
 * before it can receive anything from others, and disconnected once it closes.
 */
namespace Vonta.Server.Realtime;

/// <summary>
/// Chat: public channels, private messages between user ids, and presence. A user's status is the last one
/// it set while connected (0 = offline once its last connection closes); watchers are told of each change.
/// </summary>
public sealed class ChatService
{
    public const int Offline = 0;
    public const int MaxChannels = 16;
    public const int MaxFriends = 1024;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, HashSet<ChatSession>> _byUser = new(StringComparer.Ordinal);
    /// <summary>
    /// Has an entry only after a user sets a status; a connected user who never did so is missing
    /// here, and watchers hear nothing of them.
    /// </summary>
    private readonly Dictionary<string, int> _status = new(StringComparer.Ordinal);

    public void Connect(ChatSession session)
    {
        lock (_gate)
        {
            if (!_byUser.TryGetValue(session.UserId, out var sessions)) _byUser[session.UserId] = sessions = [];
            sessions.Add(session);
        }
    }

    public void Disconnect(ChatSession session)
    {
        lock (_gate)
        {
            // An unknown user ends here, so a repeated call does nothing.
            if (!_byUser.TryGetValue(session.UserId, out var sessions)) return;
            sessions.Remove(session);
            if (sessions.Count > 0) return;
            // Removed before the announcement, so the closing session is no longer among the
            // receivers even if it watches its own user.
            _byUser.Remove(session.UserId);
            if (_status.Remove(session.UserId)) AnnounceStatus(session.UserId, Offline);
        }
    }

    public void Subscribe(ChatSession session, IReadOnlyList<string> channels)
    {
        lock (_gate)
        {
            // Counts the whole request, names already held included: with 15 held, asking for 2
            // gives 17 and is refused even if one is a repeat. The check comes first, so a refusal
            // adds nothing.
            if (session.Channels.Count + channels.Count > MaxChannels) throw new RealtimeError("TooManyChannels", $"At most {MaxChannels} channels per connection.");
            session.Channels.UnionWith(channels);
            session.Send(new { ev = "subscribed", channels });
        }
    }

    public void Unsubscribe(ChatSession session, IReadOnlyList<string> channels)
    {
        lock (_gate)
        {
            session.Channels.ExceptWith(channels);
            session.Send(new { ev = "unsubscribed", channels });
        }
    }

    public void Publish(ChatSession session, string channel, string message)
    {
        lock (_gate)
        {
            if (!session.Channels.Contains(channel)) throw new RealtimeError("NotSubscribed", "Subscribe to a channel before publishing to it.");
            var note = new { ev = "channelMessage", channel, sender = session.UserId, message };
            foreach (var other in _byUser.Values.SelectMany(s => s).Where(s => s.Channels.Contains(channel))) other.Send(note);
        }
    }

    /// <summary>Sent to every connection of the recipient and echoed to the sender's connections, as a chat log would show it.</summary>
    public void SendPrivate(ChatSession session, string to, string message)
    {
        lock (_gate)
        {
            var note = new { ev = "privateMessage", sender = session.UserId, to, message };
            // A set, so a user writing to themselves gets the note once per connection, not twice.
            // With the recipient offline, only the sender's echo goes out.
            var targets = new HashSet<ChatSession>();
            if (_byUser.TryGetValue(to, out var recipient)) targets.UnionWith(recipient);
            if (_byUser.TryGetValue(session.UserId, out var own)) targets.UnionWith(own);
            foreach (var target in targets) target.Send(note);
        }
    }

    public void SetStatus(ChatSession session, int status)
    {
        lock (_gate)
        {
            _status[session.UserId] = status;
            AnnounceStatus(session.UserId, status);
        }
    }

    /// <summary>Watches these users; their current status (when online) is sent at once.</summary>
    public void AddFriends(ChatSession session, IReadOnlyList<string> userIds)
    {
        lock (_gate)
        {
            if (session.Friends.Count + userIds.Count > MaxFriends) throw new RealtimeError("TooManyFriends", $"At most {MaxFriends} watched users.");
            // Joining and reading the current status under one lock leaves no gap in which a
            // change could be missed.
            session.Friends.UnionWith(userIds);
            foreach (var id in userIds)
                if (_status.TryGetValue(id, out var status)) session.Send(new { ev = "statusUpdate", userId = id, status });
        }
    }

    public void RemoveFriends(ChatSession session, IReadOnlyList<string> userIds)
    {
        lock (_gate) session.Friends.ExceptWith(userIds);
    }

    /// <summary>
    /// Call with the lock held, since it walks the shared session sets.
    /// </summary>
    private void AnnounceStatus(string userId, int status)
    {
        var note = new { ev = "statusUpdate", userId, status };
        foreach (var watcher in _byUser.Values.SelectMany(s => s).Where(s => s.Friends.Contains(userId))) watcher.Send(note);
    }
}
