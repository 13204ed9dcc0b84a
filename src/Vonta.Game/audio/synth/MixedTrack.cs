namespace Vonta.Game.Audio.Synth;

/// <summary>
/// A looping piece kept as what makes it, not as samples: its notes, the strands that ring over its loop
/// point, and the two figures that finish a mix (its mean, taken out, and the gain that puts its peak where
/// the piece wants it). Those are known only once every sample is, so making one mixes the piece once, a
/// block at a time, for them alone; each loop opened on it then mixes the piece again as it is read,
/// to the same samples as the whole-buffer mix. A few tens of kilobytes in place of megabytes of samples,
/// for about 1 % of a core while it plays.
/// </summary>
public sealed class MixedTrack : ILoopedSamples
{
    /// <summary>Samples mixed at a time.</summary>
    public const int BlockSamples = PackedPcm.BlockSamples;

    internal TrackStyle Style { get; }
    internal IReadOnlyList<NoteEvent> Notes { get; }
    /// <summary>The strands that ring over the loop point, run up to it (copied for each pass).</summary>
    internal IReadOnlyList<Strand> TailsAtTop { get; }
    /// <summary>The mix's mean, taken out of every sample.</summary>
    internal double Mean { get; }
    /// <summary>The scale from the mix to 16-bit samples.</summary>
    internal double Gain { get; }

    private MixedTrack(TrackStyle style, IReadOnlyList<NoteEvent> notes, int length, IReadOnlyList<Strand> tailsAtTop, double mean, double gain)
    {
        Style = style;
        Notes = notes;
        Length = length;
        TailsAtTop = tailsAtTop;
        Mean = mean;
        Gain = gain;
    }

    public string Name => Style.Key;

    public int Length { get; }

    /// <summary>
    /// The piece ready to be mixed as it plays, or null when blocks cannot mix its notes to the same samples
    /// (see <see cref="TailPlanner"/>). <paramref name="membranes"/> speeds the mix made here.
    /// </summary>
    public static MixedTrack? TryMake(TrackStyle style, IReadOnlyList<NoteEvent> notes, int length, DrumMembranes? membranes = null,
        Action? checkpoint = null)
    {
        if (TailPlanner.Plan(style, notes, length, checkpoint) is not { } tails) return null;
        var mixer = new TrackMixer(style, notes, length, tails, membranes, checkpoint);
        var block = new float[BlockSamples];
        var sum = 0.0;
        float low = float.MaxValue, high = float.MinValue;
        int count;
        while ((count = mixer.MixNext(block)) > 0)
        {
            foreach (var x in block.AsSpan(0, count))
            {
                sum += x;
                if (x < low) low = x;
                if (x > high) high = x;
            }
            checkpoint?.Invoke();
        }
        var mean = sum / length;
        // Taking out the mean and rounding to single precision keep the samples' order, so the loudest
        // after it is one of the two extremes before it.
        var peak = Math.Max(Math.Abs((float)(high - mean)), Math.Abs((float)(low - mean)));
        return new MixedTrack(style, notes, length, tails, mean, PcmClip.GainFor(peak, style.PeakDb));
    }

    /// <summary>A loop that mixes the piece as it is read, its drum rings worked out as their first strokes sound and kept while it plays.</summary>
    public ISampleLoop OpenLoop() => new MixedTrackLoop(this, new DrumMembranes(fillAsHeard: true));

    public short[] ToArray() => Mix();

    /// <summary>Every sample, mixed into one array.</summary>
    public short[] Mix(DrumMembranes? membranes = null, Action? checkpoint = null)
    {
        var all = new short[Length];
        new MixedTrackLoop(this, membranes, checkpoint).ReadOnce(all);
        return all;
    }

    /// <summary>Every sample, packed without loss a block at a time as it is mixed.</summary>
    public PackedPcm Pack(DrumMembranes? membranes = null, Action? checkpoint = null)
    {
        var packing = new PackedPcm.Builder();
        var loop = new MixedTrackLoop(this, membranes, checkpoint);
        var block = new short[PackedPcm.BlockSamples];
        for (var at = 0; at < Length; at += block.Length)
        {
            var n = Math.Min(block.Length, Length - at);
            loop.ReadOnce(block.AsSpan(0, n));
            packing.Append(block.AsSpan(0, n));
        }
        return packing.Finish();
    }
}
