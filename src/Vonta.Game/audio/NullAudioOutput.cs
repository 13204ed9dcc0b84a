using Vonta.Game.Platform;

namespace Vonta.Game.Audio;

/// <summary>No device: every call succeeds and nothing sounds. Used headless and when the device fails.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private int _nextChannel;
    private int _nextClip;

    public int CreateChannel(string name) => ++_nextChannel;
    public int LoadClip(string name, short[] samples, int channels, int sampleRate) => ++_nextClip;
    public void UnloadClip(int clip) { }
    public void SetClip(int channel, int clip) { }
    public void SetLoop(int channel, bool loop) { }
    public void SetVolume(int channel, float volume) { }
    public void Play(int channel) { }
    public void Stop(int channel) { }
}
