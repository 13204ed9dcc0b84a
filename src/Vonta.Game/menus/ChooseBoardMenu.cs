/*
 * Builds the page where bowls, stones, board and ground are picked, and keeps it in step with the
 * gameplay controller, which holds the selection marks and the preview state. The constructor lays
 * out four rows of choice buttons; a tap passes the button's index to the controller and then
 * copies the controller's marks back onto the buttons. An update handler starts the preview while
 * its button is pressed and ends it on release. Done, Back, Close and a hidden page end a running
 * preview as well.
 */
using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;
using Vonta.Game.Gameplay;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>
/// The board choice page before a computer or local game: bowls, stone colour, board and ground, a
/// hold-to-preview control, Done and Back. The choices themselves are the game controller's; this
/// page only shows its selection marks and forwards the taps.
/// </summary>
public sealed class ChooseBoardMenu
{
    public ChooseBoardMenu(GameEngine engine, GameplayController controller, UiNode root, Action onDone, Action onBack)
    {
        _engine = engine;
        _controller = controller;
        this.root = root;

        // The choice panel fades out during the preview, so the preview control sits outside it.
        canvasGroup = root.Add(MenuStyle.Card("panel")).Anchor(UiAnchor.Left, 820, 980, 40, 0).WithGroup();
        // Groups start 240 units apart. The group at 20 has its caption from 30 to 90 and its
        // buttons from 100 to 240, and the next starts at 260.
        select_bowl_label = Group(canvasGroup, "bowls", 20, out var bowls);
        select_stone_color_label = Group(canvasGroup, "stones", 260, out var stones);
        select_board_label = Group(canvasGroup, "boards", 500, out var boards);
        select_ground_label = Group(canvasGroup, "grounds", 740, out var grounds);

        // A button's position is the index into the catalogue array, the number passed to the
        // controller and the index into its marks, so these must share one order.
        bowlBtns = Choices(bowls, "bowlBtn", BoardLookCatalog.bowl_sprites, null, controller.OnClick_SelecBowl);
        stoneBtns = Choices(stones, "stoneBtn", null, BoardLookCatalog.stone_colors, controller.OnClick_SelecColor);
        boardBtns = Choices(boards, "boardBtn", BoardLookCatalog.board_sprites, null, controller.OnClick_SelecBoard);
        groundBtns = Choices(grounds, "groundBtn", BoardLookCatalog.ground_sprites, null, controller.OnClick_SelecGround);

        // The click action is empty because the preview follows IsPressed, which Update polls, and
        // not a completed click.
        previewBtn = root.Add(MenuStyle.Button("previewBtn", "chooseboard_preview_Text", MenuStyle.PanelLight, () => { }))
            .Anchor(UiAnchor.BottomRight, 420, 110, -40, -180);
        doneBtn = root.Add(MenuStyle.Button("chooseBoardDoneBtn", "chooseboard_done_btn_Text", MenuStyle.DeepGreen, () =>
        {
            Audio.SoundManager.instance?.Play_TapClip();
            // The preview ends before the callback, so the next page's code does not start with it
            // still running.
            EndPreview();
            onDone();
        })).Anchor(UiAnchor.BottomRight, 420, 110, -40, -40);
        backBtn = root.Add(MenuStyle.Button("chooseBoardBackBtn", "back_title_Text", MenuStyle.PanelLight, () =>
        {
            Audio.SoundManager.instance?.Play_TapClip();
            EndPreview();
            onBack();
        })).Anchor(UiAnchor.TopRight, 300, 100, -40, 40);

        engine.Updated += Update;
    }

    private readonly GameEngine _engine;
    private readonly GameplayController _controller;

    public readonly UiNode root;
    public readonly Panel canvasGroup;
    public readonly Label select_bowl_label, select_stone_color_label, select_board_label, select_ground_label;
    public readonly Button[] bowlBtns, stoneBtns, boardBtns, groundBtns;
    public readonly Button previewBtn, doneBtn, backBtn;

    private static string T(string key) => LanguageManager.instance?.Localize(key) ?? key;

    /// <summary>Shows the page with the stored choices applied.</summary>
    public void Open()
    {
        root.SetActive(true);
        canvasGroup.Group!.Alpha = 1;
        _controller.SetupPreview();
        // The constructor gives the row captions an empty text, so they get their keys only here.
        select_bowl_label.Show("select_bowl_Text");
        select_stone_color_label.Show("select_stone_color_text");
        select_board_label.Show("select_board_Text");
        select_ground_label.Show("select_ground_Text");
        MenuStyle.SetCaption(previewBtn, "chooseboard_preview_Text");
        MenuStyle.SetCaption(doneBtn, "chooseboard_done_btn_Text");
        MenuStyle.SetCaption(backBtn, "back_title_Text");
        RefreshMarks();
    }

