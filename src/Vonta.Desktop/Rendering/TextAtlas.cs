using Raylib_cs;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// One texture holding many labels (and a block of white the shapes are drawn with), placed by a
/// <see cref="ShelfPacker"/>. Each label is stored inside a border of <see cref="Border"/> pixels that
/// repeat its edge pixels, so filtering at its edges reads what a clamped texture of its own would.
/// </summary>
internal sealed unsafe class TextAtlas : IDisposable
{
    public const int Size = 1024;
    public const int Border = 2;
    /// <summary>Larger labels (a wrapped paragraph) get a texture of their own.</summary>
    public const int MaxWidth = 512, MaxHeight = 160;

    private readonly ShelfPacker _packer = new(Size, Size);
    private byte[] _scratch = [];

    public Texture2D Texture { get; }

    private TextAtlas(Texture2D texture) => Texture = texture;

    /// <summary>The atlas, with raylib's shapes drawn from its white block; null when the texture cannot be made.</summary>
    public static TextAtlas? TryCreate()
    {
        // Left uninitialised: only the labels' places, each written whole with its border, are ever read.
        var id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return null;
        var texture = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var atlas = new TextAtlas(texture);
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        if (atlas._packer.Allocate(4, 4) is not { } at) return null;
        atlas.Upload(white, at.X, at.Y, 4, 4);
        // The middle of the block: a filtered read there sees only white, as in raylib's own 1x1 texture.
        Raylib.SetShapesTexture(texture, new Rectangle(at.X + 1, at.Y + 1, 2, 2));
        return atlas;
    }

    /// <summary>Copies a label's pixels in; where it is within the atlas, or null when it does not fit.</summary>
    public Rectangle? Place(byte[] rgba, int width, int height)
    {
        if (width > MaxWidth || height > MaxHeight || width <= 0 || height <= 0) return null;
        var (pw, ph) = (width + 2 * Border, height + 2 * Border);
        if (_packer.Allocate(pw, ph) is not { } at) return null;
        if (_scratch.Length < pw * ph * 4) _scratch = new byte[pw * ph * 4];
        Pad(rgba, width, height, _scratch);
        Upload(_scratch, at.X, at.Y, pw, ph);
        return new Rectangle(at.X + Border, at.Y + Border, width, height);
    }

    /// <summary>Gives a label's place back.</summary>
    public void Remove(Rectangle source) =>
        _packer.Free((int)source.X - Border, (int)source.Y - Border, (int)source.Width + 2 * Border);

    /// <summary>The label's pixels inside a border that repeats its edge pixels, into <paramref name="padded"/>.</summary>
    public static void Pad(byte[] rgba, int width, int height, byte[] padded)
    {
        var pw = width + 2 * Border;
        for (var y = 0; y < height + 2 * Border; y++)
        {
            var sy = Math.Clamp(y - Border, 0, height - 1);
            for (var x = 0; x < pw; x++)
            {
                var sx = Math.Clamp(x - Border, 0, width - 1);
                var s = (sy * width + sx) * 4;
                var d = (y * pw + x) * 4;
                padded[d] = rgba[s];
                padded[d + 1] = rgba[s + 1];
                padded[d + 2] = rgba[s + 2];
                padded[d + 3] = rgba[s + 3];
            }
        }
    }

    private void Upload(byte[] pixels, int x, int y, int w, int h)
    {
        fixed (byte* p = pixels) Raylib.UpdateTextureRec(Texture, new Rectangle(x, y, w, h), p);
    }

    public void Dispose()
    {
        // Back to raylib's own white pixel before the texture goes.
        Raylib.SetShapesTexture(default, default);
        Raylib.UnloadTexture(Texture);
    }
}
