/*
 * Drives the sound manager through a real engine, with a recording output in place of the device
 * and, in most tests, a loader of tiny clips in place of synthesis. Loading runs on worker threads
 * and its results are taken up as the engine ticks, so tests call Start and then Pump until a
 * condition holds. A gated Loader stops each track until the test releases it, which makes the
 * loading order visible. Assertions then read the manager's fields, the output's record and the
 * engine's log.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Vonta.Engine;
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Game.Audio;
using Vonta.Game.Audio.Synth;
using Vonta.Game.Core;
using Vonta.Game.Platform;
using Vonta.Rules;
using V = Vonta.Rules.E_GameVarient;

namespace Vonta.Game.Tests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly RecordingAudioOutput _out = new();

    public SoundManagerTests()
    {
        var log = new Logger();
        _engine = new GameEngine(new Preferences(null, log), log, seed: 7);
        // The manager is reachable through a static instance, so one left by an earlier test is
        // removed before each test and again in Dispose.
        SoundManager.DestroyInstance();
    }

    public void Dispose() => SoundManager.DestroyInstance();

    /// <summary>Stands in for synthesis: a tiny clip named after its key, made at once or when released.</summary>
    private sealed class Loader
    {
        private readonly ConcurrentDictionary<string, TaskCompletionSource<PcmClip>> _gates = new();
        public readonly ConcurrentQueue<string> Requested = new();
        public bool Gated;
        public string? FailKey;

        public PcmClip Load(AudioClipReference r)
        {
            // Queued before it can fail or block, so a test sees a track being asked for while its
            // load is still held.
            Requested.Enqueue(r.key);
            if (r.key == FailKey) throw new InvalidOperationException("synth blew up");
            // Task.Result blocks the calling worker thread until Release completes the gate, so a
            // gated test must release whatever it wants loaded.
            return Gated ? Gate(r.key).Task.Result : Tiny(r.key);
        }

        public void Release(string key) => Gate(key).TrySetResult(Tiny(key));
        /// <summary>
        /// Whichever of Load and Release comes first creates the gate and the other finds it, so a
        /// key released early loads without waiting. TrySetResult makes a second release harmless.
        /// </summary>
        private TaskCompletionSource<PcmClip> Gate(string key) => _gates.GetOrAdd(key, _ => new());
        private static PcmClip Tiny(string key) => new(key, new short[64], 44100, 1, true);
    }

    private SoundManager Make(Loader? loader = null, IAudioOutput? output = null)
    {
        var l = loader ?? new Loader();
        // A null output means the recorder here, so the tests for a missing device call Create
        // themselves.
        return SoundManager.Create(_engine, output ?? _out, l.Load);
    }

    /// <summary>Ticks the engine while worker threads finish; true once the condition holds.</summary>
    private bool Pump(Func<bool> condition, int timeoutMs = 10_000)
    {
        // Two clocks run here: the timeout is in real time, while each pass moves the game on by
        // 1/60 s. The sleep gives the workers time to finish.
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            _engine.Tick(1f / 60);
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>
    /// The two coin channels are in neither list, so tests that go by these names do not look at
    /// them.
    /// </summary>
    private static readonly string[] SoundChannels = ["gameplay_music_source", "tap_source", "beep_sound_source"];
    private static readonly string[] MusicChannels = ["background_music_source", "ingamebgmusic_source", "celebration_music_source"];

    [Theory]
    [InlineData(null, null, 1f, 1f)]
    [InlineData(0, 0, 1f, 1f)]
    [InlineData(1, 0, 0f, 1f)]
    [InlineData(0, 1, 1f, 0f)] // music off: menu and in-game music silent, stone cues still heard
    [InlineData(1, 1, 0f, 0f)]
    [InlineData(2, 2, 1f, 1f)] // only 1 means off
    public void Switches_at_start_mute_their_group(int? sounds, int? music, float soundVolume, float musicVolume)
    {
        // Null leaves the preference unset, which covers a first start with no saved choice.
        if (sounds is { } s) _engine.Prefs.SetInt(StaticStrings.SoundsKey, s);
        if (music is { } m) _engine.Prefs.SetInt(StaticStrings.MusicKey, m);
        Make().Start();
        foreach (var c in SoundChannels) Assert.Equal(soundVolume, _out[c].Volume);
        foreach (var c in MusicChannels) Assert.Equal(musicVolume, _out[c].Volume);
        Assert.Equal(sounds == 1, _engine.Log.Contains("MuteSoundSources"));
    }

    [Fact]
    public void Mute_and_unmute_set_the_group_volumes_and_log()
    {
        var sm = Make();
        sm.MuteSoundSources();
        sm.MuteMusicSources();
        Assert.All(_out.Channels, c => Assert.Equal(0f, c.Volume));
        Assert.All(sm.sound_sources.Concat(sm.music_sources), c => Assert.Equal(0f, c.volume));

        sm.UnMuteMusicSources();
        foreach (var c in MusicChannels) Assert.Equal(1f, _out[c].Volume);
        foreach (var c in SoundChannels) Assert.Equal(0f, _out[c].Volume);
        sm.UnMuteSoundSources();
        Assert.All(_out.Channels, c => Assert.Equal(1f, c.Volume));
        // The longer message contains this one, so a count of 1 after both were logged means the
        // log does not count matches inside a longer word.
        Assert.Equal(1, _engine.Log.Count("MuteSoundSources"));
        Assert.Equal(1, _engine.Log.Count("UnMuteSoundSources"));
    }

    [Fact]
    public void Groups_cover_every_channel_once()
    {
        var sm = Make();
        var all = new[] { sm.background_music_source, sm.ingamebgmusic_source, sm.gameplay_music_source,
            sm.tap_source, sm.beep_sound_source, sm.celebration_music_source, sm.coin_sparkle_source, sm.coin_collect_source };
        // Sorted by name on both sides, so the order within the groups does not matter, but a
        // channel left out or put in both groups breaks the equality.
        Assert.Equal(all.OrderBy(c => c.name), sm.sound_sources.Concat(sm.music_sources).OrderBy(c => c.name));
    }

    [Fact]
    public void Ingame_chain_loads_one_track_at_a_time_and_fills_entries_by_position()
    {
        var loader = new Loader { Gated = true };
        var sm = Make(loader);
        sm.Start();
        Assert.True(Pump(() => loader.Requested.Contains(SoundBank.Wela)));
        // Lets the opening chain run freely, so that only the in-game chain is held back.
        foreach (var key in SoundBank.OpeningTracks.Select(t => t.Key)) loader.Release(key);

        // Gives a chain that wrongly ran ahead the time and the tick to show itself before the
        // absence of a request is asserted.
        Thread.Sleep(50);
        _engine.Tick(0.1f);
        Assert.DoesNotContain(SoundBank.Ojgodapaz, loader.Requested);
        Assert.All(sm.bGMusicData, d => Assert.Null(d.clip));

        loader.Release(SoundBank.Wela);
        Assert.True(Pump(() => sm.bGMusicData[0].clip is not null));
        Assert.True(Pump(() => loader.Requested.Contains(SoundBank.Ojgodapaz)));
        Assert.DoesNotContain(SoundBank.Mantra, loader.Requested);
        loader.Release(SoundBank.Ojgodapaz);
        Assert.True(Pump(() => loader.Requested.Contains(SoundBank.Mantra)));
        loader.Release(SoundBank.Mantra);
        Assert.True(Pump(() => sm.bGMusicData[2].clip is not null));

        // Three tracks fill eight entries in turn, entry i taking track i % 3: entry 7 gets 7 % 3
        // = 1, the second track.
        string[] expected = [SoundBank.Wela, SoundBank.Ojgodapaz, SoundBank.Mantra, SoundBank.Wela,
            SoundBank.Ojgodapaz, SoundBank.Mantra, SoundBank.Wela, SoundBank.Ojgodapaz];
        Assert.Equal(expected, sm.bGMusicData.Select(d => d.clip!.name));
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (V)i), sm.bGMusicData.Select(d => d.e_GameVarient));
    }

    [Fact]
    public void Menu_music_starts_only_after_the_last_opening_track()
    {
        var loader = new Loader { Gated = true };
        var sm = Make(loader);
        var shown = new List<(string, int)>();
        sm.NowPlayingChanged += (name, size) => shown.Add((name, size));
        sm.Start();
        var keys = SoundBank.OpeningTracks.Select(t => t.Key).ToArray();
        for (var i = 0; i < keys.Length; i++)
        {
            Assert.True(Pump(() => loader.Requested.Contains(keys[i])));
            // The chain asks for one track at a time, in order.
            Assert.Equal(keys.Take(i + 1), loader.Requested.Where(keys.Contains));
            // Checked before each release, the last included, so music that starts on a partly
            // loaded list fails here.
            Assert.Equal(0, _out["background_music_source"].Plays);
            loader.Release(keys[i]);
            Assert.True(Pump(() => sm.openingClips[i] is not null));
        }
        Assert.True(Pump(() => _out["background_music_source"].Plays == 1));
        Assert.Equal(keys, sm.openingClips.Select(c => c!.name));
        // Which track comes first is not fixed, so the test accepts any valid index and then
        // requires clip, label and index to agree.
        Assert.InRange(sm.skipmusicindex, 0, keys.Length - 1);
        Assert.Equal(keys[sm.skipmusicindex], _out["background_music_source"].Clip);
        Assert.True(_out["background_music_source"].Loop);
        Assert.Equal([(keys[sm.skipmusicindex], 22)], shown);
        // The pattern does not match null, so both no handle and a still valid one pass; only a
        // handle that has become invalid fails.
        Assert.False(sm.opening_audioclip_LoaderOperationHandle is { IsValid: false });
    }

    [Fact]
    public void Skip_moves_to_the_next_track_and_wraps_after_the_last()
    {
        var sm = Make();
        sm.Start();
        Assert.True(Pump(() => _out["background_music_source"].Plays == 1));
        var n = sm.openingClips.Length;
        // Set two from the end so that two skips cover both cases: a plain step to n - 1, then the
        // wrap to 0.
        sm.skipmusicindex = n - 2;
        sm.SkipOpeningMusic();
        Assert.Equal(n - 1, sm.skipmusicindex);
        sm.SkipOpeningMusic();
        Assert.Equal(0, sm.skipmusicindex);
        Assert.Equal(sm.openingClips[0]!.name, _out["background_music_source"].Clip);
        // One play from the start and one for each skip.
        Assert.Equal(3, _out["background_music_source"].Plays);
    }

    [Theory]
    [InlineData(1024, 768, 20)] // 4:3 is 1.333…
    [InlineData(1339, 1000, 20)]
    [InlineData(1340, 1000, 22)]
    [InlineData(1920, 1080, 22)]
    public void Now_playing_label_is_smaller_on_narrow_screens(int width, int height, int size)
    {
        var sm = Make();
        // Set before Start, because the size is worked out when the track is announced. The cases
        // close in on the limit: 1339/1000 = 1.339 still gives 20, and 1.34 gives 22.
        _engine.Screen.SetSize(width, height);
        var sizes = new List<int>();
        sm.NowPlayingChanged += (_, s) => sizes.Add(s);
        sm.Start();
        Assert.True(Pump(() => sizes.Count == 1));
        Assert.Equal(size, sizes[0]);
    }

    [Fact]
    public void Layout_is_rebuilt_a_fifth_of_a_second_after_the_track_changes()
    {
        var sm = Make();
        var rebuilt = 0;
        sm.OpeningMusicLayoutRebuildRequested += () => rebuilt++;
        sm.Start();
        Assert.True(Pump(() => _out["background_music_source"].Plays == 1));
        // Runs out the delay of the first track's own rebuild, so that it cannot be mistaken for
        // the one the skip causes.
        _engine.Run(0.3);
        var rebuiltBefore = rebuilt;
        Assert.Equal(1, rebuiltBefore);
        sm.SkipOpeningMusic();
        // 0.15 s is short of the 0.2 s delay, so nothing may happen yet; the next 0.1 s brings the
        // total to 0.25 s and past it.
        _engine.Run(0.15);
        Assert.Equal(rebuiltBefore, rebuilt);
        _engine.Run(0.1);
        Assert.Equal(rebuiltBefore + 1, rebuilt);
        Assert.True(_engine.Log.Contains("layout"));
    }

    [Theory]
    [InlineData(V.Vonta_Basic, SoundBank.Wela)]
    [InlineData(V.Vonta_Ngangu, SoundBank.Ojgodapaz)]
    [InlineData(V.Vonta_Wela, SoundBank.Mantra)]
    [InlineData(V.Vonta_2Way, SoundBank.Wela)]
    [InlineData(V.Vonta_2WayAdavnce, SoundBank.Ojgodapaz)]
    [InlineData(V.Vonta_Wave, SoundBank.Mantra)]
    [InlineData(V.Vonta_2WayPlusWave, SoundBank.Wela)]
    [InlineData(V.Vonta_King, SoundBank.Ojgodapaz)]
    public void Ingame_music_is_chosen_by_variant(V variant, string track)
    {
        var sm = Make();
        sm.Start();
        // All entries must be loaded first, since an entry without a clip would leave the channel
        // as it was.
        Assert.True(Pump(() => sm.bGMusicData.All(d => d.clip is not null)));
        GameManager.Create(_engine).e_GameVarient = variant;
        sm.Play_IngameBgMusicClip();
        Assert.Equal(track, _out["ingamebgmusic_source"].Clip);
        Assert.Equal(1, _out["ingamebgmusic_source"].Plays);
        Assert.True(sm.ingamebgmusic_source.isPlaying);
        sm.Stop_IngameBgMusicClip();
        Assert.False(sm.ingamebgmusic_source.isPlaying);
        // The stop must reach the device as the latest call, not only change the manager's own
        // flag.
        Assert.Equal("ingamebgmusic_source stop", _out.Calls[^1]);
    }

    [Fact]
    public void Last_matching_entry_wins_and_an_unloaded_track_keeps_the_previous_clip()
    {
        var loader = new Loader { Gated = true };
        var sm = Make(loader);
        sm.Start();
        GameManager.Create(_engine).e_GameVarient = V.Vonta_Wave;

        sm.Play_IngameBgMusicClip(); // game started before anything loaded
        Assert.Null(_out["ingamebgmusic_source"].Clip);
        Assert.Equal(0, _out["ingamebgmusic_source"].Plays);

        var a = new AudioClip(new PcmClip("a", new short[8], 44100, 1, true));
        var b = new AudioClip(new PcmClip("b", new short[8], 44100, 1, true));
        sm.bGMusicData[1].clip = a;
        // Entries 1 and 6 now both claim the variant, with different clips, so the clip that ends
        // up on the channel shows which one won.
        sm.bGMusicData[1].e_GameVarient = V.Vonta_Wave;
        sm.bGMusicData[6].clip = b;
        sm.bGMusicData[6].e_GameVarient = V.Vonta_Wave;
        sm.Play_IngameBgMusicClip();
        Assert.Equal("b", _out["ingamebgmusic_source"].Clip);

        GameManager.Create(_engine).e_GameVarient = V.Vonta_King; // entry 7 still loading
        sm.Play_IngameBgMusicClip();
        Assert.Equal("b", _out["ingamebgmusic_source"].Clip);
        // The first play was of "b"; the second is the call for the unloaded entry, which starts
        // the old clip again and does not stay silent.
        Assert.Equal(2, _out["ingamebgmusic_source"].Plays);
    }

    [Fact]
    public void Stone_cues_put_their_clip_on_the_gameplay_channel_and_restart_it()
    {
        var sm = Make();
        sm.Play_SingleMarbleClip();
        sm.Play_MultipleMarbleClip();
        sm.Play_MultipleMarbleClip();
        sm.Play_TakeMarbleClip();
        sm.Play_TakeOwnMarbleClip();
        var calls = _out.Calls.Where(c => c.StartsWith("gameplay_music_source")).ToArray();
        // The second multiple-marble cue in a row has a play but no clip line: the clip is handed
        // to the device only when it changes, while every cue restarts the channel.
        Assert.Equal([
            "gameplay_music_source clip single_marble", "gameplay_music_source play",
            "gameplay_music_source clip multiple_marble", "gameplay_music_source play",
            "gameplay_music_source play",
            "gameplay_music_source clip take_marble", "gameplay_music_source play",
            "gameplay_music_source clip take_ownmarble", "gameplay_music_source play",
        ], calls);
    }

    [Fact]
    public void Menu_cues_and_celebration_play_on_their_own_channels()
    {
        var sm = Make();
        sm.Play_TapClip();
        sm.Play_BeepClip();
        sm.Play_CelebrationClip();
        sm.Stop_CelebrationClip();
        // All four clip lines come before the first play, and Start is never called: these
        // channels get their clips while the manager is created, and the cues only play them. The
        // exact list also shows that nothing else was sent.
        Assert.Equal([
            "tap_source clip tap", "beep_sound_source clip beep", "celebration_music_source clip celebration", "coin_sparkle_source clip coin_sparkle",
            "tap_source play", "beep_sound_source play", "celebration_music_source play", "celebration_music_source stop",
        ], _out.Calls);
        Assert.False(_out["celebration_music_source"].Loop);
    }

    [Theory]
    [InlineData("CreateChannel")]
    [InlineData("LoadClip")]
    [InlineData("Play")]
    [InlineData("SetVolume")]
    public void A_failing_audio_device_is_logged_once_and_the_game_goes_on(string failingCall)
    {
        // Set before Make, because channels and clips are already created there and those cases
        // must fail during creation.
        _out.FailOn = failingCall;
        // Sounds switched off make Start mute the group, so the SetVolume case has a call to fail
        // on.
        _engine.Prefs.SetInt(StaticStrings.SoundsKey, 1);
        var sm = Make();
        sm.Start();
        sm.Play_TapClip();
        sm.Play_SingleMarbleClip();
        sm.UnMuteSoundSources();
        // Both loading chains still run to the end on the silent output.
        Assert.True(Pump(() => sm.background_music_source.isPlaying && sm.bGMusicData.All(d => d.clip is not null)));
        sm.Play_IngameBgMusicClip();
        Assert.True(sm.outputFailed);
        // Several calls follow the failure, yet only one error may be logged.
        Assert.Single(_engine.Log.Recent, e => e.Level == LogLevel.Error && e.Text.StartsWith("Audio output failed"));
    }

    [Fact]
    public void No_audio_device_runs_silently_with_a_log_line()
    {
        // Passed straight to Create, since Make would replace the null with the recorder.
        var sm = SoundManager.Create(_engine, output: null, loader: new Loader().Load);
        sm.Start();
        Assert.True(Pump(() => sm.background_music_source.isPlaying));
        sm.Play_SingleMarbleClip();
        Assert.True(_engine.Log.Contains("No audio device; the game runs silently"));
        Assert.Same(sm, SoundManager.instance);
        // Having no device from the start is not counted as a device that failed.
        Assert.False(sm.outputFailed);
    }

    [Fact]
    public void With_a_device_the_music_is_being_made_until_the_last_track_of_both_chains()
    {
        // The game's own loader: six tracks mixed for real, a few seconds of two cores.
        var sm = SoundManager.Create(_engine, _out);
        // Already true before Start, so code that asks early does not take the music for finished.
        Assert.True(sm.makingMusic);
        sm.Start();
        Assert.True(Pump(() => sm.openingClips.All(c => c is not null), 60_000));
        Assert.True(Pump(() => sm.bGMusicData.All(d => d.clip is not null), 60_000));
        // Waited for separately, as the flag may clear a little after the last clip is in place.
        Assert.True(Pump(() => !sm.makingMusic, 5_000));
        Assert.All(sm.openingClips, c => Assert.Equal(c!.pcm.Frames, (int)Math.Round(SoundBank.FindTrack(c.name)!.DurationSeconds * 44100)));
        // Kept as what makes them, mixed again as they play; an output that cannot is handed the samples.
        Assert.All(sm.openingClips.Concat(sm.bGMusicData.Select(d => d.clip)), c => Assert.NotNull(c!.pcm.Mixed));
        // The cue clips are loaded on the output too; FindTrack returns null for them, so only
        // tracks are counted, and each must have been handed over once.
        Assert.Equal(SoundBank.OpeningTracks.Length + SoundBank.IngameTracks.Length, _out.Clips.Count(n => SoundBank.FindTrack(n) is not null));
    }

    [Fact]
    public void Without_a_device_the_tracks_are_named_but_not_mixed()
    {
        // The game's own loader: with a device it would mix six tracks, some 24 MB of samples.
        var sm = SoundManager.Create(_engine, output: null);
        string? shown = null;
        sm.NowPlayingChanged += (name, _) => shown = name;
        sm.Start();
        // Seconds are enough here, against a minute in the test with a device, because nothing has
        // to be mixed. Both chains must still run to their end.
        Assert.True(Pump(() => sm.background_music_source.isPlaying && sm.bGMusicData.All(d => d.clip is not null), 3_000));
        Assert.Equal(SoundBank.OpeningTracks.Select(t => t.Key), sm.openingClips.Select(c => c!.name));
        Assert.All(sm.openingClips.Concat(sm.bGMusicData.Select(d => d.clip)), c => Assert.Empty(c!.pcm.Samples));
        Assert.Contains(shown, SoundBank.OpeningTracks.Select(t => t.Key));
        Assert.False(sm.makingMusic);
        // The cues stay real: they are tiny, and the same samples whatever the device.
        Assert.NotEmpty(sm.single_marble_clip.pcm.Samples);
    }

    [Fact]
    public void A_track_that_fails_to_load_is_logged_and_the_chain_goes_on()
    {
        var loader = new Loader { FailKey = SoundBank.Ojgodapaz };
        var sm = Make(loader);
        sm.Start();
        // Entry 2 takes the track after the failing one, so its clip shows that the chain got past
        // the failure.
        Assert.True(Pump(() => sm.bGMusicData[2].clip is not null));
        // The failing track belongs to every entry with i % 3 = 1, and these stay null; the others
        // must be filled as usual.
        Assert.All(new[] { 1, 4, 7 }, i => Assert.Null(sm.bGMusicData[i].clip));
        Assert.All(new[] { 0, 2, 3, 5, 6 }, i => Assert.NotNull(sm.bGMusicData[i].clip));
        Assert.Contains(_engine.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("\"ojgodapaz\""));
    }

    [Fact]
    public void Starting_twice_reapplies_switches_without_loading_again()
    {
        var loader = new Loader();
        var sm = Make(loader);
        sm.Start();
        // Waits for both chains to end: entry 2 takes the last in-game track, and the menu music
        // plays only after the last opening track. Otherwise late first-time requests could blur
        // the count below.
        Assert.True(Pump(() => sm.bGMusicData[2].clip is not null && sm.background_music_source.isPlaying));
        _engine.Prefs.SetInt(StaticStrings.MusicKey, 1);
        sm.Start();
        // Half a second of ticks gives a second round of loading the chance to show up as more
        // than six requests.
        _engine.Run(0.5);
        Assert.Equal(6, loader.Requested.Count);
        Assert.Equal(0f, _out["background_music_source"].Volume);
    }
}
