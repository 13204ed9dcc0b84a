namespace Vonta.Game.Audio.Synth;

/// <summary>
/// Strikes every note of a looping piece once, keeping only the strands that ring past the loop point,
/// and says whether blocks can mix the piece to the same samples as one buffer (see <see cref="TrackMixer"/>).
/// </summary>
internal sealed class TailPlanner(int length) : IMix
{
    private readonly List<Strand> _tails = new();
    private bool _fits = length > 0;
    private int _lastStart;
    private int _firstTailStart;
    private int _tailEnd;

    public int SampleRate => SampleBuffer.DefaultRate;

    /// <summary>
    /// The strands that sound on at the top of the loop, each run up to the loop point, in the order they
    /// were struck; null when blocks cannot mix the piece exactly: a note struck out of time order or outside
    /// the piece, a strand longer than it, or a tail coming round over samples a note struck before it reaches.
    /// </summary>
    public static IReadOnlyList<Strand>? Plan(TrackStyle style, IReadOnlyList<NoteEvent> notes, int length, Action? checkpoint)
    {
        var planner = new TailPlanner(length);
        var rng = MusicComposer.NoteRandom(style);
        foreach (var e in notes)
        {
            checkpoint?.Invoke();
            // No worked-out drum rings: a tail keeps its strands for as long as the piece plays.
            MusicComposer.Strike(planner, style, e, rng, membranes: null);
        }
        // Strands are struck in time order, so the first tail's start bounds every later strand's.
        if (planner._tails.Count > 0 && planner._firstTailStart < planner._tailEnd) planner._fits = false;
        if (!planner._fits) return null;
        foreach (var tail in planner._tails)
        {
            checkpoint?.Invoke();
            tail.Skip(length - tail.Start);
        }
        return planner._tails;
    }

    public void Mix(Strand strand)
    {
        if (strand.Start < _lastStart || strand.Start >= length || strand.Length > length) _fits = false;
        _lastStart = strand.Start;
        if ((long)strand.Start + strand.Length <= length) return;
        if (_tails.Count == 0) _firstTailStart = strand.Start;
        _tailEnd = (int)Math.Max(_tailEnd, (long)strand.Start + strand.Length - length);
        _tails.Add(strand);
    }
}
