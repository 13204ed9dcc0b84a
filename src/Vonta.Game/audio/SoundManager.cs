using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Game.Audio.Synth;
using Vonta.Game.Core;
using Vonta.Game.Platform;

namespace Vonta.Game.Audio;

/// <summary>
/// Every sound of the game: menu music rotating through the opening tracks, in-game music by variant,
/// the stone cues of sowing, the menus' tap and beep, and the finish screen's celebration. Also applies
/// the player's sound and music switches.
/// </summary>
public sealed class SoundManager
{
    public static SoundManager? instance { get; private set; }

    /// <summary>
    /// Creates the shared instance with its channels and cue clips. No output means no device: the
    /// game runs silently. The loader turns a track reference into PCM; it runs on a worker thread.
    /// </summary>
    public static SoundManager Create(GameEngine engine, IAudioOutput? output = null,
        Func<AudioClipReference, PcmClip>? loader = null)
    {
        if (instance is { } existing)
        {
            engine.Log.Message("SoundManager already exists; the new one is destroyed");
            return existing;
        }
        instance = new SoundManager(engine, output, loader);
        return instance;
    }

    /// <summary>Ends the run: the next Create makes a fresh instance (tests, shutdown).</summary>
    public static void DestroyInstance() => instance = null;

    private readonly GameEngine _engine;
    private readonly AudioOutputGuard _output;
    private readonly Func<AudioClipReference, PcmClip> _loader;
    private bool _loadingStarted;

    public readonly AudioChannel background_music_source;
    public readonly AudioChannel ingamebgmusic_source;
    public readonly AudioChannel gameplay_music_source;
    public readonly AudioChannel tap_source;
    public readonly AudioChannel beep_sound_source;
    public readonly AudioChannel celebration_music_source;
    /// <summary>The coin animation's burst and arrival players.</summary>
    public readonly AudioChannel coin_sparkle_source;
    public readonly AudioChannel coin_collect_source;

    /// <summary>What the sound switch mutes: every cue.</summary>
    public AudioChannel[] sound_sources;
    /// <summary>What the music switch mutes: menu, in-game and celebration music.</summary>
    public AudioChannel[] music_sources;

    public AudioClip single_marble_clip;
    public AudioClip multiple_marble_clip;
    public AudioClip take_marble_clip;
    public AudioClip take_ownmarble_clip;
    public AudioClip coin_collect_clip;

    public AudioClipReference[] opening_audioclip_asset_ref;
    public AudioClipReference vonta_wela_audioclip_asset_ref = new(SoundBank.Wela);
    public AudioClipReference ojgodapaz_audioclip_asset_ref = new(SoundBank.Ojgodapaz);
    public AudioClipReference mantraforvonta_audioclip_asset_ref = new(SoundBank.Mantra);

    public AudioLoadHandle? opening_audioclip_LoaderOperationHandle;
    public AudioLoadHandle? vonta_wela_audioclip_LoaderOperationHandle;
    public AudioLoadHandle? ojgodapaz_audioclip_LoaderOperationHandle;
    public AudioLoadHandle? mantraforvonta_audioclip_LoaderOperationHandle;

    /// <summary>The menu tracks; an entry stays null until its track has loaded.</summary>
    public AudioClip?[] openingClips;
    public BGMusicData[] bGMusicData;
    /// <summary>Index of the menu track now playing.</summary>
    public int skipmusicindex;

    /// <summary>
    /// The menus' now-playing label (<c>opening_music_text</c>, held by the UI) listens here for the
    /// track's name and the font size to show it at.
    /// </summary>
    public event Action<string, int>? NowPlayingChanged;

    /// <summary>Asks the UI to rebuild the now-playing label's parent layout.</summary>
    public event Action? OpeningMusicLayoutRebuildRequested;

