using System.Text.Json;
using Vonta.RoomClient;

namespace Vonta.Rooms.Tests;

public sealed record Joined(RoomInfo Room);
public sealed record Entered(RoomPlayerInfo Player, bool Rejoined);
public sealed record Inactive(RoomPlayerInfo Player);
public sealed record Left(RoomPlayerInfo Player, string Reason);
public sealed record LeftRoom(string Reason);
public sealed record Received(byte Code, string Content, int Sender);
public sealed record PropertiesChanged(IReadOnlyDictionary<string, JsonElement> Changes);
public sealed record Dropped(DisconnectCause Cause, string? Reason);
public sealed record Refused(string Op, string Code);

/// <summary>A room client of its own account with every event recorded.</summary>
public sealed class Player : IAsyncDisposable
{
    public Player(RoomClient.RoomClient client, string id, string token)
    {
        Client = client;
        Id = id;
        Token = token;
        client.JoinedRoom += r => Log.Add(new Joined(r));
        client.PlayerEntered += (p, again) => Log.Add(new Entered(p, again));
        client.PlayerInactive += p => Log.Add(new Inactive(p));
        client.PlayerLeft += (p, reason) => Log.Add(new Left(p, reason));
        client.LeftRoom += reason => Log.Add(new LeftRoom(reason));
        client.EventReceived += e => Log.Add(new Received(e.Code, e.Content.GetRawText(), e.Sender));
        client.RoomPropertiesChanged += c => Log.Add(new PropertiesChanged(c));
        client.Disconnected += (cause, reason) => Log.Add(new Dropped(cause, reason));
        client.OperationFailed += (op, code, _) => Log.Add(new Refused(op, code));
    }

    public RoomClient.RoomClient Client { get; }
    public string Id { get; }
    public string Token { get; }
    public Recorder Log { get; } = new();
    public int Actor => Client.LocalActorNumber;

    /// <summary>
    /// A round trip through the server: frames it queued to this client before the answer are here once this returns,
    /// so "nothing arrived" can be checked without sleeping.
    /// </summary>
    public Task Fence() => Client.PingAsync();

    public async ValueTask DisposeAsync() => await Client.DisposeAsync();
}
