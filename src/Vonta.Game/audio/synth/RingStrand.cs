namespace Vonta.Game.Audio.Synth;

/// <summary>
/// A frame drum's ring at a stroke's loudness, with a raised-cosine onset and the last fifth faded out:
/// read from a ring worked out once for every stroke of its pitch, or worked out as it sounds.
/// </summary>
internal sealed class RingStrand : Strand
{
    private readonly DrumRing? _ring;
    private DrumHead? _head;
    private readonly double _velocity;
    private readonly int _attack, _fadeStart;

    public RingStrand(int start, DrumRing ring, double velocity, int attack, int fadeStart) : base(start, ring.Length)
    {
        _ring = ring;
        _velocity = velocity;
        _attack = attack;
        _fadeStart = fadeStart;
    }

    public RingStrand(int start, DrumHead head, int length, double velocity, int attack, int fadeStart) : base(start, length)
    {
        _head = head;
        _velocity = velocity;
        _attack = attack;
        _fadeStart = fadeStart;
    }

    protected override void CopyState() => _head = _head?.Copy();

    protected override void Make(Span<float> into, int first)
    {
        var n = first;
        for (var j = 0; j < into.Length; j++, n++)
        {
            var e = Onset(n, _attack);
            if (n >= _fadeStart) e *= SampleBuffer.FadeOut((double)(n - _fadeStart) / (Length - _fadeStart));
            into[j] += (float)(_velocity * e * (_ring is null ? _head!.Next(n) : _ring[n]));
        }
    }
}