    private SoundManager(GameEngine engine, IAudioOutput? output, Func<AudioClipReference, PcmClip>? loader)
    {
        _engine = engine;
        if (output is null) engine.Log.Warning("No audio device; the game runs silently");
        _output = new AudioOutputGuard(output ?? new NullAudioOutput(), engine.Log);
        _mixesTracks = loader is null;
        _silent = output is null;
        // With no device nothing can be heard: a track is then its name alone (the now-playing label and
        // the channels go on as with sound), not tens of megabytes of samples and seconds of a core.
        // With sound, a track keeps only what makes it (tens of kilobytes) and is mixed again as it plays.
        _loader = loader ?? (output is null ? r => Unheard(r.key) : r => SoundBank.Synthesize(r.key, _scratch, TrackKeeping.Mixed, mixingPause.Checkpoint));

        AudioChannel Channel(string name) => new(name, _output, () => _engine.Time);
        background_music_source = Channel(nameof(background_music_source));
        ingamebgmusic_source = Channel(nameof(ingamebgmusic_source));
        gameplay_music_source = Channel(nameof(gameplay_music_source));
        tap_source = Channel(nameof(tap_source));
        beep_sound_source = Channel(nameof(beep_sound_source));
        celebration_music_source = Channel(nameof(celebration_music_source));
        coin_sparkle_source = Channel(nameof(coin_sparkle_source));
        coin_collect_source = Channel(nameof(coin_collect_source));
        background_music_source.loop = true;
        ingamebgmusic_source.loop = true;
        sound_sources = [gameplay_music_source, tap_source, beep_sound_source, coin_sparkle_source, coin_collect_source];
        music_sources = [background_music_source, ingamebgmusic_source, celebration_music_source];

        // The cues are a second of audio in all and are needed from the first tap: made here, at once.
        single_marble_clip = Cue(SoundBank.SingleMarble);
        multiple_marble_clip = Cue(SoundBank.MultipleMarble);
        take_marble_clip = Cue(SoundBank.TakeMarble);
        take_ownmarble_clip = Cue(SoundBank.TakeOwnMarble);
        tap_source.clip = Cue(SoundBank.Tap);
        beep_sound_source.clip = Cue(SoundBank.Beep);
        celebration_music_source.clip = Cue(SoundBank.Celebration);
        coin_sparkle_source.clip = Cue(SoundBank.CoinSparkle);
        coin_collect_clip = Cue(SoundBank.CoinCollect);

        opening_audioclip_asset_ref = SoundBank.OpeningTracks.Select(t => new AudioClipReference(t.Key)).ToArray();
        openingClips = new AudioClip?[opening_audioclip_asset_ref.Length];
        bGMusicData = Enumerable.Range(0, 8)
            .Select(i => new BGMusicData { e_GameVarient = (E_GameVarient)i })
            .ToArray();
    }

    private AudioClip Cue(string key)
    {
        var clip = new AudioClip(SoundBank.Synthesize(key));
        _output.Upload(clip);
        return clip;
    }

    /// <summary>True once the audio device has failed and sound went silent.</summary>
    public bool outputFailed => _output.Failed;

    /// <summary>When the object becomes active: apply the switches and start loading the music.</summary>
    public void Start()
    {
        ApplySwitches();
        if (_loadingStarted) return;
        _loadingStarted = true;
        _makingMusic.Start();
        _engine.StartRoutine(LoadOpeningClips(), "LoadOpeningClips");
        _engine.StartRoutine(LoadIngameClips(), "LoadIngameClips");
    }

    /// <summary>"EnableSounds" / "EnableMusic" hold 1 when the player switched the group off.</summary>
    public void ApplySwitches()
    {
        SetVolume(MusicVolumeKey, StoredVolume(MusicVolumeKey), store: false);
        SetVolume(EffectsVolumeKey, StoredVolume(EffectsVolumeKey), store: false);
        if (_engine.Prefs.GetInt(StaticStrings.SoundsKey) == 1) MuteSoundSources();
        if (_engine.Prefs.GetInt(StaticStrings.MusicKey) == 1) MuteMusicSources();
    }

    private IEnumerable<Wait?> LoadOpeningClips()
    {
        for (var i = 0; i < opening_audioclip_asset_ref.Length; i++)
        {
            if (opening_audioclip_LoaderOperationHandle is { IsValid: true } previous) previous.Release();
            var handle = opening_audioclip_LoaderOperationHandle = Load(opening_audioclip_asset_ref[i]);
            yield return Wait.Until(() => handle.IsDone);
            openingClips[i] = handle.Result;
        }
        Play_BackgroundClip();
    }

    private IEnumerable<Wait?> LoadIngameClips()
    {
        yield return RoutineRunner.Nested(LoadVontaWelaAudioClip());
        yield return RoutineRunner.Nested(LoadOjgodapazAudioClip());
        yield return RoutineRunner.Nested(LoadMantraAudioClip());
    }

    public IEnumerable<Wait?> LoadVontaWelaAudioClip()
    {
        if (vonta_wela_audioclip_LoaderOperationHandle is { IsValid: true } previous) previous.Release();
        var handle = vonta_wela_audioclip_LoaderOperationHandle = Load(vonta_wela_audioclip_asset_ref);
        yield return Wait.Until(() => handle.IsDone);
        StoreIngame(handle.Result, 0, 3, 6);
    }

    public IEnumerable<Wait?> LoadOjgodapazAudioClip()
    {
        if (ojgodapaz_audioclip_LoaderOperationHandle is { IsValid: true } previous) previous.Release();
        var handle = ojgodapaz_audioclip_LoaderOperationHandle = Load(ojgodapaz_audioclip_asset_ref);
        yield return Wait.Until(() => handle.IsDone);
        StoreIngame(handle.Result, 1, 4, 7);
    }

