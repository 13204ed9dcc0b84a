namespace Vonta.Desktop.Board;

/// <summary>
/// How wide the camera's view must be so the bowls sit clear of the HUD: a band above and below the
/// bowls for the cards, clock and buttons, and a margin at the sides, at any window shape. The camera
/// keeps its place above the board; only a window that would crop the bowls or push them under a band
/// gets a wider view than the usual 60°.
/// </summary>
public static class BoardFit
{
    public const float BaseFovY = 60f;

    /// <summary>Canvas units kept free above and below the bowls (the cards are 180 high, at 14 from the edge).</summary>
    public const float Band = 200f;

    /// <summary>Share of the window's width kept free on each side of the bowls.</summary>
    public const float SideMargin = 0.025f;

    public static readonly float BowlsHalfWidth = (BoardLayout.Columns - 1) / 2f * BoardLayout.Pitch + BoardLayout.BowlRadius;
    public static readonly float BowlsHalfDepth = BoardLayout.BackRowZ + BoardLayout.BowlRadius;

    /// <summary>The canvas height of a window of this shape (the UI keeps the 1920×1080 reference inside the window).</summary>
    public static float CanvasHeight(float aspect) => aspect >= 16f / 9f ? 1080f : 1920f / aspect;

    public static float FovY(float aspect, float cameraHeight)
    {
        aspect = Math.Max(aspect, 0.1f);
        var distance = cameraHeight - BoardLayout.BoardTop;
        var free = 1f - 2f * Band / CanvasHeight(aspect);
        var height = Math.Max(2f * BowlsHalfDepth / Math.Max(free, 0.2f), 2f * BowlsHalfWidth / (1f - 2f * SideMargin) / aspect);
        var fov = 2f * MathF.Atan(height / 2f / distance) * 180f / MathF.PI;
        return Math.Clamp(fov, BaseFovY, 120f);
    }
}
