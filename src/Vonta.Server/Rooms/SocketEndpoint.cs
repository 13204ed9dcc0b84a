/*
 * Carries a WebSocket from the HTTP upgrade to its end, leaving what the operations mean to the
 * calling service. RunAsync accepts the socket, wraps it in a FrameConnection and waits for
 * AuthenticateAsync to produce an identity. Only then does it call the service's open function,
 * which returns a dispatch handler for ReadLoopAsync and a closed callback to run when that loop
 * ends. Both loops read one frame at a time and answer RoomError and JSON failures with an error
 * frame, so a client can correct itself on the same connection.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Vonta.Server.Api;
using Vonta.Server.Hosting;

namespace Vonta.Server.Rooms;

/// <summary>
/// What the room and chat WebSockets share: accepting, the authentication frame, and the read loop that turns
/// every bad frame into an error frame and keeps the connection (unless the client is abusive).
/// </summary>
public static class SocketEndpoint
{
    /// <summary>Handles one operation of an authenticated connection; throws <see cref="RoomError"/> to refuse it.</summary>
    public delegate void Dispatch(Request request, JsonDocument document);

    /// <summary>
    /// Adapts an open function that has nothing to await by wrapping its result in a completed
    /// task; the lambda's Task result is what selects the asynchronous overload.
    /// </summary>
    public static Task RunAsync(HttpContext context, RoomServiceOptions options, Func<long> nextId,
        Func<FrameConnection, ClientIdentity, (Dispatch Dispatch, Action Closed)> open) =>
        RunAsync(context, options, nextId, (connection, identity) => Task.FromResult(open(connection, identity)));

    /// <summary>As above, for a service that reads something (the account's friends) before its first operation.</summary>
    public static async Task RunAsync(HttpContext context, RoomServiceOptions options, Func<long> nextId,
        Func<FrameConnection, ClientIdentity, Task<(Dispatch Dispatch, Action Closed)>> open)
    {
        // A plain HTTP request cannot be accepted as a WebSocket, so it gets a 400 with an error
        // body before any connection object exists.
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await ErrorWriter.WriteAsync(context, 400, ApiErrorCode.InvalidRequest, "This address takes WebSocket connections only.");
            return;
        }
        // Pings keep NAT mappings open; liveness is the services' own idle limit, which a client in the
        // background may stretch to minutes, so unanswered pings must not end the connection.
        using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
        {
            KeepAliveInterval = TimeSpan.FromSeconds(15),
            KeepAliveTimeout = Timeout.InfiniteTimeSpan,
        });
        await RunAsync(socket, context.RequestServices, options, nextId, open);
    }

    /// <summary>Serves an accepted WebSocket until it closes.</summary>
    public static async Task RunAsync(WebSocket socket, IServiceProvider requestServices, RoomServiceOptions options, Func<long> nextId,
        Func<FrameConnection, ClientIdentity, Task<(Dispatch Dispatch, Action Closed)>> open)
    {
        var services = requestServices.GetRequiredService<ServerServices>();
        var connection = new FrameConnection(nextId(), socket, options);
        // The two nested try blocks match what has been set up: the outer one finishes and
        // disposes the connection on every path, while the inner one runs closed only once open
        // has returned it. An open function that throws must therefore undo its own registrations.
        try
        {
            var identity = await AuthenticateAsync(connection, services, options);
            // Null means the peer left or its credentials were refused; the service never hears of
            // such a connection.
            if (identity == null) return;
            var (dispatch, closed) = await open(connection, identity);
            try
            {
                await ReadLoopAsync(connection, options, dispatch, requestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Vonta.Server.Rooms"));
            }
            finally
            {
                closed();
            }
        }
        finally
        {
            await connection.FinishAsync();
            connection.Dispose();
        }
    }

    /// <summary>
    /// The first frame must be {"op":"auth","auth":{"username":id,"Token":token},…}. The account id is the token's;
    /// a "userId" that differs from it is refused.
    /// </summary>
    /// <summary>The account holds as many connections as it may: say so and close this one (code 4003).</summary>
    public static void RefuseTooMany(FrameConnection connection, RoomServiceOptions options)
    {
        // Sent before the close so that the client gets a readable reason; id and operation are
        // null because this answers no particular request.
        connection.Send(Frames.Error(null, null, RoomErrorCodes.TooManyConnections,
            $"This account has {options.MaxConnectionsPerAccount} connections open already; close one first."));
        // 4003 lies in the 4000–4999 range that the WebSocket protocol leaves to applications, so
        // the enum has no name for it and needs the cast.
        connection.Close((WebSocketCloseStatus)4003, "too many connections for this account");
    }

    /// <summary>
    /// Reads frames until one proves an identity. Malformed frames and other operations get an
    /// error and another try, whereas refused credentials close the connection and return null.
    /// </summary>
    private static async Task<ClientIdentity?> AuthenticateAsync(FrameConnection connection, ServerServices services, RoomServiceOptions options)
    {
        // One shot, started once before the loop: with 10,000 ms allowed, a client that sends a
        // bad frame at 9,000 ms has 1,000 ms left, not a new 10,000.
        using var timeout = new Timer(_ => connection.Close(WebSocketCloseStatus.PolicyViolation, "authentication timed out"), null, options.AuthTimeoutMs, Timeout.Infinite);
        while (true)
        {
            var frame = await connection.ReceiveAsync();
            switch (frame.Kind)
            {
                case IncomingFrameKind.Closed:
                    return null;
                case IncomingFrameKind.Binary:
                    connection.Send(Frames.Error(null, null, RoomErrorCodes.NotAuthenticated, "Send the authentication frame first."));
                    continue;
            }
            // Declared outside the try so that the RoomError handler can echo it; it stays null
            // when the frame fails before its id is read.
            int? id = null;
            try
            {
                using var document = JsonDocument.Parse(frame.Bytes, Request.ParseOptions);
                var request = Request.From(document);
                id = request.Id;
                if (request.Op != "auth") throw new RoomError(RoomErrorCodes.NotAuthenticated, "Send the authentication frame first.");
                var identity = Verify(request, document, services);
                if (identity == null)
                {
                    connection.Send(Frames.Error(id, "auth", RoomErrorCodes.AuthenticationFailed, "The token is not valid for this account and application (or has run out)."));
                    connection.Close(WebSocketCloseStatus.PolicyViolation, "authentication failed");
                    return null;
                }
                // Stopped before success is announced, so the deadline does not run on into the
                // session.
                timeout.Change(Timeout.Infinite, Timeout.Infinite);
                // When Ok yields no frame, the client is told by an "authenticated" push instead,
                // which carries the user id without the nickname.
                connection.Send(Frames.Ok(id, w =>
                {
                    w.WriteString("userId", identity.UserId);
                    w.WriteString("nickname", identity.Nickname);
                }) ?? Frames.Push("authenticated", w => w.WriteString("userId", identity.UserId)));
                return identity;
            }
            catch (JsonException e)
            {
                connection.Send(Frames.Error(null, null, RoomErrorCodes.InvalidFrame, "The frame is not JSON: " + e.Message));
            }
            catch (RoomError e)
            {
                connection.Send(Frames.Error(id, "auth", e.Code, e.Message));
            }
        }
    }

    /// <summary>
    /// Fails in two ways that the caller treats differently: a thrown RoomError means a malformed
    /// request that may be sent again, and null means credentials that do not match, which ends the
    /// connection.
    /// </summary>
    private static ClientIdentity? Verify(Request request, JsonDocument document, ServerServices services)
    {
        if (!document.RootElement.TryGetProperty("auth", out var auth) || auth.ValueKind != JsonValueKind.Object)
            throw RoomError.Invalid("\"auth\" must be an object with \"username\" and \"Token\".");
        // A value that is not a string counts as missing, so a numeric username gets the same
        // "needs" error below as an absent one.
        var username = auth.TryGetProperty("username", out var u) && u.ValueKind == JsonValueKind.String ? Request.TextOf(u, "username") : null;
        var token = auth.TryGetProperty("Token", out var t) && t.ValueKind == JsonValueKind.String ? Request.TextOf(t, "Token") : null;
        if (string.IsNullOrEmpty(username) || string.IsNullOrEmpty(token) || username.Length > 64 || token.Length > 512)
            throw RoomError.Invalid("\"auth\" needs \"username\" and \"Token\" (text).");
        // The username is the account id; "userId" is only a cross-check. Username "a1" with
        // "userId" "b2" returns null before the token is looked at, while leaving "userId" out is
        // accepted.
        var claimed = request.OptionalString("userId", 64);
        if (claimed != null && claimed != username) return null;
        // Parsing and reformatting gives the lower-case hyphenated form, so a setting written in
        // upper case or with braces yields the same id for the token check.
        var appId = Guid.TryParse(services.Settings.RoomAppId.Trim(), out var app) ? app.ToString("D") : "";
        if (!services.RoomTokens.Validate(token, username, appId)) return null;
        // Looked at only after the token has passed. A missing nickname falls back to the
        // username, but one given as empty text is refused.
        var nickname = request.OptionalString("nickname", 64) ?? username;
        if (nickname.Length == 0) throw RoomError.Invalid("\"nickname\" must be 1 to 64 printable characters.");
        RoomService.ValidatePrintable(nickname, "nickname");
        return new ClientIdentity(username, nickname, request.OptionalString("appVersion", 32) ?? "");
    }

    /// <summary>
    /// Dispatch is synchronous, so the next frame is not read until the current operation has
    /// returned; one connection's operations run in the order they arrive.
    /// </summary>
    private static async Task ReadLoopAsync(FrameConnection connection, RoomServiceOptions options, Dispatch dispatch, ILogger log)
    {
        var badInRow = 0;
        while (true)
        {
            var frame = await connection.ReceiveAsync();
            if (frame.Kind == IncomingFrameKind.Closed) return;
            int? id = null;
            string? op = null;
            var bad = false;
            if (frame.Kind == IncomingFrameKind.Binary)
            {
                // Counts toward the bad streak, but the connection stays open and the frame's
                // content is ignored.
                bad = true;
                connection.Send(Frames.Error(null, null, RoomErrorCodes.InvalidFrame, "Frames are JSON text; a binary frame was dropped."));
            }
            else if (connection.TakeRawFrame is { } take && take(frame.Bytes))
            {
                // Handled from its bytes: a well-formed frame.
            }
            else
            {
                try
                {
                    using var document = JsonDocument.Parse(frame.Bytes, Request.ParseOptions);
                    var request = Request.From(document);
                    id = request.Id;
                    op = request.Op;
                    // Moves and pings are handled where they were read (the socket's thread on the stand-alone
                    // server); anything that may wait on storage or walk the room list goes to the thread pool.
                    if (op is not ("raise" or "ping" or "publish")) await Task.Yield();
                    // The document is disposed when this block ends, so a handler must not keep
                    // its JsonElements beyond the call unless it clones them.
                    dispatch(request, document);
                }
                catch (JsonException e)
                {
                    bad = true;
                    connection.Send(Frames.Error(null, null, RoomErrorCodes.InvalidFrame, "The frame is not JSON: " + e.Message));
                }
                catch (RoomError e)
                {
                    // Only errors in the form of the request count as bad. A well-formed operation
                    // refused for its circumstances, such as NotEnoughCoins, leaves this false and
                    // so resets the streak.
                    bad = e.Code is RoomErrorCodes.InvalidFrame or RoomErrorCodes.UnknownOperation or RoomErrorCodes.InvalidArgument;
                    connection.Send(Frames.Error(id, op, e.Code, e.Message, e.Node));
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // An unexpected exception is logged in full but reported in general terms, and
                    // does not count against the client. Cancellation is not caught here; it
                    // leaves the loop, and RunAsync's finally blocks clean up.
                    log.LogError(e, "Room operation {Op} failed", op);
                    connection.Send(Frames.Error(id, op, "InternalError", "The server failed on this operation."));
                }
            }
            // Only an unbroken run counts: with a limit of 32, 31 bad frames followed by a good
            // one go back to 0, while a 32nd bad one closes the connection.
            badInRow = bad ? badInRow + 1 : 0;
            if (badInRow >= options.MaxBadFramesInRow)
            {
                connection.Close(WebSocketCloseStatus.PolicyViolation, "too many malformed frames in a row");
                return;
            }
        }
    }
}
