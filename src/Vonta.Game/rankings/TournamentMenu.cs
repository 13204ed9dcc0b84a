/*
 * Runs the tournament page from opening to the return home. Once the admin login stands, the
 * International list is requested just for its success code, which sets the lock mark; picking a
 * type then sends the same kind of request for its rows. A row's button comes back through
 * OnClickTournamentListBtn and either joins or loads the leaderboard. The two reads run as engine
 * routines that wait for their answer, while Join works in its callback; all of them go through
 * Send. The loader may be up when a read ends, so each way out of a routine has to hide it.
 */
using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Game.Rankings;

/// <summary>
/// The tournament page: after the tournament login, the Local / International choice (with the lock mark
/// the service reports), the list of tournaments with their fee, end date and Join / Play / View, and a
/// tournament's leaderboard. Joining is a call of our own that takes the fee through the server's coins.
/// </summary>
public sealed class TournamentMenu
{
    // The texts' keys; their English is the game's own wording of these messages.
    public const string GettingDetails = "loading_tournament_details_Text";
    public const string GettingList = "loading_tournament_list_Text";
    public const string GettingLeaderboard = "loading_tournament_leaderboard_Text";
    public const string ConnectionProblem = "tournament_connection_title_Text";
    public const string LoginMessage = "tournament_login_problem_Text";
    public const string ConnectMessage = "tournament_connect_problem_Text";
    public const string FetchMessage = "tournament_fetch_problem_Text";
    public const string TournamentTitle = "tournament_title_Text";
    public const string NoTournamentMessage = "tournament_none_Text";
    public const string LeaderboardTitle = "tournament_leaderboard_title_Text";
    public const string LeaderboardMessage = "tournament_leaderboard_problem_Text";

