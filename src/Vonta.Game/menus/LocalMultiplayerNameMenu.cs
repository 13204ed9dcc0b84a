/*
 * Collects two names and two avatar pictures, then moves on to the game menu or back to the board
 * choice. Init resets the form for each visit and fills the avatar grid while initializationDone
 * is still false. The popup works in three steps over shared fields: OpenAvatars records the
 * player, ClickButton records the avatar index, and OnClick_SelectAvatar puts that avatar on that
 * player's picture. OnClick_ContinueBtn lets the form go only when both trimmed names are
 * non-empty.
 */
using System.Globalization;
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>The form before a two-people game: both names (required) and an avatar each.</summary>
public sealed class LocalMultiplayerNameMenu
{
    public LocalMultiplayerNameMenu(GameEngine engine, UIManager ui, UiNode root)
    {
        _engine = engine;
        _ui = ui;
        this.root = root;
        var card = root.Add(MenuStyle.Card("card")).Centered(1300, 760);
        card.AnchoredPosition = new Vector2(0, 60);
        player1InputField = NameRow(card, 1, 60, out player1AvatarImage, OnClick_Player1ProfileImage);
        player2InputField = NameRow(card, 2, 300, out player2AvatarImage, OnClick_Player2ProfileImage);
        // Each note attaches its label to the field and listens for its changes, so the fields
        // must exist first.
        player1Note = new FieldNote(player1InputField);
        player2Note = new FieldNote(player2InputField);
        backBtn = card.Add(MenuStyle.Button("localNamesBackBtn", "back_title_Text", MenuStyle.PanelLight, OnClick_BackBtn)).Anchor(UiAnchor.BottomLeft, 300, 100, 50, -40);
        continueBtn = card.Add(MenuStyle.Button("localNamesContinueBtn", "localmultiplayer_continue_btn_Text", MenuStyle.DeepGreen, OnClick_ContinueBtn)).Anchor(UiAnchor.BottomRight, 360, 100, -50, -40);

        avatarSelectionPopup = root.Add(new Panel("avatarPopup") { BackgroundColor = MenuStyle.Dim }).Stretch();
        var popupCard = avatarSelectionPopup.Add(MenuStyle.Card("card")).Centered(1200, 800);
        popupCard.Add(MenuStyle.Text("title", "localmultiplayer_selectavatar_title_Text", 50)).Anchor(UiAnchor.Top, 1100, 80, 0, 20);
        gridView = popupCard.Add(new ScrollView("avatarGrid")).Stretch(40, 120, 40, 150);
        gridView.Content.LayoutGroup = new GridLayoutGroup { CellSize = new Vector2(200, 200), Spacing = new Vector2(20, 20), FitContent = true };
        popupCard.Add(MenuStyle.Button("avatarSelectBtn", "localmultiplayer_select_btn_Text", MenuStyle.DeepGreen, OnClick_SelectAvatar)).Anchor(UiAnchor.Bottom, 340, 100, 0, -30);
        avatarSelectionPopup.SetActive(false);
        root.OnActivated += OnShown;
    }

    private readonly GameEngine _engine;
    private readonly UIManager _ui;
    public readonly UiNode root;
    public readonly InputField player1InputField, player2InputField;
    public readonly FieldNote player1Note, player2Note;
    public readonly Image player1AvatarImage, player2AvatarImage;
    public readonly Panel avatarSelectionPopup;
    public readonly ScrollView gridView;
    public readonly Button backBtn, continueBtn;
    /// <summary>
    /// Holds the highlight overlays of the avatar buttons, not the buttons themselves, in avatar
    /// index order.
    /// </summary>
    public readonly List<UiNode> buttons = new();
    /// <summary>
    /// The player the popup is choosing for. OnClick_SelectAvatar treats 2 as the second player and
    /// any other value as the first.
    /// </summary>
    public int currentPlayer = 1;
    public int selectedavatar;
    public bool initializationDone;

    /// <summary>
    /// Builds one player's row with its top at y, the name field 80 below that. The player number
    /// goes into both node names and text keys, so player 2 needs the key
    /// "localmultiplayer_player2_Text" in the language table.
    /// </summary>
    private InputField NameRow(UiNode card, int player, float y, out Image avatar, Action pickAvatar)
    {
        var label = card.Add(MenuStyle.Text("player" + player + "Label", "localmultiplayer_player" + player + "_Text", 44, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 600, 70, 260, y);
        label.Color = MenuStyle.Ochre;
        var pick = card.Add(new Button("player" + player + "AvatarBtn") { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 80 }).Anchor(UiAnchor.TopLeft, 170, 170, 60, y);
        // The picture covers most of the button, so it is kept out of hit testing to let the press
        // reach the button.
        avatar = pick.Add(new Image("picture") { RaycastTarget = false }).Stretch(10, 10, 10, 10);
        pick.OnClick += pickAvatar;
        return card.Add(new InputField("player" + player + "NameField")
        {
            BackgroundColor = MenuStyle.Cream,
            CornerRadius = 16,
            FontSize = 44,
            TextColor = MenuStyle.Hardwood,
            CharacterLimit = 20,
        }.ShowPlaceholder("localmultiplayer_nameplaceholder_Text")).Anchor(UiAnchor.TopLeft, 900, 96, 260, y + 80);
    }

    public void Init()
    {
        root.SetActive(true);
        var gm = GameManager.instance;
        // Player 1's name is prefilled only when a GameManager exists and is not in offline mode;
        // otherwise the field starts empty, as player 2's does.
        player1InputField.Text = gm is { isOfflineMode: false } ? gm.myPlayerData.GetPlayerName() : "";
        player2InputField.Text = "";
        player1Note.Clear();
        player2Note.Clear();
        player1AvatarImage.ImageKey = player2AvatarImage.ImageKey = UIManager.Avatar(0).Key;
        // Built once and kept, since Init runs again on later visits and a second pass would add
        // every avatar twice.
        if (!initializationDone)
        {
            for (var i = 0; i < UIManager.AvatarCount; i++)
            {
                // Declared inside the loop so that each click handler captures its own index;
                // capturing i would leave all of them with its final value. The invariant format
                // matches the parse in ClickButton.
                var index = i.ToString(CultureInfo.InvariantCulture);
                var b = gridView.Content.Add(new Button("avatar" + index) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 20 });
                b.Add(new Image("picture", UIManager.Avatar(i).Key) { RaycastTarget = false }).Stretch(12, 12, 12, 12);
                var overlay = b.Add(new Panel("overlay") { BackgroundColor = MenuStyle.Ochre.WithAlpha(110), CornerRadius = 20, RaycastTarget = false }).Stretch();
                buttons.Add(overlay);
                b.OnClick += () => ClickButton(index, overlay);
            }
            initializationDone = true;
        }
        foreach (var o in buttons) o.SetActive(false);
    }

