namespace Vonta.Game.Audio.Synth;

/// <summary>The soft thump of a mallet: one sine-squared bump of <paramref name="length"/> samples at <paramref name="amp"/>.</summary>
internal sealed class ThumpStrand(int start, int length, double amp) : Strand(start, length)
{
    protected override void Make(Span<float> into, int first)
    {
        var n = first;
        for (var j = 0; j < into.Length; j++, n++)
            into[j] += (float)(amp * Math.Sin(Math.PI * n / Length) * Math.Sin(Math.PI * n / Length));
    }
}
