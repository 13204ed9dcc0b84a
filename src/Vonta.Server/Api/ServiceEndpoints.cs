/*
 * Maps the HTTP calls another service uses: player profiles, session checks, coin operations and
 * recorded games. The routes share one group whose filter, RequireServiceKey, runs before any
 * handler and compares the request's key header with the configured key. Handlers keep no state;
 * they pass work to the store, sessions, ledger or game results and reshape the answer.
 */
using System.Security.Cryptography;
using System.Text;
using Vonta.Protocol.Tournaments;
using Vonta.Server.Economy;
using Vonta.Server.Hosting;
using Vonta.Server.Storage;

namespace Vonta.Server.Api;

/// <summary>
/// Calls for a service beside the server (the tournament service run on its own): a player's public
/// profile, whose session a ticket is, and tournament fees and prizes as coin operations. Each call needs
/// the configured service key; with none configured they do not exist.
/// </summary>
public static class ServiceEndpoints
{
    public static void Map(WebApplication app)
    {
        // The filter belongs to the group, so a route mapped on "service" is covered, while one
        // mapped on "app" would not be.
        var service = app.MapGroup("/api/service").AddEndpointFilter(RequireServiceKey);
        service.MapGet("/players/{playerId}", async (string playerId, ServerServices s, HttpContext h) =>
            await PublicProfile.ReadAsync(s.Store, playerId, h.RequestAborted) is { } p ? Results.Ok(p) : Results.NotFound());
        // Answers 200 for a bad ticket as well: ValidateAsync then gives null, and the caller has
        // to look at PlayerId.
        service.MapPost("/sessions/verify", async (ServiceSessionCheck check, ServerServices s, HttpContext h) =>
            Results.Ok(check with { PlayerId = await s.Sessions.ValidateAsync(check.Ticket ?? "", h.RequestAborted) }));
        service.MapPost("/coins", Coins);
        // Recorded games finished at or after a moment, oldest first: the position is the finishing time.
        service.MapGet("/results", async (long? after, int? max, HttpContext h) =>
            Results.Ok((await h.RequestServices.GetRequiredService<Games.GameResults>().SinceAsync(after ?? 0, Math.Clamp(max ?? 500, 1, 5000), h.RequestAborted))
                .Select(r => new ServiceRecordedGame(r.FinishedMs, r.GameId, r.Variant.ToString(), r.Player0Id, r.Player1Id, r.WinnerSide ?? -1, r.Score0, r.Score1,
                    r.Kind == Games.GameKind.BotFallback || r.Player1Id == Games.GameResult.BotPlayerId, r.FinishedMs))));
    }

    private static async Task<IResult> Coins(ServiceCoinOperation op, ServerServices s, HttpContext h)
    {
        // These checks precede the ledger call, since the sign of the amount picks the operation
        // and zero has none.
        if (!CoinLedger.IsValidOpId(op.OperationId) || op.Amount == 0 || (op.Reference?.Length ?? 0) > 200)
            return Results.BadRequest(new { error = "opId, a non-zero amount and a reference of at most 200 characters are needed" });
        // The ledger takes the size of the change: -50 is a spend of 50 booked as a fee, 50 is a
        // credit booked as a prize.
        var result = op.Amount < 0
            ? await s.Ledger.SpendAsync(op.PlayerId, op.OperationId, CoinReasons.TournamentFee, -op.Amount, op.Reference, h.RequestAborted)
            : await s.Ledger.CreditAsync(op.PlayerId, op.OperationId, CoinReasons.TournamentPrize, op.Amount, op.Reference, h.RequestAborted);
        // Refusals by the ledger also answer 200, so callers must read Outcome. A repeated
        // operation id comes back as "already-applied".
        return Results.Ok(op with
        {
            Outcome = result.Outcome switch
            {
                CoinChangeOutcome.Applied => "applied",
                CoinChangeOutcome.Replayed => "already-applied",
                CoinChangeOutcome.InsufficientCoins => "not-enough-coins",
                CoinChangeOutcome.PlayerNotFound => "unknown-player",
                _ => "unavailable",
            },
        });
    }

    private static async ValueTask<object?> RequireServiceKey(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var http = invocation.HttpContext;
        var expected = http.RequestServices.GetRequiredService<ServerServices>().Settings.ServiceKey;
        // With no key configured the calls answer 404, as if unmapped.
        if (string.IsNullOrEmpty(expected)) return Results.NotFound();
        var given = http.Request.Headers[ServiceHeaders.Key].ToString();
        // FixedTimeEquals returns at once for unequal lengths; hashing makes both sides 32 bytes,
        // so timing does not show the key's length.
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected))))
            return Results.Unauthorized();
        return await next(invocation);
    }
}
