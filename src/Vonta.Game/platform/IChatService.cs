namespace Vonta.Game.Platform;

/// <summary>
/// One connection to the chat service: a public channel, the presence of followed accounts and private
/// messages. Nothing is raised until <see cref="Service"/> runs, so every event and answer arrives on
/// the thread that calls it (the game's main thread, once per frame).
/// </summary>
public interface IChatService : IDisposable
{
    /// <summary>The connection is authenticated and open.</summary>
    event Action? Connected;

    /// <summary>Channels joined by <see cref="Subscribe"/>.</summary>
    event Action<IReadOnlyList<string>>? Subscribed;

    /// <summary>A followed account's presence: account id and status number.</summary>
    event Action<string, int>? StatusUpdated;

    /// <summary>A private message: the sender's account id (checked by the service) and the text.</summary>
    event Action<string, string>? PrivateMessageReceived;

    /// <summary>
    /// The connection ended, or an attempt to open it failed (then <c>wasConnected</c> is false); the reason
    /// is the service's code ("AuthenticationFailed", "ConnectionLost" …) with its message.
    /// </summary>
    event Action<bool, string>? Disconnected;

    bool CanChat { get; }

    /// <param name="userId">The account id; also the user name of the custom authentication.</param>
    /// <param name="token">The room-service token of the login.</param>
    void Connect(string userId, string token);

    /// <summary>Runs the events and answers that have arrived since the last call.</summary>
    void Service();

    void Subscribe(IReadOnlyList<string> channels);

    void SetOnlineStatus(int status);

    /// <summary>Follows these accounts' presence; those online are reported at once.</summary>
    void AddFriends(IReadOnlyList<string> userIds);

    void RemoveFriends(IReadOnlyList<string> userIds);

    /// <param name="done">The number of the receiver's connections reached (0: offline), or null and the error.</param>
    void SendPrivateMessage(string userId, string message, Action<int?, string?>? done = null);
}
