using System.Runtime.InteropServices;
using Raylib_cs;
using Vonta.Game.Audio.Synth;
using Vonta.Game.Platform;

namespace Vonta.Desktop.Audio;

/// <summary>
/// The game's audio channels on Raylib. One-shot clips are Raylib sounds; a looping channel streams
/// its clip through an audio stream, refilled every frame from <see cref="Update"/>, because a Raylib
/// sound cannot loop and the music tracks are written to loop sample-exactly.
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
        /// <summary>The device's copy for one-shot playing; made on first use for a long clip (see <see cref="EagerSoundSeconds"/>).</summary>
        public Sound? Sound;
        public float Volume = 1f;
        public string Name = "";
    }

    /// <summary>
    /// Clips up to this long get their device copy at once, so a cue plays without delay on its first
    /// tap. Longer ones are the music, which loops through a stream fed from the samples: a device copy
    /// (32-bit stereo at the device's rate, four times the samples' size or more) would never be played.
    /// </summary>
    private const double EagerSoundSeconds = 10;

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
    }

    private readonly List<Channel> _channels = new();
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

    public int LoadClip(string name, short[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        var clip = new Clip { Samples = samples, Channels = channels, SampleRate = sampleRate, Name = name };
        if (samples.Length / channels <= EagerSoundSeconds * sampleRate) SoundOf(clip);
        var id = _nextClip++;
        _clips[id] = clip;
        return id;
    }

    public int LoadLoopedClip(string name, ILoopedSamples samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        var clip = new Clip { Samples = [], Looped = samples, Channels = channels, SampleRate = sampleRate, Name = name };
        var id = _nextClip++;
        _clips[id] = clip;
        return id;
    }

    private static Sound SoundOf(Clip clip)
    {
        if (clip.Sound is { } made) return made;
        Sound sound;
        // A looped clip played once (not how the music plays) is made whole for the device's copy.
        var samples = clip.Looped?.ToArray() ?? clip.Samples;
        fixed (short* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)(samples.Length / clip.Channels), SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            // Raylib calls it a sample count but reads it as frames (samples per channel); it copies the data.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        Raylib.SetSoundVolume(sound, clip.Volume);
        clip.Sound = sound;
        return sound;
    }

    public void UnloadClip(int clip)
    {
        if (!_clips.Remove(clip, out var c)) return;
        foreach (var ch in _channels)
        {
            if (ch.Clip == clip) { StopChannel(ch); ch.Clip = -1; }
        }
        if (c.Sound is { } sound) Raylib.UnloadSound(sound);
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
        if (ch.Streaming && ch.Stream is { } s) Raylib.SetAudioStreamVolume(s, ch.Volume);
        else if (_clips.TryGetValue(ch.Clip, out var c))
        {
            c.Volume = ch.Volume;
            if (c.Sound is { } sound) Raylib.SetSoundVolume(sound, ch.Volume);
        }
    }

    public void Play(int channel)
    {
        var ch = Get(channel);
        StopChannel(ch);
        if (!_clips.TryGetValue(ch.Clip, out var clip)) return;
        if (ch.Loop)
        {
            if (ch.Stream is null || ch.StreamClip < 0 || _clips[ch.StreamClip].SampleRate != clip.SampleRate || _clips[ch.StreamClip].Channels != clip.Channels)
            {
                if (ch.Stream is { } old) Raylib.UnloadAudioStream(old);
                ch.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
            }
            ch.StreamClip = ch.Clip;
            ch.Position = 0;
            ch.Looped = clip.Looped?.OpenLoop();
            ch.Streaming = true;
            Fill(ch);
            Raylib.SetAudioStreamVolume(ch.Stream.Value, ch.Volume);
            Raylib.PlayAudioStream(ch.Stream.Value);
        }
        else
        {
            clip.Volume = ch.Volume;
            var sound = SoundOf(clip);
            Raylib.SetSoundVolume(sound, ch.Volume);
            Raylib.PlaySound(sound);
        }
    }

    public void Stop(int channel) => StopChannel(Get(channel));

    /// <summary>Keeps the looping channels fed; call once a frame.</summary>
    public void Update()
    {
        foreach (var ch in _channels)
            if (ch.Streaming && ch.Stream is { } s)
            {
                while (Raylib.IsAudioStreamProcessed(s)) Fill(ch);
                // A track mixed as it plays mixes its next samples a little each frame, not all in the frame that feeds them.
                ch.Looped?.WorkAhead();
            }
    }

    private void Fill(Channel ch)
    {
        var clip = _clips[ch.StreamClip];
        var need = StreamFrames * clip.Channels;
        if (ch.Looped is { } looped) looped.Read(_chunk.AsSpan(0, need));
        else
        {
            var total = clip.Samples.Length;
            for (var i = 0; i < need; i++)
            {
                _chunk[i] = clip.Samples[ch.Position];
                ch.Position = (ch.Position + 1) % total;
            }
        }
        fixed (short* p = _chunk) Raylib.UpdateAudioStream(ch.Stream!.Value, p, StreamFrames);
    }

    private void StopChannel(Channel ch)
    {
        if (ch.Streaming && ch.Stream is { } s) Raylib.StopAudioStream(s);
        ch.Streaming = false;
        if (_clips.TryGetValue(ch.Clip, out var c) && c.Sound is { } sound && Raylib.IsSoundPlaying(sound)) Raylib.StopSound(sound);
    }

    private Channel Get(int channel) =>
        channel >= 0 && channel < _channels.Count ? _channels[channel] : throw new ArgumentOutOfRangeException(nameof(channel), channel, "no such channel");

    public void Dispose()
    {
        foreach (var ch in _channels)
        {
            StopChannel(ch);
            if (ch.Stream is { } s) Raylib.UnloadAudioStream(s);
        }
        foreach (var c in _clips.Values)
            if (c.Sound is { } sound) Raylib.UnloadSound(sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
