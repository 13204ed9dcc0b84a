/*
 * Plays whole random games locally with the rules core and submits their move lists to the
 * bot-game endpoint, checking what the server records or refuses. PlayedGame returns the moves
 * together with the winner, so the server's replay can be held against a result already known. The
 * first test sends a broken and a shortened list before the whole one, because its check that
 * nothing was kept only works while no game is recorded. The second sends a request without a
 * session and then bodies with one field changed.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Vonta.Protocol;
using Vonta.Rules;

namespace Vonta.Server.Tests;

/// <summary>A game against the computer-played opponent counts only once the server has replayed its move list.</summary>
public sealed class BotGameTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>A whole game of random legal moves: the move texts and who won.</summary>
    private static (List<string> Moves, int? Winner) PlayedGame(E_GameVarient variant, int kingBowl, int firstSide, int seed)
    {
        var rule = VariantRule.For(variant);
        var board = BoardState.Start(rule.HasKing ? kingBowl : null);
        var random = new Random(seed);
        var moves = new List<string>();
        var side = firstSide;
        // Has no cap on the number of moves; only a move that ends the game leaves the loop.
        while (true)
        {
            var playable = Enumerable.Range(0, BoardState.Bowls).Where(b => rule.IsPlayable(board, side, b, rule.MinBallsRequired)).ToList();
            // Counts on the side to move having a playable bowl whenever the last move passed the
            // turn. With an empty list Next(0) gives 0 and the index throws.
            var bowl = playable[random.Next(playable.Count)];
            var needs = rule.NeedsDirection(board, side, bowl);
            var direction = needs ? random.Next(0, 2) : 1;
            // The direction is written only where there is a choice: bowl 13 becomes "13,0" or
            // "13,1" with one and plain "13" without.
            moves.Add(needs ? $"{bowl},{direction}" : bowl.ToString(CultureInfo.InvariantCulture));
            var result = MoveEngine.Play(rule, board, side, bowl, direction);
            switch (result.End)
            {
                case MoveEnd.TurnPassed: side = 1 - side; continue;
                case MoveEnd.MoverWins: return (moves, side);
                // The result is told from the mover's point of view, so a loss by side 0 makes
                // side 1 the winner.
                case MoveEnd.OpponentWins: return (moves, 1 - side);
                default: return (moves, null);
            }
        }
    }

    [Fact]
    public async Task A_replayed_game_is_recorded_once_and_a_list_with_an_illegal_move_is_refused_whole()
    {
        var api = server.Client();
        var me = await api.GuestAsync();
        // King bowl 4 and first side 1 must be repeated in the submissions below, because the
        // replay has to start from the same position.
        var (moves, winner) = PlayedGame(E_GameVarient.Vonta_King, kingBowl: 4, firstSide: 1, seed: 3);

        // One move changed to an empty bowl: the whole submission is refused and nothing is kept.
        var broken = moves.ToList();
        // Index 2 is the third move, and the error is expected to say "move 3", counting from 1.
        broken[2] = "19";
        var refused = await api.SendAsync(HttpMethod.Post, "api/games/bot-fallback", me.SessionTicket,
            new BotGameSubmission("broken-game-1", (int)E_GameVarient.Vonta_King, 4, 1, broken));
        var error = await Api.ExpectErrorAsync(refused, HttpStatusCode.BadRequest, "InvalidRequest");
        Assert.Contains("move 3", error.ErrorMessage);
        // A list that stops before the game is over does not count either.
        var unfinished = await api.SendAsync(HttpMethod.Post, "api/games/bot-fallback", me.SessionTicket,
            new BotGameSubmission("short-game-1", (int)E_GameVarient.Vonta_King, 4, 1, moves.Take(moves.Count - 1).ToList()));
        await Api.ExpectErrorAsync(unfinished, HttpStatusCode.BadRequest, "InvalidRequest");
        // Asks the host's store directly and covers both refusals above.
        Assert.Empty(await server.Host.GameResults.ForPlayerAsync(me.PlayerId));

        var submission = new BotGameSubmission("whole-game-1", (int)E_GameVarient.Vonta_King, 4, 1, moves);
        var recorded = await api.CallAsync<GameResultInfo>(HttpMethod.Post, "api/games/bot-fallback", me.SessionTicket, submission);
        Assert.True(recorded.Recorded);
        // The caller is stored as player 0 and the bot as player 1, whoever moved first, so a
        // WinnerSide of 0 means the caller won.
        Assert.Equal((me.PlayerId, "bot"), (recorded.Player0Id, recorded.Player1Id));
        Assert.Equal(winner, recorded.WinnerSide);
        Assert.Equal(moves.Count, recorded.Moves);
        Assert.Equal("BotFallback", recorded.Kind);

        // Sent again (a retry), it is answered from the record and not counted twice.
        var again = await api.CallAsync<GameResultInfo>(HttpMethod.Post, "api/games/bot-fallback", me.SessionTicket, submission);
        // The retry gets the same GameId, and Recorded alone tells the client that nothing new was
        // stored.
        Assert.False(again.Recorded);
        Assert.Equal(recorded.GameId, again.GameId);
        var mine = await api.CallAsync<JsonElement>(HttpMethod.Get, "api/games", me.SessionTicket);
        Assert.Equal(1, mine.GetProperty("games").GetArrayLength());
    }

    [Fact]
    public async Task Submissions_need_a_session_and_sound_fields()
    {
        var api = server.Client();
        var me = await api.GuestAsync();
        var body = new BotGameSubmission("no-session-1", 0, 3, 0, ["13"]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.SendAsync(HttpMethod.Post, "api/games/bot-fallback", null, body)).StatusCode);
        // Each body changes one field: a first side beyond 0 and 1, for example, a semicolon where
        // the move text takes a comma, or two think times for a single move.
        foreach (var bad in new[]
        {
            body with { GameId = "x" },
            body with { Variant = 8 },
            body with { KingBowl = 10 },
            body with { FirstSide = 2 },
            body with { Moves = [] },
            body with { Moves = ["13;1"] },
            body with { ThinkSeconds = [1, 2] },
        })
            await Api.ExpectErrorAsync(await api.SendAsync(HttpMethod.Post, "api/games/bot-fallback", me.SessionTicket, bad), HttpStatusCode.BadRequest, "InvalidRequest");
    }
}
