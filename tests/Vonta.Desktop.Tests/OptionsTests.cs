/*
 * Feeds argument arrays to DesktopOptions.Parse and checks the values read, the defaults and the
 * combinations refused. Options are checked against each other as well as one by one: autoplay and
 * difficulty, for instance, need a game against the computer. The last test covers
 * QuickGame.TryParseVariant, which decides the variant names.
 */
using Vonta.Desktop.Hosting;
using Vonta.Game.Core;
using Vonta.Rules;


namespace Vonta.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void A_full_command_line_is_read()
    {
        var o = DesktopOptions.Parse(["--profile", "alice", "--screenshot", "/tmp/a.png", "--after", "2.5", "--quick-game", "local", "--variant", "Vonta_King", "--size", "1024x768", "--frame-stats"]);
        Assert.True(o.FrameStats);
        Assert.False(DesktopOptions.Parse([]).FrameStats);
        var logged = DesktopOptions.Parse(["--frame-log", "/tmp/frames.csv"]);
        Assert.True(logged.FrameStats); // the log comes with the summary
        Assert.Equal("/tmp/frames.csv", logged.FrameLog);
        Assert.Equal("alice", o.Profile);
        Assert.Equal("/tmp/a.png", o.ScreenshotFile);
        Assert.Equal(2.5f, o.ScreenshotAfter);
        Assert.Equal("local", o.QuickGame);
        Assert.Equal("Vonta_King", o.Variant);
        Assert.Equal((1024, 768), (o.Width, o.Height));
        Assert.False(o.Autoplay);
        Assert.Null(o.Difficulty);
    }

    [Theory]
    [InlineData("HARD", DificultyLevel.HARD)]
    [InlineData("easy", DificultyLevel.EASY)]
    [InlineData("Medium", DificultyLevel.MEDIUM)]
    [InlineData("MASTER", DificultyLevel.MASTER)]
    public void A_computer_game_takes_a_difficulty_and_autoplay(string level, DificultyLevel expected)
    {
        // The dependent options stand before --quick-game, so whether they fit together can be
        // judged only after the whole line is read.
        var o = DesktopOptions.Parse(["--autoplay", "--difficulty", level, "--quick-game", "computer"]);
        Assert.True(o.Autoplay);
        Assert.Equal(expected, o.Difficulty);
        Assert.Contains("--autoplay", DesktopOptions.Usage);
        // Contains accepts text after HARD, so this holds whether or not the usage line goes on to
        // list further levels.
        Assert.Contains("--difficulty EASY|MEDIUM|HARD", DesktopOptions.Usage);
    }

    /// <summary>
    /// Each row is one complete command line. The difficulty rows "2" and "EASY,HARD" matter
    /// because .NET's Enum.TryParse accepts numbers and comma-separated names; parsing with it
    /// alone would let both through. A row with an option but no value, such as --profile, must be
    /// refused too rather than read past the end.
    /// </summary>
    [Theory]
    [InlineData("--after", "soon")]
    [InlineData("--after", "-1")]
    [InlineData("--quick-game", "online")]
    [InlineData("--scene", "nowhere")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "big")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--bogus")]
    [InlineData("--profile")]
    [InlineData("--variant", "Vonta_Basic")] // a variant without a quick game
    [InlineData("--autoplay")]
    [InlineData("--autoplay", "--quick-game", "local")] // nobody to hand side 0 to
    [InlineData("--difficulty", "HARD", "--quick-game", "local")]
    [InlineData("--quick-game", "computer", "--difficulty", "EXPERT")]
    [InlineData("--quick-game", "computer", "--difficulty", "2")]
    [InlineData("--quick-game", "computer", "--difficulty", "EASY,HARD")]
    [InlineData("--quick-game", "computer", "--difficulty")]
    [InlineData("--speed", "3")]
    [InlineData("--speed", "fast")]
    [InlineData("--speed")]
    [InlineData("--exit-at-finish")] // nothing to finish without a quick game
    [InlineData("--quick-game", "computer", "--budget-ms", "5")]
    [InlineData("--quick-game", "computer", "--budget-ms", "fast")]
    [InlineData("--quick-game", "local", "--budget-ms", "250")]
    [InlineData("--click", "settingsBtn")]
    [InlineData("--click", "settingsBtn@soon")]
    public void Bad_input_is_refused_with_a_message(params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException, or a FormatException from number parsing, fails the test.
        var ex = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void A_quick_game_takes_master_s_budget_and_clicks_take_their_times()
    {
        var o = DesktopOptions.Parse(["--quick-game", "computer", "--difficulty", "MASTER", "--budget-ms", "500", "--click", "settingsBtn@4,difficultyBtn@5.5"]);
        Assert.Equal(500, o.BudgetMs);
        Assert.Equal([("settingsBtn", 4f), ("difficultyBtn", 5.5f)], o.Clicks);
    }

    [Theory]
    [InlineData("1", Vonta.Game.Gameplay.AnimationSpeed.X1)]
    [InlineData("2", Vonta.Game.Gameplay.AnimationSpeed.X2)]
    [InlineData("4", Vonta.Game.Gameplay.AnimationSpeed.X4)]
    [InlineData("instant", Vonta.Game.Gameplay.AnimationSpeed.Instant)]
    public void Speed_fullscreen_and_exit_at_finish_are_read(string speed, Vonta.Game.Gameplay.AnimationSpeed expected)
    {
        var o = DesktopOptions.Parse(["--quick-game", "computer", "--autoplay", "--exit-at-finish", "--speed", speed, "--fullscreen"]);
        Assert.Equal(expected, o.Speed);
        Assert.True(o.Fullscreen && o.ExitAtFinish);
        var plain = DesktopOptions.Parse([]);
        // Null means no speed was asked for, which a caller can tell apart from an explicit "1".
        Assert.Null(plain.Speed);
        Assert.False(plain.Fullscreen || plain.ExitAtFinish);
    }

    /// <summary>
    /// The spelling must match exactly, case included, unlike --difficulty, which takes "easy". The
    /// number 7 is refused although Enum.TryParse would accept it.
    /// </summary>
    [Theory]
    [InlineData("Vonta_2WayAdavnce", true)]
    [InlineData("Vonta_2WayAdvance", false)]
    [InlineData("vonta_basic", false)]
    [InlineData("7", false)]
    public void Variants_are_the_game_s_own_names(string name, bool known) => Assert.Equal(known, QuickGame.TryParseVariant(name, out _));
}