    public IEnumerable<Wait?> LoadMantraAudioClip()
    {
        if (mantraforvonta_audioclip_LoaderOperationHandle is { IsValid: true } previous) previous.Release();
        var handle = mantraforvonta_audioclip_LoaderOperationHandle = Load(mantraforvonta_audioclip_asset_ref);
        yield return Wait.Until(() => handle.IsDone);
        StoreIngame(handle.Result, 2, 5);
    }

    private void StoreIngame(AudioClip? clip, params int[] entries)
    {
        foreach (var i in entries) bGMusicData[i].clip = clip;
    }

    /// <summary>
    /// Synthesises the track on a worker thread; the upload to the device and the completion happen on
    /// the main thread. A track that cannot be made completes empty and is logged.
    /// </summary>
    private AudioLoadHandle Load(AudioClipReference reference)
    {
        var handle = new AudioLoadHandle(reference);
        var dispatcher = _engine.Dispatcher;
        Interlocked.Increment(ref _synthesising);
        // A thread of its own (not the pool's) that the host may set to yield to the frames: mixing a track
        // takes about a second of a core, and on a small machine it would take it from the drawing.
        var started = synthesisThreadStarted;
        var pause = mixingPause;
        // Counted from before it starts, so a hold never misses it.
        pause.Enter();
        var worker = new Thread(() =>
        {
            started?.Invoke();
            try
            {
                PcmClip pcm;
                // One track is mixed at a time, the other chain's waits: one mixing buffer serves them all.
                // (A test's loader hands over samples it was given, in whatever order the test wants.)
                var turn = _mixesTracks ? _mixingTurn : null;
                if (turn is not null)
                {
                    // Blocked on its turn, a thread is no reason to put a collection off.
                    pause.Leave();
                    turn.Wait();
                    pause.Enter();
                }
                try { pcm = _loader(reference); }
                finally
                {
                    turn?.Release();
                    ReleaseMixingBuffers();
                }
                dispatcher.Post(() =>
                {
                    var clip = new AudioClip(pcm);
                    _output.Upload(clip);
                    handle.Complete(clip, null);
                });
            }
            catch (Exception ex)
            {
                dispatcher.Post(() =>
                {
                    _engine.Log.Error($"Could not load the track \"{reference.key}\": {ex.Message}");
                    handle.Complete(null, ex);
                });
            }
            finally
            {
                pause.Leave();
            }
        })
        { IsBackground = true, Name = "music synthesis" };
        worker.Start();
        return handle;
    }

    /// <summary>Run first on each thread that mixes a track (the desktop lowers its priority there).</summary>
    public Action? synthesisThreadStarted;

    /// <summary>Where the main thread asks the mixing threads to park before it collects the heap.</summary>
    public readonly MixingPause mixingPause = new();

    private static PcmClip Unheard(string key) =>
        new(key, [], SampleBuffer.DefaultRate, 1, SoundBank.FindTrack(key) is not null);

    private int _synthesising;
    private int _tracksMade;
    private int StartTracks => opening_audioclip_asset_ref.Length + 3;

    /// <summary>
    /// True while the start's music is still being mixed on its low-priority threads. A collection asked
    /// for meanwhile would wait until those threads, starved on a busy machine, reach a point where they
    /// can be stopped: whoever collects takes a hold on <see cref="mixingPause"/> first.
    /// </summary>
    public bool makingMusic => _mixesTracks && !_silent && Volatile.Read(ref _tracksMade) < StartTracks;
    // The two loading chains take turns: one track is mixed at a time, in the one buffer they share.
    private readonly MixingScratch _scratch = new(SoundBank.LongestTrackSamples, keep: 1);
    private readonly SemaphoreSlim _mixingTurn = new(1, 1);
    private readonly System.Diagnostics.Stopwatch _makingMusic = new();
    // Only the game's own synthesiser leaves big mixing buffers behind; a test's loader hands over ready samples.
    private readonly bool _mixesTracks;
    private readonly bool _silent;

