/*
 * Builds a hidden popup once and refills it from the controller's player data each time it opens.
 * Init checks the player number, shows root, copies the figures and sets the captions, while the
 * close button only hides root again. The figures are read at opening, so later changes to a
 * player appear at the next Init.
 */
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.Gameplay;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>The popup with one player's career figures, opened from that player's panel in an online game.</summary>
public sealed class PlayerProfileMenu
{
    public PlayerProfileMenu(GameEngine engine, GameplayController controller, UiNode root)
    {
        _engine = engine;
        _controller = controller;
        this.root = root;
        // The backdrop is modal: the board and the HUD stay untouched while the popup is up.
        var backdrop = root.Add(new Panel("backdrop") { BackgroundColor = MenuStyle.Dim }).Stretch();
        var card = backdrop.Add(MenuStyle.Card("card")).Centered(900, 760);
        titleText = card.Add(MenuStyle.Text("title", "", 50)).Anchor(UiAnchor.Top, 800, 80, 0, 20);
        titleText.Color = MenuStyle.Ochre;
        titleText.Bold = true;
        playerProfileImage = card.Add(new Image("playerProfileImage") { RaycastTarget = false }).Anchor(UiAnchor.Top, 160, 160, -60, 110);
        countryImage = card.Add(new Image("countryImage") { RaycastTarget = false }).Anchor(UiAnchor.Top, 80, 52, 90, 210);
        playerName = card.Add(MenuStyle.Text("playerName", "", 46)).Anchor(UiAnchor.Top, 800, 70, 0, 285);
        playerName.Bold = true;
        // Kept for the layout's sake; the popup does not show coins.
        playerCoins = card.Add(MenuStyle.Text("playerCoins", "", 36)).Anchor(UiAnchor.Top, 800, 50, 0, 355);
        // Row creates two labels but returns the value; the title comes back through the out
        // parameter so that Init can set its text.
        playerTotalScore = Row(card, "score", 410, out scoreTitle);
        playerWonGames = Row(card, "wonGames", 480, out wonTitle);
        playerLostGames = Row(card, "lostGames", 550, out lostTitle);
        // The caption starts empty, as the titles do, and gets its text key in Init.
        closeBtn = card.Add(MenuStyle.Button("playerProfileCloseBtn", "", MenuStyle.PanelLight, OnClick_CloseBtn)).Anchor(UiAnchor.Bottom, 300, 96, 0, -30);
        root.SetActive(false);
    }

    private readonly GameEngine _engine;
    private readonly GameplayController _controller;

    public readonly UiNode root;
    public readonly Label titleText;
    public readonly Image playerProfileImage, countryImage;
    public readonly Label playerName, playerCoins, playerTotalScore, playerWonGames, playerLostGames;
    private readonly Label scoreTitle, wonTitle, lostTitle;
    public readonly Button closeBtn;

    private static string T(string key) => LanguageManager.instance?.Localize(key) ?? key;

    public void Init(int playerID)
    {
        // Only 0 and 1 index the two players. Any other number is logged and leaves the popup as
        // it was, because the check comes before root is activated.
        if (playerID is not (0 or 1))
        {
            _engine.Log.Warning("No player " + playerID + " to show");
            return;
        }
        root.SetActive(true);
        var p = _controller.players[playerID];
        // A player without an avatar gets a null key instead of stopping the popup from opening.
        playerProfileImage.ImageKey = p.avatarMy?.Key;
        playerName.ShowPlayerName(p.playerName, p.isComputer);
        countryImage.ImageKey = UIManager.Flag(p.current_Country_Index).Key;
        playerTotalScore.ShowData(p.career_totalScore);
        playerWonGames.ShowData(p.career_wonGames);
        playerLostGames.ShowData(p.career_lostGames);
        titleText.Show("playerprofile_title_Text");
        scoreTitle.Show("score_title_Text");
        wonTitle.Show("wongames_title_Text");
        lostTitle.Show("lostgames_title_Text");
        MenuStyle.SetCaption(closeBtn, "back_title_Text");
        // Runs last, after the popup is filled, and only for a valid player; an unset hook is
        // skipped.
        _controller.showBanner?.Invoke();
    }

    public void OnClick_CloseBtn()
    {
        SoundManager.instance?.Play_TapClip();
        // The nodes are kept, so the next Init reuses them.
        root.SetActive(false);
    }

    /// <summary>
    /// Adds one line of the card at height y, with the title inset 80 from the left edge and the
    /// value 80 from the right.
    /// </summary>
    private static Label Row(UiNode card, string name, float y, out Label title)
    {
        title = card.Add(MenuStyle.Text(name + "Title", "", 40, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 500, 60, 80, y);
        // "0" holds no letters, so MenuStyle.Text shows it directly instead of looking it up as a
        // text key.
        var value = card.Add(MenuStyle.Text(name + "Value", "0", 44, TextAlign.Right)).Anchor(UiAnchor.TopRight, 260, 60, -80, y);
        value.Bold = true;
        return value;
    }
}
