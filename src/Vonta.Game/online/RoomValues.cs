/*
 * Turns loosely typed property values into an int or text, choosing by runtime type;
 * RoomState.IntProperty reads through it.
 */
using System.Globalization;

namespace Vonta.Game.Online;

/// <summary>Reading room property values that arrive from the wire as any JSON type.</summary>
public static class RoomValues
{
    /// <summary>
    /// 3.0 gives 3, while 3.5, NaN and values outside the int range give null instead of a
    /// truncated number.
    /// </summary>
    public static int? AsInt(object? value) => value switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };

    /// <summary>
    /// Invariant formatting keeps 1.5 as "1.5" in every locale.
    /// </summary>
    public static string? AsText(object? value) => value switch
    {
        null => null,
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => value.ToString(),
    };
}
