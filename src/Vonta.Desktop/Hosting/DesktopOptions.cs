/*
 * Turns the command-line arguments into one immutable options record, or stops with an
 * ArgumentException whose message can be shown to the player. Parse walks the arguments once,
 * checks each value as it meets it, and copies the record with the new value. Rules that tie
 * options to each other run only after the loop, so the order of arguments doesn't matter. A
 * repeated option overwrites its earlier value. These checks live in Parse, not in the properties,
 * so a record built directly with an initialiser skips them.
 */
using System.Globalization;
using Vonta.Game.Gameplay;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Desktop.Hosting;

/// <summary>The command line, checked up front so a typo fails with a message rather than a half-started game.</summary>
public sealed record DesktopOptions
{
    public string Profile { get; init; } = "default";
    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// Seconds; Parse keeps this within 0 to 3600. It can be set without a screenshot file, since
    /// no rule ties the two together.
    /// </summary>
    public float ScreenshotAfter { get; init; } = 3f;
    /// <summary>
    /// Null, "computer" or "local", in exactly that spelling: the checks at the end of Parse
    /// compare against the literal "computer".
    /// </summary>
    public string? QuickGame { get; init; }
    public string? Variant { get; init; }
    public string? Scene { get; init; }
    /// <summary>A screen of the game's own to open with sample data (the screen tour's names).</summary>
    public string? Screen { get; init; }
    /// <summary>The language to show, for this run only (the stored choice is left alone).</summary>
    public Vonta.Game.Core.E_LanguageType? Language { get; init; }
    /// <summary>
    /// Holds the address as it was typed, not the parsed Uri; null when the option wasn't given.
    /// </summary>
    public string? Server { get; init; }
    /// <summary>
    /// Parse accepts widths from 320 to 7680 and heights from 240 to 4320, and sets both from the
    /// same --size value.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Help { get; init; }
    /// <summary>
    /// Also turned on by --frame-log, so a log never comes without the statistics.
    /// </summary>
    public bool FrameStats { get; init; }
    /// <summary>With --frame-stats: every frame's timings as CSV rows in this file.</summary>
    public string? FrameLog { get; init; }
    /// <summary>The computer plays side 0 too: the quick game runs by itself to its finish screen.</summary>
    public bool Autoplay { get; init; }
    /// <summary>The computer's strength in the quick game; null keeps the player's stored setting.</summary>
    public DificultyLevel? Difficulty { get; init; }
    /// <summary>The animation speed for this run; null keeps the stored setting.</summary>
    public AnimationSpeed? Speed { get; init; }
    /// <summary>Open fullscreen (the stored choice is used otherwise).</summary>
    public bool Fullscreen { get; init; }
    /// <summary>Quit once the quick game's finish screen (or draw) shows, printing one "game over: ..." line.</summary>
    public bool ExitAtFinish { get; init; }
    /// <summary>Write every cue and music track as WAV files into this folder, print their levels and exit.</summary>
    public string? ExportAudio { get; init; }
    /// <summary>MASTER's thinking time per move in the quick game; null keeps the stored setting.</summary>
    public int? BudgetMs { get; init; }
    /// <summary>UI nodes to click by name, each at its second after start (--click name@seconds,…), for looking at any screen.</summary>
    public IReadOnlyList<(string Node, float At)> Clicks { get; init; } = [];

    /// <summary>
    /// Plain text with no link to the code: the defaults quoted here repeat the property
    /// initialisers (3 seconds, 1280x720), and the option names repeat the switch in Parse. Change
    /// them together.
    /// </summary>
    public const string Usage = """
        Usage: Vonta [options]
          --profile NAME            keep preferences in the named profile (default: "default")
          --screenshot FILE         save a PNG of the window and exit
          --after SECONDS           when to take the screenshot (default 3)
          --quick-game computer|local
                                    start a game straight away
          --variant NAME            the variant of the quick game, e.g. Vonta_Basic
          --difficulty EASY|MEDIUM|HARD|MASTER
                                    how strongly the computer plays the quick game (default: the stored setting)
          --budget-ms MS            MASTER's thinking time per move in the quick game (default: the stored setting, 250)
          --click NAME@S,…          click the named buttons at those seconds after start, as a player would (for screenshots)
          --autoplay                the computer plays your side too, so the quick game runs by itself to its end
          --speed 1|2|4|instant     how fast moves are shown (default: the stored setting, 1 at first)
          --fullscreen              open fullscreen (F11 or Alt+Enter toggles it; the choice is remembered)
          --exit-at-finish          with --quick-game: quit when the game ends and print
                                    "game over: <variant> <winner or draw> after N moves in S s"
          --export-audio DIR        write every sound cue and music track as WAV files into DIR, print their levels, exit
          --scene NAME              show one screen with sample data (board, board-flat, board-full, text, celebration, ui, finish, coins)
          --screen NAME             open one of the game's screens with sample data, offline (e.g. home, rules-3, settings,
                                    privateroom-wrongcode, localnames-missing; --screen list names them all)
          --language CODE           show this run in en, es, pt, fr, hi, sw or zh (the stored choice is kept)
          --server URL              play against this server instead of the built-in one
          --size WIDTHxHEIGHT       window size (default 1280x720; 1024x768 shows the tablet layout)
          --frame-stats             print frame timings, memory and start-up time (every 10 s and at exit)
          --frame-log FILE          also write every frame's times, collector pause and allocation to FILE (CSV)
          --help                    this text
        """;

