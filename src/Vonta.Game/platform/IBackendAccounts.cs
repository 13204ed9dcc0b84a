using Vonta.Game.Account;

namespace Vonta.Game.Platform;

/// <summary>
/// Logins, account link and record reads of the game backend. Every completion runs on the main thread
/// with either a result or an error.
/// </summary>
public interface IBackendAccounts
{
    /// <summary>Guest login by the device's identifier; the account is created when missing and asked for.</summary>
    void LoginWithCustomId(string customId, bool createAccount, Action<BackendLogin?, BackendError?> done);

    /// <summary>Login with the sign-in provider's access token.</summary>
    void LoginWithSocial(string accessToken, bool createAccount, Action<BackendLogin?, BackendError?> done);

    /// <summary>Links the provider account to the logged-in account; forced moves it from another account.</summary>
    void LinkSocial(string accessToken, bool forceLink, Action<BackendError?> done);

    /// <summary>A player's record: every entry for oneself, the public ones for others; keys null = all.</summary>
    void GetUserData(string playerId, IReadOnlyList<string>? keys, Action<Dictionary<string, UserDataRecord>?, BackendError?> done);

    /// <summary>The token that authenticates the player at the room and chat services.</summary>
    void GetRoomToken(string appId, Action<string?, BackendError?> done);

    void UpdateDisplayName(string displayName, Action<BackendError?> done);
}
