/*
 * Checks that the tournament answers the server serializes can be read by the game's own parser.
 * One test writes real answer objects to JSON and compares them with the parsed result field by
 * field; the other feeds hand-written bodies to ParseList to fix how it treats damaged or oddly
 * typed input.
 */
using System.Text.Json;
using Vonta.Game.Rankings;
using Vonta.Protocol.Tournaments;

namespace Vonta.Account.Tests;

/// <summary>The service's three answers as it writes them, read back by the game's tournament page.</summary>
public class TournamentWireTests
{
    /// <summary>
    /// Serializes by runtime type, so one helper serves the different answer types. The Web
    /// defaults camel-case a property name unless the type itself gives one.
    /// </summary>
    private static string Write(object answer) => JsonSerializer.Serialize(answer, answer.GetType(), new JsonSerializerOptions(JsonSerializerDefaults.Web));

    [Fact]
    public void List_and_leaderboard_answers_round_trip_field_by_field()
    {
        var settings = TournamentAnswerSettings.Of("1", "Tournaments found", "type");
        // The values all differ, so two fields swapped between writer and reader would fail the
        // comparison.
        var row = new TournamentListRow("Kenya Cup", "Local", "2021-05-01 00:00:00", "2021-05-30 23:59:59", "30", "3", "Active", "7", "1", "0", "25", "Kenya");
        var list = TournamentJson.ParseList(Write(new TournamentListAnswer(settings, [row])))!;
        Assert.Equal(("1", "Tournaments found", "type"), (list.settings.success, list.settings.message, Assert.Single(list.settings.fields)));
        var d = Assert.Single(list.data);
        // Tuples compare by position, so both lists must keep the same order; a field added to the
        // row needs an entry in each.
        Assert.Equal(
            (row.TournamentName, row.TournamentType, row.StartDate, row.EndDate, row.DurationInDays, row.RemainingDays, row.Status, row.TournamentId, row.JoinStatus, row.IsWinner, row.JoinFees, row.CountryName),
            (d.tournament_name, d.tournament_type, d.start_date, d.end_date, d.duration_in_days, d.remaining_days, d.status, d.tournament_id, d.join_status, d.is_winner, d.join_fees, d.country_name));

        var place = new TournamentLeaderboardRow("AAAA1", "3", "Ama", "2021-05-02 10:00:00", "490", "1", "4", "1");
        var board = TournamentJson.ParseLeaderboard(Write(new TournamentLeaderboardAnswer(settings, [place])))!;
        var p = Assert.Single(board.data);
        Assert.Equal((place.PlayFabId, place.AvtarImage, place.PlayerName, place.JoinDate, place.Score, place.IsWinner, place.GamesWin, place.Rank),
            (p.play_fab_id, p.avtar_image, p.player_name, p.join_date, p.score, p.is_winner, p.games_win, p.rank));

        // A plain answer is built from settings alone, and ParseSettings returns them directly.
        var login = TournamentJson.ParseSettings(Write(new TournamentPlainAnswer(TournamentAnswerSettings.Of("0", "No such player on the game server", "playfabid"))))!;
        Assert.Equal(("0", "No such player on the game server"), (login.success, login.message));
    }

    /// <summary>
    /// Blank text, a top-level array and cut-off JSON give null, while an object is readable even
    /// when empty. Data that is not an array gives zero rows.
    /// </summary>
    [Theory]
    [InlineData("", false, 0)]
    [InlineData("   ", false, 0)]
    [InlineData("[1,2]", false, 0)]
    [InlineData("{\"settings\":", false, 0)]
    [InlineData("{}", true, 0)]
    [InlineData("{\"settings\":{\"success\":1},\"data\":[{\"tournament_id\":7,\"status\":null,\"join_fees\":{\"x\":1}}, 5]}", true, 1)]
    [InlineData("{\"settings\":\"1\",\"data\":\"none\"}", true, 0)]
    public void Answers_with_missing_fields_or_other_types_read_as_empty_text_not_a_crash(string body, bool readable, int rows)
    {
        var list = TournamentJson.ParseList(body);
        Assert.Equal(readable, list is not null);
        if (list is null) return;
        Assert.Equal(rows, list.data.Count);
        if (rows == 1)
        {
            // The numbers 1 and 7 read as text, while the null status and the object in join_fees
            // read as empty. The bare 5 in data is dropped, leaving one row.
            Assert.Equal(("1", "7", "", ""), (list.settings.success, list.data[0].tournament_id, list.data[0].status, list.data[0].join_fees));
            Assert.Equal("", list.data[0].tournament_name);
        }
    }
}
