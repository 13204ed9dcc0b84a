/*
 * Turns the game's callback-style room calls into client tasks and the client's pushes into game
 * events. A request runs on the thread pool through Run or ListRooms, and its outcome comes back
 * as a done callback posted to the main thread, with a null error for success or a short text from
 * Describe. Pushes go the other way: the constructor's handlers convert the wire objects first and
 * then post the matching event. The one mutable field is the rejoin flag, which links
 * ReconnectAndRejoin to the JoinedRoom push that follows it; connection and room state is read
 * from the client.
 */
using System.Text.Json;
using Vonta.Engine.Log;
using Vonta.Engine.Timing;
using Vonta.Game.Online;
using Vonta.RoomClient;

namespace Vonta.Online;

/// <summary>
/// The game's room service over <see cref="RoomClient.RoomClient"/>: every event and every answer is
/// handed to the engine's main-thread dispatcher, and wire values become plain ints and texts.
/// </summary>
public sealed class RoomServiceAdapter : IRoomService, IAsyncDisposable
{
    private readonly RoomClient.RoomClient _client;
    private readonly MainThreadDispatcher _main;
    private readonly Logger _log;
    /// <summary>
    /// Set by the caller of ReconnectAndRejoin, consumed in the client's JoinedRoom handler and
    /// cleared on the main thread after a failure, so it is volatile.
    /// </summary>
    private volatile bool _rejoinPending;

    public RoomServiceAdapter(Uri server, MainThreadDispatcher main, Logger log)
    {
        _client = new RoomClient.RoomClient(server);
        _main = main;
        _log = log;
        // The event is read inside the posted action, so the subscribers present when the main
        // thread runs it are the ones called.
        _client.ConnectedToMaster += () => Post(() => ConnectedToMaster?.Invoke());
        _client.JoinedLobby += () => Post(() => JoinedLobby?.Invoke());
        _client.JoinedRoom += room =>
        {
            // Converted before posting, so the game gets the room as it was at the push, not as it
            // is when the main thread gets round to it.
            var state = ToState(room);
            var rejoined = _rejoinPending;
            // Cleared as soon as it is read, so one rejoin request marks one join; a later
            // ordinary join reports false.
            _rejoinPending = false;
            // On a cluster the room's node may differ from the one the game was given: the log says which it is.
            var node = _client.Address;
            Post(() =>
            {
                _log.Message("Room " + state.Name + " on " + node);
                JoinedRoom?.Invoke(state, rejoined);
            });
        };
        _client.LeftRoom += _ => Post(() => LeftRoom?.Invoke());
        _client.PlayerEntered += (p, rejoined) => { var m = ToMember(p); Post(() => PlayerEntered?.Invoke(m, rejoined)); };
        _client.PlayerInactive += p => { var m = ToMember(p); Post(() => PlayerInactive?.Invoke(m)); };
        _client.PlayerLeft += (p, _) => { var m = ToMember(p); Post(() => PlayerLeft?.Invoke(m)); };
        // The JSON content becomes a plain value here, so a handler on the main thread can test
        // for int or string directly.
        _client.EventReceived += e => { var content = ToValue(e.Content); Post(() => EventReceived?.Invoke(e.Code, content, e.Sender)); };
        // The text is the cause alone, or "cause: reason" when a reason came with it.
        _client.Disconnected += (cause, reason) => Post(() => Disconnected?.Invoke(cause + (reason is null ? "" : ": " + reason)));
        _client.OperationFailed += (op, error, message) => Post(() =>
        {
            _log.Warning("Room service refused " + op + ": " + error + " " + message);
            // A refused event has no done callback to report to, so it gets its own event;
            // refusals of other operations are only logged here.
            if (op == "raise") EventRefused?.Invoke(error, message);
        });
    }

    /// <summary>The client underneath, for tests that cut the connection.</summary>
    public RoomClient.RoomClient Client => _client;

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

    public bool IsConnected => _client.IsConnected;
    public bool InLobby => _client.InLobby;
    /// <summary>
    /// Ready means inside a room: a client that is connected but still in the lobby gives false.
    /// </summary>
    public bool IsConnectedAndReady => _client.IsConnected && _client.CurrentRoom is not null;
    public string LocalUserId => _client.UserId ?? "";
    public int LocalActorNumber => _client.LocalActorNumber;
    public string? LastRoomName => _client.LastRoomName;
    /// <summary>
    /// Builds a new snapshot on each read, so a kept value does not follow later changes; read it
    /// once when several fields must agree.
    /// </summary>
    public RoomState? CurrentRoom => _client.CurrentRoom is { } r ? ToState(r) : null;

    // Frames leave at once; there is no outgoing queue to flush.
    public void Flush() { }

    public void RaiseEvent(byte eventCode, object content)
    {
        // Ints and strings have their own overloads; any other type, a long or an array for
        // example, goes out as serialized JSON.
        var sent = content switch
        {
            int i => _client.RaiseEvent(eventCode, i),
            string s => _client.RaiseEvent(eventCode, s),
            _ => _client.RaiseEvent(eventCode, JsonSerializer.SerializeToElement(content)),
        };
        // An event raised outside a room is dropped with a log line; the caller gets no exception
        // and no return value.
        if (!sent) _log.Message("Event " + eventCode + " not sent: not in a room");
    }

    public void Connect(string userId, string token, Action<string?> done) => Run(() => _client.ConnectAsync(userId, token), done);
    public void JoinLobby(Action<string?> done) => Run(() => _client.JoinLobbyAsync(), done);

    public void GetRoomList(Action<IReadOnlyList<RoomListEntry>?, string?> done) => ListRooms(null, done);

    public void FindRoom(string name, Action<IReadOnlyList<RoomListEntry>?, string?> done) => ListRooms(name, done);

