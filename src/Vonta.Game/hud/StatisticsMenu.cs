/*
 * Builds the page's nodes once, in the constructor, and leaves them hidden; Init shows the page
 * and copies both players' figures into it at each opening. From then on this class refreshes just
 * the clock, through a handler on the engine's Updated event. Back hides the page and brings up
 * the game menu if a game is still running. Quit first asks through the alert view, and its yes
 * button carries QuitGame as callback, which ends the game and goes home. The turned state lives
 * in isviewrotated and panel.Rotation, which are changed together.
 */
using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.I18n;
using Vonta.Game.Menus;

namespace Vonta.Game.Hud;

/// <summary>
/// Both players side by side during a game (picture, flag, name, stones, captures, points), and the
/// way to quit it. In a local game it can be turned to face the second player.
/// </summary>
public sealed class StatisticsMenu
{
    public StatisticsMenu(GameEngine engine, UIManager ui, GameplayController controller, UiNode root)
    {
        _engine = engine;
        _ui = ui;
        _controller = controller;
        this.root = root;
        // A dim backdrop that also keeps taps off the board and the HUD.
        root.Add(new Panel("backdrop") { BackgroundColor = MenuStyle.Dim }).Stretch();
        panel = root.Add(MenuStyle.Card("panel")).Centered(1500, 880);
        titleText = panel.Add(MenuStyle.Text("titleText", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 1000, 90, 0, 20);
        titleText.Color = MenuStyle.Ochre;
        titleText.Bold = true;

        time_title_Text = panel.Add(MenuStyle.Text("timeTitle", "", 36)).Anchor(UiAnchor.Top, 400, 50, 0, 110);
        time_title_Text.Color = MenuStyle.Muted;
        timeValue = panel.Add(MenuStyle.Text("timeValue", "00:00:00", 44)).Anchor(UiAnchor.Top, 400, 60, 0, 160);

        // The out arguments assign readonly fields, which C# allows only inside the constructor,
        // so these calls cannot move to Init.
        Column(0, out player0Name, out player0Image, out player0CountryImage, out player0TotalStones, out player0WonMoves, out player0Score);
        Column(1, out player1Name, out player1Image, out player1CountryImage, out player1TotalStones, out player1WonMoves, out player1Score);
        // The heights 310, 400 and 490 are the ones Column passes to Value; change them in both
        // places or a heading leaves the row of its numbers.
        stone_title_Text = Heading("stoneTitle", 310);
        wonmoves_title_Text = Heading("wonMovesTitle", 400);
        score_title_Text = Heading("scoreTitle", 490);

        rotate_btn = panel.Add(MenuStyle.Button("statisticsRotateBtn", "⟲", MenuStyle.PanelLight, OnClick_RotateViewBtn)).Anchor(UiAnchor.TopRight, 110, 100, -30, 24);
        backBtn = panel.Add(MenuStyle.Button("statisticsBackBtn", "", MenuStyle.PanelLight, OnClick_StatisticBackBtn)).Anchor(UiAnchor.Bottom, 400, 104, -230, -34);
        quitBtn = panel.Add(MenuStyle.Button("statisticsQuitBtn", "", MenuStyle.Terracotta, OnClick_QuitBtn)).Anchor(UiAnchor.Bottom, 400, 104, 230, -34);
        root.SetActive(false);
        // Runs at each engine update but writes only while the page is showing; an empty timeText
        // gives a blank clock instead of an index error.
        engine.Updated += _ => { if (root.ActiveInHierarchy) timeValue.Text = _controller.timeText.Length > 0 ? _controller.timeText[0] : ""; };
    }

    private readonly GameEngine _engine;
    private readonly UIManager _ui;
    private readonly GameplayController _controller;

    public readonly UiNode root;
    /// <summary>The part that is turned; the alerts read its angle.</summary>
    public readonly Panel panel;
    public readonly Label titleText, timeValue;
    public readonly Label player0Name, player1Name;
    public readonly Image player0Image, player1Image, player0CountryImage, player1CountryImage;
    public readonly Label player0TotalStones, player1TotalStones, player0WonMoves, player1WonMoves, player0Score, player1Score;
    public readonly Label time_title_Text, stone_title_Text, wonmoves_title_Text, score_title_Text;
    public readonly Button rotate_btn, backBtn, quitBtn;
    /// <summary>
    /// True means the panel stands at 180 degrees. Setting this alone turns nothing; panel.Rotation
    /// has to be set with it.
    /// </summary>
    public bool isviewrotated;

    public bool IsOpen => root.ActiveInHierarchy;

    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");
    private static string T(string key) => LanguageManager.instance?.Localize(key) ?? key;

    /// <summary>
    /// Call it at each opening: names, pictures and counts are a snapshot, and captions are looked
    /// up again in the current language.
    /// </summary>
    public void Init()
    {
        root.SetActive(true);
        titleText.Show("statistics_menu_title");
        Fill(_controller.players[0], player0Name, player0Image, player0CountryImage, player0TotalStones, player0WonMoves, player0Score);
        Fill(_controller.players[1], player1Name, player1Image, player1CountryImage, player1TotalStones, player1WonMoves, player1Score);

        if (GM.e_GameplayType == E_GameplayType.LOCAL_MULTIPLAYER)
        {
            rotate_btn.SetActive(true);
            // The page opens facing whoever is to move: index 0 gives 0 degrees, index 1 gives
            // 180. This replaces any turn made by hand at an earlier opening.
            isviewrotated = _controller.currentPlayerIndex != 0;
        }
        else
        {
            isviewrotated = false;
            rotate_btn.SetActive(false);
        }
        panel.Rotation = isviewrotated ? 180f : 0f;

        time_title_Text.Show("time_title_Text");
        stone_title_Text.Show("stone_title_Text");
        wonmoves_title_Text.Show("wonmoves_title_Text");
        score_title_Text.Show("score_title_Text");
        MenuStyle.SetCaption(backBtn, "back_title_Text");
        MenuStyle.SetCaption(quitBtn, "statistics_quit_btn_Text");
    }

    /// <summary>
    /// A player without an avatar gets a null image key. The computer's name comes from the
    /// language table, other names are shown as stored.
    /// </summary>
    private static void Fill(PlayerController p, Label name, Image picture, Image flag, Label stones, Label won, Label score)
    {
        picture.ImageKey = p.avatarMy?.Key;
        flag.ImageKey = UIManager.Flag(p.current_Country_Index).Key;
        name.ShowPlayerName(p.playerName, p.isComputer);
        stones.Text = p.myStones.ToString(CultureInfo.InvariantCulture);
        won.Text = p.wonMoves.ToString(CultureInfo.InvariantCulture);
        score.Text = p.totalScore.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick_RotateViewBtn()
    {
        isviewrotated = !isviewrotated;
        panel.Rotation = isviewrotated ? 180f : 0f;
    }

    public void OnClick_StatisticBackBtn()
    {
        SoundManager.instance?.Play_TapClip();
        root.SetActive(false);
        // If the game ended while the page was open, the game menu stays as it is.
        if (GM.gameRunning) _ui.gameMenu.root.SetActive(true);
    }

    public void OnClick_QuitBtn()
    {
        SoundManager.instance?.Play_TapClip();
        var alerts = UIAlertView.instance;
        // The page stays open behind the question. The callback travels as a method name along
        // with this object, and nameof keeps that name in step with a rename. Without an alert
        // view nothing is asked and the game goes on.
        alerts?.ShowCustomAlertView(this, alerts.Hash(
            "title", "quit_game_title_Text",
            "message", "quit_game_Info_Text",
            "button1title", "no_title_Text",
            "button2title", "yes_title_Text",
            "button2callback", nameof(QuitGame)));
    }

    /// <summary>Leaves the running game for home; nothing is recorded and no result is sent.</summary>
    public void QuitGame()
    {
        var gm = GM;
        // The game may have ended while the question was open; its own finish flow then holds the screen.
        if (!gm.gameRunning)
        {
            root.SetActive(false);
            return;
        }
        SoundManager.instance?.Play_BackgroundClip();
        _controller.OnFinishGame();
        _controller.ResetGame();
        root.SetActive(false);
        // The "or" belongs to the pattern, so the room check applies to both game types: a friend
        // game with neither flag set skips leaveRoom. The flags are read after ResetGame, so
        // leaving the room depends on their value at that point.
        if (gm.e_GameplayType is E_GameplayType.PLAYWITH_FRIEND or E_GameplayType.ONLINE_MULTIPLAYER && (gm.roomCreated || gm.roomJoined))
            _ui.leaveRoom?.Invoke();
        _ui.ShowHomeMenu();
        _controller.closeBanner?.Invoke();
        _ui.showInterstitial?.Invoke();
    }

    /// <summary>
    /// The columns mirror each other: 480 wide and 40 in from each edge of the 1500 panel, they
    /// leave 460 in the middle, enough for the 400-wide headings.
    /// </summary>
    private void Column(int side, out Label name, out Image picture, out Image flag, out Label stones, out Label won, out Label score)
    {
        var col = panel.Add(new Panel("column" + side) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 24, RaycastTarget = false })
            .Anchor(side == 0 ? UiAnchor.TopLeft : UiAnchor.TopRight, 480, 560, side == 0 ? 40 : -40, 110);
        picture = col.Add(new Image("avatar") { RaycastTarget = false }).Anchor(UiAnchor.Top, 130, 130, -40, 20);
        flag = col.Add(new Image("flag") { RaycastTarget = false }).Anchor(UiAnchor.Top, 70, 46, 80, 104);
        name = col.Add(MenuStyle.Text("name", "", 42)).Anchor(UiAnchor.Top, 460, 64, 0, 160);
        name.Bold = true;
        stones = Value(col, "stonesValue", 310);
        won = Value(col, "wonMovesValue", 400);
        score = Value(col, "scoreValue", 490);
    }

    /// <summary>
    /// Takes y in panel coordinates, like Heading, and subtracts the column's own top of 110: 310
    /// becomes 200 inside the column, level with the heading at 310. Moving the columns means
    /// changing this 110 too.
    /// </summary>
    private static Label Value(UiNode col, string name, float y)
    {
        var l = col.Add(MenuStyle.Text(name, "0", 48)).Anchor(UiAnchor.Top, 300, 64, 0, y - 110);
        l.Bold = true;
        return l;
    }

    // Row headings sit in the middle, between the two columns.
    private Label Heading(string name, float y)
    {
        var l = panel.Add(MenuStyle.Text(name, "", 36)).Anchor(UiAnchor.Top, 400, 64, 0, y);
        l.Color = MenuStyle.Muted;
        return l;
    }
}
