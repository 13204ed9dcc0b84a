using System.Text.Json;
using Vonta.Protocol;

namespace Vonta.Server.Api;

/// <summary>
/// Writes refusals. The backend API answers <see cref="ApiErrorResponse"/>; the sign-in provider's
/// paths answer in the graph's own error form {"error":{"message","type","code"}}.
/// </summary>
public static class ErrorWriter
{
    public static Task WriteAsync(HttpContext context, int status, ApiErrorCode code, string message, string? details = null)
    {
        if (context.Response.HasStarted) return Task.CompletedTask;
        // Drop whatever the handler had started, but keep a Retry-After the rate limiter set.
        var retryAfter = context.Response.Headers.RetryAfter;
        context.Response.Clear();
        if (retryAfter.Count > 0) context.Response.Headers.RetryAfter = retryAfter;
        context.Response.StatusCode = status;
        context.Response.Headers.CacheControl = "no-store";
        object body = context.Request.Path.StartsWithSegments("/social")
            ? new { error = new { message, type = status == 401 ? "OAuthException" : "GraphMethodException", code = (int)code } }
            : new ApiErrorResponse((int)code, code.ToString(), message, details);
        return context.Response.WriteAsJsonAsync(body, body.GetType(), Json.Options);
    }
}
