using System.Diagnostics;

namespace Vonta.Game.Audio.Synth;

/// <summary>
/// Every sound the game has, by key. Nothing is recorded: each clip is synthesised from its recipe and
/// a fixed seed, so a key always yields the same samples.
/// </summary>
public static class SoundBank
{
    public const string SingleMarble = "single_marble";
    public const string MultipleMarble = "multiple_marble";
    public const string TakeMarble = "take_marble";
    public const string TakeOwnMarble = "take_ownmarble";
    public const string Tap = "tap";
    public const string Beep = "beep";
    public const string Celebration = "celebration";
    public const string CoinSparkle = "coin_sparkle";
    public const string CoinCollect = "coin_collect";

    public const string Wela = "vonta_wela";
    public const string Ojgodapaz = "ojgodapaz";
    public const string Mantra = "mantraforvonta";

    public static readonly string[] CueKeys = [SingleMarble, MultipleMarble, TakeMarble, TakeOwnMarble, Tap, Beep, Celebration, CoinSparkle, CoinCollect];

    // Three menu pieces of different feel: a lilting 4/4 in D, a slow minor 6/8, a busy 16th-note groove.
    public static readonly TrackStyle[] OpeningTracks =
    [
        new("opening_river_stones", "River Stones", 101, 8, 2, 60.0 / 84 / 2, 16, 62, TrackStyle.Ionian,
            [0, 4, 5, 3], Instrument.Marimba, Instrument.Kalimba,
            [0, 1, 2, 3, 4, 5, 6, 7], [0, 2, 4, 7, 4, 2, 4, 2],
            "D..tD.t.", "XxxxXxxx", 0.08, 0.65, -6),
        new("opening_ochre_dusk", "Ochre Dusk", 202, 6, 3, 0.25, 24, 57, TrackStyle.Dorian,
            [0, 3, 0, 6], Instrument.Kalimba, Instrument.Marimba,
            [0, 2, 3, 5], [0, 4, 7, 2],
            "D..t..", "X.xx.x", 0, 0.6, -6),
        new("opening_market_morning", "Market Morning", 303, 16, 4, 0.15, 20, 65, TrackStyle.Mixolydian,
            [0, 6, 3, 0], Instrument.Marimba, Instrument.Kalimba,
            [0, 3, 6, 8, 10, 13], [0, 4, 7, 2, 4, 9],
            "D.....t.D..t..t.", "XxxxXxxxXxxxXxxx", 0.04, 0.55, -6),
    ];

    // The in-game pieces sit lower in the mix and move less, so they stay behind a player's thinking.
    public static readonly TrackStyle[] IngameTracks =
    [
        new(Wela, "Vonta Wela", 404, 8, 2, 60.0 / 92 / 2, 16, 67, TrackStyle.Ionian,
            [0, 3, 0, 4], Instrument.Marimba, Instrument.Kalimba,
            [0, 2, 3, 4, 6, 7], [0, 4, 2, 7, 4, 2],
            "D...t.D.", "x.x.X.x.", 0.1, 0.5, -9),
        new(Ojgodapaz, "Ojgodapaz", 505, 12, 3, 0.19, 20, 64, TrackStyle.Aeolian,
            [0, 5, 3, 4], Instrument.Marimba, Instrument.Kalimba,
            [0, 2, 3, 5, 6, 8, 9, 11], [0, 2, 4, 7, 4, 2, 4, 9],
            "D..t..D.tt..", "X.xX.xX.xX.x", 0, 0.55, -9),
        new(Mantra, "Mantra for Vonta", 606, 8, 2, 60.0 / 66 / 2, 12, 60, TrackStyle.Dorian,
            [0, 0, 6, 0], Instrument.Kalimba, Instrument.Marimba,
            [0, 3, 6], [0, 4, 7],
            "D.......", ".x.x.x.x", 0, 0.5, -9),
    ];

    public static IEnumerable<TrackStyle> AllTracks => OpeningTracks.Concat(IngameTracks);

    public static TrackStyle? FindTrack(string key) => AllTracks.FirstOrDefault(t => t.Key == key);

    /// <summary>The samples of the longest track: the size a shared mixing buffer needs.</summary>
    public static int LongestTrackSamples =>
        AllTracks.Max(t => (int)Math.Round(t.DurationSeconds * SampleBuffer.DefaultRate));

    /// <summary>
    /// Synthesises the clip or track named by key. CPU-bound; call it off the main thread for music.
    /// A track is kept as <paramref name="keep"/> says (cues are short and stay plain samples), its drums
    /// and any whole-track mix taken from <paramref name="scratch"/> when one is given;
    /// <paramref name="checkpoint"/> is called between a track's notes and blocks.
    /// </summary>
    public static PcmClip Synthesize(string key, MixingScratch? scratch = null, TrackKeeping keep = TrackKeeping.Samples, Action? checkpoint = null) => key switch
    {
        SingleMarble => CueSynth.SingleStone(11),
        MultipleMarble => CueSynth.SeveralStones(12),
        TakeMarble => CueSynth.TakeStones(13),
        TakeOwnMarble => CueSynth.TakeOwnStones(14),
        Tap => CueSynth.Tap(15),
        Beep => CueSynth.Beep(),
        Celebration => CueSynth.Celebration(17),
        CoinSparkle => CueSynth.CoinSparkle(18),
        CoinCollect => CueSynth.CoinCollect(19),
        _ => FindTrack(key) is { } track
            ? MusicComposer.Render(track, scratch, keep, checkpoint)
            : throw new ArgumentException($"No sound is called \"{key}\".", nameof(key)),
    };

    /// <summary>
    /// Writes every cue and track as a 16-bit WAV into the folder (made if missing), synthesising in
    /// parallel. Returns the paths written, in key order, and how long synthesis took.
    /// </summary>
    public static (IReadOnlyList<string> Files, TimeSpan Elapsed) ExportAll(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Directory.CreateDirectory(folder);
        var keys = CueKeys.Concat(AllTracks.Select(t => t.Key)).ToArray();
        var clips = new PcmClip[keys.Length];
        var watch = Stopwatch.StartNew();
        Parallel.For(0, keys.Length, i => clips[i] = Synthesize(keys[i]));
        watch.Stop();
        var files = new List<string>();
        for (var i = 0; i < keys.Length; i++)
        {
            var path = Path.Combine(folder, keys[i] + ".wav");
            File.WriteAllBytes(path, clips[i].ToWav());
            files.Add(path);
        }
        return (files, watch.Elapsed);
    }
}
