/*
 * Takes the tournament page from the home button through the international check, the local list,
 * joining and the leaderboard, against the fake tournament service. A test usually calls LoggedIn,
 * registers the list route with Status, fills the list with List, then calls Open and ChooseLocal.
 * The list route reads _listing and _list at each request, so a test can change the list later
 * without registering the route again. Checks cover the page, the alerts, the loading screen and
 * the exact addresses requested. xUnit builds a new instance for each case, so these fields start
 * afresh.
 */
using Vonta.Game.Core;
using Vonta.Game.Rankings;

namespace Vonta.Game.Tests.Rankings;

public sealed class TournamentPageTests : IDisposable
{
    private readonly RankingsRig _rig = new();
    private TournamentMenu Page => _rig.Ui.tournamentMenu;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The page chooses its path by the success code, which is text. In these raw strings doubled
    /// braces insert a value and single braces are plain JSON.
    /// </summary>
    private static string Settings(string success) => $$"""{"success":"{{success}}","message":"m","fields":[]}""";

    /// <summary>
    /// A join value of "1" means that the player has already joined, "0" that they have not.
    /// Together with the status it decides the row's button and whether the row is listed at all.
    /// </summary>
    private static string Row(string id, string status, string join, string fee = "25", string end = "2021-05-30 23:59:59", string country = "Kenya") =>
        $$"""{"tournament_name":"Cup {{id}}","tournament_type":"Local","start_date":"2021-05-01 00:00:00","end_date":"{{end}}","duration_in_days":"30","remaining_days":"3","status":"{{status}}","tournament_id":"{{id}}","join_status":"{{join}}","is_winner":"0","join_fees":"{{fee}}","country_name":"{{country}}"}""";

    /// <summary>
    /// One path serves two questions. The international check gets a bare success code until
    /// _listing is set; after that every request to this path gets _list.
    /// </summary>
    private void Status(string success) => _rig.Web.Routes["/api/tournament/list"] = url =>
        url.EndsWith("type=International", StringComparison.Ordinal) && !_listing
            ? FakeTournamentWeb.Ok($$"""{"settings":{{Settings(success)}},"data":[]}""")
            : FakeTournamentWeb.Ok(_list);

    /// <summary>
    /// Set by ChooseLocal and not cleared again, so in a test that opens the page twice the second
    /// international check is answered with _list as well.
    /// </summary>
    private bool _listing;
    /// <summary>
    /// Sent as the whole body, so it may also hold text that is not JSON.
    /// </summary>
    private string _list = "";

    /// <summary>
    /// Without rows the answer has an empty data array but keeps its success code.
    /// </summary>
    private void List(string success, params string[] rows) => _list = $$"""{"settings":{{Settings(success)}},"data":[{{string.Join(",", rows)}}]}""";

    /// <summary>
    /// Sets the state directly and sends no login request, so the first recorded request is the
    /// page's own list call.
    /// </summary>
    private void LoggedIn() => _rig.Gm.e_AdminLoginStatus = GameManager.E_AdminLoginStatus.Success;

    private void Open()
    {
        _rig.Menus.Click("home/rankings/tournamentBtn");
        _rig.Run(0.1);
    }

    private void ChooseLocal()
    {
        // Must come before the click, because the fake answers while the click is being handled.
        _listing = true;
        _rig.Menus.Click("localTournamentBtn");
        _rig.Run(0.2);
    }

    [Fact]
    public void Opening_before_the_tournament_login_says_so_and_OK_returns_home()
    {
        // LoggedIn is left out on purpose: the page must give the alert and take its loader down
        // instead of waiting for a login.
        Open();
        Assert.False(_rig.Ui.loadingMenu.IsShown);
        Assert.Equal(("Connection Problem", "We are unable to get tournament data, please try again later"), (_rig.AlertTitle, _rig.AlertMessage));
        _rig.CloseAlert();
        Assert.False(Page.IsShown);
        Assert.True(_rig.Menus.Shown("home"));
    }

    [Fact]
    public void A_failed_login_is_tried_again_and_its_result_carries_on()
    {
        // Unlike a login that has not been made, a failed one is sent again when the page opens.
        // Its success must then lead on to the list call, which is why Status is registered too.
        _rig.Gm.e_AdminLoginStatus = GameManager.E_AdminLoginStatus.Failed;
        _rig.Web.Routes["/api/tournament/login"] = _ => FakeTournamentWeb.Ok("""{"settings":{"success":"1"}}""");
        Status("1");
        Open();
        Assert.Equal(GameManager.E_AdminLoginStatus.Success, _rig.Gm.e_AdminLoginStatus);
        Assert.Equal("http://127.0.0.1:5090/api/tournament/login?playfabid=" + RankingsRig.MyId, _rig.Web.Requests[0].Url);
        Assert.True(Page.select_tournament_panel.ActiveSelf);
    }

