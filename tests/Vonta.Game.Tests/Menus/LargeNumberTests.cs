/*
 * Checks the words LargeNumber.ToString makes of big amounts: 999,999 keeps its digits, and from a
 * million on the value becomes a rounded count of a named power of a thousand.
 */
using System.Globalization;
using Vonta.Game.Core;

namespace Vonta.Game.Tests.Menus;

public sealed class LargeNumberTests
{
    /// <summary>
    /// A half rounds up, so 4.5e12 reads as 5 trillion; 1.25e308 is 125 times 1e306, hence 125
    /// uncentillion.
    /// </summary>
    [Theory]
    [InlineData(999_999d, "999,999")]
    [InlineData(1_200_000d, "1 million")]
    [InlineData(15_000_000d, "15 million")]
    [InlineData(2_999_999d, "3 million")]
    [InlineData(1e9, "1 billion")]
    [InlineData(4.5e12, "5 trillion")]
    [InlineData(1e33, "1 decillion")]
    [InlineData(1e42, "1 tredecillion")]
    [InlineData(1e51, "1 sedecillion")]
    [InlineData(1e60, "1 novendecillion")]
    [InlineData(1e63, "1 vigintillion")]
    [InlineData(1e72, "1 tresvigintillion")]
    [InlineData(1e93, "1 trigintillion")]
    [InlineData(1e303, "1 centillion")]
    [InlineData(1e306, "1 uncentillion")]
    [InlineData(1.25e308, "125 uncentillion")]
    public void Names_follow_the_latin_prefixes(double value, string expected)
    {
        // The grouping comma depends on the thread's culture, so it is pinned here and put back
        // even when the assertion fails.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { Assert.Equal(expected, LargeNumber.ToString(value)); }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