    /// <summary>
    /// Shared by GetRoomList, which passes a null name, and FindRoom. On success done gets the
    /// entries and a null error, on failure null entries and the error text.
    /// </summary>
    private void ListRooms(string? name, Action<IReadOnlyList<RoomListEntry>?, string?> done)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var list = await _client.GetRoomListAsync(name);
                // ToArray forces the conversion here, inside the try, so a bad entry is reported
                // through done instead of failing later on the main thread.
                var entries = list.Select(r => new RoomListEntry(r.Name, r.MaxPlayers, r.PlayerCount, r.IsOpen, ToValues(r.Properties))).ToArray();
                Post(() => done(entries, null));
            }
            catch (Exception e) { var why = Describe(e); Post(() => done(null, why)); }
        });
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expected, Action<string?> done)
    {
        // Copied before the task starts, so the caller may change its dictionary as soon as this
        // method returns.
        var copy = expected.ToDictionary(p => p.Key, p => (object?)p.Value);
        Run(() => _client.JoinRandomRoomAsync(copy), done);
    }

    public void CreateRoom(string? name, RoomSettings settings, Action<string?> done)
    {
        // The settings are read on the caller's thread, before the request moves to the pool.
        var options = new RoomOptions
        {
            MaxPlayers = settings.MaxPlayers,
            PlayerTtlMs = settings.PlayerTtlMs,
            EmptyRoomTtlMs = settings.EmptyRoomTtlMs,
            IsOpen = settings.IsOpen,
            IsVisible = settings.IsVisible,
            CustomRoomProperties = settings.CustomRoomProperties.ToDictionary(p => p.Key, p => (object?)p.Value),
            CustomRoomPropertiesForLobby = settings.CustomRoomPropertiesForLobby,
        };
        Run(() => _client.CreateRoomAsync(name, options), done);
    }

    public void JoinRoom(string name, Action<string?> done) => Run(() => _client.JoinRoomAsync(name), done);
    /// <summary>
    /// Without a callback the outcome is dropped, a failure included.
    /// </summary>
    public void LeaveRoom(Action<string?>? done = null) => Run(() => _client.LeaveRoomAsync(), done ?? (_ => { }));

    /// <summary>
    /// The property dictionary is empty because only the two flags are meant to change; a failure
    /// is logged, not returned.
    /// </summary>
    public void SetRoomOpen(bool isOpen, bool isVisible) =>
        Run(() => _client.SetRoomPropertiesAsync(new Dictionary<string, object?>(), isOpen, isVisible),
            error => { if (error is not null) _log.Warning("Room flags not set: " + error); });

    public void ReconnectAndRejoin(string? newToken, Action<string?> done)
    {
        // Must be set before the request starts, because the JoinedRoom push can arrive before the
        // awaited call returns.
        _rejoinPending = true;
        Run(async () =>
        {
            // A null room is turned into an exception so that it takes the common failure path:
            // done receives "RoomNotFound" and the flag is cleared.
            var room = await _client.ReconnectAndRejoinAsync(newToken);
            if (room is null) throw new RoomServiceException("RoomNotFound", "There was no room to go back to.");
        }, error => { if (error is not null) _rejoinPending = false; done(error); });
    }

    public void SetBackground(bool inBackground, int timeoutMs)
    {
        // Without a connection the call does nothing and logs nothing.
        if (!_client.IsConnected) return;
        Run(() => _client.SetBackgroundAsync(inBackground, timeoutMs), error => { if (error is not null) _log.Warning("Background not set: " + error); });
    }

    public ValueTask DisposeAsync() => _client.DisposeAsync();

    private void Post(Action action) => _main.Post(action);

    /// <summary>
    /// Starts the operation without blocking the caller and posts done once it has ended, whether
    /// it succeeded or failed.
    /// </summary>
    private void Run(Func<Task> operation, Action<string?> done)
    {
        _ = Task.Run(async () =>
        {
            string? error = null;
            // The operation is also invoked inside the try, so an exception thrown before its
            // first await is reported like any other.
            try { await operation(); }
            catch (Exception e) { error = Describe(e); }
            Post(() => done(error));
        });
    }

    /// <summary>
    /// Service refusals keep their code, while lost connections, cancellations and invalid-state
    /// errors all become NotConnected, so the game has one value to test. Anything else gives type
    /// and message, such as "FormatException: bad input".
    /// </summary>
    private static string Describe(Exception e) => e switch
    {
        RoomServiceException r => r.Code,
        InvalidOperationException => IRoomService.NotConnected,
        System.Net.WebSockets.WebSocketException or System.Net.Http.HttpRequestException or IOException or OperationCanceledException => IRoomService.NotConnected,
        _ => e.GetType().Name + ": " + e.Message,
    };

    private static RoomMember ToMember(RoomPlayerInfo p) => new(p.ActorNumber, p.UserId, p.NickName, p.IsActive);

    private static RoomState ToState(RoomInfo r) =>
        new(r.Name, r.MaxPlayers, r.IsOpen, r.IsVisible, ToValues(r.Properties), r.Players.Select(ToMember).ToArray());

    /// <summary>
    /// Keys are compared ordinally, so names that differ only in case stay separate entries.
    /// </summary>
    private static Dictionary<string, object?> ToValues(IReadOnlyDictionary<string, JsonElement> values) =>
        values.ToDictionary(p => p.Key, p => ToValue(p.Value), StringComparer.Ordinal);

    /// <summary>Numbers become int (long, double when they do not fit), texts string; anything else stays JSON.</summary>
    public static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetInt32(out var i) => i,
        JsonValueKind.Number when e.TryGetInt64(out var l) => l,
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => e.Clone(),
    };
}
