using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Board;
using Vonta.Game.Gameplay;

namespace Vonta.Game.Menus;

/// <summary>
/// While the direction is being chosen, two arrows sit on the chosen bowl's rim, each pointing at the
/// first bowl its direction sows into; a click on one chooses it. They stay on the rim, clear of the
/// middle where the stones lie, and let the wood show through, so the bowl's stones can still be seen
/// and counted. The picker's two buttons show the same arrows. The host says where a bowl is on the
/// canvas; without it only the picker's buttons show.
/// </summary>
public sealed class DirectionArrows
{
    public DirectionArrows(GameEngine engine, UIManager ui, GameplayController controller, UiNode picker)
    {
        _ui = ui;
        _controller = controller;
        arrows = new Button[2];
        for (var d = 0; d < 2; d++)
        {
            var direction = d;
            var b = picker.Add(MenuStyle.Button("twoWayArrow" + d, "▶", MenuStyle.Ochre.WithAlpha(ArrowAlpha), () => _ui.OnClick_GamePlayTwoWayBtn(direction)));
            b.CornerRadius = 40;
            b.Pivot = new Vector2(0.5f);
            b.AnchorMin = b.AnchorMax = Vector2.Zero;
            b.SetActive(false);
            arrows[d] = b;
        }
        engine.Updated += _ => Update();
    }

    private readonly UIManager _ui;
    private readonly GameplayController _controller;
    public readonly Button[] arrows;

    /// <summary>The centre of a bowl's rim and its radius in canvas units, as drawn now (the host fills it).</summary>
    public Func<int, int, (Vector2 Centre, float Radius)?>? bowlOnCanvas;

    private static readonly string[] Glyphs = ["▶", "▲", "◀", "▼"];

    /// <summary>An arrow's size and the distance of its centre from the bowl's, in bowl radii: on the rim, not over the stones.</summary>
    public const float ArrowSize = 0.56f, ArrowDistance = 0.98f;
    private const byte ArrowAlpha = 200;

    /// <summary>The first bowl sown into in each direction, and the arrow pointing at it on screen (0 right, 1 up, 2 left, 3 down).</summary>
    public static int ArrowFor(int side, int bowl, int direction)
    {
        var next = ((bowl + (direction == 1 ? 1 : -1)) % 20 + 20) % 20;
        var (r0, c0) = BoardGrid.Cell(side, bowl);
        var (r1, c1) = BoardGrid.Cell(side, next);
        if (c1 > c0) return 0;
        if (c1 < c0) return 2;
        return r1 < r0 ? 1 : 3;
    }

    private void Update()
    {
        var open = _ui.IsTwoWayPickerOpen;
        var side = _controller.players[_controller.currentPlayerIndex];
        var bowl = side.tappedBowlIndex;
        var farSeat = _ui.twoWayPlayer1Panel.ActiveSelf;
        for (var d = 0; d < 2; d++)
        {
            var arrow = open ? ArrowFor(side.id, bowl, d) : 0;
            // The far seat's picker is turned half a circle: its buttons show the arrow as that player sees it.
            var panelGlyph = Glyphs[farSeat ? (arrow + 2) % 4 : arrow];
            // The button pointing left sits on the left, the one pointing right on the right (up and down keep their place).
            static int Sx(int a) => a == 0 ? 1 : a == 2 ? -1 : 0;
            var mine = Sx(arrow);
            var theirs = open ? Sx(ArrowFor(side.id, bowl, 1 - d)) : 0;
            var slotRight = mine != theirs ? mine > theirs : d == 1;
            foreach (var panel in new[] { _ui.twoWayPlayer0Panel, _ui.twoWayPlayer1Panel })
                if (panel.FindDescendant((panel == _ui.twoWayPlayer0Panel ? "twoWayP0Dir" : "twoWayP1Dir") + d + "Btn") is Button b)
                {
                    if (b.Find<Label>("label") is { } l && l.Text != panelGlyph) l.Text = panelGlyph;
                    var right = farSeat ? !slotRight : slotRight;
                    b.AnchorMin = b.AnchorMax = new Vector2(right ? 1 : 0, 1);
                    b.Pivot = new Vector2(right ? 1 : 0, 1);
                    b.AnchoredPosition = new Vector2(right ? -30 : 30, -16);
                }

            var place = open ? bowlOnCanvas?.Invoke(side.id, bowl) : null;
            arrows[d].SetActive(place is not null);
            if (place is not { } p) continue;
            var dir = arrow switch { 0 => new Vector2(1, 0), 1 => new Vector2(0, -1), 2 => new Vector2(-1, 0), _ => new Vector2(0, 1) };
            var size = p.Radius * ArrowSize;
            arrows[d].SizeDelta = new Vector2(size, size);
            arrows[d].AnchoredPosition = p.Centre + dir * p.Radius * ArrowDistance;
            if (arrows[d].Find<Label>("label") is { } label)
            {
                label.FontSize = size * 0.6f;
                if (label.Text != Glyphs[arrow]) label.Text = Glyphs[arrow];
            }
        }
    }
}
