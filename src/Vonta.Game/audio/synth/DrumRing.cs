namespace Vonta.Game.Audio.Synth;

/// <summary>
/// A membrane's ring worked out once for every stroke of its pitch: all at once, or only as far as the
/// strokes have been heard so far (a track mixed as it plays works out its drum as the first stroke sounds).
/// </summary>
internal sealed class DrumRing
{
    private const int FillAhead = 1024;

    private readonly double[] _values;
    private readonly DrumHead _head;
    private int _filled;

    public DrumRing(double[] values, DrumHead head, bool fillNow)
    {
        _values = values;
        _head = head;
        if (fillNow) Fill(values.Length);
    }

    public int Length => _values.Length;

    /// <summary>The arrays behind it, for a later ring of the same length.</summary>
    public double[] Values => _values;

    public double this[int n]
    {
        get
        {
            if (n >= _filled) Fill(Math.Min(_values.Length, n + FillAhead));
            return _values[n];
        }
    }

    private void Fill(int upTo)
    {
        for (; _filled < upTo; _filled++) _values[_filled] = _head.Next(_filled);
    }
}
