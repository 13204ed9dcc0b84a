using System.Buffers.Binary;
using System.IO.Compression;

namespace Vonta.Game.Menus;

/// <summary>
/// A stand-in photograph for the screen tour, drawn in code and written as a PNG: a wide sunset of
/// bands and a sun, so the round cut of a player's picture shows on screenshots.
/// </summary>
public static class SamplePicture
{
    public static byte[] Png(int width = 360, int height = 240)
    {
        var raw = new byte[height * (width * 3 + 1)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (width * 3 + 1);
            raw[row] = 0; // no filter
            for (var x = 0; x < width; x++)
            {
                var t = y / (float)height;
                var (r, g, b) = t < 0.62f ? (240 - 90 * t, 150 - 120 * t, 70 + 90 * t) : (40f, 90f, 60f);
                var dx = x - width * 0.5f;
                var dy = y - height * 0.5f;
                if (dx * dx + dy * dy < height * height * 0.04f) (r, g, b) = (250, 220, 120);
                raw[row + 1 + x * 3] = (byte)r;
                raw[row + 2 + x * 3] = (byte)g;
                raw[row + 3 + x * 3] = (byte)b;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // RGB
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        s.Write(number);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        s.Write(number);
    }

    /// <summary>The PNG chunk checksum (CRC-32, the zlib polynomial).</summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