    private void OnShown()
    {
        // Init activates root before it fills the grid, so on the first visit there may be nothing
        // to scroll yet.
        if (!initializationDone) return;
        _engine.Schedule(0.1, () => gridView.NormalizedPosition = Vector2.Zero, "AvatarGridToStart");
    }

    public void OnClick_Player1ProfileImage() => OpenAvatars(1);
    public void OnClick_Player2ProfileImage() => OpenAvatars(2);

    private void OpenAvatars(int player)
    {
        SoundManager.instance?.Play_TapClip();
        currentPlayer = player;
        // The highlights are shared by both players, so the mark left by the previous choice is
        // removed before the popup opens.
        foreach (var o in buttons) o.SetActive(false);
        avatarSelectionPopup.SetActive(true);
    }

    public void ClickButton(string avatarIndex, UiNode overlay)
    {
        // Only remembers the choice; the player's picture changes when the select button is
        // pressed.
        selectedavatar = int.Parse(avatarIndex, CultureInfo.InvariantCulture);
        SoundManager.instance?.Play_TapClip();
        // Clearing every overlay before lighting the clicked one keeps at most one avatar
        // highlighted.
        foreach (var o in buttons) o.SetActive(false);
        overlay.SetActive(true);
    }

    public void OnClick_SelectAvatar()
    {
        (currentPlayer == 2 ? player2AvatarImage : player1AvatarImage).ImageKey = UIManager.Avatar(selectedavatar).Key;
        avatarSelectionPopup.SetActive(false);
    }

    public void OnClick_ContinueBtn()
    {
        SoundManager.instance?.Play_TapClip();
        // Trimming comes before the checks so that a name of blanks alone counts as empty. The
        // trimmed text is written back, so it is also what stays in the field.
        player1InputField.Text = player1InputField.Text.Trim();
        player2InputField.Text = player2InputField.Text.Trim();
        // Every empty name is marked at once, each with its reason, and the first one gets the caret.
        var missing = 0;
        // Player 2 is checked first because Refuse moves the focus each time and the last call
        // wins. With both names empty, missing becomes 2 and the caret ends in player 1's field.
        if (player2InputField.Text.Length == 0) { Refuse(player2InputField, player2Note); missing++; }
        if (player1InputField.Text.Length == 0) { Refuse(player1InputField, player1Note); missing++; }
        if (missing > 0) return;
        root.SetActive(false);
        // Needs a live GameManager. Only the game type is passed on; the names and pictures stay
        // in this menu's public fields.
        _ui.ShowGameMenu(GameManager.instance!.e_GameplayType);
    }

    public void OnClick_BackBtn()
    {
        SoundManager.instance?.Play_TapClip();
        // Init does not close the popup, so it is closed here to keep it from being open on the
        // next visit.
        avatarSelectionPopup.SetActive(false);
        root.SetActive(false);
        _ui.ShowChooseBoard();
    }

    private void Refuse(InputField field, FieldNote note)
    {
        note.Show("form_name_missing_Text");
        Shake(field);
        _engine.Input.Focus(field);
    }

    /// <summary>A short scale shake of 0.1 that settles back to rest.</summary>
    private void Shake(UiNode field)
    {
        // Two tweens on one field would both write its scale, so a repeated refusal stops the
        // running shake first.
        _engine.Tweens.Cancel(field);
        _engine.Tweens.Value(field, 0f, 1f, 0.5f).OnStep(t =>
        {
            // Four full swings in half a second, with a swing that fades linearly to nothing. At t
            // = 1/16 the sine is 1 and the scale is 1 + 0.1 × 0.9375, about 1.094; at t = 3/16 the
            // sine is -1 and the scale is about 0.919.
            var s = 1f + 0.1f * MathF.Sin(t * MathF.PI * 8f) * (1f - t);
            field.Scale = new Vector2(s);
        }).OnComplete(() => field.Scale = Vector2.One);
    }

    /// <summary>Whether a field is shaking now.</summary>
    public bool IsShaking(UiNode field) => _engine.Tweens.IsTweening(field);
}
