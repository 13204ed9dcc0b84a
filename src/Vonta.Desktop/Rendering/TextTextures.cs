using Raylib_cs;
using Vonta.Desktop.Text;

namespace Vonta.Desktop.Rendering;

/// <summary>A rendered label on the GPU: its pixels are <see cref="Source"/> within <see cref="Texture"/>.</summary>
internal readonly record struct TextTexture(Texture2D Texture, int Width, int Height, float Baseline, float InkWidth, Rectangle Source);

/// <summary>
/// Labels rasterised once and kept as textures, keyed by everything that changes their pixels; the
/// least recently drawn are unloaded first so a long session does not pile up GPU memory. A label
/// that changes all the time (the game clock, a score) leaves a trail of old texts: those not drawn
/// for a few seconds are unloaded too, beyond the most recent few dozen.
/// </summary>
/// <remarks>
/// Labels up to a line or two are kept together in one texture (an atlas), with the white the shapes
/// are drawn with: the renderer's batch then draws runs of panels, badges and labels in one call where
/// each texture of its own cost a call, and on a software renderer every call costs tens of
/// microseconds. Each label sits in a border of copies of its edge pixels, so it samples as it did
/// from a texture of its own clamped at its edges.
/// </remarks>
internal sealed class TextTextures : IDisposable
{
    private readonly TextRasterizer _rasterizer;
    private readonly LruCache<TextRequest, TextTexture> _cache;
    private readonly TextAtlas? _atlas;

    public TextTextures(TextRasterizer rasterizer, int capacity = 512, bool atlas = true)
    {
        _rasterizer = rasterizer;
        _cache = new LruCache<TextRequest, TextTexture>(capacity, Release);
        _atlas = atlas ? TextAtlas.TryCreate() : null;
    }

    public TextRasterizer Rasterizer => _rasterizer;

    /// <summary>Frames a text may go undrawn before it is unloaded, and how many recent ones always stay.</summary>
    public const int StaleFrames = 180;
    public const int AlwaysKept = 64;

    /// <summary>Called once per frame before drawing.</summary>
    public void NextFrame()
    {
        var frame = ++_cache.Clock;
        if (frame % 60 == 0) _cache.EvictUnusedSince(frame - StaleFrames, AlwaysKept);
    }

    /// <summary>How many labels have been rasterised so far; a steady screen should not add to it.</summary>
    public int Rasterisations { get; private set; }
    public int Cached => _cache.Count;

    public TextTexture Get(TextRequest request) => _cache.GetOrAdd(request, r =>
    {
        Rasterisations++;
        var img = _rasterizer.Rasterize(r);
        if (_atlas?.Place(img.Rgba, img.Width, img.Height) is { } source)
            return new TextTexture(_atlas.Texture, img.Width, img.Height, img.Baseline, img.InkWidth, source);
        var tex = Gpu.Upload(img.Rgba, img.Width, img.Height, mipmaps: false, repeat: false);
        return new TextTexture(tex, img.Width, img.Height, img.Baseline, img.InkWidth, new Rectangle(0, 0, img.Width, img.Height));
    });

    private void Release(TextTexture t)
    {
        if (_atlas is not null && t.Texture.Id == _atlas.Texture.Id) _atlas.Remove(t.Source);
        else Raylib.UnloadTexture(t.Texture);
    }

    public void Dispose()
    {
        _cache.Clear();
        _atlas?.Dispose();
    }
}
