using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Gameplay;
using Vonta.Game.I18n;
using Vonta.Game.Menus;

namespace Vonta.Game.Hud;

/// <summary>
/// The per-turn graph page: title, both players' pictures beside the two lines, and the place the
/// graph camera's view is drawn into. The lines themselves are the <see cref="BarGraphManager"/>'s.
/// </summary>
public sealed class GraphMenu
{
    public static GraphMenu? instance { get; private set; }

    public static GraphMenu Create(GameEngine engine, GameplayController controller, UiNode root, Action onBack, Action onRotate)
    {
        instance = new GraphMenu(engine, controller, root, onBack, onRotate);
        return instance;
    }

    public static void DestroyInstance() => instance = null;

    private GraphMenu(GameEngine engine, GameplayController controller, UiNode root, Action onBack, Action onRotate)
    {
        _engine = engine;
        _controller = controller;
        this.root = root;
        // The first child is what turns towards the player to move in a local game.
        content = root.Add(new UiNode("content")).Stretch();
        graph_title_label = content.Add(MenuStyle.Text("graph_title_label", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 1200, 90, 0, 24);
        graph_title_label.Color = MenuStyle.Ochre;
        graph_title_label.Bold = true;
        graphView = content.Add(new UiNode("graphView")).Stretch(260, 130, 260, 150);
        // Side 0's line is drawn blue, side 1's green.
        player1Image = Legend("player1", UiAnchor.Left, 60, Engine.Scene.Rgba.Parse("#4A7FB5"));
        player2Image = Legend("player2", UiAnchor.Right, -60, MenuStyle.DeepGreen);
        backBtn = content.Add(MenuStyle.Button("graphBackBtn", "", MenuStyle.PanelLight, onBack)).Anchor(UiAnchor.Bottom, 320, 100, 0, -30);
        rotateBtn = content.Add(MenuStyle.Button("graphRotateBtn", "⟲", MenuStyle.PanelLight, onRotate)).Anchor(UiAnchor.BottomRight, 110, 100, -40, -30);
        root.SetActive(false);
    }

    private readonly GameEngine _engine;
    private readonly GameplayController _controller;

    public readonly UiNode root;
    public readonly UiNode content;
    /// <summary>Where the graph camera's picture goes; the renderer fills it from the current drawing.</summary>
    public readonly UiNode graphView;
    public readonly Label graph_title_label;
    public readonly Image player1Image, player2Image;
    public readonly Button backBtn, rotateBtn;

    /// <summary>Draws the graph now and labels the page for it.</summary>
    public void ShowGraph()
    {
        var graph = BarGraphManager.instance;
        if (graph is null)
        {
            _engine.Log.Warning("No graph on this screen");
            return;
        }
        graph.ShowGraph();
        graph_title_label.Show("graph_title_Text");
        player1Image.ImageKey = _controller.players[0].avatarMy?.Key;
        player2Image.ImageKey = _controller.players[1].avatarMy?.Key;
        MenuStyle.SetCaption(backBtn, "back_title_Text");
    }

    // A picture with a swatch of its line's colour underneath.
    private Image Legend(string name, UiAnchor anchor, float x, Engine.Scene.Rgba lineColor)
    {
        var holder = content.Add(new UiNode(name)).Anchor(anchor, 180, 240, x, 0);
        var picture = holder.Add(new Image(name + "Image") { RaycastTarget = false }).Anchor(UiAnchor.Top, 160, 160);
        holder.Add(new Panel("line") { BackgroundColor = lineColor, CornerRadius = 6, RaycastTarget = false }).Anchor(UiAnchor.Bottom, 140, 16, 0, -30);
        return picture;
    }
}
