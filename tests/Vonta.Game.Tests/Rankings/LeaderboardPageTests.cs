/*
 * Opens the leaderboard page on the rankings rig and checks its rows, pictures, status texts and
 * rating tab. Players fills the fake backend with a board and a record for each player, and Open
 * clicks through from the home page. The page asks for the board, then for each row's record, and
 * shows the rows together once all of them have answered. Backend data must be set before Open,
 * because the fake answers inside the call unless it is told to hold. xUnit builds a new instance
 * for each case, so no rig is shared.
 */
using System.Globalization;
using Vonta.Game.Platform;
using Vonta.Game.Rankings;

namespace Vonta.Game.Tests.Rankings;

public sealed class LeaderboardPageTests : IDisposable
{
    private readonly RankingsRig _rig = new();
    private LeaderboardMenu Page => _rig.Ui.leaderboardMenu;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Scores fall with the position: for 20 players row 0 has 100 * 20 = 2000 points and row 19
    /// has 100. Positions count from 0, while the page shows ranks from 1.
    /// </summary>
    private void Players(int count, Func<int, string>? avatar = null, long score = 100)
    {
        var rows = new List<LeaderboardRow>();
        for (var i = 0; i < count; i++)
        {
            var id = "P" + i.ToString("D2", CultureInfo.InvariantCulture);
            // The record's name differs from the board's display name, so a test can tell which
            // one is shown. Avatars repeat after eight: player 19 gets 19 % 8 = 3.
            _rig.Backend.Records[id] = new() { ["PlayerName"] = "Name " + i, ["AvatarIndex"] = avatar?.Invoke(i) ?? (i % 8).ToString(CultureInfo.InvariantCulture) };
            rows.Add(new LeaderboardRow(id, "display" + i, i, score * (count - i)));
        }
        // Replaces the board but leaves earlier records in place, so a second call adds to them or
        // overwrites them by id.
        _rig.Backend.Board = rows;
    }

    /// <summary>
    /// Needs the home page to be showing, so a test that opens the page twice clicks Back in
    /// between.
    /// </summary>
    private void Open()
    {
        _rig.Menus.Click("home/rankings/leaderboardBtn");
        _rig.Run(0.05);
    }

    private int ShownRows => Page.leaderboardItems.Count(r => r.IsShown);

    [Fact]
    public void Twenty_rows_appear_together_after_the_last_answer_with_the_scrollbar_at_the_top()
    {
        Players(20);
        // Must be set before Open; otherwise the record reads are answered during the click and no
        // waiting state can be seen.
        _rig.Backend.Hold = true;
        Open();
        Assert.True(Page.IsShown);
        Assert.Equal(("Loading...", true), (Page.statusText.Text, Page.statusText.ActiveSelf));
        Assert.Equal(["Rank", "Player", "Points"], new[] { Page.rank_title_Text.Text, Page.competitor_title_Text.Text, Page.points_title_Text.Text });

        _rig.Backend.Release(1);
        Assert.False(Page.statusText.ActiveSelf);   // hidden at the first report
        // Brings the answers to 19 of 20, and still no row may show.
        _rig.Backend.Release(18);
        Assert.Equal(0, ShownRows);
        // Moves the scrollbar away, so that the 0 after the last answer proves the page has reset
        // it.
        Page.scrollbar.Value = 0.7f;
        _rig.Backend.Release(1);
        Assert.Equal(20, ShownRows);
        Assert.Equal(0, Page.scrollbar.Value);
        Assert.Equal(("Name 0", "1"), (Page.leaderboardItems[0].playerName.Text, Page.leaderboardItems[0].rank.Text));
        Assert.Equal(("Name 19", "20", "avatar_3"), (Page.leaderboardItems[19].playerName.Text, Page.leaderboardItems[19].rank.Text, Page.leaderboardItems[19].playerImage.ImageKey));
    }

    [Fact]
    public void Five_rows_deactivate_the_rest_and_a_second_opening_reuses_the_same_rows()
    {
        Players(5);
        Open();
        Assert.Equal(5, ShownRows);
        Assert.All(Page.leaderboardItems.Skip(5), r => Assert.False(r.root.ActiveSelf));
        // Keeps the array itself, not a copy, so Assert.Same can show that the second opening
        // builds no new one.
        var rows = Page.leaderboardItems;
        _rig.Menus.Click("leaderboardBackBtn");
        Assert.False(Page.IsShown);

        Players(7);
        Open();
        Assert.Same(rows, Page.leaderboardItems);
        Assert.Equal(20, rows.Length);
        // Rows 5 and 6 were switched off by the first opening and must come back. The two board
        // requests show that each opening asks for the board again.
        Assert.Equal(7, ShownRows);
        Assert.Equal(2, _rig.Backend.BoardRequests);
    }

    [Theory]
    [InlineData("fb", null, "avatar_0")]        // "fb" without an address: the numbered path, and "fb" is no number
    [InlineData("gallery", null, "avatar_0")]
    [InlineData("5", null, "avatar_5")]
    [InlineData("42", null, "avatar_0")]        // beyond the stock avatars
    [InlineData("", null, "avatar_0")]
    [InlineData("fb", "http://pictures.example/1.png", "avatar_0")]   // ready at once with the default picture
    public void Pictures_follow_the_avatar_index(string avatar, string? url, string expected)
    {
        Players(1, _ => avatar);
        // A null address leaves the key out of the record altogether. P00 is the id that Players
        // gives to its only row.
        if (url is not null) _rig.Backend.Records["P00"]["PlayerAvatarUrl"] = url;
        Open();
        Assert.Equal(1, ShownRows);
        Assert.Equal(expected, Page.leaderboardItems[0].playerImage.ImageKey);
    }

