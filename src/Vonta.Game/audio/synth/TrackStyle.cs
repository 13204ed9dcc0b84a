namespace Vonta.Game.Audio.Synth;

public enum Instrument { Marimba, Kalimba }

/// <summary>
/// What makes one piece of music: its grid (steps per bar and beat, step length), key and mode, chord
/// progression, which instrument carries the tune and which the ostinato, and the percussion patterns.
/// Patterns are one character per step: 'D' drum, 't' slap; 'X' loud and 'x' soft shaker; '.' rest.
/// </summary>
public sealed record TrackStyle(
    string Key,
    string Title,
    ulong Seed,
    int StepsPerBar,
    int StepsPerBeat,
    double StepSeconds,
    int Bars,
    int RootMidi,
    int[] Mode,
    int[] Progression,
    Instrument Lead,
    Instrument Ostinato,
    int[] OstinatoSteps,
    int[] OstinatoTones,
    string Drum,
    string ShakerPattern,
    double Swing,
    double LeadDensity,
    double PeakDb)
{
    public double BarSeconds => StepsPerBar * StepSeconds;
    public double DurationSeconds => Bars * BarSeconds;

    public static readonly int[] Ionian = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    public static readonly int[] Aeolian = [0, 2, 3, 5, 7, 8, 10];
}
