namespace Vonta.Game.Audio.Synth;

/// <summary>
/// Plays a <see cref="MixedTrack"/> by mixing it as it is read, round and round, a piece of
/// <see cref="PieceSamples"/> at a time. <see cref="WorkAhead"/> keeps up to <see cref="AheadSamples"/>
/// mixed before they are asked for, so a stream fed a few thousand samples at a time costs each frame
/// a little instead of one frame in five a millisecond or more. With <paramref name="membranes"/> its drum
/// rings are worked out once per pitch (otherwise as each stroke sounds); a loop that has them must not
/// outlive their handing on.
/// </summary>
internal sealed class MixedTrackLoop(MixedTrack track, DrumMembranes? membranes = null, Action? checkpoint = null) : ISampleLoop
{
    public const int PieceSamples = 1024;
    public const int AheadSamples = 2 * MixedTrack.BlockSamples;

    private readonly TrackMixer _mixer = new(track.Style, track.Notes, track.Length, track.TailsAtTop, membranes, checkpoint);
    private readonly float[] _mixed = new float[PieceSamples];
    // Mixed samples not yet read, oldest at _head.
    private readonly short[] _ready = new short[AheadSamples + PieceSamples];
    private int _head;
    private int _count;

    public int Position { get; private set; }

    public void Restart()
    {
        _mixer.Restart();
        _head = 0;
        _count = 0;
        Position = 0;
    }

    public void Read(Span<short> into)
    {
        if (track.Length == 0)
        {
            into.Clear();
            return;
        }
        while (!into.IsEmpty)
        {
            if (_count == 0) MixPiece(wrap: true);
            into = into[Take(into)..];
        }
    }

    public void WorkAhead()
    {
        if (track.Length > 0 && _count < AheadSamples) MixPiece(wrap: true);
    }

    /// <summary>Reads up to the end of the piece, not round it.</summary>
    public void ReadOnce(Span<short> into)
    {
        while (!into.IsEmpty)
        {
            if (_count == 0) MixPiece(wrap: false);
            into = into[Take(into)..];
        }
    }

    private int Take(Span<short> into)
    {
        var take = Math.Min(into.Length, Math.Min(_count, _ready.Length - _head));
        _ready.AsSpan(_head, take).CopyTo(into);
        _head = (_head + take) % _ready.Length;
        _count -= take;
        Position = (Position + take) % track.Length;
        return take;
    }

    private void MixPiece(bool wrap)
    {
        if (_mixer.Position == track.Length)
        {
            if (!wrap) throw new InvalidOperationException("read past the end of the piece");
            _mixer.Restart();
        }
        var n = _mixer.MixNext(_mixed);
        var mixed = _mixed.AsSpan(0, n);
        for (var i = 0; i < mixed.Length; i++) mixed[i] = (float)(mixed[i] - track.Mean);
        // Into the free space after the unread samples, in up to two runs round the end of the buffer.
        var tail = (_head + _count) % _ready.Length;
        var first = Math.Min(n, _ready.Length - tail);
        PcmClip.Quantise(mixed[..first], track.Gain, _ready.AsSpan(tail, first));
        PcmClip.Quantise(mixed[first..], track.Gain, _ready.AsSpan(0, n - first));
        _count += n;
        checkpoint?.Invoke();
    }
}