    /// <summary>
    /// The economy scene names are spread in, so a name added there is accepted by --scene and
    /// shown in its error message without a change here. Matching is case-sensitive.
    /// </summary>
    public static readonly string[] Scenes = ["board", "board-flat", "board-full", "text", "celebration", "ui", "finish", "coins", .. EconomyScenes.Names];

    /// <summary>Short language codes, as players and scripts write them.</summary>
    public static readonly IReadOnlyDictionary<string, Vonta.Game.Core.E_LanguageType> LanguageCodes = new Dictionary<string, Vonta.Game.Core.E_LanguageType>
    {
        ["en"] = Vonta.Game.Core.E_LanguageType.ENGLISH,
        ["es"] = Vonta.Game.Core.E_LanguageType.SPANISH,
        ["pt"] = Vonta.Game.Core.E_LanguageType.PORTUGUESE,
        ["fr"] = Vonta.Game.Core.E_LanguageType.FRENCH,
        ["hi"] = Vonta.Game.Core.E_LanguageType.HINDI,
        ["sw"] = Vonta.Game.Core.E_LanguageType.SWAHILI,
        ["zh"] = Vonta.Game.Core.E_LanguageType.MANDARIN,
    };

    /// <summary>
    /// Tries the short code first, in any case, then the enum's own member names, so "FR" and
    /// "french" both give FRENCH. Enum.TryParse also accepts numbers and comma-separated lists; the
    /// letters-only test turns those away, so "1" gives null even if a member has that value. Null
    /// means the language is unknown, and the caller turns it into the error.
    /// </summary>
    private static Vonta.Game.Core.E_LanguageType? ParseLanguage(string code) =>
        LanguageCodes.TryGetValue(code.ToLowerInvariant(), out var l) ? l
        : Enum.TryParse<Vonta.Game.Core.E_LanguageType>(code, ignoreCase: true, out var named) && Enum.IsDefined(named) && code.All(char.IsAsciiLetter) ? named
        : null;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        // Each "with" below makes a new copy, and nothing is handed out before the final return,
        // so a bad argument leaves the caller with an exception and no half-filled options.
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Reads the current option's value and moves the loop's own index onto it, so the next
            // pass starts after the value. Call it exactly once per option that takes a value: a
            // second call would swallow the next argument.
            string Value()
            {
                // A following "--" means the value was forgotten: "--profile --fullscreen" fails
                // here instead of naming a profile "--fullscreen". A single dash passes, so
                // "--after -5" reaches the range check and gets its clearer message.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--profile":
                    var p = Value();
                    // Value() lets an empty or blank argument through, as a quoted "" from a shell
                    // would be, so it is refused here.
                    if (string.IsNullOrWhiteSpace(p)) throw new ArgumentException("--profile needs a name");
                    o = o with { Profile = p };
                    break;
                case "--screenshot": o = o with { ScreenshotFile = Value() }; break;
                case "--after":
                    var s = Value();
                    // NaN needs its own test because both range comparisons are false for it;
                    // infinity is caught by the upper limit. The invariant culture makes "1.5"
                    // mean the same on a system that writes decimals with a comma.
                    if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || sec < 0 || float.IsNaN(sec) || sec > 3600)
                        throw new ArgumentException($"--after needs a number of seconds between 0 and 3600, not \"{s}\"");
                    o = o with { ScreenshotAfter = sec };
                    break;
                case "--quick-game":
                    var q = Value();
                    if (q is not ("computer" or "local")) throw new ArgumentException($"--quick-game is computer or local, not \"{q}\"");
                    o = o with { QuickGame = q };
                    break;
                case "--variant": o = o with { Variant = Value() }; break;
                case "--scene":
                    var sc = Value();
                    if (!Scenes.Contains(sc)) throw new ArgumentException($"unknown scene \"{sc}\"; known: {string.Join(", ", Scenes)}");
                    o = o with { Scene = sc };
                    break;
                case "--screen":
                    var screen = Value();
                    // Leaves by the same route as an error: the names travel as the exception's
                    // message and no options are returned. This must come before the lookup, which
                    // would otherwise judge "list" as a screen name.
                    if (screen == "list") throw new ArgumentException("screens: " + string.Join(", ", Vonta.Game.Menus.ScreenTour.Names));
                    if (!Vonta.Game.Menus.ScreenTour.Names.Contains(screen))
                        throw new ArgumentException($"unknown screen \"{screen}\"; known: {string.Join(", ", Vonta.Game.Menus.ScreenTour.Names)}");
                    o = o with { Screen = screen };
                    break;
                case "--language":
                    var code = Value();
                    o = o with { Language = ParseLanguage(code) ?? throw new ArgumentException($"--language is one of {string.Join(", ", LanguageCodes.Keys)}, not \"{code}\"") };
                    break;
                case "--server":
                    var url = Value();
                    // The scheme test matters because an absolute Uri can have any scheme:
                    // "localhost:5000" parses, with "localhost" as its scheme, and is refused
                    // here.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        throw new ArgumentException($"--server needs an http or https address, not \"{url}\"");
                    o = o with { Server = url };
                    break;
                case "--size":
                    var sz = Value();
                    var parts = sz.Split('x', 'X');
                    // Exactly two numbers must remain after the split: "1024x768" gives 1024 and
                    // 768, while "1024" and "1024x768x2" fail on the count before anything is
                    // parsed.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 240 || w > 7680 || h > 4320)
                        throw new ArgumentException($"--size is WIDTHxHEIGHT, at least 320x240, not \"{sz}\"");
                    o = o with { Width = w, Height = h };
                    break;
                case "--frame-stats": o = o with { FrameStats = true }; break;
                case "--frame-log":
                    var log = Value();
                    if (string.IsNullOrWhiteSpace(log)) throw new ArgumentException("--frame-log needs a file");
                    o = o with { FrameLog = log, FrameStats = true };
                    break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--difficulty":
                    var d = Value();
                    // Enum.TryParse would take a number or a comma-separated list as well as a
                    // name; the letters-only test leaves just the names, in any case.
                    if (!Enum.TryParse<DificultyLevel>(d, ignoreCase: true, out var level) || !Enum.IsDefined(level) || !d.All(char.IsAsciiLetter))
                        throw new ArgumentException($"--difficulty is EASY, MEDIUM, HARD or MASTER, not \"{d}\"");
                    o = o with { Difficulty = level };
                    break;
                case "--speed":
                    var sp = Value();
                    if (!AnimationPace.TryParse(sp, out var speed)) throw new ArgumentException($"--speed is 1, 2, 4 or instant, not \"{sp}\"");
                    o = o with { Speed = speed };
                    break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--exit-at-finish": o = o with { ExitAtFinish = true }; break;
                case "--export-audio":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) throw new ArgumentException("--export-audio needs a folder");
                    o = o with { ExportAudio = dir };
                    break;
                case "--budget-ms":
                    var b = Value();
                    // NumberStyles.None allows digits only, so signs, spaces and thousands
                    // separators fail, as does a number too large for an int. Both limits are
                    // themselves allowed.
                    if (!int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || ms < Game.Ai.MasterSettings.MinBudgetMs || ms > Game.Ai.MasterSettings.MaxBudgetMs)
                        throw new ArgumentException($"--budget-ms is a number of milliseconds from {Game.Ai.MasterSettings.MinBudgetMs} to {Game.Ai.MasterSettings.MaxBudgetMs}, not \"{b}\"");
                    o = o with { BudgetMs = ms };
                    break;
                case "--click":
                    var clicks = new List<(string, float)>();
                    // Empty items are dropped, so a trailing comma does no harm. A node name
                    // containing a comma can't be given.
                    foreach (var item in Value().Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        // The last @ separates the time, so a name may contain one itself: "a@b@2"
                        // clicks "a@b" at 2 seconds. An index of 0 means an empty name and -1 no @
                        // at all; both are refused.
                        var at = item.LastIndexOf('@');
                        if (at <= 0 || !float.TryParse(item[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || t > 3600)
                            throw new ArgumentException($"--click takes NAME@SECONDS items, not \"{item}\"");
                        clicks.Add((item[..at], t));
                    }
                    // Replaces the whole list, so of two --click options only the second counts;
                    // put all the clicks in one.
                    o = o with { Clicks = clicks };
                    break;
                // Only sets a flag: parsing goes on, and a bad argument elsewhere still throws.
                case "--help" or "-h": o = o with { Help = true }; break;
                default: throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        // From here on the options are checked against each other, now that all are known.
        if (o.Variant is not null && o.QuickGame is null) throw new ArgumentException("--variant goes with --quick-game");
        // The comparison also fails for null, so this covers both a local game and no quick game
        // at all. The difficulty and budget checks below rely on the same thing.
        if (o.Autoplay && o.QuickGame != "computer") throw new ArgumentException("--autoplay goes with --quick-game computer");
        if (o.Difficulty is not null && o.QuickGame != "computer") throw new ArgumentException("--difficulty goes with --quick-game computer");
        if (o.Screen is not null && (o.QuickGame is not null || o.Scene is not null)) throw new ArgumentException("--screen goes alone, without --quick-game or --scene");
        if (o.ExitAtFinish && o.QuickGame is null) throw new ArgumentException("--exit-at-finish goes with --quick-game");
        if (o.BudgetMs is not null && o.QuickGame != "computer") throw new ArgumentException("--budget-ms goes with --quick-game computer");
        return o;
    }
}
