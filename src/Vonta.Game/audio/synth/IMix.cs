namespace Vonta.Game.Audio.Synth;

/// <summary>Where the voices put the strands of their notes: a buffer mixes them at once, a track's block mixer as it goes.</summary>
public interface IMix
{
    int SampleRate { get; }

    void Mix(Strand strand);
}
