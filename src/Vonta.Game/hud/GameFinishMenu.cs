/*
 * Builds the end-of-game card once, hidden, and refills it for each result. Init shows the card,
 * resets texts and buttons, puts the winner's figures on the left and the loser's on the right,
 * then fades the columns in. ShowOnlineRematch later changes only the rematch buttons and their
 * status line, so it has to come after Init, which clears both. Both methods finish their button
 * changes with ArrangeButtons, because the layout depends on which buttons are active.
 */
using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Tweens;
using Vonta.Engine.Ui;
using Vonta.Game.Gameplay;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Online;
using Vonta.Game.Platform;

namespace Vonta.Game.Hud;

/// <summary>The result of a won game: the winner's column on the left, the loser's on the right.</summary>
public sealed class GameFinishMenu
{
    /// <summary>
    /// Creates every node up front and leaves the card hidden until Init. Without onRematch a press
    /// on the rematch button does nothing.
    /// </summary>
    public GameFinishMenu(GameEngine engine, GameplayController controller, UiNode parent, Action onBack, Action onShare, Action? onRematch = null)
    {
        _engine = engine;
        _controller = controller;
        root = parent.Add(new UiNode("finish")).Stretch();
        // Tall enough for the columns' rows with the rating under them, the reason, the rematch line and the buttons.
        var card = root.Add(MenuStyle.Card("card")).Centered(1500, 880);
        card.AnchoredPosition = new System.Numerics.Vector2(0, 50);
        // WithGroup supplies the group whose alpha the fade drives. The 270 at the bottom clears
        // the stack below: the reason line, 56 tall and raised 206, reaches 262.
        finishGameContainer = card.Add(new UiNode("columns")).Stretch(40, 30, 40, 270).WithGroup();
        Column(0, out winner_title_Text, out player0Name, out player0Image, out player0CountryImage, out player0TotalStones, out player0WonMoves, out player0LostMoves,
            out score0_title_Text, out wonmoves0_title_Text, out lostmoves0_title_Text);
        Column(1, out losser_title_Text, out player1Name, out player1Image, out player1CountryImage, out player1TotalStones, out player1WonMoves, out player1LostMoves,
            out score1_title_Text, out wonmoves1_title_Text, out lostmoves1_title_Text);
        // Why the game ended, between the columns and the buttons.
        reasonText = card.Add(MenuStyle.Text("finishReason", "", 40)).Anchor(UiAnchor.Bottom, 1400, 56, 0, -206);
        reasonText.Bold = true;
        // Where an online rematch stands: asked for, waiting, declined …
        rematchText = card.Add(MenuStyle.Text("finishRematchText", "", 36)).Anchor(UiAnchor.Bottom, 1400, 48, 0, -150);
        backBtn = card.Add(MenuStyle.Button("finishBackBtn", "gamefinished_home_btn_Text", MenuStyle.DeepGreen, onBack)).Anchor(UiAnchor.Bottom, 400, 104, -460, -34);
        rematchBtn = card.Add(MenuStyle.Button("finishRematchBtn", "rematch_btn_Text", MenuStyle.DeepGreen, () => onRematch?.Invoke())).Anchor(UiAnchor.Bottom, 400, 104, 0, -34);
        // The lambda reads onDecline at the moment of the click, so the handler can be set or
        // replaced after construction.
        declineBtn = card.Add(MenuStyle.Button("finishDeclineBtn", "rematch_decline_btn_Text", MenuStyle.Terracotta, () => onDecline?.Invoke())).Anchor(UiAnchor.Bottom, 330, 104, 0, -34);
        shareBtn = card.Add(MenuStyle.Button("finishShareBtn", "gamefinished_share_btn_Text", MenuStyle.Terracotta, onShare)).Anchor(UiAnchor.Bottom, 400, 104, 460, -34);
        declineBtn.SetActive(false);
        root.SetActive(false);
    }

    private readonly GameEngine _engine;
    private readonly GameplayController _controller;

