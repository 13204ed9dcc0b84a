/*
 * Shows two leaderboards, points and ratings, in one shared set of rows that the constructor
 * builds once. Init opens the points tab and ShowRatings the rating tab; each raises the load
 * number, hides the rows through PrepareRows and sends its request. When the answer comes,
 * targetCount is set, the rows are filled, and ReadyCallback counts them until all can be revealed
 * together. An answer whose load number is no longer current is dropped, so a slow reply cannot
 * overwrite the tab chosen after it. The status label carries the loading, empty and failure
 * messages meanwhile.
 */
using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;
using Vonta.Rules;

namespace Vonta.Game.Rankings;

/// <summary>
/// The leaderboard page: the top 20 of the backend's "leaderboard" statistic, each row filled from the
/// player's public record and all shown together once every row is ready. Beside it, a tab with the
/// rating leaderboard of each variant from the tournament service.
/// </summary>
public sealed class LeaderboardMenu
{
    public const string StatisticName = "leaderboard";
    /// <summary>
    /// How many entries are requested, while RowCount is how many rows exist to hold them. Entries
    /// beyond the rows are dropped, so showing more means raising both.
    /// </summary>
    public const int MaxEntries = 20;
    public const int RowCount = 20;
    public const string Loading = "leaderboard_loading_Text";
    public const string NoData = "leaderboard_nodata_Text";
    public const string LoadFailed = "leaderboard_failed_Text";

