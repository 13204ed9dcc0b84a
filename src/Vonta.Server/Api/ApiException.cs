/*
 * Carries a refusal's HTTP status, error code, message and optional details up the call stack as
 * one exception.
 */
namespace Vonta.Server.Api;

/// <summary>A refusal with its HTTP status; thrown by handlers before anything is written.</summary>
public sealed class ApiException(int status, ApiErrorCode code, string message, string? details = null) : Exception(message)
{
    public int Status { get; } = status;
    public ApiErrorCode Code { get; } = code;
    public string? Details { get; } = details;

    /// <summary>
    /// Each factory fixes a status together with its code; other pairs use the constructor, as 404
    /// with PlayerNotFound does.
    /// </summary>
    public static ApiException BadRequest(string message, string? details = null) => new(400, ApiErrorCode.InvalidRequest, message, details);
    public static ApiException Forbidden(string message) => new(403, ApiErrorCode.Forbidden, message);
    public static ApiException Unauthenticated(string message) => new(401, ApiErrorCode.NotAuthenticated, message);
}
