/*
 * Tests the synthesised sound bank by measuring its output: length, peak level, spectrum, loop
 * joint, notes and exact samples. A fixture exports the bank once to a temporary folder and parses
 * the WAV files, and the tests share that result as their reference. Some tests measure the
 * exported samples directly; others synthesise a sound again, in another storage form or by
 * another mixing path, and require the same samples. The rest call the composer, single voices or
 * the WAV encoder on their own. Because the parsed arrays are shared, a test must only read them.
 */
using Vonta.Game.Audio.Synth;
using static Vonta.Game.Tests.Audio.AudioAnalysis;

namespace Vonta.Game.Tests.Audio;

/// <summary>Exports the whole bank once, the way the desktop's export flag will, and reads the files back.</summary>
public sealed class ExportedBank : IDisposable
{
    public ExportedBank()
    {
        // The fresh GUID gives each run its own folder, so runs at the same time cannot overwrite
        // or delete each other's files.
        Folder = Path.Combine(Path.GetTempPath(), "vonta-audio-" + Guid.NewGuid().ToString("N"));
        (Files, Elapsed) = SoundBank.ExportAll(Folder);
        // The file name without its extension becomes the lookup key, so tests can index by the
        // same key they give to SoundBank. Two files with the same base name would make
        // ToDictionary throw and fail the fixture.
        Wavs = Files.ToDictionary(Path.GetFileNameWithoutExtension, f => ReadWav(File.ReadAllBytes(f)))!;
    }

    public string Folder { get; }
    public IReadOnlyList<string> Files { get; }
    public TimeSpan Elapsed { get; }
    public Dictionary<string, Wav> Wavs { get; }