    public readonly UiNode root;
    public readonly UiNode finishGameContainer;
    public readonly Label player0Name, player0TotalStones, player0WonMoves, player0LostMoves;
    public readonly Image player0Image, player0CountryImage;
    public readonly Label player1Name, player1TotalStones, player1WonMoves, player1LostMoves;
    public readonly Image player1Image, player1CountryImage;
    public readonly Label winner_title_Text, losser_title_Text;
    public readonly Label score0_title_Text, wonmoves0_title_Text, lostmoves0_title_Text;
    public readonly Label score1_title_Text, wonmoves1_title_Text, lostmoves1_title_Text;
    public readonly Button backBtn, shareBtn, rematchBtn, declineBtn;
    public readonly Label reasonText, rematchText;

    /// <summary>Declines the other player's rematch offer (online).</summary>
    public Action? onDecline;

    /// <summary>
    /// Takes the winner's index, 0 or 1. Any other value still shows the card, titles and reason,
    /// but the names, pictures and figures keep what they last held.
    /// </summary>
    public void Init(int playerID)
    {
        root.SetActive(true);
        // Starts the columns transparent before the tween's first step, so they don't flash at
        // full strength. The reason and the buttons lie outside this container and appear at once.
        OnUpdateFinishGameAlpha(0);
        winner_title_Text.Show("winner_title_Text");
        losser_title_Text.Show("losser_title_Text");
        score0_title_Text.Show("score_title_Text");
        score1_title_Text.Show("score_title_Text");
        wonmoves0_title_Text.Show("wonmoves_title_Text");
        wonmoves1_title_Text.Show("wonmoves_title_Text");
        lostmoves0_title_Text.Show("lostmoves_title_Text");
        lostmoves1_title_Text.Show("lostmoves_title_Text");
        MenuStyle.SetCaption(backBtn, "gamefinished_home_btn_Text");
        MenuStyle.SetCaption(shareBtn, "gamefinished_share_btn_Text");
        MenuStyle.SetCaption(rematchBtn, "rematch_btn_Text");
        // Visibility must be settled before ArrangeButtons runs, since hidden buttons get no place
        // in the row.
        rematchBtn.SetActive(_controller.CanRematch);
        declineBtn.SetActive(false);
        rematchText.ShowData("");
        ArrangeButtons();
        _controller.ShowEndReason(reasonText);

        if (playerID is 0 or 1)
        {
            var w = _controller.players[playerID];
            // With only indexes 0 and 1 possible here, 1 - playerID is the other player.
            var l = _controller.players[1 - playerID];
            player0Name.ShowPlayerName(w.playerName, w.isComputer);
            player0Image.ImageKey = w.avatarMy?.Key;
            player0CountryImage.ImageKey = UIManager.Flag(w.current_Country_Index).Key;
            // The winner is shown with half the loser's points added, rounded down by integer
            // division: 40 against 7 reads 40 + 3 = 43, while the loser's column still reads 7.
            // Only the label gets the sum; the players' scores stay as they are.
            player0TotalStones.Text = (w.totalScore + l.totalScore / 2).ToString(CultureInfo.InvariantCulture);
            player0WonMoves.Text = w.wonMoves.ToString(CultureInfo.InvariantCulture);
            player0LostMoves.Text = w.lostMoves.ToString(CultureInfo.InvariantCulture);
            player1Name.ShowPlayerName(l.playerName, l.isComputer);
            player1Image.ImageKey = l.avatarMy?.Key;
            player1CountryImage.ImageKey = UIManager.Flag(l.current_Country_Index).Key;
            player1TotalStones.Text = l.totalScore.ToString(CultureInfo.InvariantCulture);
            player1WonMoves.Text = l.wonMoves.ToString(CultureInfo.InvariantCulture);
            player1LostMoves.Text = l.lostMoves.ToString(CultureInfo.InvariantCulture);
        }
        // Runs the alpha from 0 to 1, handing each step to OnUpdateFinishGameAlpha.
        _engine.Tweens.Value(finishGameContainer, 0f, 1f).SetEase(Ease.EaseInSine).OnStep(OnUpdateFinishGameAlpha);
    }

    /// <summary>An online rematch: Rematch while it can be asked for, Accept and Decline while the other asks, and the line about it.</summary>
    public void ShowOnlineRematch(RematchState state, (string Key, object?[] Args)? status)
    {
        // Open shows Rematch alone; Asked shows the same button captioned as accept, with Decline
        // beside it; other states hide both. Accepting therefore runs the same onRematch callback
        // as asking.
        rematchBtn.SetActive(state is RematchState.Open or RematchState.Asked);
        MenuStyle.SetCaption(rematchBtn, state == RematchState.Asked ? "rematch_accept_btn_Text" : "rematch_btn_Text");
        declineBtn.SetActive(state == RematchState.Asked);
        if (status is { } s) rematchText.Show(s.Key, s.Args);
        else rematchText.ShowData("");
        ArrangeButtons();
    }

