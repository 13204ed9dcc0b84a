namespace Vonta.Game.Audio.Synth;

public enum Part { Bass, Ostinato, Lead, Drum, Slap, Shaker }

/// <summary>One struck note of a composed piece; Midi is unused by the shaker.</summary>
public readonly record struct NoteEvent(double Time, Part Part, double Midi, double Velocity);

/// <summary>
/// Writes and plays the music. Harmony comes from a seven-note mode; the tune keeps to the mode's
/// pentatonic subset and lands on chord tones on the beats, in four-bar phrases laid out as an
/// introduction, a statement, its answer and a return, ending on the tonic so the loop closes home.
/// </summary>
public static class MusicComposer
{
    /// <summary>
    /// Mixes the piece a block at a time (see <see cref="MixedTrack"/>), so no buffer as long as the track
    /// is needed. <paramref name="keep"/> says what the clip holds: the samples, the samples packed without
    /// loss (see <see cref="PackedPcm"/>), or only what makes them, mixed again as the track plays. A piece
    /// whose notes the blocks cannot sum in the same order is mixed whole, in a buffer from
    /// <paramref name="scratch"/> when one is given, and kept packed when anything but the samples is asked.
    /// <paramref name="checkpoint"/> is called between notes and between blocks (each takes a few
    /// milliseconds at most).
    /// </summary>
    public static PcmClip Render(TrackStyle style, MixingScratch? scratch = null, TrackKeeping keep = TrackKeeping.Samples, Action? checkpoint = null)
    {
        var length = (int)Math.Round(style.DurationSeconds * SampleBuffer.DefaultRate);
        var notes = Compose(style);
        var membranes = scratch?.RentMembranes() ?? new DrumMembranes();
        try
        {
            if (MixedTrack.TryMake(style, notes, length, membranes, checkpoint) is not { } track)
                return RenderWhole(style, notes, length, scratch, membranes, keep != TrackKeeping.Samples, checkpoint);
            var clip = new PcmClip(style.Key, [], SampleBuffer.DefaultRate, 1, Loop: true);
            return keep switch
            {
                TrackKeeping.Mixed => clip with { Mixed = track },
                TrackKeeping.Packed => clip with { Packed = track.Pack(membranes, checkpoint) },
                _ => clip with { Samples = track.Mix(membranes, checkpoint) },
            };
        }
        finally
        {
            scratch?.ReturnMembranes(membranes);
        }
    }

    /// <summary>The piece mixed in one buffer as long as the track, then finished as a whole.</summary>
    internal static PcmClip RenderWhole(TrackStyle style, IReadOnlyList<NoteEvent> notes, int length, MixingScratch? scratch,
        DrumMembranes membranes, bool pack, Action? checkpoint)
    {
        var storage = scratch?.Rent(length) ?? new float[length];
        try
        {
            var buf = new SampleBuffer(storage, length, loop: true);
            var rng = NoteRandom(style);
            foreach (var e in notes)
            {
                checkpoint?.Invoke();
                Strike(buf, style, e, rng, membranes);
            }
            return PcmClip.FromMix(style.Key, buf, style.PeakDb, pack, checkpoint);
        }
        finally
        {
            scratch?.Return(storage);
        }
    }

    /// <summary>The generator the notes' voices draw from, from the piece's first note on.</summary>
    internal static SynthRandom NoteRandom(TrackStyle style) => new(style.Seed ^ 0xA5A5_0000UL);

    /// <summary>Plays one note of the piece into the mix, drawing its variations from <paramref name="rng"/>.</summary>
    internal static void Strike(IMix buf, TrackStyle style, NoteEvent e, SynthRandom rng, DrumMembranes? membranes)
    {
        var at = ToSamples(e.Time, buf.SampleRate);
        switch (e.Part)
        {
            case Part.Bass: Voices.Marimba(buf, at, e.Midi, e.Velocity * 0.65, rng, 0.35); break;
            case Part.Ostinato: Play(style.Ostinato, buf, at, e.Midi, e.Velocity * 0.38, rng); break;
            case Part.Lead: Play(style.Lead, buf, at, e.Midi, e.Velocity * 0.6, rng); break;
            case Part.Drum: Voices.FrameDrum(buf, at, Voices.MidiToHz(e.Midi), e.Velocity * 0.5, rng, membranes: membranes); break;
            case Part.Slap: Voices.FrameDrum(buf, at, Voices.MidiToHz(e.Midi), e.Velocity * 0.3, rng, slap: true, membranes); break;
            case Part.Shaker: Voices.Shaker(buf, at, e.Velocity * 0.11, rng); break;
        }
    }