    public void Close()
    {
        EndPreview();
        root.SetActive(false);
    }

    /// <summary>Copies the controller's selection marks onto the buttons.</summary>
    public void RefreshMarks()
    {
        // Each controller array needs at least as many entries as there are buttons; a shorter one
        // throws an index error.
        SetMarks(bowlBtns, _controller.bowlBtnMarks);
        SetMarks(boardBtns, _controller.boardBtnMarks);
        SetMarks(groundBtns, _controller.groundBtnMarks);
        for (var i = 0; i < stoneBtns.Length; i++)
        {
            var picture = stoneBtns[i].Find<Image>("picture")!;
            // Clamping first keeps the byte cast in range. An opacity of 0.5 gives 127.5, which
            // Math.Round takes to the even 128.
            var alpha = (byte)Math.Round(Math.Clamp(_controller.stoneBtnAlpha[i], 0f, 1f) * 255);
            picture.Color = picture.Color.WithAlpha(alpha);
        }
    }

    /// <summary>
    /// Only for rows built without colours: Choices adds no mark to the stone buttons, so Find
    /// would return null for them.
    /// </summary>
    private static void SetMarks(Button[] buttons, bool[] marks)
    {
        for (var i = 0; i < buttons.Length; i++) buttons[i].Find("mark")!.SetActive(marks[i]);
    }

    // The preview runs exactly while the control is held down.
    private void Update(float dt)
    {
        // If the page is hidden while the button is held, the preview must still end, whatever
        // IsPressed says.
        if (!root.ActiveInHierarchy)
        {
            EndPreview();
            return;
        }
        var held = previewBtn.IsPressed;
        // Acts only when the button and the controller's flag disagree, so a long hold starts the
        // preview once.
        if (held && !_controller.previewRunning)
        {
            _controller.OnClick_PreviewStart();
            FadePanel();
        }
        else if (!held && _controller.previewRunning) EndPreview();
    }

    /// <summary>
    /// May be called at any time: without a running preview it does nothing.
    /// </summary>
    private void EndPreview()
    {
        if (!_controller.previewRunning) return;
        _controller.OnClick_PreviewEnd();
        FadePanel();
    }

    /// <summary>
    /// Fades to the alpha the controller holds at this moment, so it is called after the preview
    /// start or end, not before.
    /// </summary>
    private void FadePanel() => _engine.Tweens.Alpha(canvasGroup, _controller.canvasGroupAlpha, 0.2f);

    private static Label Group(UiNode panel, string name, float y, out UiNode row)
    {
        var caption = panel.Add(MenuStyle.Text(name + "Caption", "", 42, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 740, 60, 40, y + 10);
        caption.Color = MenuStyle.Ochre;
        caption.Bold = true;
        row = panel.Add(new UiNode(name)).Anchor(UiAnchor.TopLeft, 760, 140, 30, y + 80);
        row.LayoutGroup = new HorizontalLayoutGroup { Spacing = 14 };
        return caption;
    }

    /// <summary>
    /// Pass either textures or colors: the one given sets the number of buttons, and with both null
    /// the count throws.
    /// </summary>
    private Button[] Choices(UiNode row, string prefix, string[]? textures, string[]? colors, Action<int> select)
    {
        var count = textures?.Length ?? colors!.Length;
        var buttons = new Button[count];
        // More than four buttons shrink from 140 to 112 units; six of them with 14-unit gaps take
        // 742 of the row's 760.
        var size = count > 4 ? 112f : 140f;
        for (var i = 0; i < count; i++)
        {
            // A copy for each turn: the click action would otherwise capture the shared i, which
            // equals count after the loop.
            var index = i;
            var b = row.Add(new Button(prefix + i.ToString(CultureInfo.InvariantCulture)) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 20 });
            b.SizeDelta = new(size, size);
            // The rim behind the picture marks the chosen look; stone swatches show it by their opacity.
            if (colors is null) b.Add(new Panel("mark") { BackgroundColor = MenuStyle.Ochre, CornerRadius = 20, RaycastTarget = false }).Stretch();
            var picture = b.Add(new Image("picture", textures?[i]) { RaycastTarget = false }).Stretch(10, 10, 10, 10);
            if (colors is not null) picture.Color = Rgba.Parse(colors[i]);
            b.OnClick += () =>
            {
                Audio.SoundManager.instance?.Play_TapClip();
                select(index);
                RefreshMarks();
            };
            buttons[i] = b;
        }
        return buttons;
    }
}
