using System.Numerics;
using Vonta.Desktop.Board;

namespace Vonta.Desktop.Hosting;

/// <summary>
/// The board as the host sees it: what is shown, the camera and its intro, the opening motion, and the
/// bowl under the pointer. Whoever runs the game fills <see cref="View"/> and listens to <see cref="BowlTapped"/>.
/// </summary>
internal sealed class BoardScene
{
    public BoardView View { get; } = new();
    public CameraRig Camera { get; } = new();
    public BoardOpening Opening { get; } = new();
    public (int Side, int Bowl)? Hover { get; private set; }

    /// <summary>The finger was lifted over a bowl (side, bowl); offered or not, the game decides.</summary>
    public event Action<int, int>? BowlTapped;

    /// <summary>Prepare the camera and the board and play both intros, as a new game does.</summary>
    public void PlayIntro(float aspect)
    {
        Camera.Play(CameraRig.IntroFor(aspect));
        Opening.Start(View);
        View.BoardVisible = true;
    }

    public void Update(float dt, float aspect)
    {
        Camera.Update(dt, aspect);
        Opening.Update(View, dt);
    }

    /// <summary>Pointer at a pixel (or null when it left the window); lifted = the button came up this frame.</summary>
    public void Pointer(Vector2? pixel, bool lifted, float width, float height)
    {
        Hover = null;
        // While the board unfolds its bowls are not where the layout puts them.
        if (pixel is null || Opening.Running || View.AnchorVisible) return;
        var (origin, dir) = Camera.Camera.ScreenRay(pixel.Value, width, height);
        Hover = BoardLayout.Pick(origin, dir);
        if (lifted && Hover is { } h) BowlTapped?.Invoke(h.Side, h.Bowl);
    }
}