    /// <summary>The buttons shown share the bottom row evenly.</summary>
    private void ArrangeButtons()
    {
        // Filters on each button's own active flag, keeping the order back, rematch, decline,
        // share from left to right.
        Button[] row = [.. new[] { backBtn, rematchBtn, declineBtn, shareBtn }.Where(b => b.ActiveSelf)];
        // Four buttons at the normal size would need 3 * 460 + 400 = 1780 units, more than the
        // card's 1500; narrowed, they take 3 * 360 + 330 = 1410.
        var width = row.Length > 3 ? 330f : 400f;
        var step = width + (row.Length > 3 ? 30f : 60f);
        for (var i = 0; i < row.Length; i++)
        {
            row[i].SizeDelta = new System.Numerics.Vector2(width, 104);
            // Centres the row on x = 0: three buttons land at -460, 0 and 460, two at -230 and
            // 230, four at -540, -180, 180 and 540.
            row[i].AnchoredPosition = new System.Numerics.Vector2((i - (row.Length - 1) / 2f) * step, -34);
        }
    }

    /// <summary>
    /// Relies on the group made in the constructor; a container without one would throw here.
    /// </summary>
    public void OnUpdateFinishGameAlpha(float value) => finishGameContainer.Group!.Alpha = value;

    private static string T(string key) => LanguageManager.instance?.Localize(key) ?? key;

    /// <summary>
    /// Hands the labels and images back through out parameters because the fields are readonly and
    /// can be assigned only while the constructor runs.
    /// </summary>
    private void Column(int i, out Label heading, out Label name, out Image picture, out Image flag, out Label points, out Label won, out Label lost,
        out Label scoreTitle, out Label wonTitle, out Label lostTitle)
    {
        var col = finishGameContainer.Add(new Panel("column" + i) { BackgroundColor = i == 0 ? MenuStyle.DeepGreen : MenuStyle.PanelLight, CornerRadius = 24, RaycastTarget = false });
        // Column 0 spans 0 to 0.5 of the container's width and column 1 spans 0.5 to 1; the -30
        // below narrows each, leaving a gap between them.
        col.AnchorMin = new(i * 0.5f, 0);
        col.AnchorMax = new(i * 0.5f + 0.5f, 1);
        col.SizeDelta = new(-30, 0);
        heading = col.Add(MenuStyle.Text(i == 0 ? "winnerTitle" : "loserTitle", "", 50)).Anchor(UiAnchor.Top, 600, 70, 0, 16);
        heading.Color = i == 0 ? MenuStyle.Ochre : MenuStyle.Cream;
        heading.Bold = true;
        picture = col.Add(new Image("avatar") { RaycastTarget = false }).Anchor(UiAnchor.TopLeft, 130, 130, 40, 100);
        flag = col.Add(new Image("flag") { RaycastTarget = false }).Anchor(UiAnchor.TopLeft, 70, 46, 190, 184);
        name = col.Add(MenuStyle.Text("name", "", 46, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 460, 70, 190, 108);
        // Rows are 64 tall and start 80 apart, which leaves 16 between them.
        scoreTitle = Row(col, "scoreTitle", "scoreValue", 260, out points);
        wonTitle = Row(col, "wonMovesTitle", "wonMovesValue", 340, out won);
        lostTitle = Row(col, "lostMovesTitle", "lostMovesValue", 420, out lost);
    }

    /// <summary>
    /// Returns the title and passes the value out. The title stays empty until Init gives it a
    /// text, and the value reads 0 until a result is filled in.
    /// </summary>
    private static Label Row(UiNode col, string titleName, string valueName, float y, out Label value)
    {
        var title = col.Add(MenuStyle.Text(titleName, "", 40, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 420, 64, 40, y);
        value = col.Add(MenuStyle.Text(valueName, "0", 44, TextAlign.Right)).Anchor(UiAnchor.TopRight, 200, 64, -40, y);
        value.Bold = true;
        return title;
    }
}
