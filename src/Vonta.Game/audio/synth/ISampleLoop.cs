namespace Vonta.Game.Audio.Synth;

/// <summary>Reads samples round and round: from the first again after the last.</summary>
public interface ISampleLoop
{
    /// <summary>Where the next read starts, in samples from the start.</summary>
    int Position { get; }

    /// <summary>Back to the first sample.</summary>
    void Restart();

    /// <summary>Fills <paramref name="into"/> entirely, wrapping at the end; silence when there are no samples.</summary>
    void Read(Span<short> into);

    /// <summary>
    /// Does a little of the work of the next reads ahead of them (a loop that makes its samples as it is
    /// read); false when there is none to do now. It may be called on one other thread than the reads.
    /// </summary>
    bool WorkAhead() => false;
}