    public LeaderboardMenu(GameEngine engine, UiNode root, Action back)
    {
        _engine = engine;
        this.root = root;
        var card = root.Add(MenuStyle.Card("card")).Stretch(200, 150, 200, 40);

        scoreTabBtn = card.Add(MenuStyle.Button("scoreTabBtn", "score_title_Text", MenuStyle.Ochre, OnClick_ScoreTab)).Anchor(UiAnchor.TopLeft, 320, 80, 40, 20);
        ratingTabBtn = card.Add(MenuStyle.Button("ratingTabBtn", "rating_title_Text", MenuStyle.PanelLight, OnClick_RatingTab)).Anchor(UiAnchor.TopLeft, 320, 80, 380, 20);
        ratingVariant = card.Add(new UiNode("ratingVariant")).Anchor(UiAnchor.TopRight, 700, 80, -40, 20);
        ratingVariant.Add(MenuStyle.Button("ratingVariantPrevBtn", "◀", MenuStyle.DeepGreen, () => OnClick_RatingVariant(-1))).Anchor(UiAnchor.Left, 90, 80);
        ratingVariantText = ratingVariant.Add(MenuStyle.Text("ratingVariantText", "", 38)).Anchor(UiAnchor.Center, 500, 80);
        ratingVariant.Add(MenuStyle.Button("ratingVariantNextBtn", "▶", MenuStyle.DeepGreen, () => OnClick_RatingVariant(1))).Anchor(UiAnchor.Right, 90, 80);

        // The column captions sit between the tabs and the rows, over the columns they name.
        rank_title_Text = card.Add(MenuStyle.Text("rank_title_Text", "", 34)).Anchor(UiAnchor.TopLeft, 130, 60, 50, 118);
        competitor_title_Text = card.Add(MenuStyle.Text("competitor_title_Text", "", 34, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 600, 60, 310, 118);
        points_title_Text = card.Add(MenuStyle.Text("points_title_Text", "", 34, TextAlign.Right)).Anchor(UiAnchor.TopRight, 360, 60, -120, 118);
        foreach (var l in new[] { rank_title_Text, competitor_title_Text, points_title_Text }) l.Color = MenuStyle.Muted;

        var list = card.Add(new ScrollView("scroll")).Stretch(40, 190, 60, 150);
        content = list.Content;
        content.LayoutGroup = new VerticalLayoutGroup { Spacing = 10, StretchChildren = true, FitContent = true };
        // The lambda is evaluated when a row is about to download a picture, not here, so it
        // reflects whether the page is open at that moment.
        for (var i = 0; i < RowCount; i++) _rows.Add(new LeaderboardItem(engine, content, "row" + i.ToString(CultureInfo.InvariantCulture)) { pageActive = () => IsShown });
        scrollbar = card.Add(new Scrollbar("scrollbar") { BackgroundColor = MenuStyle.Hardwood, HandleColor = MenuStyle.Muted }).Anchor(UiAnchor.Right, 20, 100, -24, 0);
        scrollbar.AnchorMin = new(1, 0);
        scrollbar.AnchorMax = new(1, 1);
        scrollbar.SizeDelta = new(20, -340);
        scrollbar.AnchoredPosition = new(-24, -20);
        list.VerticalScrollbar = scrollbar;

        statusText = card.Add(MenuStyle.Text("statusText", Loading, MenuStyle.BodySize)).Anchor(UiAnchor.Center, 1200, 80);
        statusText.Color = MenuStyle.Muted;
        backBtn = card.Add(MenuStyle.Button("leaderboardBackBtn", "back_title_Text", MenuStyle.PanelLight, back)).Anchor(UiAnchor.BottomLeft, 260, 90, 40, -30);
        root.SetActive(false);
    }

    private readonly GameEngine _engine;
    private readonly List<LeaderboardItem> _rows = new();
    public readonly UiNode root;
    public readonly UiNode content;
    public LeaderboardItem[] leaderboardItems = [];
    public readonly Label statusText;
    public readonly Label competitor_title_Text, points_title_Text, rank_title_Text;
    public readonly Scrollbar scrollbar;
    public readonly Button backBtn, scoreTabBtn, ratingTabBtn;
    public readonly UiNode ratingVariant;
    public readonly Label ratingVariantText;
    /// <summary>
    /// Rows the current load will fill; currCount is how many of them have reported ready. Both are
    /// set before any row is filled, because ReadyCallback compares them.
    /// </summary>
    public int targetCount;
    public int currCount;

    /// <summary>The variant whose rating board the rating tab shows.</summary>
    public E_GameVarient ratingVarient = E_GameVarient.Vonta_Basic;

    /// <summary>
    /// Also false when a parent of the page is hidden, not just the page itself.
    /// </summary>
    public bool IsShown => root.ActiveInHierarchy;
    public bool IsRatingTab { get; private set; }

    /// <summary>
    /// Number of the latest load. If Init takes 1 and the player then opens the ratings, which
    /// takes 2, the late answer to load 1 sees 2 and returns.
    /// </summary>
    private int _load;
    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");
    private static PlayfabManager? Playfab => PlayfabManager.instance;

    public void Init()
    {
        root.SetActive(true);
        SelectTab(rating: false);
        rank_title_Text.Show("rank_title_Text");
        competitor_title_Text.Show("competitor_title_Text");
        // Set again on each opening because the rating tab puts its own caption on this same
        // label.
        points_title_Text.Show("points_title_Text");
        statusText.SetActive(true);
        statusText.Show(Loading);
        var load = ++_load;
        // The number has already been raised, so offline no request goes out and an answer still
        // under way is discarded.
        if (GM.isOfflineMode) return;
        PrepareRows();
        if (Playfab?.leaderboards is not { } board)
        {
            _engine.Log.Error("No backend leaderboard in this game");
            statusText.Show(LoadFailed);
            return;
        }
        // Asks for entries from position 0, at most MaxEntries of them.
        board.GetLeaderboard(StatisticName, 0, MaxEntries, (entries, error) =>
        {
            if (load != _load) return;
            if (entries is null)
            {
                _engine.Log.Error(error?.ToString() ?? "leaderboard failed");
                statusText.Show(LoadFailed);
                return;
            }
            _engine.Log.Message("leaderboard loaded " + entries.Count.ToString(CultureInfo.InvariantCulture));
            // With no entries the loop below does not run and ReadyCallback is not called, so this
            // message stays up and the rows stay transparent.
            if (entries.Count == 0) statusText.Show(NoData);
            targetCount = Math.Min(entries.Count, leaderboardItems.Length);
            currCount = 0;
            // Each row fetches its player's record on its own and then calls ReadyCallback, so
            // rows may become ready in any order.
            for (var i = 0; i < targetCount; i++) leaderboardItems[i].UpdateStats(entries[i], ReadyCallback);
        });
    }

    /// <summary>The rows come from the content's children the first time; every opening hides them all until the load is ready.</summary>
    private void PrepareRows()
    {
        // Built once, in the order of the content's children; a child that belongs to no row gives
        // null, which OfType drops.
        if (leaderboardItems.Length == 0)
            leaderboardItems = content.Children.Select(c => _rows.FirstOrDefault(r => r.root == c)).OfType<LeaderboardItem>().ToArray();
        foreach (var item in leaderboardItems)
        {
            // ReadyCallback switches off the rows a short list leaves over, so they are switched
            // on again here. Init then sets the opacity to 0, keeping them invisible until Show.
            item.root.SetActive(true);
            item.Init();
        }
    }

    /// <summary>
    /// With 3 entries, the first two calls just count and hide the status label; the third reveals
    /// rows 0 to 2, switches off rows 3 to 19 and resets the scrollbar.
    /// </summary>
    public void ReadyCallback()
    {
        currCount += 1;
        if (currCount >= targetCount)
        {
            for (var i = 0; i < leaderboardItems.Length; i++)
            {
                if (i < targetCount) leaderboardItems[i].Show();
                else leaderboardItems[i].root.SetActive(false);
            }
            scrollbar.Value = 0;
        }
        statusText.SetActive(false);
    }

    // ---- the rating tab ----

    public void OnClick_ScoreTab()
    {
        SoundManager.instance?.Play_TapClip();
        // Reloads the list even if this tab is already open.
        Init();
    }

    public void OnClick_RatingTab()
    {
        SoundManager.instance?.Play_TapClip();
        ShowRatings();
    }

    public void OnClick_RatingVariant(int step)
    {
        SoundManager.instance?.Play_TapClip();
        // Wraps around the eight variants, numbered 0 to 7. Adding 8 keeps the sum from going
        // negative, as % in C# keeps the sign: from 0 a step of -1 gives 7, and from 7 a step of 1
        // gives 16 % 8 = 0. A change in the number of variants must be made here too.
        ratingVarient = (E_GameVarient)(((int)ratingVarient + step + 8) % 8);
        ShowRatings();
    }

    /// <summary>The chosen variant's best ratings, from players who show theirs.</summary>
    public void ShowRatings()
    {
        root.SetActive(true);
        SelectTab(rating: true);
        // The enum's number is the index into variantNames, so the two must keep the same order.
        ratingVariantText.Show(StaticStrings.variantNames[(int)ratingVarient]);
        points_title_Text.Show("rating_title_Text");
        statusText.SetActive(true);
        statusText.Show(Loading);
        var load = ++_load;
        if (GM.isOfflineMode) return;
        PrepareRows();
        var api = APIContainer.instance;
        // An empty base address means no tournament service is configured; that is shown as a
        // failed load and no request is sent.
        if (Playfab?.tournamentWeb is not { } web || api is null || api.base_url.Length == 0)
        {
            statusText.Show(LoadFailed);
            return;
        }
        // The variant travels as its enum member's name, so renaming a member changes the request.
        web.Get(api.base_url + api.ratingleaderboard_api + "?variant=" + APIContainer.Esc(ratingVarient.ToString()) + "&max=" + MaxEntries.ToString(CultureInfo.InvariantCulture), answer =>
        {
            if (load != _load) return;
            // A failed request and an answer that does not parse both end as null and share one
            // error path.
            var table = answer.Failed ? null : TournamentJson.ParseTable(answer.text);
            if (table is null)
            {
                _engine.Log.Warning("Rating leaderboard failed: " + answer.error);
                statusText.Show(LoadFailed);
                return;
            }
            var rows = table.Value.Rows;
            targetCount = Math.Min(rows.Count, leaderboardItems.Length);
            currCount = 0;
            // Returns before any ReadyCallback, which would hide the label and the message with
            // it.
            if (targetCount == 0)
            {
                statusText.Show(NoData);
                return;
            }
            for (var i = 0; i < targetCount; i++)
            {
                // A missing column becomes an empty string. For the player id that makes the row
                // skip its picture lookup and keep the default avatar.
                string F(string key) => rows[i].TryGetValue(key, out var v) ? v : "";
                leaderboardItems[i].UpdateStats(F("play_fab_id"), F("player_name"), F("rating"), F("rank"));
                // This overload sets its texts at once, so the row counts as ready straight away;
                // its picture may follow after the rows are revealed.
                ReadyCallback();
            }
        });
    }

    /// <summary>
    /// Changes the look of the tabs and the variant picker's visibility; loading the rows is left
    /// to the caller.
    /// </summary>
    private void SelectTab(bool rating)
    {
        IsRatingTab = rating;
        scoreTabBtn.BackgroundColor = rating ? MenuStyle.PanelLight : MenuStyle.Ochre;
        ratingTabBtn.BackgroundColor = rating ? MenuStyle.Ochre : MenuStyle.PanelLight;
        ratingVariant.SetActive(rating);
    }
}
