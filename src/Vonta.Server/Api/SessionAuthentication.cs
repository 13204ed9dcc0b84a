/*
 * Resolves the bearer ticket of a request to a player id and makes that id available to the
 * handlers. RequireSession runs as an endpoint filter and stores the id in the request's Items;
 * CallerId reads it back, and RequireSelf compares it with the player named in the call. An
 * endpoint without the filter must not use those two, because CallerId throws when the id is
 * missing.
 */
using Vonta.Server.Hosting;

namespace Vonta.Server.Api;

/// <summary>Every backend call but the logins carries "Authorization: Bearer &lt;sessionTicket&gt;".</summary>
public static class SessionAuthentication
{
    private const string CallerKey = "vonta.caller";

    public static async ValueTask<object?> RequireSession(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var services = context.RequestServices.GetRequiredService<ServerServices>();
        var ticket = BearerToken(context.Request);
        if (ticket == null) throw ApiException.Unauthenticated("This call needs a session: send \"Authorization: Bearer <sessionTicket>\".");
        var playerId = await services.Sessions.ValidateAsync(ticket, context.RequestAborted)
                       ?? throw ApiException.Unauthenticated("The session ticket is unknown or has expired; log in again.");
        // Must be set before next runs, because handlers read it through CallerId.
        context.Items[CallerKey] = playerId;
        return await next(invocation);
    }

    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        // The scheme matches in any case, so "bearer abc" gives "abc"; a header with nothing after
        // the prefix gives null.
        return header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && header.Length > prefix.Length
            ? header[prefix.Length..].Trim()
            : null;
    }

    /// <summary>The logged-in player of this request (set by <see cref="RequireSession"/>).</summary>
    public static string CallerId(this HttpContext context) =>
        context.Items[CallerKey] as string ?? throw new InvalidOperationException("No session on this endpoint.");

    /// <summary>Writes are allowed on the caller's own record only.</summary>
    public static void RequireSelf(this HttpContext context, string playerId, string what)
    {
        if (!string.Equals(context.CallerId(), playerId, StringComparison.Ordinal))
            throw ApiException.Forbidden($"A player may {what} only its own record.");
    }
}
