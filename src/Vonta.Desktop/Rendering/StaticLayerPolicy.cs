namespace Vonta.Desktop.Rendering;

public enum StaticLayerAction
{
    /// <summary>Draw the still part straight to the screen: it is moving, so a copy would be stale next frame.</summary>
    DrawDirect,
    /// <summary>Draw the still part into the layer, then copy it to the screen.</summary>
    Rebuild,
    /// <summary>Copy the layer drawn earlier; nothing in it has changed.</summary>
    Reuse,
}

/// <summary>
/// Decides, frame by frame, whether the still layer can be reused. The layer is rebuilt only once its
/// key has held for two frames in a row, so a camera flight or a window being dragged to a new size
/// does not pay for a layer every frame that is thrown away the next. A camera known to be at rest (the
/// intro has landed, a page shows the board from above) is drawn into the layer at once, unless the
/// window's size has just changed.
/// </summary>
public sealed class StaticLayerPolicy
{
    private StaticLayerKey? _lastFrame;

    /// <summary>The key the layer's pixels were drawn with; null when it holds nothing usable.</summary>
    public StaticLayerKey? Drawn { get; private set; }

    public StaticLayerAction Next(StaticLayerKey? key, bool cameraAtRest = false)
    {
        var previous = _lastFrame;
        _lastFrame = key;
        if (key is null) return StaticLayerAction.DrawDirect;
        if (Drawn == key) return StaticLayerAction.Reuse;
        var resized = previous is { } p && (p.Width, p.Height) != (key.Value.Width, key.Value.Height);
        if (previous != key && !(cameraAtRest && !resized)) return StaticLayerAction.DrawDirect;
        Drawn = key;
        return StaticLayerAction.Rebuild;
    }

    /// <summary>The layer now holds the pixels of this key, drawn ahead of the frame that shows them.</summary>
    public void Prepared(StaticLayerKey key) => Drawn = key;

    /// <summary>The layer's pixels are gone (its texture was released or could not be made).</summary>
    public void Forget() => Drawn = null;
}
