namespace Vonta.Game.Audio.Synth;

/// <summary>
/// One exponentially decaying sinusoid, run as a two-pole resonator recurrence so a long note costs three
/// multiplies per sample: a raised-cosine attack, then the bare recurrence, the last fifth faded out.
/// </summary>
internal sealed class PartialStrand : Strand
{
    private readonly double _amp, _r, _w, _c, _r2;
    private readonly int _attack, _fadeStart, _bodyStart;
    private double _s1, _s2;

    public PartialStrand(int start, int length, double amp, double r, double w, int attack, int fadeStart) : base(start, length)
    {
        _amp = amp;
        _r = r;
        _w = w;
        _c = 2 * r * Math.Cos(w);
        _r2 = r * r;
        _attack = attack;
        _fadeStart = fadeStart;
        // Between the attack and the fade the envelope is 1: those samples take the short loop, with the
        // same arithmetic (amp × 1 is amp), so the result is the same to the last bit.
        _bodyStart = Math.Max(attack, 2);
    }

    protected override void Make(Span<float> into, int first)
    {
        double c = _c, r2 = _r2, amp = _amp, s1 = _s1, s2 = _s2;
        var n = first;
        var j = 0;
        while (j < into.Length)
        {
            if (n >= _bodyStart && n < _fadeStart)
            {
                var part = into.Slice(j, Math.Min(_fadeStart - n, into.Length - j));
                for (var k = 0; k < part.Length; k++)
                {
                    var y = c * s1 - r2 * s2;
                    s2 = s1; s1 = y;
                    part[k] += (float)(amp * y);
                }
                n += part.Length;
                j += part.Length;
                continue;
            }
            var s = n == 0 ? 0 : n == 1 ? _r * Math.Sin(_w) : c * s1 - r2 * s2;
            s2 = s1; s1 = s;
            var env = Onset(n, _attack);
            if (n >= _fadeStart) env *= SampleBuffer.FadeOut((double)(n - _fadeStart) / (Length - _fadeStart));
            into[j] += (float)(amp * env * s);
            n++;
            j++;
        }
        _s1 = s1;
        _s2 = s2;
    }
}
