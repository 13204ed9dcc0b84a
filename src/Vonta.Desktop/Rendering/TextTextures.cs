using Raylib_cs;
using Vonta.Desktop.Text;

namespace Vonta.Desktop.Rendering;

/// <summary>A rendered label on the GPU.</summary>
internal readonly record struct TextTexture(Texture2D Texture, int Width, int Height, float Baseline, float InkWidth);

/// <summary>
/// Labels rasterised once and kept as textures, keyed by everything that changes their pixels; the
/// least recently drawn are unloaded first so a long session does not pile up GPU memory. A label
/// that changes all the time (the game clock, a score) leaves a trail of old texts: those not drawn
/// for a few seconds are unloaded too, beyond the most recent few dozen.
/// </summary>
internal sealed class TextTextures : IDisposable
{
    private readonly TextRasterizer _rasterizer;
    private readonly LruCache<TextRequest, TextTexture> _cache;

    public TextTextures(TextRasterizer rasterizer, int capacity = 512)
    {
        _rasterizer = rasterizer;
        _cache = new LruCache<TextRequest, TextTexture>(capacity, t => Raylib.UnloadTexture(t.Texture));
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
        var tex = Gpu.Upload(img.Rgba, img.Width, img.Height, mipmaps: false, repeat: false);
        return new TextTexture(tex, img.Width, img.Height, img.Baseline, img.InkWidth);
    });

    public void Dispose() => _cache.Clear();
}
