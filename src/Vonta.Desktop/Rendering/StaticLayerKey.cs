using Vonta.Desktop.Board;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// Everything that changes the still part of the board scene (ground, board shadow, board, vignette):
/// two equal keys draw the same pixels. Stones, glows, markers, labels and lights are not in it; they
/// are drawn over the layer every frame.
/// </summary>
public readonly record struct StaticLayerKey(ViewCamera Camera, int Width, int Height, int BoardModel, int BoardLook, int BowlLook, int Ground, bool BoardVisible)
{
    /// <summary>The key for this frame, or null when the board itself is moving (unfolding, lid swinging) or there is nothing to draw into.</summary>
    public static StaticLayerKey? For(BoardView view, ViewCamera camera, int width, int height)
    {
        if (view.AnchorVisible) return null;
        return Settled(view, camera, width, height);
    }

    /// <summary>The key of the view once the board has opened and lies still, whatever its opening shows now.</summary>
    public static StaticLayerKey? Settled(BoardView view, ViewCamera camera, int width, int height)
    {
        if (width < 1 || height < 1) return null;
        // The flat board's texture only shows on the flat board; the carved one has its own.
        var look = view.BoardModel == 0 ? 0 : view.BoardLook;
        return new StaticLayerKey(camera, width, height, view.BoardModel, look, view.BowlLook, view.Ground, view.BoardVisible);
    }
}
