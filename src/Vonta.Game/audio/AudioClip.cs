using Vonta.Game.Audio.Synth;

namespace Vonta.Game.Audio;

/// <summary>A clip the game can put on a channel: its PCM and, once uploaded, the output's id for it.</summary>
public sealed class AudioClip(PcmClip pcm)
{
    public PcmClip pcm { get; } = pcm;
    public string name => pcm.Name;
    public double length => pcm.DurationSeconds;

    /// <summary>The output's id, or null until uploaded (uploads happen on the main thread).</summary>
    internal int? outputId;
}
