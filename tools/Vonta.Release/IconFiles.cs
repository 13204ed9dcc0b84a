/*
 * Packs PNG images into the two icon container formats, asking a caller-supplied function for the
 * image of each size. Both builders fetch their images first, because offsets and lengths depend
 * on the encoded sizes. Ico writes little-endian through a BinaryWriter, while Icns fills a buffer
 * of exact size big-endian. The size tables fix which images are requested and the order in which
 * they are stored.
 */
using System.Buffers.Binary;

namespace Vonta.Release;

/// <summary>
/// Icon containers built from PNG images: Windows .ico (PNG entries, read by Windows Vista and later)
/// and macOS .icns (PNG entries ic07–ic10, read by macOS 10.7 and later).
/// </summary>
public static class IconFiles
{
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    private static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    ];

    public static byte[] Ico(Func<int, byte[]> png)
    {
        var images = IcoSizes.Select(png).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // type: icon
        w.Write((ushort)images.Length);
        // Image data starts after the 6-byte header and one 16-byte entry per image, so with seven
        // images the first offset is 6 + 16 * 7 = 118.
        var offset = 6 + 16 * images.Length;
        for (var i = 0; i < images.Length; i++)
        {
            var size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // palette
            w.Write((byte)0); // reserved
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return ms.ToArray();
    }

    public static byte[] Icns(Func<int, byte[]> png)
    {
        var entries = IcnsEntries.Select(e => (e.Type, Data: png(e.Size))).ToArray();
        // Each length counts its own 8-byte header: a 100-byte PNG makes an entry of 108, and the
        // total adds 8 for the file header.
        var total = 8 + entries.Sum(e => 8 + e.Data.Length);
        var bytes = new byte[total];
        var span = bytes.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32BigEndian(span[4..], total);
        var at = 8;
        foreach (var (type, data) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(span[at..]);
            BinaryPrimitives.WriteInt32BigEndian(span[(at + 4)..], 8 + data.Length);
            data.CopyTo(span[(at + 8)..]);
            at += 8 + data.Length;
        }
        return bytes;
    }
}
