using SkiaSharp;
using Vonta.Game.I18n;

namespace Vonta.Desktop.Platform;

/// <summary>
/// The checks a picked file passes before the game sees it: a PNG or JPEG, not too large on disk or
/// in pixels, and one Skia can actually decode (a renamed text file or a cut-off download is refused).
/// </summary>
internal static class PictureFile
{
    public const long MaxBytes = 8 * 1024 * 1024;
    public const int MaxSide = 8192;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads and checks the file; on refusal <paramref name="error"/> says why, as a text of the language table.</summary>
    public static bool TryRead(string path, out byte[] bytes, out TextRef error)
    {
        bytes = [];
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception ex) when (ex is ArgumentException or PathTooLongException or NotSupportedException or UnauthorizedAccessException)
        {
            error = new TextRef("picture_not_openable_Text");
            return false;
        }
        if (!info.Exists)
        {
            error = new TextRef("picture_not_found_Text", info.Name);
            return false;
        }
        if (info.Length > MaxBytes)
        {
            error = new TextRef("picture_too_large_mb_Text", info.Length / (1024 * 1024), MaxBytes / (1024 * 1024));
            return false;
        }
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = new TextRef("picture_unreadable_file_Text", info.Name);
            return false;
        }
        return Check(bytes, out error);
    }

    public static bool Check(ReadOnlySpan<byte> bytes, out TextRef error)
    {
        if (bytes.Length > MaxBytes)
        {
            error = new TextRef("picture_too_large_Text", MaxBytes / (1024 * 1024));
            return false;
        }
        var png = bytes.StartsWith(PngSignature);
        var jpeg = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
        if (!png && !jpeg)
        {
            error = new TextRef("picture_not_picture_Text");
            return false;
        }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            error = new TextRef("picture_damaged_Text");
            return false;
        }
        if (codec.Info.Width > MaxSide || codec.Info.Height > MaxSide)
        {
            error = new TextRef("picture_too_large_px_Text", codec.Info.Width, codec.Info.Height, MaxSide);
            return false;
        }
        using var bitmap = SKBitmap.Decode(codec);
        if (bitmap is null)
        {
            error = new TextRef("picture_damaged_Text");
            return false;
        }
        error = new TextRef("");
        return true;
    }

    /// <summary>Re-encodes a checked picture (upload as JPEG, local copy as PNG); the input comes back if it will not decode.</summary>
    public static byte[] Encode(byte[] picture, SKEncodedImageFormat format, int quality = 90)
    {
        using var bitmap = SKBitmap.Decode(picture);
        if (bitmap is null) return picture;
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(format, quality);
        return encoded?.ToArray() ?? picture;
    }
}
