using System.Globalization;
using Vonta.Game.Platform;

namespace Vonta.Game.Account;

/// <summary>The stock avatars the record's "AvatarIndex" can name, as picture keys the desktop draws.</summary>
public static class StockAvatars
{
    public const int Count = 8;

    public static Picture At(int index) => new("avatar_" + index.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The avatar a record's index names. Anything that is not a stock index (a damaged record, or an
    /// avatar from a newer version) shows the first one rather than nothing.
    /// </summary>
    public static Picture Get(string avatarIndex) =>
        int.TryParse(avatarIndex, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < Count ? At(i) : At(0);
}
