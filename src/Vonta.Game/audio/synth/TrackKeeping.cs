namespace Vonta.Game.Audio.Synth;

/// <summary>What a made music track holds.</summary>
public enum TrackKeeping
{
    /// <summary>Every sample in a plain array.</summary>
    Samples,
    /// <summary>The samples packed without loss, unpacked as they play.</summary>
    Packed,
    /// <summary>Only what makes the samples (<see cref="MixedTrack"/>), mixed again as they play.</summary>
    Mixed,
}
