using Raylib_cs;
using SkiaSharp;
using Vonta.Desktop.Art;
using Vonta.Engine.Log;
using Vonta.Game.Platform;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// Textures of the UI's pictures by key: drawn by <see cref="UiArt"/> on first use, or decoded from
/// bytes the game hands over (a profile picture, a downloaded opponent's or friend's picture). A key
/// nobody can draw gets the placeholder, logged once.
/// </summary>
internal sealed class UiImages : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _stamps = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private Texture2D? _placeholder;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Pixels> _drawnAhead = new(StringComparer.Ordinal);

    public UiImages(Logger log) => _log = log;

    /// <summary>
    /// Draws the pictures of the keys on a worker thread, one after the other, so a page that shows many
    /// at once (the board looks, each a swatch of generated wood, bowl or ground) opens without drawing
    /// them in its first frame; only the upload is left to the main thread. A key asked for before its
    /// picture is ready is drawn then, as without this.
    /// </summary>
    public Task DrawAhead(IEnumerable<string> keys)
    {
        var wanted = keys.Where(k => !_textures.ContainsKey(k)).ToArray();
        return Task.Run(() =>
        {
            foreach (var key in wanted)
                if (UiArt.Render(key) is { } pixels) _drawnAhead.TryAdd(key, pixels);
        });
    }

    public Texture2D Get(string key)
    {
        // A downloaded picture (an opponent's, a friend's) is drawn from its bytes, and again when they change.
        if (PictureRegistry.TryGet(key, out var encoded, out var stamp)
            && (!_stamps.TryGetValue(key, out var drawn) || drawn != stamp))
        {
            _stamps[key] = stamp;
            Register(key, encoded);
        }
        if (_textures.TryGetValue(key, out var t)) return t;
        var pixels = _drawnAhead.TryRemove(key, out var ahead) ? ahead : UiArt.Render(key);
        if (pixels is null)
        {
            if (_reported.Add(key)) _log.Warning($"no picture for image key \"{key}\"");
            return _placeholder ??= Gpu.Upload(UiArt.Placeholder(), repeat: false);
        }
        t = Gpu.Upload(pixels, repeat: false);
        _textures[key] = t;
        return t;
    }

    /// <summary>
    /// Decodes an encoded picture (PNG, JPEG, WebP) under a key; false when the bytes are not a picture.
    /// These are the players' own pictures, shown in the game's round avatar frames: the picture is
    /// cut to its centred square and to the circle inside it, so it never spills over the frame.
    /// </summary>
    public bool Register(string key, byte[] encoded)
    {
        using var bitmap = SKBitmap.Decode(encoded);
        if (bitmap is null)
        {
            _log.Warning($"picture \"{key}\" could not be decoded");
            return false;
        }
        using var rgba = RoundCut(bitmap);
        if (_textures.Remove(key, out var old)) Raylib.UnloadTexture(old);
        _textures[key] = Gpu.Upload(rgba.Bytes, rgba.Width, rgba.Height, repeat: false);
        return true;
    }

    /// <summary>The picture's centred square, cut to the circle inside it (transparent outside), as RGBA.</summary>
    public static SKBitmap RoundCut(SKBitmap source)
    {
        var side = Math.Min(source.Width, source.Height);
        using var drawn = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(drawn);
        canvas.Clear(SKColors.Transparent);
        using (var circle = new SKPath())
        {
            circle.AddCircle(side / 2f, side / 2f, side / 2f);
            canvas.ClipPath(circle, antialias: true);
        }
        var src = SKRect.Create((source.Width - side) / 2f, (source.Height - side) / 2f, side, side);
        using var image = SKImage.FromBitmap(source);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawImage(image, src, SKRect.Create(0, 0, side, side), new SKSamplingOptions(SKFilterMode.Linear), paint);
        canvas.Flush();
        // The textures take straight alpha.
        var output = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        drawn.PeekPixels().ReadPixels(output.PeekPixels());
        return output;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_placeholder is { } p) Raylib.UnloadTexture(p);
    }
}