    internal static int ToSamples(double seconds, int sampleRate) => (int)Math.Round(seconds * sampleRate);

    private static void Play(Instrument instrument, IMix buf, int at, double midi, double vel, SynthRandom rng)
    {
        if (instrument == Instrument.Kalimba) Voices.Kalimba(buf, at, midi, vel, rng);
        else Voices.Marimba(buf, at, midi, vel, rng);
    }

    public static List<NoteEvent> Compose(TrackStyle s)
    {
        var rng = new SynthRandom(s.Seed);
        var notes = new List<NoteEvent>();
        var pent = PentatonicDegrees(s.Mode);
        double StepTime(int bar, int step)
        {
            var t = (bar * s.StepsPerBar + step) * s.StepSeconds;
            if (step % 2 == 1) t += s.Swing * s.StepSeconds;
            // A few milliseconds of human looseness; never before zero so the first downbeat is exact.
            return Math.Max(0, t + rng.Range(-0.003, 0.003));
        }
        int Pitch(int degree) => s.RootMidi + 12 * FloorDiv(degree, 7) + s.Mode[Mod(degree, 7)];
        int ChordRoot(int bar) => s.Progression[bar % s.Progression.Length];

        for (var bar = 0; bar < s.Bars; bar++)
        {
            var chord = ChordRoot(bar);
            // Bass: the chord root on the downbeat, sometimes its fifth on the half bar.
            notes.Add(new(StepTime(bar, 0), Part.Bass, BassRange(Pitch(chord)), 0.85));
            var half = s.StepsPerBar / 2;
            if (half % s.StepsPerBeat == 0 && rng.Chance(0.6))
                notes.Add(new(StepTime(bar, half), Part.Bass, BassRange(Pitch(chord + 4)), 0.55));

            for (var i = 0; i < s.OstinatoSteps.Length; i++)
            {
                var step = s.OstinatoSteps[i];
                var tone = s.OstinatoTones[i % s.OstinatoTones.Length];
                var accent = step % s.StepsPerBeat == 0 ? 1.0 : 0.75;
                notes.Add(new(StepTime(bar, step), Part.Ostinato, Pitch(chord + tone) - 12, accent * rng.Range(0.8, 1.0)));
            }

            for (var step = 0; step < s.StepsPerBar; step++)
            {
                var d = s.Drum[step % s.Drum.Length];
                // The drum drops out for the introduction's first bar so the loop breathes at the wrap.
                if (bar == 0 && step > 0) d = '.';
                if (d == 'D') notes.Add(new(StepTime(bar, step), Part.Drum, s.RootMidi - 36 + 7, step == 0 ? 1.0 : 0.75));
                else if (d == 't') notes.Add(new(StepTime(bar, step), Part.Slap, s.RootMidi - 24 + 7, rng.Range(0.6, 0.9)));
                var k = s.ShakerPattern[step % s.ShakerPattern.Length];
                if (k != '.') notes.Add(new(StepTime(bar, step), Part.Shaker, 0, (k == 'X' ? 1.0 : 0.55) * rng.Range(0.85, 1.0)));
            }
        }

        // Phrases of four bars: intro (no tune), A, A' (A with a new ending), B, then A again if room.
        var phrases = s.Bars / 4;
        var a = Phrase(s, rng, pent, cadenceOnRoot: false);
        var aAnswer = Vary(s, rng, pent, a);
        var b = Phrase(s, rng, pent, cadenceOnRoot: false, register: 2);
        var ending = Phrase(s, rng, pent, cadenceOnRoot: true);
        var plan = new List<List<(int Step, int Degree, double Vel)>?> { null };
        List<(int, int, double)>[] middle = [a, aAnswer, b, a];
        for (var p = 1; p < phrases - 1; p++) plan.Add(middle[(p - 1) % middle.Length]);
        if (phrases > 1) plan.Add(ending);
        for (var p = 0; p < plan.Count; p++)
        {
            if (plan[p] is not { } phrase) continue;
            foreach (var (step, degree, vel) in phrase)
            {
                var bar = p * 4 + step / s.StepsPerBar;
                notes.Add(new(StepTime(bar, step % s.StepsPerBar), Part.Lead, Pitch(degree), vel));
            }
        }
        notes.Sort((x, y) => x.Time.CompareTo(y.Time));
        return notes;
    }