    /// <summary>
    /// Code "1" offers the choice unlocked and "2" offers it locked. "0" and any unknown code, such
    /// as "9", give the alert, no choice and a locked mark.
    /// </summary>
    [Theory]
    [InlineData("1", true, true, "")]
    [InlineData("2", true, false, "")]
    [InlineData("0", false, false, "We are unable to fetch your tournament data right now, try again later.")]
    [InlineData("9", false, false, "We are unable to fetch your tournament data right now, try again later.")]   // unknown: no loader left up
    public void The_international_status_sets_the_choice_and_its_lock_mark(string success, bool choice, bool unlocked, string alert)
    {
        LoggedIn();
        Status(success);
        // Starts from the opposite of the expected mark, so the check passes only if the answer
        // has really changed it.
        Page.SetInternationalTournamentStatus(!unlocked);
        Open();
        Assert.False(_rig.Ui.loadingMenu.IsShown);
        Assert.Equal(choice, Page.select_tournament_panel.ActiveSelf);
        Assert.Equal(unlocked, Page.is_international_tournament_unlocked);
        Assert.Equal(unlocked ? "variant_unlock" : "variant_lock", Page.international_tournament_lock_image.ImageKey);
        Assert.Equal(alert, _rig.AlertMessage);
        Assert.Equal("http://127.0.0.1:5090/api/tournament/list?playfabid=" + RankingsRig.MyId + "&type=International", _rig.Web.Requests[0].Url);
    }

    [Fact]
    public void A_service_that_is_down_gives_the_connection_alert_and_locks_the_mark()
    {
        LoggedIn();
        _rig.Web.Routes["/api/tournament/list"] = _ => FakeTournamentWeb.Down;
        // Unlocked beforehand, so the locked mark below must come from the failed request.
        Page.SetInternationalTournamentStatus(true);
        Open();
        Assert.Equal(("Connection Problem", "We are unable to connect with our server, Please try again later"), (_rig.AlertTitle, _rig.AlertMessage));
        Assert.False(Page.is_international_tournament_unlocked);
        Assert.False(_rig.Ui.loadingMenu.IsShown);
    }

    [Fact]
    public void The_list_skips_expired_rows_not_joined_and_shows_fee_date_and_button()
    {
        LoggedIn();
        Status("1");
        // Covers the combinations of status and join value: active or upcoming and not joined
        // gives Join, active and joined gives Play, expired and joined gives View, and expired and
        // not joined is left out, so row 4 goes missing. Row 5 also has an end date without a
        // time.
        List("1", Row("1", "Active", "0"), Row("2", "Active", "1", fee: "0"), Row("3", "Expired", "1"), Row("4", "Expired", "0"), Row("5", "Upcoming", "0", end: "2021-06-01"));
        Open();
        ChooseLocal();
        Assert.Equal(GameManager.E_TournamentType.Local, _rig.Gm.e_TournamentType);
        Assert.EndsWith("&type=Local", _rig.Web.Requests[^1].Url);
        Assert.True(Page.tournament_list_view.ActiveSelf);
        Assert.False(_rig.Ui.loadingMenu.IsShown);
        var rows = Page.listRows;
        Assert.Equal(["1", "2", "3", "5"], rows.Select(r => r.response_data.tournament_id));
        // A fee of "0" is written out like any other.
        Assert.Equal(["(V$)25", "(V$)0", "(V$)25", "(V$)25"], rows.Select(r => r.tournament_fees.Text));
        // Only the date part is shown: "2021-05-30 23:59:59" loses its time, and "2021-06-01",
        // which has none, stays whole.
        Assert.Equal(["2021-05-30", "2021-05-30", "2021-05-30", "2021-06-01"], rows.Select(r => r.tournament_enddate.Text));
        Assert.Equal(["Join", "Play", "View", "Join"], rows.Select(r => r.joinbtn_name.Text));
        Assert.Equal([E_TournamentStatus.Join, E_TournamentStatus.Play, E_TournamentStatus.View, E_TournamentStatus.Join], rows.Select(r => r.e_TournamentStatus));
        Assert.Equal("Kenya", Page.tournament_list_countryname.Text);
        Assert.Equal(1f, Page.tournamentList_Slider.Value);
    }

    [Fact]
    public void Every_row_expired_and_not_joined_opens_an_empty_list()
    {
        LoggedIn();
        Status("1");
        // A successful answer whose rows are all left out still opens the list view; only a code
        // such as "0" counts as no tournament.
        List("1", Row("1", "Expired", "0"), Row("2", "Expired", "0"));
        Open();
        ChooseLocal();
        Assert.True(Page.tournament_list_view.ActiveSelf);
        Assert.Empty(Page.listRows);
    }

