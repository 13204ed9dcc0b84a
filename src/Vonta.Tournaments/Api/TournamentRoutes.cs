namespace Vonta.Tournaments.Api;

/// <summary>
/// The addresses. The three GET calls the game's tournament page makes take only query values (the
/// player id, the type, the tournament id); the calls that act for a player (join, rating visibility)
/// also need that player's backend session as "Authorization: Bearer …".
/// </summary>
public static class TournamentRoutes
{
    public const string Login = "/api/tournament/login";
    public const string List = "/api/tournament/list";
    public const string Leaderboard = "/api/tournament/leaderboard";
    public const string Join = "/api/tournament/join";
    public const string RatingLeaderboard = "/api/ratings/leaderboard";
    public const string PlayerRatings = "/api/ratings/player";
    public const string RatingVisibility = "/api/ratings/visibility";
    public const string Health = "/api/health";

    public static void Map(WebApplication app)
    {
        app.MapGet(Health, () => TypedResults.Ok(new { status = "ok" }));
        app.MapGet(Login, (HttpContext h, TournamentService s) => Run(h, ct => s.LoginAsync(Q(h, "playfabid"), ct)));
        app.MapGet(List, (HttpContext h, TournamentService s) => Run(h, ct => s.ListAsync(Q(h, "playfabid"), Q(h, "type"), ct)));
        app.MapGet(Leaderboard, (HttpContext h, TournamentService s) => Run(h, ct => s.LeaderboardAsync(Q(h, "tournament_id"), Q(h, "playfabid"), ct)));
        app.MapPost(Join, (HttpContext h, TournamentService s) => Run(h, ct => s.JoinAsync(Bearer(h), Q(h, "tournament_id"), Q(h, "playfabid"), ct)));
        app.MapGet(RatingLeaderboard, (HttpContext h, TournamentService s) => Run(h, ct => s.RatingLeaderboardAsync(Q(h, "variant"), Q(h, "start"), Q(h, "max"), ct)));
        app.MapGet(PlayerRatings, (HttpContext h, TournamentService s) => Run(h, ct => s.PlayerRatingsAsync(Bearer(h), Q(h, "playfabid"), ct)));
        app.MapPost(RatingVisibility, (HttpContext h, TournamentService s) => Run(h, ct => s.SetRatingHiddenAsync(Bearer(h), Q(h, "playfabid"), Q(h, "hidden"), ct)));
    }

    private static async Task<IResult> Run(HttpContext h, Func<CancellationToken, Task<ServiceAnswer>> call)
    {
        var answer = await call(h.RequestAborted);
        // A cached answer is JSON already.
        return answer.Body is byte[] json
            ? TypedResults.Bytes(json, "application/json; charset=utf-8")
            : TypedResults.Json(answer.Body, statusCode: answer.Status);
    }

    /// <summary>A query value; a key given twice is refused as missing rather than guessed at.</summary>
    private static string? Q(HttpContext h, string key) => h.Request.Query.TryGetValue(key, out var v) && v.Count == 1 ? v[0] : null;

    private static string? Bearer(HttpContext h)
    {
        var header = h.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }
}
