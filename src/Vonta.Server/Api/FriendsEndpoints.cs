/*
 * Serves the friends list, player events and room tokens for the calling player. Adding and
 * removing a friend change the store first and then tell the ChatService obtained through ChatOf,
 * so chat hears of a change only after it is stored. WriteEvent takes a rate permit, validates and
 * then stores, while IssueRoomToken checks the app id before signing anything. The store, clock,
 * limits and settings all come from ServerServices.
 */
using System.Text.Json;
using Vonta.Protocol;
using Vonta.Server.Hosting;
using Vonta.Server.Security;

namespace Vonta.Server.Api;

/// <summary>Friends list (with the friends known through the sign-in provider) and player events.</summary>
public static class FriendsEndpoints
{
    private const int MaxEventBodyChars = 4096;

    public static async Task<IResult> GetFriends(HttpContext context, ServerServices services, bool? includeSocial)
    {
        // Leaving includeSocial out counts as true.
        var rows = await services.Store.GetFriendsAsync(context.CallerId(), includeSocial ?? true, context.RequestAborted);
        var friends = rows.Select(r => new FriendInfo(r.FriendPlayerId, r.DisplayName, r.SocialUserId, r.SocialName, r.ViaSocial ? "Social" : "Direct")).ToList();
        return TypedResults.Ok(new FriendsResult(friends));
    }

    public static async Task<IResult> AddFriend(HttpContext context, ServerServices services)
    {
        var request = await RequestBody.ReadJsonAsync<AddFriendRequest>(context, services.Settings.MaxRequestBytes);
        var ct = context.RequestAborted;
        // The two null tests are equal when both fields are given or neither is, and both cases
        // are refused.
        if ((request.FriendPlayerId == null) == (request.FriendTitleDisplayName == null))
            throw ApiException.BadRequest("Give exactly one of friendPlayerId and friendTitleDisplayName.");
        // An id that is not in hex form is never looked up; it ends in the same 404 as an id
        // nobody has.
        var friend = request.FriendPlayerId != null
            ? (Validate.IsHexId(request.FriendPlayerId) ? await services.Store.GetPlayerAsync(request.FriendPlayerId, ct) : null)
            : await services.Store.FindPlayerByDisplayNameAsync(request.FriendTitleDisplayName!, ct);
        if (friend == null) throw new ApiException(404, ApiErrorCode.PlayerNotFound, "No player matches the friend given.");
        // Compared after the lookup, so a display name that resolves to the caller is caught as
        // well as the caller's own id.
        if (friend.PlayerId == context.CallerId()) throw ApiException.BadRequest("A player cannot befriend itself.");
        var added = await services.Store.AddFriendAsync(context.CallerId(), friend.PlayerId, services.NowMs, ct);
        // Sent whatever added says, whereas RemoveFriend notifies only when something was removed.
        await ChatOf(context).FriendshipChangedAsync(context.CallerId(), friend.PlayerId);
        return TypedResults.Ok(new { friendPlayerId = friend.PlayerId, added });
    }

    public static async Task<IResult> RemoveFriend(HttpContext context, ServerServices services, string friendPlayerId)
    {
        var removed = await services.Store.RemoveFriendAsync(context.CallerId(), friendPlayerId, context.RequestAborted);
        if (removed) await ChatOf(context).FriendshipChangedAsync(context.CallerId(), friendPlayerId);
        return removed
            ? TypedResults.Ok(new { friendPlayerId, removed })
            : throw new ApiException(404, ApiErrorCode.PlayerNotFound, "This player is not on the friends list.");
    }

    /// <summary>
    /// GetRequiredService throws when no ChatService is registered, so a set-up mistake shows at
    /// once and not as a null later.
    /// </summary>
    public static Chat.ChatService ChatOf(HttpContext context) => context.RequestServices.GetRequiredService<Chat.ChatService>();

    public static async Task<IResult> WriteEvent(HttpContext context, ServerServices services)
    {
        // Counted before the body is read, so a flood costs the server as little as possible.
        if (!services.Events.TryTake(context.CallerId()))
            throw FileEndpoints.TooMany(context, services.Events, $"An account may write {services.Settings.MaxEventsPerMinute} events a minute; wait and try again.");
        var request = await RequestBody.ReadJsonAsync<WriteEventRequest>(context, services.Settings.MaxRequestBytes);
        var name = Validate.EventName(request.EventName);
        string? body = null;
        // A missing body and a JSON null are treated alike: both are stored as null.
        if (request.Body is { } element && element.ValueKind != JsonValueKind.Null)
        {
            if (element.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest("body must be a JSON object when given.");
            // The raw text keeps the client's own spacing, so whitespace counts towards the 4096,
            // which is measured in characters and not bytes.
            body = element.GetRawText();
            if (body.Length > MaxEventBodyChars) throw new ApiException(400, ApiErrorCode.DataLimitExceeded, $"An event body holds at most {MaxEventBodyChars} characters.");
        }
        var eventId = TokenGenerator.NewHexId();
        await services.Store.WriteEventAsync(eventId, context.CallerId(), name, body, services.NowMs, services.Settings.MaxEventsPerAccount, context.RequestAborted);
        return TypedResults.Ok(new WriteEventResult(eventId));
    }

    public static async Task<IResult> IssueRoomToken(HttpContext context, ServerServices services)
    {
        var request = await RequestBody.ReadJsonAsync<RoomTokenRequest>(context, services.Settings.MaxRequestBytes);
        // Both ids are compared as GUID values, so letter case and surrounding spaces make no
        // difference. A malformed RoomAppId setting makes Guid.Parse throw, which is a server
        // error and not this refusal.
        if (!Guid.TryParse(request.AppId?.Trim(), out var appId) || appId != Guid.Parse(services.Settings.RoomAppId.Trim()))
            throw new ApiException(400, ApiErrorCode.InvalidAppId, "appId does not name this game's room service.");
        // The "D" form is lower case with hyphens, so the token is issued for the same text
        // however the client wrote the id.
        var (token, expires) = services.RoomTokens.Issue(context.CallerId(), appId.ToString("D"));
        return TypedResults.Ok(new RoomTokenResult(token, expires));
    }
}
