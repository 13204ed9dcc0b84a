namespace Vonta.Game.Platform;

/// <summary>
/// What a web request came back with: a network error (nothing answered), an error status (an answer
/// with a 4xx/5xx code), the status code, the body text and the error's wording.
/// </summary>
public sealed record WebAnswer(bool isNetworkError, bool isHttpError, long responseCode, string text, string error)
{
    public bool Failed => isNetworkError || isHttpError;
}