    /// <summary>
    /// xUnit disposes a class fixture after the last test of the class, so tests may still open
    /// files in Folder, as the fingerprint test does.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class SynthTests(ExportedBank bank) : IClassFixture<ExportedBank>
{
    public static TheoryData<string, double> Cues => new()
    {
        { SoundBank.SingleMarble, 0.18 },
        { SoundBank.MultipleMarble, 0.28 },
        { SoundBank.TakeMarble, 0.42 },
        { SoundBank.TakeOwnMarble, 0.36 },
        { SoundBank.Tap, 0.06 },
        { SoundBank.Beep, 0.16 },
        { SoundBank.Celebration, 3.0 },
    };

    /// <summary>
    /// Built from the bank's own list, so a new track gets the loop and composition checks without
    /// a new row here.
    /// </summary>
    public static TheoryData<string> Tracks => new(SoundBank.AllTracks.Select(t => t.Key));

    [Fact]
    public void Export_writes_every_cue_and_track_as_44k_16_bit_mono()
    {
        // The 6 stands for three opening and three in-game tracks, the numbers
        // Tracks_differ_in_tempo_key_or_mode also holds. Adding a track means changing this
        // number, while a new cue is counted through CueKeys.
        Assert.Equal(SoundBank.CueKeys.Length + 6, bank.Files.Count);
        Assert.All(bank.Wavs.Values, w =>
        {
            Assert.Equal((1, 44100, 16), (w.Channels, w.SampleRate, w.BitsPerSample));
            Assert.NotEmpty(w.Samples);
        });
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void Cues_have_their_length_headroom_no_dc_and_silent_edges(string key, double seconds)
    {
        var x = bank.Wavs[key].Samples;
        // The last argument is decimal places, so lengths are compared to about a millisecond, or
        // 44 samples.
        Assert.Equal(seconds, x.Length / 44100.0, 3);
        Assert.InRange(PeakDb(x), -12, -1);
        Assert.InRange(MeanFullScale(x), -0.002, 0.002);
        // Starting or stopping away from zero is an audible click; the strike itself may be sharp.
        Assert.InRange(x[0], -30, 30);
        // The second sample gets a much wider limit than the first: a sound has to start near zero
        // but may rise steeply from there.
        Assert.InRange(x[1], -2000, 2000);
        // 88 samples are about 2 ms at 44100 Hz, and 330 is about 1% of 16-bit full scale. The
        // whole tail must be that quiet, because a single sample near zero could be just a wave
        // crossing it.
        Assert.All(x[^88..], v => Assert.InRange(v, -330, 330));
    }

    [Theory]
    [InlineData(SoundBank.SingleMarble, 0.75)]
    [InlineData(SoundBank.MultipleMarble, 0.75)]
    [InlineData(SoundBank.TakeMarble, 0.75)]
    [InlineData(SoundBank.TakeOwnMarble, 0.75)]
    [InlineData(SoundBank.Tap, 0.8)]
    public void Stone_and_tap_energy_sits_between_1_and_6_kHz(string key, double minFraction)
    {
        Assert.InRange(BandFraction(bank.Wavs[key].Samples, 44100, 1000, 6000), minFraction, 1);
    }

    [Fact]
    public void Several_stones_sound_brighter_than_one_and_own_take_darker_than_take()
    {
        // Finds the mean frequency weighted by the spectrum, a measure of brightness: equal weight
        // at 1000 and 3000 Hz gives 2000. Bin 0 is skipped because a constant offset has no pitch,
        // yet it would enlarge the divisor and pull the result down.
        double Centroid(string key)
        {
            var (p, bin) = Spectrum(bank.Wavs[key].Samples, 44100);
            double num = 0, den = 0;
            for (var k = 1; k < p.Length; k++) { num += k * bin * p[k]; den += p[k]; }
            return num / den;
        }
        Assert.True(Centroid(SoundBank.MultipleMarble) > Centroid(SoundBank.SingleMarble) * 1.2);
        Assert.True(Centroid(SoundBank.TakeOwnMarble) < Centroid(SoundBank.TakeMarble) * 0.9);
    }

    [Fact]
    public void Beep_is_a_clean_A5()
    {
        var x = bank.Wavs[SoundBank.Beep].Samples;
        // The range is 880 Hz plus or minus 6, just over one bin, so a peak that lands in the
        // neighbouring bin still passes.
        Assert.InRange(PeakFrequency(x, 44100), 874, 886); // bins are 5.4 Hz wide here
        Assert.InRange(BandFraction(x, 44100, 860, 900), 0.95, 1);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Music_loops_seamlessly_with_headroom_and_no_dc(string key)
    {
        var style = SoundBank.FindTrack(key)!;
        var x = bank.Wavs[key].Samples;
        Assert.Equal(style.DurationSeconds, x.Length / 44100.0, 3);
        Assert.InRange(style.DurationSeconds, 30, 60);
        Assert.InRange(PeakDb(x), -12, -3);
        Assert.InRange(MeanFullScale(x), -0.001, 0.001);
        // The jump from the last sample back to the first must look like any ordinary step of the music.
        var wrap = Math.Abs(x[^1] - x[0]);
        // The limit comes from the track itself: the step across the loop point may be no larger
        // than the 99.9% quantile of the steps between neighbouring samples. A fixed limit would
        // be too strict for loud tracks and too loose for quiet ones.
        Assert.True(wrap <= StepQuantile(x, 0.999), $"wrap step {wrap}");
    }

    [Fact]
    public void Music_energy_is_spread_across_the_whole_loop()
    {
        // A track whose tune or groove dropped out would show a near-silent stretch.
        foreach (var key in SoundBank.AllTracks.Select(t => t.Key))
        {
            var x = bank.Wavs[key].Samples;
            var second = 44100;
            // Integer division drops a last part-second, so each window holds a full 44100 samples
            // and their levels can be compared.
            var rms = Enumerable.Range(0, x.Length / second)
                .Select(s => Math.Sqrt(x.Skip(s * second).Take(second).Average(v => (double)v * v))).ToArray();
            // The quietest second must keep over a fifth of the loudest one's RMS, a gap of about
            // 14 dB.
            Assert.True(rms.Min() > rms.Max() * 0.2, $"{key}: rms {rms.Min():0} .. {rms.Max():0}");
        }
    }

    [Fact]
    public void Tracks_differ_in_tempo_key_or_mode()
    {
        // The first value is seconds per beat. The mode is joined into text so that Distinct
        // compares its contents; a collection inside the tuple would be compared by reference, and
        // equal modes would count as different.
        var feels = SoundBank.AllTracks.Select(t => (t.StepSeconds * t.StepsPerBeat, t.RootMidi, string.Join(",", t.Mode))).ToList();
        Assert.Equal(feels.Count, feels.Distinct().Count());
        Assert.Equal(3, SoundBank.OpeningTracks.Length);
        Assert.Equal([SoundBank.Wela, SoundBank.Ojgodapaz, SoundBank.Mantra], SoundBank.IngameTracks.Select(t => t.Key));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Composed_notes_stay_in_range_in_the_mode_and_end_on_the_tonic(string key)
    {
        var style = SoundBank.FindTrack(key)!;
        var notes = MusicComposer.Compose(style);
        // Notes are reduced to pitch classes so that octaves don't matter: root 57 with mode step
        // 3 gives 60, which is class 0.
        var scale = style.Mode.Select(m => (style.RootMidi + m) % 12).ToHashSet();
        // PentatonicDegrees gives positions in the mode, not semitones, so each one is looked up
        // in Mode before the root is added.
        var pent = MusicComposer.PentatonicDegrees(style.Mode).Select(d => (style.RootMidi + style.Mode[d]) % 12).ToHashSet();
        var pitched = notes.Where(n => n.Part is Part.Bass or Part.Ostinato or Part.Lead).ToList();
        Assert.All(pitched, n => Assert.Contains((int)n.Midi % 12, scale));
        // In whole MIDI notes this range runs from 36 (65.4 Hz) to 57 (220 Hz).
        Assert.All(notes.Where(n => n.Part == Part.Bass), n => Assert.InRange(Voices.MidiToHz(n.Midi), 65, 225));
        Assert.All(notes.Where(n => n.Part is Part.Ostinato or Part.Lead), n => Assert.InRange(Voices.MidiToHz(n.Midi), 100, 1500));
        var lead = notes.Where(n => n.Part == Part.Lead).ToList();
        Assert.True(lead.Count >= style.Bars, $"{lead.Count} lead notes");
        Assert.True(lead.Count(n => pent.Contains((int)n.Midi % 12)) >= lead.Count * 0.85);
        // Taking the last element as the closing note relies on the notes being in time order,
        // which the last assertion checks. The tonic may be in any octave.
        Assert.Equal(style.RootMidi % 12, (int)lead[^1].Midi % 12);
        Assert.All(notes, n => Assert.InRange(n.Time, 0, style.DurationSeconds));
        // Sorting must change nothing. Equal times are allowed, so notes can sound together.
        Assert.Equal(notes.Select(n => n.Time).Order(), notes.Select(n => n.Time));
    }

    [Theory]
    [InlineData(45, 110.0)]
    [InlineData(57, 220.0)]
    [InlineData(81, 880.0)]
    public void Marimba_bar_rings_at_its_fundamental_with_the_fourfold_mode_and_decays(int midi, double hz)
    {
        var buf = SampleBuffer.ForSeconds(2);
        Voices.Marimba(buf, 0, midi, 1, new SynthRandom(1));
        var x = PcmClip.FromMix("bar", buf, -3).Samples;
        // The third argument is a tolerance in Hz, 1% of the fundamental: 1.1 Hz for the 110 Hz
        // bar.
        Assert.Equal(hz, PeakFrequency(x, 44100), hz * 0.01);
        // The tuned second mode near 4f, somewhat off the exact ratio as a real bar is.
        double Density(double lo, double hi) => BandFraction(x, 44100, hz * lo, hz * hi) / (hi - lo);
        Assert.True(Density(3.85, 4.05) > 10 * Density(2.5, 3.5));
        // Low bars ring for seconds, high ones briefly; all die away.
        var first = x[..4410].Average(v => Math.Abs((double)v));
        // Both averages cover 4410 samples, a tenth of a second, at the start and end of the
        // two-second buffer.
        var late = x[^4410..].Average(v => Math.Abs((double)v));
        Assert.True(late < first * 0.25);
    }

    [Fact]
    public void Kalimba_tine_has_its_far_inharmonic_overtone()
    {
        var buf = SampleBuffer.ForSeconds(1);
        Voices.Kalimba(buf, 0, 69, 1, new SynthRandom(2));
        var x = PcmClip.FromMix("tine", buf, -3).Samples;
        Assert.Equal(440, PeakFrequency(x, 44100), 4.4);
        // Only the first 2205 samples, 50 ms, are measured, close to the strike. The band is 2508
        // to 2728 Hz.
        Assert.True(BandFraction(x[..2205], 44100, 440 * 5.7, 440 * 6.2) > 0.02);
    }

    [Fact]
    public void Same_key_gives_the_same_samples_and_cues_differ()
    {
        foreach (var key in SoundBank.CueKeys)
            Assert.Equal(bank.Wavs[key].Samples, SoundBank.Synthesize(key).Samples);
        Assert.Equal(bank.Wavs[SoundBank.Mantra].Samples, SoundBank.Synthesize(SoundBank.Mantra).Samples);
        Assert.NotEqual(bank.Wavs[SoundBank.TakeMarble].Samples, bank.Wavs[SoundBank.TakeOwnMarble].Samples);
    }

    /// <summary>The WAV files as the sounds were first tuned: a faster mix must not move one bit.</summary>
    public static TheoryData<string, string> Fingerprints => new()
    {
        { "beep", "879df0c9627cb87f7fb643d717748569fb9b13059b7dae051d31b182a77ef800" },
        { "celebration", "ee932422a2c34eac94dfbbdcebc58f57aea7068f78bc9ba3ca3247f8614a9b6c" },
        { "coin_collect", "832bd81cdd2525748b8485a1604e18f22e340e5f2e8ffdbf71bf4cc8134e55ca" },
        { "coin_sparkle", "41522c0324aae1e01a1e514550766dc22cbfe696adfd9f02037de29102c1641f" },
        { "mantraforvonta", "4cf2c19871db59a63e5a2d4dc5f08f1a7eb9458a17464e0712c38ee604dccfe4" },
        { "multiple_marble", "afc0c0dcd92783083ab94fd027f4ac1c03a251a05454c04da05e27d6610db2f3" },
        { "ojgodapaz", "d3d82a2cabf52ad3a0f64a334d2daf3bdbe3290e0b9e3927b3391fbd224c6ba1" },
        { "opening_market_morning", "3ff8c6126ac6a83d063492ce4f07b3fc91e5a64712a84cec96a80360a9f61d0d" },
        { "opening_ochre_dusk", "63d216833244d52906750071d6bb940db118135a8b23ba6e173da2be7b5fc226" },
        { "opening_river_stones", "604c1edb630ecda7aea45b97a526c3392e2901fdf95438d6924016988f21f467" },
        { "single_marble", "a756f413da646a0b21ec23b83520c37fbcef3253f55386ee0006303e6b839584" },
        { "take_marble", "d21d472433876c4c9e76ad2a16fd9f713201455769b7dd17b1cedffa67b18a91" },
        { "take_ownmarble", "f95a6486770a57428bdaa5865610361929374ae9efa025674ddc13f03dec5468" },
        { "tap", "af7699f687d8e74ea88dc1b514c44f4b42a859e79be7573b7ae7dab3ab2c0b09" },
        { "vonta_wela", "7976811d458a4ce77e137f8ac9b1e60bb9513ea2407ec9dd5f8c97c7f6b376a6" },
    };

    /// <summary>
    /// The hash covers the whole file, so a changed header fails as surely as a changed sample. A
    /// deliberate change to a sound needs its row in Fingerprints replaced, in lowercase hex.
    /// </summary>
    [LinuxTheory]
    [MemberData(nameof(Fingerprints))]
    public void Every_sound_keeps_its_exact_samples(string key, string sha256)
    {
        Assert.Equal(sha256, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(bank.Folder, key + ".wav")))));
    }

    [Fact]
    public void A_track_made_packed_plays_exactly_the_exported_samples_in_far_less_memory()
    {
        var pcm = SoundBank.Synthesize(SoundBank.Mantra, new MixingScratch(SoundBank.LongestTrackSamples), TrackKeeping.Packed);
        Assert.Empty(pcm.Samples);
        var packed = pcm.Packed!;
        var exported = bank.Wavs[SoundBank.Mantra].Samples;
        Assert.Equal(exported.Length, pcm.Frames);
        Assert.Equal(exported, pcm.AllSamples());
        // Plain 16-bit samples take 2 bytes each, so packing must come in under 40% of that: for
        // 1,323,000 samples, 30 seconds, under 1,058,400 bytes.
        Assert.True(packed.PackedBytes < exported.Length * 2 * 0.4, $"{packed.PackedBytes} bytes packed for {exported.Length} samples");
        // The loop as the device is fed, across the loop point.
        var loop = new PackedPcmLoop(packed);
        // Stopping 100 samples short of the end makes the next read of 200 take the last 100 and
        // then the first 100.
        var skip = new short[exported.Length - 100];
        loop.Read(skip);
        var wrap = new short[200];
        loop.Read(wrap);
        Assert.Equal(exported[^100..].Concat(exported[..100]), wrap);
        // Cues stay plain arrays whatever is asked.
        Assert.Null(SoundBank.Synthesize(SoundBank.Tap, keep: TrackKeeping.Packed).Packed);
        Assert.Null(SoundBank.Synthesize(SoundBank.Tap, keep: TrackKeeping.Mixed).Mixed);
    }

    [Theory]
    [InlineData(SoundBank.Mantra)]
    [InlineData("opening_market_morning")]
    public void A_track_kept_as_its_notes_plays_the_exported_samples_round_and_round(string key)
    {
        var exported = bank.Wavs[key].Samples;
        // The counter covers the current thread only, so it measures Synthesize as long as the
        // work is done on the calling thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var pcm = SoundBank.Synthesize(key, keep: TrackKeeping.Mixed);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Empty(pcm.Samples);
        Assert.Null(pcm.Packed);
        Assert.Equal(exported.Length, pcm.Frames);
        // Made a block at a time: nothing near the 4 bytes a sample of a whole-track mix.
        Assert.True(allocated < exported.Length, $"{allocated} bytes allocated making a track of {exported.Length} samples");
        // Read as the device's stream is fed, in odd pieces, twice round the loop; the drums worked out as they sound.
        var loop = pcm.Mixed!.OpenLoop();
        var read = new List<short>();
        var piece = new short[3001];
        while (read.Count < 2 * exported.Length + 5000)
        {
            loop.Read(piece);
            read.AddRange(piece);
        }
        Assert.Equal(exported.Concat(exported).Concat(exported[..5000]), read.Take(2 * exported.Length + 5000));
        loop.Restart();
        loop.Read(piece);
        Assert.Equal(exported[..piece.Length], piece);
        Assert.Equal(piece.Length, loop.Position);
    }

    [Fact]
    public async Task A_track_worked_ahead_on_another_thread_reads_the_same_samples_in_order()
    {
        var exported = bank.Wavs[SoundBank.Mantra].Samples;
        var loop = (MixedTrackLoop)SoundBank.Synthesize(SoundBank.Mantra, keep: TrackKeeping.Mixed).Mixed!.OpenLoop();
        // Worked ahead as far as it goes, then no further until something is read.
        var pieces = 0;
        while (loop.WorkAhead()) pieces++;
        // Nothing has been read yet, so the count of successful calls is the full capacity in
        // pieces. WorkAhead returning false means there is no room left, not that the track has
        // ended.
        Assert.Equal(MixedTrackLoop.AheadSamples / MixedTrackLoop.PieceSamples, pieces);

        using var stop = new CancellationTokenSource();
        var worker = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                if (!loop.WorkAhead()) Thread.Yield();
        });
        // A read that ran short while the other thread was mixing gets silence for the rest and goes on
        // from where it was: what was read, less what went missing, is the track in order.
        var heard = new List<short>();
        var piece = new short[777];
        while (heard.Count < exported.Length + 20_000)
        {
            // Missed is a running total, so the difference belongs to this read alone. The silence
            // is at the end of the piece: if Missed grows by 77, the first 700 of the 777 samples
            // are kept.
            var missed = loop.Missed;
            loop.Read(piece);
            heard.AddRange(piece.Take(piece.Length - (int)(loop.Missed - missed)));
        }
        await stop.CancelAsync();
        // Awaiting the worker ends its use of the loop and rethrows any exception it met, which
        // would otherwise go unseen.
        await worker;
        Assert.Equal(exported.Concat(exported[..20_000]), heard.Take(exported.Length + 20_000));
    }

    /// <summary>Short pieces, where notes ring over the loop point onto the notes at the top.</summary>
    public static TheoryData<int, double, bool> ShortPieces => new()
    {
        // bars, step seconds, whether blocks can mix it
        { 1, 0.15, false },
        { 4, 0.15, false },
        { 8, 0.15, true },
        { 3, 0.5, true },
        { 12, 0.12, true },
    };

    [Theory]
    [MemberData(nameof(ShortPieces))]
    public void A_piece_mixed_in_blocks_or_whole_gives_the_same_samples(int bars, double step, bool inBlocks)
    {
        var style = SoundBank.FindTrack("opening_market_morning")! with { Bars = bars, StepSeconds = step };
        var length = (int)Math.Round(style.DurationSeconds * 44100);
        var notes = MusicComposer.Compose(style);
        // TryMake returns null for a piece that blocks cannot mix. Bar count alone does not decide
        // it: three slow bars are accepted and four quick ones are not. Render must match the
        // whole mix in both cases.
        Assert.Equal(inBlocks, MixedTrack.TryMake(style, notes, length) is not null);
        var whole = MusicComposer.RenderWhole(style, notes, length, null, new DrumMembranes(), pack: false, checkpoint: null).Samples;
        Assert.Equal(whole, MusicComposer.Render(style).Samples);
        Assert.Equal(whole, MusicComposer.Render(style, keep: TrackKeeping.Packed).AllSamples());
    }

    [Fact]
    public void A_track_whose_whole_mix_reuses_a_buffer_another_track_used_sounds_as_one_mixed_alone()
    {
        var scratch = new MixingScratch(SoundBank.LongestTrackSamples);
        // The longest piece first, so the shorter one gets a buffer still holding the tail of its mix.
        foreach (var key in new[] { SoundBank.AllTracks.MaxBy(t => t.DurationSeconds)!.Key, SoundBank.Mantra })
        {
            var style = SoundBank.FindTrack(key)!;
            var length = (int)Math.Round(style.DurationSeconds * 44100);
            var pcm = MusicComposer.RenderWhole(style, MusicComposer.Compose(style), length, scratch, scratch.RentMembranes(), pack: false, checkpoint: null);
            Assert.Equal(bank.Wavs[key].Samples, pcm.Samples);
        }
        // One held buffer after two tracks shows that the second reused the first's, so the sample
        // comparison above really covers a used buffer.
        Assert.Equal(1, scratch.Held);
        scratch.Clear();
        Assert.Equal(0, scratch.Held);
    }

    [Fact]
    public void Unknown_key_and_bad_wav_input_are_refused()
    {
        // Assert.Throws wants the exact exception type, so a derived one fails too. The refused
        // inputs are an unknown key, zero channels, three samples that cannot fill two-channel
        // frames, and a blank folder.
        Assert.Throws<ArgumentException>(() => SoundBank.Synthesize("no_such_sound"));
        Assert.Throws<ArgumentOutOfRangeException>(() => WavEncoder.Encode(new short[4], 0, 44100));
        Assert.Throws<ArgumentException>(() => WavEncoder.Encode(new short[3], 2, 44100));
        Assert.Throws<ArgumentException>(() => SoundBank.ExportAll(" "));
    }

    [Fact]
    public void Wav_round_trips_stereo_samples()
    {
        // Three stereo frames, interleaved, with both signs and values at the edges of the range.
        // No two are equal, so swapped channels or a lost sign would show.
        short[] samples = [0, -1, 32767, -32767, 1234, -4321];
        var wav = ReadWav(WavEncoder.Encode(samples, 2, 22050));
        Assert.Equal((2, 22050), (wav.Channels, wav.SampleRate));
        Assert.Equal(samples, wav.Samples);
    }
}
