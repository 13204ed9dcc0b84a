namespace Vonta.Game.Audio.Synth;

/// <summary>Samples kept in some form other than a plain array (packed, or as the notes that make them), read round and round as a looping channel plays them.</summary>
public interface ILoopedSamples
{
    /// <summary>Samples in all (interleaved channels counted apart).</summary>
    int Length { get; }

    /// <summary>A reader from the first sample, wrapping after the last.</summary>
    ISampleLoop OpenLoop();

    /// <summary>Every sample in a plain array.</summary>
    short[] ToArray();
}
