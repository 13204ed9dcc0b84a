namespace Vonta.Game.Platform;

/// <summary>The local player's friends list on the backend. Completions run on the main thread.</summary>
public interface IFriendsService
{
    void GetFriends(bool includeSocial, Action<IReadOnlyList<FriendRow>?, BackendError?> done);

    /// <summary>Adds by title display name (the account id, which the game sets as the display name).</summary>
    void AddFriend(string titleDisplayName, Action<bool, BackendError?> done);

    void RemoveFriend(string friendPlayerId, Action<BackendError?> done);
}
