namespace Vonta.Game.Audio.Synth;

/// <summary>
/// One pass through a looping piece, mixed a block at a time in a buffer of one block instead of one as
/// long as the track (8.5 MB for the longest). Each block sums the strands sounding in it in the order the
/// notes were struck, so every sample is the same to the last bit as in the whole-buffer mix. A note ringing
/// past the loop point sounds on at the top after every note struck there: its tail is played from a copy
/// of it already run up to the loop point (see <see cref="TailPlanner"/>).
/// </summary>
internal sealed class TrackMixer : IMix
{
    private readonly TrackStyle _style;
    private readonly IReadOnlyList<NoteEvent> _notes;
    private readonly int _length;
    private readonly IReadOnlyList<Strand> _tailsAtTop;
    private readonly DrumMembranes? _membranes;
    private readonly Action? _checkpoint;
    private readonly List<Strand> _sounding = new();
    private readonly List<Strand> _tails = new();
    private SynthRandom _rng;
    private int _next;

    /// <param name="membranes">Drum rings worked out once per pitch, for a pass that ends before they are handed on; without them each stroke works out its own.</param>
    public TrackMixer(TrackStyle style, IReadOnlyList<NoteEvent> notes, int length, IReadOnlyList<Strand> tailsAtTop,
        DrumMembranes? membranes = null, Action? checkpoint = null)
    {
        _style = style;
        _notes = notes;
        _length = length;
        _tailsAtTop = tailsAtTop;
        _membranes = membranes;
        _checkpoint = checkpoint;
        _rng = MusicComposer.NoteRandom(style);
        Restart();
    }

    public int SampleRate => SampleBuffer.DefaultRate;

    /// <summary>Where the next block starts, in samples from the top.</summary>
    public int Position { get; private set; }

    /// <summary>Back to the top of the piece.</summary>
    public void Restart()
    {
        _rng = MusicComposer.NoteRandom(_style);
        _next = 0;
        Position = 0;
        _sounding.Clear();
        _tails.Clear();
        foreach (var tail in _tailsAtTop) _tails.Add(tail.Copy());
    }

    /// <summary>Mixes the next samples into the start of <paramref name="block"/> (cleared first); returns how many, 0 at the end.</summary>
    public int MixNext(Span<float> block)
    {
        var count = Math.Min(block.Length, _length - Position);
        if (count <= 0) return 0;
        block = block[..count];
        block.Clear();
        var at = Position;
        var end = at + count;
        while (_next < _notes.Count && MusicComposer.ToSamples(_notes[_next].Time, SampleRate) < end)
        {
            _checkpoint?.Invoke();
            MusicComposer.Strike(this, _style, _notes[_next++], _rng, _membranes);
        }
        Sound(_sounding, block, at, 0);
        Sound(_tails, block, at, _length);
        Position = end;
        return count;
    }

    public void Mix(Strand strand) => _sounding.Add(strand);

    /// <summary>
    /// Adds each strand's samples that fall in the block (starting at <paramref name="at"/>) in the list's
    /// order, and drops those that are done. A tail is placed <paramref name="shift"/> samples earlier.
    /// </summary>
    private void Sound(List<Strand> strands, Span<float> block, int at, int shift)
    {
        var end = at + block.Length;
        var kept = 0;
        for (var i = 0; i < strands.Count; i++)
        {
            var s = strands[i];
            var from = s.Start + s.Made - shift;
            // Up to the loop point a strand sounds as itself, after it as its tail.
            var stop = shift == 0 ? Math.Min(s.Start + s.Length, _length) : s.Start + s.Length - shift;
            var to = Math.Min(stop, end);
            if (to > from) s.Run(block.Slice(from - at, to - from));
            if (to < stop) strands[kept++] = s;
        }
        strands.RemoveRange(kept, strands.Count - kept);
    }
}
