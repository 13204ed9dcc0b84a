using Vonta.RoomClient;

namespace Vonta.Rooms.Tests;

public sealed record StatusSeen(string UserId, int Status, string? Message);
public sealed record PrivateSeen(string Sender, string Message);
public sealed record ChannelSeen(string Channel, string Sender, string Message);

/// <summary>A chat client of its own account with every event recorded.</summary>
public sealed class Chatter : IAsyncDisposable
{
    public Chatter(ChatClient client, string id, string token)
    {
        Client = client;
        Id = id;
        Token = token;
        client.StatusUpdated += (user, status, message) => Log.Add(new StatusSeen(user, status, message));
        client.PrivateMessageReceived += (sender, message) => Log.Add(new PrivateSeen(sender, message));
        client.ChannelMessageReceived += (channel, sender, message) => Log.Add(new ChannelSeen(channel, sender, message));
        client.Subscribed += channels => Log.Add(channels);
        client.Disconnected += (cause, reason) => Log.Add(new Dropped(cause, reason));
    }

    public ChatClient Client { get; }
    public string Id { get; }
    public string Token { get; }
    public Recorder Log { get; } = new();

    /// <summary>A round trip: whatever the server queued to this client before it has arrived when this returns.</summary>
    public Task Fence() => Client.RemoveFriendsAsync([]);

    public async ValueTask DisposeAsync() => await Client.DisposeAsync();
}
