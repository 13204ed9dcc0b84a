/*
 * Accepts finished games against the computer and lists a player's recorded ones. SubmitBotGame
 * checks the shape of the request, looks for a result already stored under the derived game id,
 * and only then plays the moves through a GameReplay. Winner, scores and stones are read from that
 * replay, and nothing is recorded until each move has been accepted and the game is over.
 * GetMyGames reads from the same GameResults, and both answer through ToInfo.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vonta.Protocol;
using Vonta.Rules;
using Vonta.Server.Games;
using Vonta.Server.Hosting;

namespace Vonta.Server.Api;

/// <summary>Recorded game results, and the bot-fallback game replayed before it counts.</summary>
public static partial class GameEndpoints
{
    /// <summary>
    /// Bounds the replay work a single request can ask for.
    /// </summary>
    private const int MaxMoves = 5000;
    private const int MaxListed = 100;

    /// <summary>Replays the submitted move list with the rules core; records it only when every move is legal and the game is over.</summary>
    public static async Task<IResult> SubmitBotGame(HttpContext context, ServerServices services, GameResults results)
    {
        var caller = context.CallerId();
        var request = await RequestBody.ReadJsonAsync<BotGameSubmission>(context, services.Settings.MaxRequestBytes);
        if (request.GameId is not { } clientId || !GameIdPattern().IsMatch(clientId))
            throw ApiException.BadRequest("gameId must be 8 to 64 letters, digits or dashes.");
        if (request.Variant is not { } v || !Enum.IsDefined((E_GameVarient)v)) throw ApiException.BadRequest("variant must be 0 to 7.");
        if (request.KingBowl is not { } king || king is < 0 or > 9) throw ApiException.BadRequest("kingBowl must be 0 to 9.");
        if (request.FirstSide is not { } first || first is not (0 or 1)) throw ApiException.BadRequest("firstSide must be 0 (you) or 1 (the computer).");
        // A missing list and an empty one both fail this pattern.
        if (request.Moves is not { Count: > 0 } moves) throw ApiException.BadRequest("moves must list the game's moves.");
        if (moves.Count > MaxMoves) throw ApiException.BadRequest($"A game has at most {MaxMoves} moves.");
        // The replay reads thinkSeconds by move index, so a shorter list would run out of range.
        if (request.ThinkSeconds is { } think && think.Count != moves.Count) throw ApiException.BadRequest("thinkSeconds, when given, has one entry per move.");
        var room = request.Room is null ? "" : Validate.PlainText(request.Room, "room", 64);

        // A player's own ids: a retry of the same submission answers the stored result.
        var gameId = "bot-" + caller + "-" + clientId;
        // Comes before the replay, so a retry costs one lookup. The stored result is the answer
        // even if the moves sent now differ, and recorded is false.
        if (await results.GetAsync(gameId, context.RequestAborted) is { } stored)
        {
            if (stored.Player0Id != caller) throw ApiException.Forbidden("This game belongs to another player.");
            return TypedResults.Ok(ToInfo(stored, recorded: false));
        }

        var replay = new GameReplay((E_GameVarient)v, king, first);
        var startedMs = services.NowMs;
        for (var i = 0; i < moves.Count; i++)
        {
            // Read before TryPlay, which can pass the turn; the refusal message below needs the
            // side that made this move.
            var side = replay.SideToMove;
            if (!TryParseMove(moves[i], out var bowl, out var direction))
                throw ApiException.BadRequest($"move {i + 1} \"{moves[i]}\" is not \"bowl\" or \"bowl,direction\".");
            // Without thinkSeconds each move counts as 0 seconds, and a negative entry is raised
            // to 0 before the time factor is worked out.
            var seconds = request.ThinkSeconds?[i] ?? 0;
            var refusal = replay.TryPlay(side, bowl, direction, MovePoints.TimeFactor(Math.Max(0, seconds)), out _);
            if (refusal is not null)
                throw ApiException.BadRequest($"move {i + 1} ({(side == 0 ? "yours" : "the computer's")}) is refused: {refusal}. Nothing was recorded.");
        }
        if (!replay.IsOver) throw ApiException.BadRequest($"the game is not over after these {moves.Count} moves. Nothing was recorded.");

        var result = new GameResult(gameId, GameKind.BotFallback, room, (E_GameVarient)v, caller, GameResult.BotPlayerId, replay.WinnerSide,
            RoomGame.ReasonOf(replay.LastEnd), replay.Score(0), replay.Score(1), replay.Stones(0), replay.Stones(1), replay.Moves,
            replay.MoveList, startedMs, services.NowMs);
        var recorded = await results.RecordAsync(result, context.RequestAborted);
        // RecordAsync can answer false although the lookup above found nothing, as when two copies
        // of a submission arrive together. The stored result is then returned, and this one only
        // if none can be read back.
        var answer = recorded ? result : await results.GetAsync(gameId, context.RequestAborted) ?? result;
        return TypedResults.Ok(ToInfo(answer, recorded));
    }

    /// <summary>The caller's recorded games, newest first.</summary>
    public static async Task<IResult> GetMyGames(HttpContext context, GameResults results, int? max, long? beforeMs)
    {
        // A missing max gives 20, 0 gives 1 and 500 gives 100.
        var count = Math.Clamp(max ?? 20, 1, MaxListed);
        var list = await results.ForPlayerAsync(context.CallerId(), count, beforeMs, context.RequestAborted);
        return TypedResults.Ok(new { games = list.Select(r => ToInfo(r, recorded: true)).ToList() });
    }

    /// <summary>
    /// Kind and reason go out as their enum names but the variant as its number, so renaming a
    /// member of the first two changes what clients receive.
    /// </summary>
    public static GameResultInfo ToInfo(GameResult r, bool recorded) => new(
        r.GameId, r.Kind.ToString(), r.Room, (int)r.Variant, r.Player0Id, r.Player1Id, r.WinnerSide, r.WinnerId, r.Reason.ToString(),
        r.Score0, r.Score1, r.Stones0, r.Stones1, r.Moves, r.MoveList, r.StartedMs, r.FinishedMs, recorded);

    /// <summary>
    /// Reads "3" as bowl 3 without a direction and "3,1" as bowl 3 in direction 1. "3,", "3,2",
    /// "-1" and " 3" all fail, since NumberStyles.None allows digits only. The bowl's range is not
    /// checked here but left to TryPlay, and the out values mean nothing when the answer is false.
    /// </summary>
    private static bool TryParseMove(string? text, out int bowl, out int? direction)
    {
        direction = null;
        bowl = -1;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 8) return false;
        var comma = text.IndexOf(',');
        if (comma < 0) return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out bowl);
        if (!int.TryParse(text.AsSpan(0, comma), NumberStyles.None, CultureInfo.InvariantCulture, out bowl)) return false;
        if (!int.TryParse(text.AsSpan(comma + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var d) || d is not (0 or 1)) return false;
        direction = d;
        return true;
    }

    [GeneratedRegex("^[A-Za-z0-9-]{8,64}$")]
    private static partial Regex GameIdPattern();
}
