/*
 * Stands in for the audio device in the sound tests and does no playing. Channel and clip numbers
 * handed out are indexes into Channels and Clips, which is how later calls find their entry. Each
 * device call first goes through Check, which throws when FailOn names it, so a failed call leaves
 * no trace in the recorded state.
 */
using Vonta.Game.Platform;

namespace Vonta.Game.Tests.Audio;

/// <summary>Keeps what the sound manager asked of the device: each channel's state and every call in order.</summary>
internal sealed class RecordingAudioOutput : IAudioOutput
{
    public sealed class Channel(string name)
    {
        public string Name { get; } = name;
        public float Volume = 1;
        public bool Loop;
        public string? Clip;
        public int Plays;
    }

    public readonly List<Channel> Channels = new();
    public readonly List<string> Clips = new();
    /// <summary>
    /// Holds only clip changes, plays and stops; volume and loop changes show in the channel's
    /// fields alone, so tests can compare this list exactly.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>When set, the named call ("Play", "LoadClip" …) throws, as a vanished device would.</summary>
    public string? FailOn;

    /// <summary>
    /// Throws if no channel, or more than one, has the name, which also catches a channel created
    /// twice.
    /// </summary>
    public Channel this[string name] => Channels.Single(c => c.Name == name);

    public int CreateChannel(string name)
    {
        Check(nameof(CreateChannel));
        Channels.Add(new Channel(name));
        return Channels.Count - 1;
    }

    public int LoadClip(string name, short[] samples, int channels, int sampleRate)
    {
        Check(nameof(LoadClip));
        Clips.Add(name);
        return Clips.Count - 1;
    }

    /// <summary>
    /// Clips keeps its entry, since removing one would shift the numbers of those after it.
    /// </summary>
    public void UnloadClip(int clip) => Check(nameof(UnloadClip));

    public void SetClip(int channel, int clip)
    {
        Check(nameof(SetClip));
        Channels[channel].Clip = Clips[clip];
        Calls.Add($"{Channels[channel].Name} clip {Clips[clip]}");
    }

    public void SetLoop(int channel, bool loop) { Check(nameof(SetLoop)); Channels[channel].Loop = loop; }

    public void SetVolume(int channel, float volume) { Check(nameof(SetVolume)); Channels[channel].Volume = volume; }

    public void Play(int channel)
    {
        Check(nameof(Play));
        Channels[channel].Plays++;
        Calls.Add($"{Channels[channel].Name} play");
    }

    public void Stop(int channel)
    {
        Check(nameof(Stop));
        Calls.Add($"{Channels[channel].Name} stop");
    }

    private void Check(string call)
    {
        if (FailOn == call) throw new InvalidOperationException("audio device lost");
    }
}