    /// <summary>
    /// A four-bar line as (step from phrase start, scale degree, velocity). A random walk over the
    /// pentatonic degrees that leans back towards the middle of the register, snaps to a chord tone on
    /// beats, and rests now and then so the tune breathes.
    /// </summary>
    private static List<(int Step, int Degree, double Vel)> Phrase(TrackStyle s, SynthRandom rng, int[] pent,
        bool cadenceOnRoot, int register = 0)
    {
        var line = new List<(int, int, double)>();
        var total = 4 * s.StepsPerBar;
        var centre = 7 + register;
        var degree = centre;
        var step = 0;
        while (step < total - s.StepsPerBeat * 2)
        {
            var bar = step / s.StepsPerBar;
            var onBeat = step % s.StepsPerBeat == 0;
            if (rng.Chance(s.LeadDensity))
            {
                var move = rng.Pick([-2, -1, -1, 1, 1, 2, 0]);
                if (degree > centre + 4) move = -Math.Abs(move);
                if (degree < centre - 3) move = Math.Abs(move);
                degree = StepInScale(pent, degree, move);
                if (onBeat) degree = NearestChordTone(pent, degree, s.Progression[bar % s.Progression.Length]);
                line.Add((step, degree, (onBeat ? 0.9 : 0.7) * rng.Range(0.85, 1.0)));
            }
            step += rng.Pick(new[] { 1, 2, 2, 3, 4 }.Where(d => d <= s.StepsPerBeat * 2).ToArray());
        }
        // Cadence: a held chord tone on the last strong beat, the tonic when the phrase closes the piece.
        var lastBar = 3;
        var cadence = cadenceOnRoot ? 7 : NearestChordTone(pent, degree, s.Progression[lastBar % s.Progression.Length]);
        line.Add((total - s.StepsPerBar / 2 - (s.StepsPerBar / 2) % s.StepsPerBeat, cadence, 0.85));
        return line;
    }

    private static List<(int Step, int Degree, double Vel)> Vary(TrackStyle s, SynthRandom rng, int[] pent,
        List<(int Step, int Degree, double Vel)> phrase)
    {
        // Keep the first two bars, answer with a fresh second half.
        var keep = phrase.Where(n => n.Step < 2 * s.StepsPerBar).ToList();
        var fresh = Phrase(s, rng, pent, cadenceOnRoot: false).Where(n => n.Step >= 2 * s.StepsPerBar);
        keep.AddRange(fresh);
        return keep;
    }

    /// <summary>The degrees of the mode's pentatonic subset: major drops the 4th and 7th, minor the 2nd and 6th.</summary>
    public static int[] PentatonicDegrees(int[] mode) => mode[2] == 4 ? [0, 1, 2, 4, 5] : [0, 2, 3, 4, 6];

    private static int StepInScale(int[] pent, int degree, int move)
    {
        // Walk along the pentatonic degrees (across octaves) by `move` places.
        var octave = FloorDiv(degree, 7);
        var idx = Array.IndexOf(pent, Mod(degree, 7));
        if (idx < 0) idx = NearestIndex(pent, Mod(degree, 7));
        var flat = octave * pent.Length + idx + move;
        return 7 * FloorDiv(flat, pent.Length) + pent[Mod(flat, pent.Length)];
    }

    private static int NearestChordTone(int[] pent, int degree, int chordRoot)
    {
        // Prefer chord tones that are also pentatonic; fall back to any chord tone.
        int best = degree, bestDist = int.MaxValue;
        for (var d = degree - 3; d <= degree + 3; d++)
        {
            var rel = Mod(d - chordRoot, 7);
            if (rel is not (0 or 2 or 4)) continue;
            var dist = Math.Abs(d - degree) * 2 + (Array.IndexOf(pent, Mod(d, 7)) >= 0 ? 0 : 3);
            if (dist < bestDist) { best = d; bestDist = dist; }
        }
        return best;
    }

    private static int NearestIndex(int[] pent, int value)
    {
        var best = 0;
        for (var i = 1; i < pent.Length; i++)
            if (Math.Abs(pent[i] - value) < Math.Abs(pent[best] - value)) best = i;
        return best;
    }

    /// <summary>Folds a bass note into D2–A3: below that a marimba has no bars, above it the bass muddies the tune.</summary>
    private static int BassRange(int midi)
    {
        while (midi > 57) midi -= 12;
        while (midi < 38) midi += 12;
        return midi;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
    private static int FloorDiv(int a, int m) => (int)Math.Floor((double)a / m);
}
