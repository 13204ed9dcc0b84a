using System.Collections.Concurrent;

namespace Vonta.Game.Platform;

/// <summary>
/// The latest encoded bytes of every downloaded or chosen picture, by key ("opponent_…", "friend_…",
/// "gallery", "fb"). Image nodes carry only a key; the renderer looks the key up here and redraws when
/// the stamp of a key changes. Pictures arrive on download threads as well as the main thread.
/// </summary>
public static class PictureRegistry
{
    private static readonly ConcurrentDictionary<string, (byte[] Bytes, long Stamp)> Pictures = new(StringComparer.Ordinal);
    private static long _stamp;

    public static void Remember(string key, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(encoded);
        Pictures[key] = (encoded, Interlocked.Increment(ref _stamp));
    }

    /// <summary>The bytes under the key and a stamp that grows each time the key gets new bytes.</summary>
    public static bool TryGet(string key, out byte[] encoded, out long stamp)
    {
        if (Pictures.TryGetValue(key, out var entry))
        {
            (encoded, stamp) = entry;
            return true;
        }
        encoded = [];
        stamp = 0;
        return false;
    }
}
