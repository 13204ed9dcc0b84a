/*
 * Checks that a picture built from bytes registers itself under its key, that newer bytes replace
 * the old with a higher stamp, and that one without bytes registers nothing.
 */
using Vonta.Game.Platform;

namespace Vonta.Game.Tests.Core;

public sealed class PictureRegistryTests
{
    [Fact]
    public void A_picture_from_bytes_is_found_by_its_key_and_new_bytes_get_a_newer_stamp()
    {
        // The registry is static and shared by the whole test process, so a random key avoids
        // meeting another test's entry.
        var key = "opponent_" + Guid.NewGuid().ToString("N");
        Assert.False(PictureRegistry.TryGet(key, out _, out _));
        _ = new Picture(key, [1, 2, 3]);
        Assert.True(PictureRegistry.TryGet(key, out var first, out var firstStamp));
        Assert.Equal([1, 2, 3], first);

        _ = new Picture(key, [4, 5]);
        Assert.True(PictureRegistry.TryGet(key, out var second, out var secondStamp));
        Assert.Equal([4, 5], second);
        Assert.True(secondStamp > firstStamp);

        // A stock picture (no bytes) leaves nothing behind.
        var stock = "avatar_" + Guid.NewGuid().ToString("N");
        _ = new Picture(stock);
        Assert.False(PictureRegistry.TryGet(stock, out _, out _));
    }
}
