namespace Vonta.Game.Platform;

/// <summary>
/// Why a backend call failed: the service's own code and name when it answered, or a transport
/// failure (no answer, timeout, unreadable answer) with <see cref="Code"/> 0.
/// </summary>
public sealed record BackendError(int Code, string Error, string ErrorMessage, string? ErrorDetails = null)
{
    /// <summary>An upload of the same file is still pending.</summary>
    public const int EntityFileOperationPending = 1350;

    public static BackendError Transport(string error, string message) => new(0, error, message);

    public override string ToString() =>
        ErrorDetails is { Length: > 0 } d ? $"{ErrorMessage} ({Error} {Code}: {d})" : $"{ErrorMessage} ({Error} {Code})";
}
