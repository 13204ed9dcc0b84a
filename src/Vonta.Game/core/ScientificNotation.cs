namespace Vonta.Game.Core;

/// <summary>Splits a number into its power of ten and the figure in front of it.</summary>
public static class ScientificNotation
{
    public static (ushort exponent, double mantissa) FromDouble(double rawNumber)
    {
        var exponent = (ushort)Math.Floor(Math.Log10(rawNumber));
        // log10 of an exact power of ten can land a hair below the integer; trust the power itself.
        if (exponent < ushort.MaxValue && Math.Pow(10, exponent + 1) <= rawNumber) exponent++;
        return (exponent, rawNumber * Math.Pow(0.1, exponent));
    }
}
