using System.Collections.Concurrent;
using Vonta.Engine.Log;
using Vonta.Game.Platform;
using Vonta.RoomClient;

namespace Vonta.Online;

/// <summary>
/// The game's chat connection over <see cref="ChatClient"/>. The client raises its events on its receive
/// thread and its answers complete on the pool; both are queued here and run by <see cref="Service"/>,
/// which the game calls once per frame on its main thread.
/// </summary>
public sealed class ChatServiceAdapter : IChatService
{
    private readonly ChatClient _client;
    private readonly Logger _log;
    private readonly ConcurrentQueue<Action> _queue = new();
    private volatile bool _open;
    private volatile bool _disposed;
    private int _endReported;

    public ChatServiceAdapter(Uri server, Logger log)
    {
        _client = new ChatClient(server);
        _log = log;
        _client.Subscribed += channels => Post(() => Subscribed?.Invoke(channels));
        _client.StatusUpdated += (user, status, _) => Post(() => StatusUpdated?.Invoke(user, status));
        _client.PrivateMessageReceived += (sender, message) => Post(() => PrivateMessageReceived?.Invoke(sender, message));
        // Only the end of an open connection counts here; a refused attempt is reported by Connect.
        _client.Disconnected += (cause, reason) =>
        {
            if (_open) End(true, cause + (reason is null ? "" : ": " + reason));
        };
    }

    public event Action? Connected;
    public event Action<IReadOnlyList<string>>? Subscribed;
    public event Action<string, int>? StatusUpdated;
    public event Action<string, string>? PrivateMessageReceived;
    public event Action<bool, string>? Disconnected;

    public bool CanChat => _open && _client.IsConnected;

    public void Connect(string userId, string token)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                await _client.ConnectAsync(userId, token);
                _open = true;
                // The link may have dropped between the answer and here, before anyone listened.
                if (!_client.IsConnected) { End(true, nameof(DisconnectCause.ConnectionLost)); return; }
                Post(() => Connected?.Invoke());
            }
            catch (Exception e)
            {
                End(false, Describe(e));
            }
        });
    }

    public void Service()
    {
        while (_queue.TryDequeue(out var action)) action();
    }

    public void Subscribe(IReadOnlyList<string> channels) => Run("subscribe", () => _client.SubscribeAsync(channels.ToArray()));

    public void SetOnlineStatus(int status) => Run("setStatus", () => _client.SetOnlineStatusAsync(status));

    public void AddFriends(IReadOnlyList<string> userIds)
    {
        if (userIds.Count > 0) Run("addFriends", () => _client.AddFriendsAsync(userIds.ToArray()));
    }

    public void RemoveFriends(IReadOnlyList<string> userIds)
    {
        if (userIds.Count > 0) Run("removeFriends", () => _client.RemoveFriendsAsync(userIds.ToArray()));
    }

    public void SendPrivateMessage(string userId, string message, Action<int?, string?>? done = null)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var delivered = await _client.SendPrivateMessageAsync(userId, message);
                Post(() => done?.Invoke(delivered, null));
            }
            catch (Exception e)
            {
                var why = Describe(e);
                Post(() =>
                {
                    _log.Warning("Chat refused privateMessage: " + why);
                    done?.Invoke(null, why);
                });
            }
        });
    }

    /// <summary>Closes the connection; nothing more is raised, not even its end.</summary>
    public void Dispose()
    {
        _disposed = true;
        _open = false;
        _queue.Clear();
        _ = Task.Run(async () =>
        {
            try { await _client.DisposeAsync(); }
            catch (Exception) { /* the socket is gone either way */ }
        });
    }

    private void Post(Action action)
    {
        if (!_disposed) _queue.Enqueue(action);
    }

    private void End(bool wasConnected, string reason)
    {
        if (Interlocked.Exchange(ref _endReported, 1) != 0) return;
        _open = false;
        Post(() => Disconnected?.Invoke(wasConnected, reason));
    }

    private void Run(string op, Func<Task> operation)
    {
        _ = Task.Run(async () =>
        {
            try { await operation(); }
            catch (Exception e) { var why = Describe(e); Post(() => _log.Warning("Chat refused " + op + ": " + why)); }
        });
    }

    private static string Describe(Exception e) => e switch
    {
        RoomServiceException r => r.Code + ": " + r.Message,
        _ => e.GetType().Name + ": " + e.Message,
    };
}
