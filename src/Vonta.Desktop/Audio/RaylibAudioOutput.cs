using Raylib_cs;
using Vonta.Game.Audio.Synth;
using Vonta.Game.Platform;

namespace Vonta.Desktop.Audio;

/// <summary>
/// The game's audio channels on Raylib. Every channel plays through an audio stream of its own, refilled
/// every frame from <see cref="Update"/> with the clip's 16-bit samples as they are: a looping channel round
/// and round (a Raylib sound cannot loop, and the music tracks are written to loop sample-exactly), a
/// one-shot channel once, then silence until it stops. A Raylib sound would hold a copy of each cue in the
/// device's format (32-bit stereo at the device's rate, four times the samples' size or more).
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int StreamFrames = 4096;

    private sealed class Clip
    {
        /// <summary>The samples; empty when they are kept otherwise.</summary>
        public required short[] Samples;
        /// <summary>A music track kept packed or as what makes it, read a block at a time as its stream is fed.</summary>
        public ILoopedSamples? Looped;
        public required int Channels;
        public required int SampleRate;
        public string Name = "";
    }

    private sealed class Channel
    {
        public string Name = "";
        public int Clip = -1;
        public float Volume = 1f;
        public bool Loop;
        public AudioStream? Stream;
        public int StreamClip = -1;
        public int Position;
        public ISampleLoop? Looped;
        public bool Streaming;
        /// <summary>Buffers of silence fed after a one-shot clip's last sample.</summary>
        public int SilentFills;
        /// <summary>Keeps the feeding to the pace the samples play at (see <see cref="Update"/>).</summary>
        public StreamPace Pace = new();
    }

    private readonly List<Channel> _channels = new();
    // The loops that make their samples as they play are worked ahead on a thread of their own, woken each frame.
    private ISampleLoop[] _ahead = [];
    private Thread? _feeder;
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _closing;
    private readonly Dictionary<int, Clip> _clips = new();
    private int _nextClip = 1;
    private readonly short[] _chunk = new short[StreamFrames * 2];

    /// <summary>Opens the device; null when there is none (the sound manager then logs it and runs silent).</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        return new RaylibAudioOutput();
    }

    public int CreateChannel(string name)
    {
        _channels.Add(new Channel { Name = name });
        return _channels.Count - 1;
    }

    public int LoadClip(string name, short[] samples, int channels, int sampleRate) =>
        Add(new Clip { Samples = samples, Channels = CheckChannels(channels), SampleRate = sampleRate, Name = name });

    public int LoadLoopedClip(string name, ILoopedSamples samples, int channels, int sampleRate) =>
        Add(new Clip { Samples = [], Looped = samples, Channels = CheckChannels(channels), SampleRate = sampleRate, Name = name });

    private static int CheckChannels(int channels) =>
        channels is < 1 or > 2 ? throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only") : channels;

    private int Add(Clip clip)
    {
        var id = _nextClip++;
        _clips[id] = clip;
        return id;
    }

    public void UnloadClip(int clip)
    {
        if (!_clips.Remove(clip)) return;
        foreach (var ch in _channels)
        {
            if (ch.Clip == clip) { StopChannel(ch); ch.Clip = -1; }
        }
    }

    public void SetClip(int channel, int clip)
    {
        var ch = Get(channel);
        StopChannel(ch);
        ch.Clip = _clips.ContainsKey(clip) ? clip : throw new ArgumentException($"no clip {clip}", nameof(clip));
    }

    public void SetLoop(int channel, bool loop) => Get(channel).Loop = loop;

    public void SetVolume(int channel, float volume)
    {
        var ch = Get(channel);
        ch.Volume = Math.Clamp(volume, 0f, 1f);
        if (ch.Stream is { } s) Raylib.SetAudioStreamVolume(s, ch.Volume);
    }

    public void Play(int channel)
    {
        var ch = Get(channel);
        StopChannel(ch);
        if (!_clips.TryGetValue(ch.Clip, out var clip)) return;
        if (ch.Stream is null || ch.StreamClip < 0 || !_clips.TryGetValue(ch.StreamClip, out var last)
            || last.SampleRate != clip.SampleRate || last.Channels != clip.Channels)
        {
            if (ch.Stream is { } old) Raylib.UnloadAudioStream(old);
            ch.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
        }
        ch.StreamClip = ch.Clip;
        ch.Position = 0;
        ch.SilentFills = 0;
        // A looped clip on a one-shot channel plays once through its own loop, as any clip does.
        ch.Looped = clip.Looped?.OpenLoop();
        ch.Streaming = true;
        ch.Pace.Start(clip.SampleRate);
        Fill(ch);
        Raylib.SetAudioStreamVolume(ch.Stream.Value, ch.Volume);
        Raylib.PlayAudioStream(ch.Stream.Value);
        if (ch.Looped is not null) ShareLoops();
    }

    public void Stop(int channel) => StopChannel(Get(channel));

    /// <summary>
    /// Keeps the channels fed; call once a frame. A stream is fed no faster than its samples play (a buffer
    /// or two ahead): a device with no clock of its own (ALSA's "null" device) takes every buffer the moment
    /// it is filled, and would keep the frame feeding it for ever. A one-shot channel stops once its last
    /// samples have played.
    /// </summary>
    public void Update()
    {
        foreach (var ch in _channels)
            if (ch.Streaming && ch.Stream is { } s)
            {
                while (ch.Streaming && ch.Pace.MayFeed(StreamFrames) && Raylib.IsAudioStreamProcessed(s))
                {
                    // Once silence follows the clip, the buffer just played held its last samples: all of it has been heard.
                    if (ch.SilentFills > 0) StopChannel(ch);
                    else Fill(ch);
                }
            }
        if (_ahead.Length > 0) _wake.Set();
    }

    /// <summary>Hands the feeding thread the loops now playing (after a play or a stop).</summary>
    private void ShareLoops()
    {
        var loops = _channels.Where(c => c.Streaming && c.Looped is not null).Select(c => c.Looped!).ToArray();
        if (loops.Length > 0 && _feeder is null)
        {
            _feeder = new Thread(FeedAhead) { IsBackground = true, Name = "music feeder" };
            _feeder.Start();
        }
        Volatile.Write(ref _ahead, loops);
    }

    /// <summary>
    /// Mixes ahead what the playing loops will be read for (about 1 % of a core for a track), off the frame's
    /// thread; a read that finds too little mixes the rest itself.
    /// </summary>
    private void FeedAhead()
    {
        while (!_closing)
        {
            _wake.WaitOne(50);
            foreach (var loop in Volatile.Read(ref _ahead))
                while (!_closing && loop.WorkAhead()) { }
        }
    }

    private void Fill(Channel ch)
    {
        var clip = _clips[ch.StreamClip];
        var need = StreamFrames * clip.Channels;
        var chunk = _chunk.AsSpan(0, need);
        var length = clip.Looped?.Length ?? clip.Samples.Length;
        if (ch.Loop && length > 0)
        {
            if (ch.Looped is { } looped) looped.Read(chunk);
            else
            {
                for (var i = 0; i < need; i++)
                {
                    chunk[i] = clip.Samples[ch.Position];
                    ch.Position = (ch.Position + 1) % length;
                }
            }
        }
        else
        {
            var take = Math.Min(need, length - ch.Position);
            if (take > 0)
            {
                if (ch.Looped is { } looped) looped.Read(chunk[..take]);
                else clip.Samples.AsSpan(ch.Position, take).CopyTo(chunk);
                ch.Position += take;
            }
            else ch.SilentFills++;
            chunk[Math.Max(take, 0)..].Clear();
        }
        fixed (short* p = _chunk) Raylib.UpdateAudioStream(ch.Stream!.Value, p, StreamFrames);
        ch.Pace.Fed(StreamFrames);
    }

    private void StopChannel(Channel ch)
    {
        if (ch.Streaming && ch.Stream is { } s) Raylib.StopAudioStream(s);
        ch.Streaming = false;
        if (ch.Looped is null) return;
        ch.Looped = null;
        ShareLoops();
    }

    private Channel Get(int channel) =>
        channel >= 0 && channel < _channels.Count ? _channels[channel] : throw new ArgumentOutOfRangeException(nameof(channel), channel, "no such channel");

    public void Dispose()
    {
        _closing = true;
        _wake.Set();
        _feeder?.Join();
        _wake.Dispose();
        foreach (var ch in _channels)
        {
            StopChannel(ch);
            if (ch.Stream is { } s) Raylib.UnloadAudioStream(s);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
