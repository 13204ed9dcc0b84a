namespace Vonta.Game.Platform;

/// <summary>
/// The social sign-in provider: its client, its login (the game's own dialog asks for the account's name
/// and password), the current access token and its graph reads. Completions run on the main thread.
/// </summary>
public interface ISocialProvider
{
    /// <summary>The provider's name as the player sees it ("Vonta ID").</summary>
    string ProviderName { get; }

    bool IsInitialized { get; }

    /// <summary>Makes the client ready (restoring a login kept from an earlier run); done runs either way.</summary>
    void Init(Action done);

    bool IsLoggedIn { get; }

    /// <summary>The provider's user id of the current login, or "".</summary>
    string UserId { get; }

    /// <summary>The current access token, or ""; never to be logged or shown.</summary>
    string AccessToken { get; }

    /// <summary>Signs in, creating the account on first use (the provider's older behaviour).</summary>
    void LogIn(string username, string password, IReadOnlyList<string> permissions, Action<SocialLoginOutcome> done);

    /// <summary>
    /// Signs in to an existing account, or with <paramref name="create"/> creates a new one. A refusal's
    /// error is a text key of the language table (unknown name, wrong password, name taken …).
    /// </summary>
    void LogIn(string username, string password, bool create, IReadOnlyList<string> permissions, Action<SocialLoginOutcome> done);

    void LogOut();

    /// <summary>A graph read ("me?fields=name"); done gets the raw answer or the error.</summary>
    void GraphGet(string path, Action<string?, string?> done);

    /// <summary>Downloads a picture; done gets the bytes or the error.</summary>
    void DownloadPicture(string url, Action<byte[]?, string?> done);
}