    public TournamentMenu(GameEngine engine, UIManager ui, UiNode root)
    {
        _engine = engine;
        _ui = ui;
        this.root = root;

        select_tournament_panel = root.Add(MenuStyle.Card("select_tournament_panel")).Centered(1200, 640);
        select_tournament_panel.AnchoredPosition = new(0, 40);
        var chooseTitle = select_tournament_panel.Add(MenuStyle.Text("tournament_choose_Text", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 1100, 90, 0, 30);
        chooseTitle.Color = MenuStyle.Ochre;
        localBtn = select_tournament_panel.Add(new Button("localTournamentBtn") { BackgroundColor = MenuStyle.DeepGreen, CornerRadius = 28, Shadow = true })
            .Anchor(UiAnchor.Center, 460, 280, -260, 10);
        localBtn.Add(MenuStyle.Text("label", "tournament_local_Text", 56)).Anchor(UiAnchor.Bottom, 420, 90, 0, -30).Bold = true;
        localBtn.Add(new Image("flag", "variant_unlock") { RaycastTarget = false, Color = MenuStyle.Ochre }).Anchor(UiAnchor.Top, 100, 100, 0, 40);
        localBtn.OnClick += OnClick_LocalTournamentBtn;
        internationalBtn = select_tournament_panel.Add(new Button("internationalTournamentBtn") { BackgroundColor = Engine.Scene.Rgba.Clear, CornerRadius = 28 })
            .Anchor(UiAnchor.Center, 460, 280, 260, 10);
        // This panel carries the colour instead of the button, because
        // SetInternationalTournamentStatus repaints it. It takes no raycasts, so presses still
        // reach the button.
        international_tournament_image = internationalBtn.Add(new Panel("international_tournament_image") { CornerRadius = 28, Shadow = true, RaycastTarget = false }).Stretch();
        international_tournament_lock_image = internationalBtn.Add(new Image("international_tournament_lock_image") { RaycastTarget = false }).Anchor(UiAnchor.Top, 100, 100, 0, 40);
        internationalBtn.Add(MenuStyle.Text("label", "tournament_international_Text", 56)).Anchor(UiAnchor.Bottom, 440, 90, 0, -30).Bold = true;
        internationalBtn.OnClick += OnClick_InternationalTournamentBtn;
        backBtn = select_tournament_panel.Add(MenuStyle.Button("tournamentBackBtn", "back_title_Text", MenuStyle.PanelLight, OnClick_BackBtn)).Anchor(UiAnchor.Bottom, 300, 90, 0, -30);

        // Readonly fields can be passed as out arguments only inside the constructor, which is why
        // both views are built here and not on first use.
        tournament_list_view = View(root, "tournament_list_view", out tournament_list_countryname, out tournamentListContent,
            out tournamentList_Slider, out tournamentList_Scrollbar);
        tournament_list_view.Add(MenuStyle.Button("closeTournamentListBtn", "back_title_Text", MenuStyle.PanelLight, OnClick_CloseTournamentListView))
            .Anchor(UiAnchor.BottomLeft, 260, 90, 40, -30);
        tournamentList_Slider.OnValueChanged += OnValueChange_Tournament_List_Slider;
        tournamentList_Scrollbar.OnValueChanged += OnValueChange_Tournament_List_Scrollbar;

        tournament_leaderboard_view = View(root, "tournament_leaderboard_view", out tournament_leaderboard_countryname, out tournament_leaderboard_content,
            out tournament_leaderboard_slider, out tournament_leaderboard_scrollbar);
        // This uses OnClick_BackBtn, so leaving a leaderboard leads to the home menu and not back
        // to the list.
        tournament_leaderboard_view.Add(MenuStyle.Button("tournamentLeaderboardBackBtn", "back_title_Text", MenuStyle.PanelLight, OnClick_BackBtn))
            .Anchor(UiAnchor.BottomLeft, 260, 90, 40, -30);
        tournament_leaderboard_slider.OnValueChanged += OnValueChange_Tournament_Leaderboard_Slider;
        tournament_leaderboard_scrollbar.OnValueChanged += OnValueChange_Tournament_Leaderboard_Scrollbar;

        select_tournament_panel.SetActive(false);
        tournament_list_view.SetActive(false);
        tournament_leaderboard_view.SetActive(false);
        // The lock image was created without a key and the panel without a colour; this call
        // supplies both, so it has to run before the page is shown.
        SetInternationalTournamentStatus(false);
        root.SetActive(false);
    }

    private readonly GameEngine _engine;
    private readonly UIManager _ui;
    public readonly UiNode root;
    public readonly Panel select_tournament_panel;
    public readonly Button localBtn, internationalBtn, backBtn;
    public readonly Panel international_tournament_image;
    public readonly Image international_tournament_lock_image;
    /// <summary>
    /// Set it through SetInternationalTournamentStatus, which repaints the mark as well; writing
    /// the field alone would leave the old picture.
    /// </summary>
    public bool is_international_tournament_unlocked;
    public readonly Panel tournament_list_view, tournament_leaderboard_view;
    public readonly Label tournament_list_countryname, tournament_leaderboard_countryname;
    public readonly UiNode tournamentListContent, tournament_leaderboard_content;
    public readonly Slider tournamentList_Slider, tournament_leaderboard_slider;
    public readonly Scrollbar tournamentList_Scrollbar, tournament_leaderboard_scrollbar;
    /// <summary>
    /// Records the action of the last row press. What a press does is decided by the row's own
    /// field of the same name, not by this one.
    /// </summary>
    public E_TournamentStatus e_TournamentStatus = E_TournamentStatus.Join;

    public readonly List<TournamentListItem> listRows = new();
    public readonly List<LeaderboardItem> leaderboardRows = new();
    /// <summary>
    /// Numbers list rows and leaderboard rows alike and is not set back when rows are cleared, so a
    /// new row does not reuse the node name of an earlier one.
    /// </summary>
    private int _rowsMade;
    /// <summary>
    /// True from sending a join until its answer, so a second press, on the same row or another,
    /// sends nothing meanwhile.
    /// </summary>
    private bool _joining;

    /// <summary>
    /// Takes the parents into account: it is false when a node above root is off, unlike the
    /// ActiveSelf test in Join.
    /// </summary>
    public bool IsShown => root.ActiveInHierarchy;
    /// <summary>
    /// Throws when there is no GameManager, so the page cannot be opened before one exists; the
    /// PlayfabManager below may be missing and is checked where it is used.
    /// </summary>
    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");
    private static PlayfabManager? Playfab => PlayfabManager.instance;
    /// <summary>
    /// Empty when there is no manager, but no request goes out with that empty id, because Send
    /// needs the same manager for its web client.
    /// </summary>
    private static string PlayerId => Playfab?.PlayFabId ?? "";

    // ---- opening ----

    public void Init()
    {
        // Switches off what an earlier visit may have left active; the choice panel comes back
        // after the status request has answered.
        select_tournament_panel.SetActive(false);
        tournament_list_view.SetActive(false);
        tournament_leaderboard_view.SetActive(false);
        root.SetActive(true);
        _ui.commonMenuTitle.Show("home_tournament_btn_Text");
        // The heading was created with an empty text and gets it here. It is found by its node
        // name, so a new name in the constructor has to be repeated here.
        select_tournament_panel.Find<Label>("tournament_choose_Text")!.Show("home_tournament_btn_Text");
        _ui.loadingMenu.ShowLoading(GettingDetails);
        // Only a login marked Success goes straight on. A Failed one is tried again with
        // OnAdminLoginResponse as its callback, and one still marked Initiated is not waited for
        // but reported as a login problem.
        switch (GM.e_AdminLoginStatus)
        {
            case GameManager.E_AdminLoginStatus.Initiated:
                OnAdminLoginResponse(false);
                break;
            case GameManager.E_AdminLoginStatus.Failed:
                if (Playfab is { } pf) pf.LoginAndUpdateAdmin(OnAdminLoginResponse);
                else OnAdminLoginResponse(false);
                break;
            case GameManager.E_AdminLoginStatus.Success:
                StartList(GameManager.E_TournamentType.International, true);
                break;
        }
    }

    /// <summary>
    /// Ends the login step, called by Init itself or by LoginAndUpdateAdmin. On true the loader
    /// stays up for the status request that follows; on false it is hidden and the alert names
    /// OnClick_BackBtn, the way to the home menu.
    /// </summary>
    public void OnAdminLoginResponse(bool value)
    {
        if (value)
        {
            StartList(GameManager.E_TournamentType.International, true);
            return;
        }
        _ui.loadingMenu.HideLoading();
        Alert(ConnectionProblem, LoginMessage, nameof(OnClick_BackBtn));
    }

    // ---- the list call ----

    private void StartList(GameManager.E_TournamentType type, bool statusMode) =>
        _engine.StartRoutine(GetTournamentList(type, statusMode), "GetTournamentList");

    /// <summary>
    /// Requests the tournaments of one type and uses the answer in one of two ways. With the flag
    /// set only the success code counts: "1" marks International unlocked, "2" marks it locked, and
    /// both open the choice panel. Without the flag, "1" shows the rows and "0" says that there are
    /// none.
    /// </summary>
    public IEnumerable<Wait?> GetTournamentList(GameManager.E_TournamentType e_TournamentType, bool isGettingInternationalTournamentStatus)
    {
        _engine.Log.Message("Getting Tournament List - " + e_TournamentType);
        // The callback fills this captured local, and the routine goes on once it is set. With no
        // service configured, Send answers before Get returns, and the wait below is then already
        // met.
        var answer = (WebAnswer?)null;
        Get(api => api.tournamentlist_api + "?playfabid=" + APIContainer.Esc(PlayerId) + "&type=" + e_TournamentType, a => answer = a);
        yield return Wait.Until(() => answer is not null);
        if (answer!.Failed)
        {
            LogFailure(answer);
            _ui.loadingMenu.HideLoading();
            Alert(ConnectionProblem, ConnectMessage, null);
            SetInternationalTournamentStatus(false);
            yield break;
        }
        _engine.Log.Message("<color=green>GetInternationalTournamentLockStatus</color> => " + answer.text);
        // Null means a blank body or one that is not a JSON object. An object without usable
        // settings is not null; it goes on to the switches below and is judged by its success
        // value.
        var parsed = TournamentJson.ParseList(answer.text);
        if (parsed is null)
        {
            // An empty body means no tournament; one that cannot be read at all is treated the same way
            // rather than leaving the loader up.
            if (answer.text.Trim().Length > 0) _engine.Log.Warning("Unreadable tournament list");
            if (isGettingInternationalTournamentStatus) SetInternationalTournamentStatus(false);
            NoTournament();
            yield break;
        }
        var success = parsed.settings.success;
        if (isGettingInternationalTournamentStatus)
        {
            _ui.loadingMenu.HideLoading();
            switch (success)
            {
                case "0":
                    Alert(ConnectionProblem, FetchMessage, null);
                    SetInternationalTournamentStatus(false);
                    break;
                case "1":
                    select_tournament_panel.SetActive(true);
                    SetInternationalTournamentStatus(true);
                    break;
                case "2":
                    // Code "2" is a proper answer and no error: the choice opens as with "1", but
                    // International carries the lock mark.
                    select_tournament_panel.SetActive(true);
                    SetInternationalTournamentStatus(false);
                    break;
                default:
                    // An unknown code would leave the loader up for ever: say so instead.
                    _engine.Log.Warning("No case found");
                    SetInternationalTournamentStatus(false);
                    Alert(ConnectionProblem, FetchMessage, nameof(OnClick_BackBtn));
                    break;
            }
            yield break;
        }
        switch (success)
        {
            case "1":
                _engine.Log.Message("Tournament List Count " + parsed.data.Count.ToString(CultureInfo.InvariantCulture));
                ShowTournamentList(parsed.data);
                break;
            case "0":
                NoTournament();
                break;
            default:
                _engine.Log.Warning("No case found");
                _ui.loadingMenu.HideLoading();
                Alert(ConnectionProblem, FetchMessage, nameof(OnClick_CloseTournamentListView));
                break;
        }
    }

    /// <summary>
    /// Choose has hidden the choice panel by the time a list turns out empty, so the alert names
    /// OnClick_CloseTournamentListView, which brings the panel back; without it the page would be
    /// left with no panel.
    /// </summary>
    private void NoTournament()
    {
        _ui.loadingMenu.HideLoading();
        Alert(TournamentTitle, NoTournamentMessage, nameof(OnClick_CloseTournamentListView));
    }

    public void SetInternationalTournamentStatus(bool value)
    {
        is_international_tournament_unlocked = value;
        international_tournament_image.BackgroundColor = value ? MenuStyle.DeepGreen : MenuStyle.PanelLight;
        international_tournament_lock_image.ImageKey = value ? "variant_unlock" : "variant_lock";
        international_tournament_lock_image.Color = value ? MenuStyle.Ochre : MenuStyle.Muted;
    }

    // ---- choosing ----

    public void OnClick_LocalTournamentBtn() => Choose(GameManager.E_TournamentType.Local);

    public void OnClick_InternationalTournamentBtn() => Choose(GameManager.E_TournamentType.International);

    private void Choose(GameManager.E_TournamentType type)
    {
        SoundManager.instance?.Play_TapClip();
        // Kept in GameManager because Join needs the type again: after a successful join it reads
        // the list of this same type once more.
        GM.e_TournamentType = type;
        select_tournament_panel.SetActive(false);
        _ui.loadingMenu.ShowLoading(GettingList);
        StartList(type, false);
    }

    /// <summary>
    /// Rebuilds the rows from nothing, because it also runs after a join while the old rows still
    /// stand; without the clearing each tournament would appear twice.
    /// </summary>
    public void ShowTournamentList(List<TournamentListResponseDataClass> data)
    {
        _ui.loadingMenu.HideLoading();
        tournament_list_view.SetActive(true);
        ClearListRows();
        foreach (var entry in data)
        {
            // Expired and not joined leaves nothing to join, play or view. Of three entries,
            // Active/"0", Expired/"0" and Expired/"1", two rows remain, with Join and View.
            if (entry.status == "Expired" && entry.join_status == "0") continue;
            var row = new TournamentListItem(tournamentListContent, "tournament" + (_rowsMade++).ToString(CultureInfo.InvariantCulture));
            row.Init(entry, this);
            listRows.Add(row);
            // Each entry kept overwrites the heading, so the last one's country stays.
            // ShowTournamentLeaderboard later copies this text.
            tournament_list_countryname.ShowData(entry.country_name);
        }
        // The slider's top is 1; its change handler gives the scroll bar 1 - 1 = 0, which brings
        // the list to its start.
        _engine.Schedule(0.1, () => tournamentList_Slider.Value = 1, "TournamentListToTop");
    }

    /// <summary>
    /// The value is the enum name sent by TournamentListItem; any other string does nothing. Play
    /// and View load the same leaderboard and differ only in the status recorded.
    /// </summary>
    public void OnClickTournamentListBtn(string value, TournamentListResponseDataClass response_data)
    {
        switch (value)
        {
            case "Join":
                e_TournamentStatus = E_TournamentStatus.Join;
                Join(response_data);
                break;
            case "Play":
            case "View":
                e_TournamentStatus = value == "Play" ? E_TournamentStatus.Play : E_TournamentStatus.View;
                _ui.loadingMenu.ShowLoading(GettingLeaderboard);
                _ui.loadingMenu.overlay.SetActive(true);
                _engine.StartRoutine(GetTournamentLeaderbaord(response_data.tournament_id, PlayerId), "GetTournamentLeaderbaord");
                break;
        }
    }

    // ---- joining (our own call) ----

    /// <summary>
    /// Sends the join and leaves the screen as it is until the service answers; then the list is read
    /// again (the row turns to Play) and the coins are refreshed, or an alert says why not.
    /// </summary>
    private void Join(TournamentListResponseDataClass tournament)
    {
        if (_joining) return;
        // Set before Post, because Send can run the callback before Post returns. Set afterwards,
        // the flag would stay true and block later joins.
        _joining = true;
        Post(api => api.tournamentjoin_api + "?tournament_id=" + APIContainer.Esc(tournament.tournament_id) + "&playfabid=" + APIContainer.Esc(PlayerId), answer =>
        {
            // Cleared before the outcome is looked at, so a refused join can be tried again.
            _joining = false;
            // A failed answer may have no readable body; settings is then null, and the
            // null-conditional test below counts it as a refusal instead of throwing.
            var settings = TournamentJson.ParseSettings(answer.text);
            if (!answer.Failed && settings?.success == "1")
            {
                _engine.Log.Message("Joined tournament " + tournament.tournament_id);
                Playfab?.RefreshCoins();
                Alert(TournamentTitle, "tournament_joined_Text", null);
                // The player may have gone home while the service worked, and OnClick_BackBtn
                // switches root off; the list is read again only while the page is open. The fresh
                // join_status is what turns the row's button to Play.
                if (root.ActiveSelf) StartList(GM.e_TournamentType, false);
                return;
            }
            LogFailure(answer);
            // The HTTP code picks the message, so 402 gives the coins text. Everything else falls
            // to the general one, including a reply that arrived without an error but whose
            // success is not "1".
            var key = answer.responseCode switch
            {
                402 => "tournament_join_coins_Text",
                409 => "tournament_join_closed_Text",
                403 => "tournament_join_notopen_Text",
                _ => "tournament_join_failed_Text",
            };
            Alert(TournamentTitle, key, null);
        });
    }

    // ---- the leaderboard call ----

    public IEnumerable<Wait?> GetTournamentLeaderbaord(string tournament_id, string playfab_id)
    {
        _engine.Log.Message("Getting Tournament Leaderboard - t_id " + tournament_id + " p_id " + playfab_id);
        var answer = (WebAnswer?)null;
        // Works like the wait in GetTournamentList: the callback sets the local, and the routine
        // sleeps until then.
        Get(api => api.tournamentleaderboard_api + "?tournament_id=" + APIContainer.Esc(tournament_id) + "&playfabid=" + APIContainer.Esc(playfab_id), a => answer = a);
        yield return Wait.Until(() => answer is not null);
        if (answer!.Failed)
        {
            LogFailure(answer);
            _ui.loadingMenu.HideLoading();
            Alert(ConnectionProblem, ConnectMessage, null);
            yield break;
        }
        _engine.Log.Message("<color=green>GetTournamentLeaderbaord</color> => " + answer.text);
        var parsed = TournamentJson.ParseLeaderboard(answer.text);
        // An unreadable body makes parsed null, which the null-conditional access passes on as a
        // null to match, so it is reported together with "0" as a leaderboard problem. In case "1"
        // parsed cannot be null.
        switch (parsed?.settings.success)
        {
            case "1":
                _engine.Log.Message("Tournament Leaderboard Count " + parsed.data.Count.ToString(CultureInfo.InvariantCulture));
                ShowTournamentLeaderboard(parsed.data);
                break;
            case null or "0":
                _ui.loadingMenu.HideLoading();
                Alert(LeaderboardTitle, LeaderboardMessage, null);
                break;
            default:
                // An unknown code would leave the loader up for ever.
                _engine.Log.Warning("No case found");
                _ui.loadingMenu.HideLoading();
                Alert(ConnectionProblem, FetchMessage, null);
                break;
        }
    }

    /// <summary>Shows one tournament's places; the rows of a leaderboard seen before are cleared first.</summary>
    public void ShowTournamentLeaderboard(List<TournamentLeaderboardResponseDataClass> data)
    {
        _ui.loadingMenu.HideLoading();
        // The list's rows can go as its view closes, since the leaderboard's back button leads
        // home and the list is read anew on the next visit.
        ClearListRows();
        tournament_list_view.SetActive(false);
        tournament_leaderboard_view.SetActive(true);
        ClearLeaderboardRows();
        foreach (var entry in data)
        {
            // pageActive is a delegate and not a fixed value, so the row can ask at any later
            // moment whether the page is still shown.
            var row = new LeaderboardItem(_engine, tournament_leaderboard_content, "place" + (_rowsMade++).ToString(CultureInfo.InvariantCulture)) { pageActive = () => IsShown };
            row.UpdateStats(entry.play_fab_id, entry.player_name, entry.score, entry.rank);
            leaderboardRows.Add(row);
            // Leaderboard entries carry no country, so the heading is taken from the list's label,
            // which keeps its text while its view is off.
            tournament_leaderboard_countryname.ShowData(tournament_list_countryname.Text);
        }
        _engine.Schedule(0.1, () => tournament_leaderboard_slider.Value = 1, "TournamentLeaderboardToTop");
    }

    // ---- closing ----

    public void OnClick_CloseTournamentListView()
    {
        // This also serves alerts that name it, not just the list's own button. The rows are left
        // in place, hidden with the view, until the next clearing.
        _ui.loadingMenu.HideLoading();
        tournament_list_view.SetActive(false);
        select_tournament_panel.SetActive(true);
    }

    /// <summary>
    /// Leaves the whole page whichever panel is up, for both back buttons and for the alerts that
    /// name it. Root is off before the home menu shows, which is also what tells a late join answer
    /// not to read the list again.
    /// </summary>
    public void OnClick_BackBtn()
    {
        SoundManager.instance?.Play_TapClip();
        ClearListRows();
        ClearLeaderboardRows();
        select_tournament_panel.SetActive(false);
        tournament_list_view.SetActive(false);
        tournament_leaderboard_view.SetActive(false);
        root.SetActive(false);
        _ui.ShowHomeMenu();
    }

    // The slider counts 1 at the top, the scroll bar (which moves the list) 0 at the top: each pair
    // keeps showing the same place, and a slider at 1 is the list's start.
    public void OnValueChange_Tournament_List_Slider(float value) => tournamentList_Scrollbar.Value = 1 - value;
    /// <summary>
    /// The silent setter ends the exchange: a bar at 0.25 puts the slider at 0.75 and stops there.
    /// A notifying set would call the slider's handler, which would write to the bar again.
    /// </summary>
    public void OnValueChange_Tournament_List_Scrollbar(float value) => tournamentList_Slider.SetValueWithoutNotify(1 - value);
    public void OnValueChange_Tournament_Leaderboard_Slider(float value) => tournament_leaderboard_scrollbar.Value = 1 - value;
    public void OnValueChange_Tournament_Leaderboard_Scrollbar(float value) => tournament_leaderboard_slider.SetValueWithoutNotify(1 - value);

    // ---- helpers ----

    private void ClearListRows()
    {
        // Detaching takes the rows out of the view. Clearing the collection alone would leave them
        // on the page with nothing here to remove them by.
        for (var i = listRows.Count - 1; i >= 0; i--) listRows[i].root.Detach();
        listRows.Clear();
    }

    private void ClearLeaderboardRows()
    {
        for (var i = leaderboardRows.Count - 1; i >= 0; i--) leaderboardRows[i].root.Detach();
        leaderboardRows.Clear();
    }

    private void Get(Func<APIContainer, string> path, Action<WebAnswer> done) => Send(false, path, done);

    private void Post(Func<APIContainer, string> path, Action<WebAnswer> done) => Send(true, path, done);

    /// <summary>
    /// Turns a path into a request. The path is a function because building it needs the
    /// APIContainer, which is checked first. When the web client, the container or its base address
    /// is missing, done gets a failed answer at once, so a waiting routine still ends and hides the
    /// loader.
    /// </summary>
    private static void Send(bool post, Func<APIContainer, string> path, Action<WebAnswer> done)
    {
        if (Playfab?.tournamentWeb is not { } web || APIContainer.instance is not { base_url.Length: > 0 } api)
        {
            done(new WebAnswer(true, false, 0, "", "No tournament service is configured"));
            return;
        }
        if (post) web.Post(api.base_url + path(api), done);
        else web.Get(api.base_url + path(api), done);
    }

    /// <summary>
    /// Join also calls this for a reply that did arrive but was refused in its body, so a log line
    /// with both flags false is possible.
    /// </summary>
    private void LogFailure(WebAnswer answer) =>
        _engine.Log.Message("Tournament request failed: isNetworkError " + answer.isNetworkError + " isHttpError " + answer.isHttpError + " " + answer.error);

    /// <summary>
    /// Title and message are text keys, not finished text. The callback travels as a method name
    /// with this menu as its target, so callers use nameof to follow a rename; null leaves the
    /// entry out. With no alert view the keys go to the log instead.
    /// </summary>
    private void Alert(string title, string message, string? callback)
    {
        var request = new Dictionary<string, string> { ["title"] = title, ["message"] = message, ["button1title"] = "ok_title_Text" };
        if (callback is not null) request["button1callback"] = callback;
        if (UIAlertView.instance is { } alerts) alerts.ShowAlert(request, this);
        else _engine.Log.Warning(title + ": " + message);
    }

    /// <summary>
    /// Builds the frame shared by the list and the leaderboard: heading, scrolling content, scroll
    /// bar and its slider. The change handlers are not attached here, so each caller has to connect
    /// its own pair.
    /// </summary>
    private static Panel View(UiNode root, string name, out Label country, out UiNode content, out Slider slider, out Scrollbar scrollbar)
    {
        var view = root.Add(MenuStyle.Card(name)).Stretch(200, 150, 200, 40);
        country = view.Add(MenuStyle.Text("countryname", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 1200, 90, 0, 20);
        country.Color = MenuStyle.Ochre;
        country.RichText = false;
        var scroll = view.Add(new ScrollView("scroll")).Stretch(40, 130, 90, 150);
        content = scroll.Content;
        content.LayoutGroup = new VerticalLayoutGroup { Spacing = 10, StretchChildren = true, FitContent = true };
        scrollbar = view.Add(new Scrollbar("scrollbar") { BackgroundColor = MenuStyle.Hardwood, HandleColor = MenuStyle.Muted });
        scrollbar.AnchorMin = new(1, 0);
        scrollbar.AnchorMax = new(1, 1);
        scrollbar.Pivot = new(1, 0.5f);
        // The anchors span the card's full height and the size takes 300 off it, so a card 900
        // high gets a bar of 600.
        scrollbar.SizeDelta = new(20, -300);
        scrollbar.AnchoredPosition = new(-56, -10);
        // This link makes the bar move the rows; the slider reaches them only through the bar.
        scroll.VerticalScrollbar = scrollbar;
        // The slider is the scroll bar's partner in code only: the bar is what the player sees and drags.
        var clear = Engine.Scene.Rgba.Clear;
        slider = view.Add(new Slider("slider") { Direction = SliderDirection.BottomToTop, BackgroundColor = clear, FillColor = clear, HandleColor = clear, RaycastTarget = false, MinValue = 0, MaxValue = 1 });
        slider.AnchorMin = new(1, 0);
        slider.AnchorMax = new(1, 1);
        slider.Pivot = new(1, 0.5f);
        slider.SizeDelta = new(20, -300);
        // The slider lies 24 to 44 in from the right edge and the bar 56 to 76, so the two do not
        // overlap.
        slider.AnchoredPosition = new(-24, -10);
        return view;
    }
}
