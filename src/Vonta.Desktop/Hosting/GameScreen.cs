using Vonta.Desktop.Rendering;
using Vonta.Game;

namespace Vonta.Desktop.Hosting;

/// <summary>
/// The game behind the window: the menus (or a quick game), and the board they play on. Screens,
/// HUD and alerts are the game's own UI tree, drawn by the UI renderer.
/// </summary>
internal sealed class GameScreen : IHostedScreen
{
    private readonly GameBoardAdapter _adapter;

    public GameScreen(VontaGame game, QuickGame? quick, BoardScene scene, BoardRenderer board)
    {
        _adapter = new GameBoardAdapter(game.Controller, scene, () => board.Celebration.Burst(3, 36));
        game.Engine.Screen.Resized += game.Ui.LayoutForScreen;
        ConnectDirectionArrows(game, scene);
        if (quick is not null) quick.Start();
        else game.Start();
    }

    /// <summary>The direction arrows stand on the chosen bowl as the camera shows it.</summary>
    internal static void ConnectDirectionArrows(VontaGame game, BoardScene scene)
    {
        var screen = game.Engine.Screen;
        game.Ui.directionArrows.bowlOnCanvas = (side, bowl) =>
        {
            var cam = scene.Camera.Camera;
            var c = Board.BoardLayout.BowlCenter(side, bowl);
            var centre = cam.WorldToScreen(c, screen.Width, screen.Height);
            var edge = cam.WorldToScreen(c + new System.Numerics.Vector3(Board.BoardLayout.BowlRadius, 0, 0), screen.Width, screen.Height);
            return (centre / screen.Scale, System.Numerics.Vector2.Distance(centre, edge) / screen.Scale);
        };
    }

    public void Update(float dt, float aspect) => _adapter.Sync(aspect);
    public void Draw2D(int width, int height) { }
    public void Back() { }
}
