/*
 * Writes the sounds through SoundBank, then reads each file back from disk to measure it, so the
 * printed table describes the saved files, not samples in memory.
 */
using System.Globalization;
using Vonta.Game.Audio.Synth;

namespace Vonta.Desktop.Hosting;

/// <summary>--export-audio DIR: every cue and music track as a WAV file, with the levels read back from the files.</summary>
internal static class AudioExport
{
    public static int Run(string folder, TextWriter output)
    {
        IReadOnlyList<string> files;
        TimeSpan took;
        // A failed export ends here with one line on the error stream and code 2, before any of
        // the table is printed.
        try { (files, took) = SoundBank.ExportAll(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Vonta: the sounds could not be written to \"{folder}\": {ex.Message}");
            return 2;
        }
        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"{files.Count} files in {Path.GetFullPath(folder)} (synthesised in {took.TotalSeconds.ToString("0.0", c)} s)");
        output.WriteLine($"{"file",-28} {"seconds",8} {"peak dBFS",10} {"RMS dBFS",9} {"clipped",8}");
        var tracks = new List<double>();
        foreach (var path in files)
        {
            var name = Path.GetFileName(path);
            var l = AudioLevels.Measure(name, File.ReadAllBytes(path));
            // Music is told from cues by looking up the bare file name; cues get a row but stay
            // out of the closing range.
            if (SoundBank.FindTrack(Path.GetFileNameWithoutExtension(path)) is not null) tracks.Add(l.RmsDb);
            output.WriteLine($"{name,-28} {l.Seconds.ToString("0.00", c),8} {l.PeakDb.ToString("0.0", c),10} {l.RmsDb.ToString("0.0", c),9} {l.ClippedSamples,8}");
        }
        // Min and Max throw on an empty list. The spread uses unrounded levels: -18.24 and -16.96
        // print as -18.2 and -17.0, with a spread of 1.3.
        if (tracks.Count > 0)
            output.WriteLine($"music tracks: RMS from {tracks.Min().ToString("0.0", c)} to {tracks.Max().ToString("0.0", c)} dBFS, a spread of {(tracks.Max() - tracks.Min()).ToString("0.0", c)} dB");
        return 0;
    }
}
