namespace Vonta.Game.Audio.Synth;

/// <summary>
/// Plays a <see cref="MixedTrack"/> by mixing it as it is read, round and round, a piece of
/// <see cref="PieceSamples"/> at a time. <see cref="WorkAhead"/> keeps up to <see cref="AheadSamples"/>
/// mixed before they are asked for, so a stream fed a few thousand samples at a time costs the thread that
/// feeds it next to nothing. <see cref="WorkAhead"/> may run on another thread than <see cref="Read"/>
/// (one of each): the mixed samples pass between them through a ring without a lock, and a read that finds
/// too few mixes the rest itself unless the other thread is mixing just then, when it gets silence for them
/// rather than wait. With <paramref name="membranes"/> its drum rings are worked out once per pitch
/// (otherwise as each stroke sounds); a loop that has them must not outlive their handing on.
/// </summary>
internal sealed class MixedTrackLoop(MixedTrack track, DrumMembranes? membranes = null, Action? checkpoint = null) : ISampleLoop
{
    public const int PieceSamples = 1024;
    public const int AheadSamples = 2 * MixedTrack.BlockSamples;

    private readonly TrackMixer _mixer = new(track.Style, track.Notes, track.Length, track.TailsAtTop, membranes, checkpoint);
    private readonly float[] _mixed = new float[PieceSamples];
    private readonly Lock _mixing = new();
    private readonly short[] _ready = new short[AheadSamples + PieceSamples];
    // Samples put into the ring and taken from it since the start; only the mixing side moves the first,
    // only the reading side the second.
    private long _written;
    private long _taken;

    public int Position { get; private set; }

    /// <summary>Samples the reads had to go without (the other thread was mixing when they ran short).</summary>
    public long Missed { get; private set; }

    public void Restart()
    {
        lock (_mixing)
        {
            _mixer.Restart();
            Volatile.Write(ref _written, 0);
            _taken = 0;
            Position = 0;
        }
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
            if (Volatile.Read(ref _written) == _taken)
            {
                if (!_mixing.TryEnter())
                {
                    into.Clear();
                    Missed += into.Length;
                    return;
                }
                try
                {
                    // The other side may have mixed a piece between the look and the lock.
                    if (Volatile.Read(ref _written) == _taken) MixPiece(wrap: true);
                }
                finally { _mixing.Exit(); }
            }
            into = into[Take(into)..];
        }
    }

    public bool WorkAhead()
    {
        if (track.Length == 0) return false;
        lock (_mixing)
        {
            if (_written - Volatile.Read(ref _taken) >= AheadSamples) return false;
            MixPiece(wrap: true);
            return true;
        }
    }

    /// <summary>Reads up to the end of the piece, not round it (on one thread).</summary>
    public void ReadOnce(Span<short> into)
    {
        while (!into.IsEmpty)
        {
            if (_written == _taken) MixPiece(wrap: false);
            into = into[Take(into)..];
        }
    }

    private int Take(Span<short> into)
    {
        var available = Volatile.Read(ref _written) - _taken;
        var at = (int)(_taken % _ready.Length);
        var take = (int)Math.Min(into.Length, Math.Min(available, _ready.Length - at));
        _ready.AsSpan(at, take).CopyTo(into);
        Volatile.Write(ref _taken, _taken + take);
        Position = (Position + take) % track.Length;
        return take;
    }

    /// <summary>Mixes the next piece into the ring's free space; the caller holds <see cref="_mixing"/> or is the only thread.</summary>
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
        // After the unread samples, in up to two runs round the end of the ring.
        var tail = (int)(_written % _ready.Length);
        var first = Math.Min(n, _ready.Length - tail);
        PcmClip.Quantise(mixed[..first], track.Gain, _ready.AsSpan(tail, first));
        PcmClip.Quantise(mixed[first..], track.Gain, _ready.AsSpan(0, n - first));
        Volatile.Write(ref _written, _written + n);
        checkpoint?.Invoke();
    }
}
