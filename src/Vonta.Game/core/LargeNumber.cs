/*
 * Formats an amount in the current culture: plain digits with separators below a million,
 * otherwise a whole figure and a scale name. ToString splits the value through ScientificNotation,
 * takes the name's stem from a table or builds it with Prefix and JoiningLetter, then adds
 * "llion".
 */
using System.Globalization;
using System.Text;

namespace Vonta.Game.Core;

/// <summary>Coin and score amounts for display: separators below a million, -illion names above.</summary>
public static class LargeNumber
{
    private static readonly string[] latin = ["mi", "bi", "tri", "quadri", "quinti", "sexti", "septi", "octi", "noni"];
    private static readonly string[] ones = ["un", "duo", "tre", "quattuor", "quinqua", "se", "septe", "octo", "nove"];
    private static readonly string[] tens = ["deci", "viginti", "triginta", "quadraginta", "quinquaginta", "sexaginta", "septuaginta", "octoginta", "nonaginta"];
    private static readonly string[] hundreds = ["centi", "ducenti", "trecenti", "quadringenti", "quingenti", "sescenti", "septingenti", "octingenti", "nongenti"];

    private const string formatString = "N0";
    private const double maxFractional = 0.99;

    public static string ToString(double rawNumber)
    {
        // Negative values of any size, NaN and infinities also leave here, so n below is at least
        // 1.
        if (rawNumber < 1_000_000d || !double.IsFinite(rawNumber)) return rawNumber.ToString(formatString, CultureInfo.CurrentCulture);

        var (exponent, mantissa) = ScientificNotation.FromDouble(rawNumber);
        // For 12,300,000 the exponent is 7, so n is 1 ("mi") and d is 10 * 1.23, shown as "12
        // million".
        var n = exponent / 3 - 1;
        var name = n <= 9 ? latin[n - 1] : Prefix(n);
        // The tens names end in "a", which turns into the linking "i" before "llion" (trigintillion).
        if (name.EndsWith('a')) name = name.TrimEnd('a') + "i";

        var d = Math.Pow(10, exponent % 3) * mantissa;
        if (d - Math.Truncate(d) > maxFractional) d = Math.Truncate(d) + maxFractional;
        return d.ToString(formatString, CultureInfo.CurrentCulture) + " " + name + "llion";
    }

    private static string Prefix(int n)
    {
        // Units precede tens and hundreds: 27 gives "septe" + "m" + "viginti". The tables have no
        // entry for zero, hence the minus one.
        int u = n % 10, t = n / 10 % 10, h = n / 100;
        var sb = new StringBuilder();
        if (u > 0) sb.Append(ones[u - 1]);
        sb.Append(JoiningLetter(u, t, h));
        if (t > 0) sb.Append(tens[t - 1]);
        if (h > 0) sb.Append(hundreds[h - 1]);
        return sb.ToString();
    }

    /// <summary>
    /// The letter depends on the part that follows: the tens, or the hundreds when t is 0.
    /// </summary>
    private static string JoiningLetter(int u, int t, int h)
    {
        if (u is 7 or 9)
        {
            return t switch
            {
                2 or 8 => "m",
                9 => "",
                0 => h == 8 ? "m" : h == 9 ? "" : "n",
                _ => "n",
            };
        }
        if (u is 3 or 6)
        {
            return t switch
            {
                2 or 3 or 4 or 5 => "s",
                8 => u == 6 ? "x" : "s",
                0 => h is 1 or 3 or 4 or 5 or 8 ? "s" : "",
                _ => "",
            };
        }
        return "";
    }
}