    /// <summary>
    /// "0" stands for a well-formed answer with that code, while the other two are sent as the body
    /// itself. An empty or unreadable body must end in the same alert as code "0".
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("")]
    [InlineData("not json")]
    public void No_tournament_alert_returns_to_the_choice(string answer)
    {
        LoggedIn();
        Status("1");
        _list = answer == "0" ? """{"settings":{"success":"0","message":"","fields":[]},"data":[]}""" : answer;
        Open();
        ChooseLocal();
        Assert.Equal(("Tournament", "At this moment there is no tournament running in your country, try again later"), (_rig.AlertTitle, _rig.AlertMessage));
        _rig.CloseAlert();
        // Closing this alert leads back to the choice of tournament type, not to the home page.
        Assert.True(Page.select_tournament_panel.ActiveSelf);
        Assert.False(_rig.Ui.loadingMenu.IsShown);
    }

    [Fact]
    public void An_unknown_list_code_takes_the_loader_down_with_the_connection_alert()
    {
        LoggedIn();
        Status("1");
        // For the international check "2" means locked, but for the list it is an unknown code,
        // and it must not leave the loader up.
        List("2");
        Open();
        ChooseLocal();
        Assert.False(_rig.Ui.loadingMenu.IsShown);
        Assert.Equal("Connection Problem", _rig.AlertTitle);
        _rig.CloseAlert();
        Assert.True(Page.select_tournament_panel.ActiveSelf);
    }

    [Fact]
    public void Join_changes_nothing_on_screen_until_the_join_call_answers()
    {
        LoggedIn();
        Status("1");
        List("1", Row("7", "Active", "0"));
        _rig.Web.Routes["/api/tournament/join"] = _ => FakeTournamentWeb.Ok("""{"settings":{"success":"1","message":"Joined","fields":[]}}""");
        Open();
        ChooseLocal();
        // Marks where the join traffic starts, so that Skip leaves only the requests sent by the
        // two taps.
        var before = _rig.Web.Requests.Count;
        // Switched on only now, because the check and the list above have to be answered at once.
        _rig.Web.Hold = true;
        _rig.Menus.Click("tournamentItemBtn");
        _rig.Menus.Click("tournamentItemBtn");   // a second tap while the first is out sends nothing
        Assert.Equal(E_TournamentStatus.Join, Page.e_TournamentStatus);
        Assert.Equal([("POST", "http://127.0.0.1:5090/api/tournament/join?tournament_id=7&playfabid=" + RankingsRig.MyId)], _rig.Web.Requests.Skip(before));
        Assert.False(_rig.Ui.loadingMenu.IsShown);
        Assert.False(_rig.Menus.Shown("alerts/simpleAlert"));
        Assert.Equal("Join", Page.listRows[0].joinbtn_name.Text);

        // Put in place before the release, so a list request sent from the join's callback already
        // finds the row as joined. Hold is cleared first for the same reason: such a request is
        // then answered at once and not queued.
        List("1", Row("7", "Active", "1"));
        _rig.Web.Hold = false;
        _rig.Web.ReleaseAll();
        _rig.Run(0.2);
        Assert.Equal("You have joined the tournament. Good luck!", _rig.AlertMessage);
        Assert.Equal("Play", Assert.Single(Page.listRows).joinbtn_name.Text);
    }

    /// <summary>
    /// Each refusal status has its own message. A 503 and a service that is down, given here as 0,
    /// share the one which says that nothing was taken.
    /// </summary>
    [Theory]
    [InlineData(402, "You do not have enough coins for this tournament's fee.")]
    [InlineData(409, "This tournament has ended or you have already joined it.")]
    [InlineData(403, "This tournament is not open to you yet.")]
    [InlineData(503, "We could not join you to the tournament. Nothing was taken; please try again later.")]
    [InlineData(0, "We could not join you to the tournament. Nothing was taken; please try again later.")]
    public void A_refused_join_says_why_and_leaves_the_row(int status, string message)
    {
        LoggedIn();
        Status("1");
        List("1", Row("7", "Active", "0"));
        _rig.Web.Routes["/api/tournament/join"] = _ => status == 0 ? FakeTournamentWeb.Down : FakeTournamentWeb.Status(status, """{"settings":{"success":"0","message":"no","fields":[]}}""");
        Open();
        ChooseLocal();
        _rig.Menus.Click("tournamentItemBtn");
        // The text follows from the status code; the "no" in the body is not shown. The row keeps
        // its Join button.
        Assert.Equal(("Tournament", message), (_rig.AlertTitle, _rig.AlertMessage));
        Assert.Equal("Join", Page.listRows[0].joinbtn_name.Text);
    }

    private void ClickRow(int i)
    {
        // Clicks the button that belongs to row i, because a button name alone does not say which
        // of several rows is meant.
        _rig.Menus.Engine.Driver.Click(Page.listRows[i].button);
        _rig.Run(0.1);
    }

    /// <summary>
    /// The avatar value in these rows is fixed at "0", so any other picture on the leaderboard must
    /// come from the player's backend record.
    /// </summary>
    private static string Places(params (string Id, string Name, string Score, string Rank)[] rows) =>
        $$"""{"settings":{"success":"1","message":"","fields":[]},"data":[{{string.Join(",", rows.Select(r =>
            $$"""{"play_fab_id":"{{r.Id}}","avtar_image":"0","player_name":"{{r.Name}}","join_date":"2021-05-02 10:00:00","score":"{{r.Score}}","is_winner":"0","games_win":"1","rank":"{{r.Rank}}"}"""))}}]}""";

    [Fact]
    public void Play_and_View_open_the_leaderboard_and_a_second_one_replaces_the_first()
    {
        LoggedIn();
        Status("1");
        List("1", Row("1", "Active", "1"), Row("2", "Expired", "1"));
        // Only A has a record. Kofi's read ends in an error, yet his row is still listed, whereas
        // on the score leaderboard one unreadable record keeps the whole load hidden.
        _rig.Backend.Records["A"] = new() { ["AvatarIndex"] = "6" };
        // The trailing "&" makes the id match as a whole, so an id such as 12 would not be taken
        // for 1.
        _rig.Web.Routes["/api/tournament/leaderboard"] = url => url.Contains("tournament_id=1&", StringComparison.Ordinal)
            ? FakeTournamentWeb.Ok(Places(("A", "Ama", "490", "1"), ("K", "Kofi", "470", "2")))
            : FakeTournamentWeb.Ok(Places(("Z", "Zuri", "12", "1")));
        Open();
        ChooseLocal();
        ClickRow(0);
        Assert.Equal(E_TournamentStatus.Play, Page.e_TournamentStatus);
        Assert.True(Page.tournament_leaderboard_view.ActiveSelf);
        Assert.False(Page.tournament_list_view.ActiveSelf);
        // Opening the leaderboard empties the list, so ChooseLocal has to load it again before
        // another row can be clicked.
        Assert.Empty(Page.listRows);
        Assert.Equal(["Ama 490 1", "Kofi 470 2"], Page.leaderboardRows.Select(r => $"{r.playerName.Text} {r.points.Text} {r.rank.Text}"));
        Assert.Equal("avatar_6", Page.leaderboardRows[0].playerImage.ImageKey);
        Assert.Equal("Kenya", Page.tournament_leaderboard_countryname.Text);

        // Home and back in, and the other tournament: only its rows.
        _rig.Menus.Click("tournamentLeaderboardBackBtn");
        // Going back removes the row nodes themselves; without that, the next tournament's places
        // would be added below these.
        Assert.Empty(Page.tournament_leaderboard_content.Children);
        // The international check is now answered with the full list. Its code is "1" as well, so
        // the choice opens as before.
        Open();
        Assert.False(Page.tournament_leaderboard_view.ActiveSelf);
        ChooseLocal();
        ClickRow(1);
        Assert.Equal(E_TournamentStatus.View, Page.e_TournamentStatus);
        Assert.Equal(["Zuri 12 1"], Page.leaderboardRows.Select(r => $"{r.playerName.Text} {r.points.Text} {r.rank.Text}"));
        // Counts the nodes as well as the row list, so a row left on screen but dropped from the
        // list would be noticed.
        Assert.Single(Page.tournament_leaderboard_content.Children);
        _rig.Menus.Click("tournamentLeaderboardBackBtn");
        Assert.False(Page.IsShown);
    }

    /// <summary>
    /// Code "0" and an empty body count as a leaderboard that could not be fetched. An unknown code
    /// such as "5" gives the general connection alert instead, here even without a data array.
    /// </summary>
    [Theory]
    [InlineData("""{"settings":{"success":"0"},"data":[]}""", "Tournament Leaderboard", "We are unable to fetch leaderboard details, please try again later")]
    [InlineData("", "Tournament Leaderboard", "We are unable to fetch leaderboard details, please try again later")]
    [InlineData("""{"settings":{"success":"5"}}""", "Connection Problem", "We are unable to fetch your tournament data right now, try again later.")]
    public void Leaderboard_answers_without_places_give_an_alert_and_no_loader(string body, string title, string message)
    {
        LoggedIn();
        Status("1");
        List("1", Row("1", "Active", "1"));
        _rig.Web.Routes["/api/tournament/leaderboard"] = _ => FakeTournamentWeb.Ok(body);
        Open();
        ChooseLocal();
        _rig.Menus.Click("tournamentItemBtn");
        Assert.False(_rig.Ui.loadingMenu.IsShown);
        Assert.Equal((title, message), (_rig.AlertTitle, _rig.AlertMessage));
    }
}