    /// <summary>
    /// A track is mixed in a buffer several megabytes long, shared from one track to the next and dropped
    /// once the last is made. Such buffers live on the large-object heap, which only a full collection
    /// frees and which is not compacted: left to itself the runtime keeps the holes between the finished
    /// tracks committed for the rest of the run (over 30 MB after the six tracks). Once no track is being
    /// made, the heap is compacted once and the memory it no longer uses is handed back: a compacting
    /// collection alone keeps the emptied regions committed (about 45 MB above the live heap), with
    /// nothing allocating to make it return them.
    /// </summary>
    private void ReleaseMixingBuffers()
    {
        Interlocked.Decrement(ref _synthesising);
        // Once, when the last of the start's tracks is made (not when both chains merely sit between tracks).
        if (!_mixesTracks || _silent || Interlocked.Increment(ref _tracksMade) != StartTracks) return;
        _scratch.Clear();
        var seconds = _makingMusic.Elapsed.TotalSeconds;
        _engine.Dispatcher.Post(() => _engine.Log.Message($"Music made: {StartTracks} tracks in {seconds:0.0} s"));
        // On a thread of ordinary priority: every thread waits while the heap is compacted, and from a
        // mixing thread set to yield to the frames that wait stretched to over half a second on a busy machine.
        _ = Task.Run(() =>
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
    }

    public void Play_TapClip() => tap_source.Play();

    public void Play_BeepClip() => beep_sound_source.Play();

    public void Play_SingleMarbleClip() => PlayGameplay(single_marble_clip);
    public void Play_MultipleMarbleClip() => PlayGameplay(multiple_marble_clip);
    public void Play_TakeMarbleClip() => PlayGameplay(take_marble_clip);
    public void Play_TakeOwnMarbleClip() => PlayGameplay(take_ownmarble_clip);

    private void PlayGameplay(AudioClip clip)
    {
        gameplay_music_source.clip = clip;
        gameplay_music_source.Play();
    }

    public void Play_CelebrationClip() => celebration_music_source.Play();

    /// <summary>Leaving the finish screen stops the celebration.</summary>
    public void Stop_CelebrationClip() => celebration_music_source.Stop();

    public void Play_IngameBgMusicClip()
    {
        var variant = GameManager.instance?.e_GameVarient ?? E_GameVarient.Vonta_Basic;
        // Every matching entry is applied in turn, so the last match wins; a track still loading is
        // absent and the channel plays whatever it held before.
        foreach (var data in bGMusicData)
        {
            if (data.e_GameVarient == variant && data.clip is not null) ingamebgmusic_source.clip = data.clip;
        }
        ingamebgmusic_source.Play();
    }

    public void Stop_IngameBgMusicClip() => ingamebgmusic_source.Stop();

    /// <summary>Starts a random menu track.</summary>
    public void Play_BackgroundClip()
    {
        skipmusicindex = _engine.Random.Range(0, openingClips.Length);
        PlayOpening();
    }

    /// <summary>A game being prepared stops the menu music; `background_music_source.Play()` resumes it.</summary>
    public void Stop_BackgroundClip() => background_music_source.Stop();

    public void SkipOpeningMusic()
    {
        skipmusicindex++;
        if (skipmusicindex >= openingClips.Length) skipmusicindex = 0;
        PlayOpening();
    }

    private void PlayOpening()
    {
        if (openingClips.Length == 0) return;
        if (openingClips[skipmusicindex] is not { } clip)
        {
            _engine.Log.Warning($"Menu track {skipmusicindex} is not loaded");
            return;
        }
        background_music_source.clip = clip;
        NowPlayingChanged?.Invoke(clip.name, NowPlayingFontSize(_engine.Screen.Aspect));
        _engine.StartRoutine(SetOpeningMusicLayout(), nameof(SetOpeningMusicLayout));
        background_music_source.Play();
    }

    /// <summary>4:3 and narrower get the smaller size (4:3 is 1.333…, under the 1.34 threshold).</summary>
    public static int NowPlayingFontSize(float aspect) => aspect < 1.34f ? 20 : 22;

    public IEnumerable<Wait?> SetOpeningMusicLayout()
    {
        yield return Wait.Seconds(0.2);
        _engine.Log.Message("layout");
        OpeningMusicLayoutRebuildRequested?.Invoke();
    }

    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";

    /// <summary>The stored slider value (0 … 1, 1 when absent or unreadable).</summary>
    public float StoredVolume(string key)
    {
        var v = _engine.Prefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>The music or effects slider: scales that group, muted or not, and is kept for the next run.</summary>
    public void SetVolume(string key, float value, bool store = true)
    {
        value = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
        foreach (var s in key == MusicVolumeKey ? music_sources : sound_sources) s.gain = value;
        if (!store) return;
        _engine.Prefs.SetFloat(key, value);
        _engine.Prefs.Save();
    }

    public void MuteSoundSources()
    {
        _engine.Log.Message("MuteSoundSources");
        foreach (var s in sound_sources) s.volume = 0;
    }

    public void UnMuteSoundSources()
    {
        _engine.Log.Message("UnMuteSoundSources");
        foreach (var s in sound_sources) s.volume = 1;
    }

    public void MuteMusicSources()
    {
        foreach (var s in music_sources) s.volume = 0;
    }

    public void UnMuteMusicSources()
    {
        foreach (var s in music_sources) s.volume = 1;
    }
}
