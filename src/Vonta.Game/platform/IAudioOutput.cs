using Vonta.Game.Audio.Synth;

namespace Vonta.Game.Platform;

/// <summary>
/// The device's audio as the sound manager uses it: named channels that each hold one clip at a time,
/// and clips uploaded as 16-bit PCM. Called only from the main thread. Any call may throw when the
/// device is gone; the sound manager then carries on silently.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Makes a channel and returns its id. A channel starts at volume 1, not looping, with no clip.</summary>
    int CreateChannel(string name);

    /// <summary>Uploads interleaved 16-bit PCM and returns the clip's id. The output may keep the array.</summary>
    int LoadClip(string name, short[] samples, int channels, int sampleRate);

    /// <summary>
    /// Uploads a clip whose samples are kept packed or as what makes them (the long music tracks) and returns
    /// its id. An output that can read them as it plays keeps them so (<see cref="ILoopedSamples.OpenLoop"/>);
    /// any other gets them in a plain array.
    /// </summary>
    int LoadLoopedClip(string name, ILoopedSamples samples, int channels, int sampleRate) =>
        LoadClip(name, samples.ToArray(), channels, sampleRate);

    void UnloadClip(int clip);

    /// <summary>Puts a clip on the channel (stopping what it played); the next Play starts it.</summary>
    void SetClip(int channel, int clip);

    void SetLoop(int channel, bool loop);

    /// <summary>0 silent … 1 full; applies at once, also to a clip already playing.</summary>
    void SetVolume(int channel, float volume);

    /// <summary>Plays the channel's clip from its start, cutting the channel's previous playback.</summary>
    void Play(int channel);

    void Stop(int channel);
}
