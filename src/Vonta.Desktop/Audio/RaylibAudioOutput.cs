using System.Runtime.InteropServices;
using Raylib_cs;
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
        public required short[] Samples;
        public required int Channels;
        public required int SampleRate;
        public Sound Sound;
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
        fixed (short* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)(samples.Length / channels), SampleRate = (uint)sampleRate, SampleSize = 16, Channels = (uint)channels, Data = p };
            // Raylib calls it a sample count but reads it as frames (samples per channel); it copies the data.
            clip.Sound = Raylib.LoadSoundFromWave(wave);
        }
        var id = _nextClip++;
        _clips[id] = clip;
        return id;
    }

    public void UnloadClip(int clip)
    {
        if (!_clips.Remove(clip, out var c)) return;
        foreach (var ch in _channels)
        {
            if (ch.Clip == clip) { StopChannel(ch); ch.Clip = -1; }
        }
        Raylib.UnloadSound(c.Sound);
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
        else if (_clips.TryGetValue(ch.Clip, out var c)) Raylib.SetSoundVolume(c.Sound, ch.Volume);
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
            ch.Streaming = true;
            Fill(ch);
            Raylib.SetAudioStreamVolume(ch.Stream.Value, ch.Volume);
            Raylib.PlayAudioStream(ch.Stream.Value);
        }
        else
        {
            Raylib.SetSoundVolume(clip.Sound, ch.Volume);
            Raylib.PlaySound(clip.Sound);
        }
    }

    public void Stop(int channel) => StopChannel(Get(channel));

    /// <summary>Keeps the looping channels fed; call once a frame.</summary>
    public void Update()
    {
        foreach (var ch in _channels)
            if (ch.Streaming && ch.Stream is { } s)
                while (Raylib.IsAudioStreamProcessed(s)) Fill(ch);
    }

    private void Fill(Channel ch)
    {
        var clip = _clips[ch.StreamClip];
        var total = clip.Samples.Length;
        var need = StreamFrames * clip.Channels;
        for (var i = 0; i < need; i++)
        {
            _chunk[i] = clip.Samples[ch.Position];
            ch.Position = (ch.Position + 1) % total;
        }
        fixed (short* p = _chunk) Raylib.UpdateAudioStream(ch.Stream!.Value, p, StreamFrames);
    }

    private void StopChannel(Channel ch)
    {
        if (ch.Streaming && ch.Stream is { } s) Raylib.StopAudioStream(s);
        ch.Streaming = false;
        if (_clips.TryGetValue(ch.Clip, out var c) && Raylib.IsSoundPlaying(c.Sound)) Raylib.StopSound(c.Sound);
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
        foreach (var c in _clips.Values) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