    [Fact]
    public void Points_use_the_large_number_wording_and_a_record_without_a_name_shows_the_display_name()
    {
        // The expected "999,999" depends on the culture's digit grouping, so the culture is fixed
        // here and put back in the finally block, even when an assert fails.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            // The two scores lie on either side of the wording limit: 1,500,000 is rounded to "2
            // million", while 999,999, one short of a million, keeps its digits.
            _rig.Backend.Board = [new LeaderboardRow("RICH", "Rich One", 0, 1_500_000), new LeaderboardRow("BARE", "Bare", 1, 999_999)];
            _rig.Backend.Records["RICH"] = new() { ["PlayerName"] = "Rich" };
            // An empty record still counts as an answer, unlike a missing one. The row therefore
            // appears, with the board's display name and avatar_0.
            _rig.Backend.Records["BARE"] = new();
            Open();
            Assert.Equal(2, ShownRows);
            Assert.Equal(("Rich", "2 million"), (Page.leaderboardItems[0].playerName.Text, Page.leaderboardItems[0].points.Text));
            Assert.Equal(("Bare", "999,999", "avatar_0"), (Page.leaderboardItems[1].playerName.Text, Page.leaderboardItems[1].points.Text, Page.leaderboardItems[1].playerImage.ImageKey));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Status_texts_for_offline_failure_empty_and_a_row_that_never_answers()
    {
        _rig.Gm.isOfflineMode = true;
        Open();
        // Offline, the page stays on its loading text and sends no request.
        Assert.Equal(("Loading...", 0), (Page.statusText.Text, _rig.Backend.BoardRequests));
        _rig.Menus.Click("leaderboardBackBtn");
        _rig.Gm.isOfflineMode = false;

        _rig.Backend.BoardError = new BackendError(1000, "ServiceUnavailable", "down");
        Open();
        Assert.Equal("Failed to load...", Page.statusText.Text);
        _rig.Menus.Click("leaderboardBackBtn");

        _rig.Backend.BoardError = null;
        _rig.Backend.Board = [];
        Open();
        Assert.Equal(("No Data Found", 0), (Page.statusText.Text, ShownRows));
        _rig.Menus.Click("leaderboardBackBtn");

        // One player's record cannot be read: that row never reports, so this load shows no row.
        Players(3);
        // The read for P01 now ends in an error. The status text is hidden all the same, because
        // the other rows have reported, but those rows stay hidden too.
        _rig.Backend.Records.Remove("P01");
        Open();
        Assert.Equal(0, ShownRows);
        Assert.False(Page.statusText.ActiveSelf);
        Assert.True(_rig.LogHas("Get opponent data error: no such player"));
    }

    [Fact]
    public void The_rating_tab_shows_each_variants_rating_board_from_the_tournament_service()
    {
        _rig.Backend.Records["A"] = new() { ["AvatarIndex"] = "4" };
        // Only the Vonta_King query has a row; other variants get code "0", which the page shows
        // as no data. The row carries no avatar, so avatar_4 can only come from the backend record
        // of player A.
        _rig.Web.Routes["/api/ratings/leaderboard"] = url => url.Contains("variant=Vonta_King", StringComparison.Ordinal)
            ? FakeTournamentWeb.Ok("""{"settings":{"success":"1","message":"","fields":[]},"variant":"Vonta_King","data":[{"play_fab_id":"A","player_name":"Ama","rating":"1712","deviation":"80","games":"9","rank":"1"}]}""")
            : FakeTournamentWeb.Ok("""{"settings":{"success":"0","message":"","fields":[]},"variant":"x","data":[]}""");
        Players(2);
        Open();
        _rig.Menus.Click("ratingTabBtn");
        Assert.True(Page.IsRatingTab);
        Assert.Equal(("No Data Found", "Rating"), (Page.statusText.Text, Page.points_title_Text.Text));
        _rig.Menus.Click("ratingVariantPrevBtn");   // Basic → King, round the list
        Assert.Equal(Vonta.Rules.E_GameVarient.Vonta_King, Page.ratingVarient);
        Assert.Equal(1, ShownRows);
        var row = Page.leaderboardItems[0];
        Assert.Equal(("Ama", "1712", "1", "avatar_4"), (row.playerName.Text, row.points.Text, row.rank.Text, row.playerImage.ImageKey));

        _rig.Web.Routes["/api/ratings/leaderboard"] = _ => FakeTournamentWeb.Down;
        _rig.Menus.Click("ratingVariantNextBtn");
        Assert.Equal("Failed to load...", Page.statusText.Text);
        // Going back to the score tab must bring back the two score rows, even after the rating
        // request has failed.
        _rig.Menus.Click("scoreTabBtn");
        Assert.Equal((false, 2), (Page.IsRatingTab, ShownRows));
    }
}
