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
        if (quick is not null) quick.Start();
        else game.Start();
    }

    public void Update(float dt, float aspect) => _adapter.Sync(aspect);
    public void Draw2D(int width, int height) { }
    public void Back() { }
}
