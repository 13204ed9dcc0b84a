/*
 * Turns the command line into one run and its exit code: 2 for refused arguments, 0 after help,
 * otherwise what the audio export or the app returns.
 */
using Vonta.Desktop.Hosting;
using Vonta.Rules;

namespace Vonta.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"Vonta: {ex.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        // Only validity matters here, so the parsed value is discarded; this comes before help, so
        // an unknown variant ends with 2 even then.
        if (!QuickGame.TryParseVariant(options.Variant, out _))
        {
            Console.Error.WriteLine($"Vonta: unknown variant \"{options.Variant}\"; known: {string.Join(", ", Enum.GetNames<E_GameVarient>())}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // No window: the sounds are made by the game's own synthesiser.
        if (options.ExportAudio is { } folder) return AudioExport.Run(folder, Console.Out);
        return DesktopApp.Run(options);
    }
}
