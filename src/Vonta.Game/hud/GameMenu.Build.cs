using System.Numerics;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;
using Vonta.Game.Menus;

namespace Vonta.Game.Hud;

public partial class GameMenu
{
    private readonly List<Label> _clockLabels = new();
    private UiNode aiStrip = null!;

    private void Build()
    {
        // A dark plate behind the title, clock and turn line, so they read on every ground (sand, tiles).
        root.Add(new Panel("topPlate") { BackgroundColor = MenuStyle.Hardwood.WithAlpha(215), CornerRadius = 26, RaycastTarget = false })
            .Anchor(UiAnchor.Top, 740, 186, 0, 4);
        variant_title_text = root.Add(MenuStyle.Text("variantTitle", "game_name_Text", 48)).Anchor(UiAnchor.Top, 740, 64, 0, 10);
        variant_title_text.Bold = true;
        variant_title_text.Color = MenuStyle.Ochre;

        clock_up = root.Add(new UiNode("clockUp")).Anchor(UiAnchor.Top, 300, 56);
        clock_up.Pivot = new Vector2(0.5f);
        _clockLabels.Add(clock_up.Add(ClockLabel("clockUpText")).Stretch());
        localMultiplayer_Timer_Object = root.Add(new UiNode("localTimer")).Stretch();
        clock_down = localMultiplayer_Timer_Object.Add(new Panel("clockDown") { BackgroundColor = MenuStyle.Hardwood.WithAlpha(215), CornerRadius = 20, RaycastTarget = false }).Anchor(UiAnchor.Bottom, 300, 56);
        _clockLabels.Add(clock_down.Add(ClockLabel("clockDownText")).Stretch());
        SetLayoutPosition(clock_up, new Vector2(0, -28));
        SetLayoutPosition(clock_down, clock_down_position_phone);

        // The cards sit in the bands above and below the bowls (the board view leaves them free).
        player1 = Seat("player1", UiAnchor.BottomLeft, new Vector2(24, -14), 0f, 0);
        player2 =
        [
            // Turned about its own centre, so it stays in the top right corner facing the far player.
            Seat("player2Local", UiAnchor.TopRight, new Vector2(-24, 14), 180f, 1),
            Seat("player2", UiAnchor.TopRight, new Vector2(-24, 14), 0f, 1),
        ];
        BuildTurnLine();

        graphButtons =
        [
            // This one and the menu button turn towards the player to move: about their centres.
            MenuStyle.PivotAtCentre(root.Add(MenuStyle.Button("graphBtnLocal", "≋", MenuStyle.PanelLight, () => graphButtonClicked?.Invoke())).Anchor(UiAnchor.TopLeft, 110, 110, 170, 24)),
            root.Add(MenuStyle.Button("graphBtn", "≋", MenuStyle.PanelLight, () => graphButtonClicked?.Invoke())).Anchor(UiAnchor.TopLeft, 110, 110, 170, 24),
        ];
        menuButton = MenuStyle.PivotAtCentre(root.Add(MenuStyle.Button("menuBtn", "☰", MenuStyle.PanelLight, () =>
        {
            Audio.SoundManager.instance?.Play_TapClip();
            menuButtonClicked?.Invoke();
        })).Anchor(UiAnchor.TopLeft, 110, 110, 36, 24));

        // The warning slides in from the left edge of a strip in the band under the board, beside the
        // player's card; the strip clips it, so parked one width to the left it is out of sight.
        aiStrip = root.Add(new UiNode("aiStoneMessageStrip") { ClipChildren = true }).Anchor(UiAnchor.Bottom, 720, 130, 40, -24);
        aiStoneMessageContent = aiStrip.Add(new Panel("aiStoneMessage")
        {
            BackgroundColor = MenuStyle.Hardwood.WithAlpha(236),
            CornerRadius = 24,
            // No shadow: parked at the strip's edge, it would show there.
            RaycastTarget = false,
        }).Anchor(UiAnchor.Left, 680, 110, 0, 0);
        aiStoneMessageText = aiStoneMessageContent.Add(MenuStyle.Text("aiStoneMessageText", "", 38)).Stretch(24, 8, 24, 8);
    }

    private static Label ClockLabel(string name)
    {
        var l = MenuStyle.Text(name, "00:00:00", 38);
        l.Color = MenuStyle.Ochre;
        return l;
    }

    private PlayerInfo Seat(string name, UiAnchor anchor, Vector2 offset, float rotation, int side)
    {
        var info = new PlayerInfo { activeTurnColor = activeTurnColor, deactiveTurnColor = deactiveTurnColor };
        var seat = MenuStyle.PivotAtCentre(root.Add(new Button(name) { BackgroundColor = Rgba.Clear }).Anchor(anchor, 560, 180, offset.X, offset.Y)).Rotated(rotation);
        seat.OnClick += () => playerPanelClicked?.Invoke(side);
        info.playerContainer = seat;
        // The highlight is the panel's rim: a slightly larger rounded panel behind the card.
        info.hilightImage = seat.Add(new Panel("highlight") { BackgroundColor = deactiveTurnColor, CornerRadius = 30, RaycastTarget = false }).Stretch();
        var card = seat.Add(new Panel("card") { BackgroundColor = MenuStyle.Panel, CornerRadius = 24, Shadow = true, RaycastTarget = false }).Stretch(8, 8, 8, 8);
        info.playerImage = card.Add(new Image("avatar") { Color = MenuStyle.Cream, RaycastTarget = false }).Anchor(UiAnchor.Left, 130, 130, 18, 0);
        info.playerNameText2 = card.Add(MenuStyle.Text("nameShadow", "", 44, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 360, 56, 172, 8);
        info.playerNameText2.Color = MenuStyle.Hardwood;
        info.playerNameText1 = card.Add(MenuStyle.Text("name", "", 44, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 360, 56, 170, 6);
        info.playerNameText1.Bold = true;
        // Captions over the two numbers, so "28 … 0" reads as stones and points.
        info.stonesCaption = card.Add(MenuStyle.Text("hud_stones_Text", "hud_stones_Text", 26, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 200, 30, 170, 66);
        info.stonesCaption.Color = MenuStyle.Muted;
        info.pointsCaption = card.Add(MenuStyle.Text("hud_points_Text", "hud_points_Text", 26, TextAlign.Right)).Anchor(UiAnchor.TopRight, 200, 30, -24, 66);
        info.pointsCaption.Color = MenuStyle.Muted;
        card.Add(MenuStyle.Text("stonesIcon", "●", 36, TextAlign.Left)).Anchor(UiAnchor.BottomLeft, 40, 56, 170, -10).Color = MenuStyle.Muted;
        info.playerStoneText = card.Add(MenuStyle.Text("stones", "28", 44, TextAlign.Left)).Anchor(UiAnchor.BottomLeft, 120, 56, 210, -10);
        info.playerScoreText2 = card.Add(MenuStyle.Text("scoreShadow", "0", 44, TextAlign.Right)).Anchor(UiAnchor.BottomRight, 170, 56, -22, -8);
        info.playerScoreText2.Color = MenuStyle.Hardwood;
        info.playerScoreText1 = card.Add(MenuStyle.Text("score", "0", 44, TextAlign.Right)).Anchor(UiAnchor.BottomRight, 170, 56, -24, -10);
        info.playerScoreText1.Color = MenuStyle.Ochre;
        return info;
    }
}
