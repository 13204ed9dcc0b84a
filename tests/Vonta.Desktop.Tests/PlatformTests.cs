/*
 * Covers the desktop's dealings with the system around it: opening web addresses, reading picture
 * files, and the picker and share sheet. The launcher tests replace the process start with a
 * delegate, so no browser opens, and the picture tests work on real files in a temporary folder.
 * The last class joins these parts to a full headless game and reads the results from its alerts
 * and profile controller.
 */
using System.Diagnostics;
using SkiaSharp;
using Vonta.Desktop.Platform;
using Vonta.Engine;
using Vonta.Engine.Log;
using Vonta.Game;

namespace Vonta.Desktop.Tests;

public sealed class BrowserLauncherTests
{
    /// <summary>
    /// The rows cover other schemes, a bare path, a word the opener could take for a switch, an
    /// address without a scheme, a leading space and an empty string. Both the return value and the
    /// empty list are checked, since a launcher could report failure after starting something.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://vonta.example/")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("vonta.example/community")]
    [InlineData(" https://vonta.example/")]
    [InlineData("")]
    public void Anything_but_a_web_address_is_refused_without_starting_a_process(string url)
    {
        var started = new List<ProcessStartInfo>();
        var launcher = new BrowserLauncher(new Logger(), info => { started.Add(info); return true; });
        Assert.False(launcher.Open(url));
        Assert.Empty(started);
        Assert.Contains("http", launcher.LastError);
    }

    [Fact]
    public void A_web_address_goes_to_the_opener_as_one_argument_without_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        var launcher = new BrowserLauncher(new Logger(), info => { started.Add(info); return true; });
        // The characters &, $( ) and ; mean something to a shell. The address must come through
        // unchanged as a single ArgumentList entry, with UseShellExecute off.
        Assert.True(launcher.Open("https://vonta.example/community?a=1&b=$(reboot);x"));
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        // Off Linux this compares the name with itself, so the opener's name is checked on Linux
        // alone.
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : info.FileName, info.FileName);
        Assert.Equal(["https://vonta.example/community?a=1&b=$(reboot);x"], info.ArgumentList);
        Assert.Null(launcher.LastError);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_reported_not_thrown()
    {
        // Process.Start throws Win32Exception when the program cannot be found. Open has to turn
        // that into false and a LastError, so callers need no catch.
        var launcher = new BrowserLauncher(new Logger(), _ => throw new System.ComponentModel.Win32Exception(2, "No such file"));
        Assert.False(launcher.Open("http://vonta.example/"));
        Assert.Contains("could not be started", launcher.LastError);
    }
}

public sealed class PictureFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vonta-pictures-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Makes a one-colour picture in the given format. Internal because PickerAndShareTests uses it
    /// too; the default 40 × 30 is the size the re-encoding test expects back.
    /// </summary>
    internal static byte[] Encoded(SKEncodedImageFormat format, int w = 40, int h = 30)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(new SKColor(200, 120, 40));
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(format, 90).ToArray();
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    public void A_png_or_jpeg_picture_is_accepted_whatever_its_name(SKEncodedImageFormat format)
    {
        var bytes = Encoded(format);
        // The .dat ending shows that the format is judged by content. The error key serves as the
        // failure message, so a refused picture names its reason.
        Assert.True(PictureFile.TryRead(Write("holiday.dat", bytes), out var read, out var error), error.Key);
        // The bytes come back as they were in the file, not re-encoded.
        Assert.Equal(bytes, read);
    }

    /// <summary>
    /// Name, content and expected reason. The first 20 bytes of a PNG still hold its 8-byte
    /// signature, so "cut.png" counts as a picture but a damaged one, while the GIF header is
    /// refused as no picture at all.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "notes.png", "just some text, named like a picture"u8.ToArray(), "picture_not_picture_Text" },
        { "empty.jpg", [], "picture_not_picture_Text" },
        { "picture.gif", "GIF89a\u0001\0\u0001\0"u8.ToArray(), "picture_not_picture_Text" },
        { "cut.png", Encoded(SKEncodedImageFormat.Png)[..20], "picture_damaged_Text" },
    };

    // Not a row of the table above: theory rows are serialised whole at discovery, and an 8 MB row made the
    // test host take gigabytes before a single test ran.
    [Fact]
    public void A_picture_over_the_size_limit_is_refused()
    {
        // The PNG signature followed by MaxBytes zeros is 8 bytes over the limit. With the
        // signature there, the file cannot be turned away as not a picture, so the size has to be
        // the reason.
        byte[] bytes = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. new byte[PictureFile.MaxBytes]];
        Assert.False(PictureFile.TryRead(Write("huge.png", bytes), out _, out var error));
        Assert.Equal("picture_too_large_mb_Text", error.Key);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_else_is_refused_with_a_reason(string name, byte[] bytes, string reason)
    {
        Assert.False(PictureFile.TryRead(Write(name, bytes), out _, out var error));
        Assert.Equal(reason, error.Key);
    }

    [Fact]
    public void A_missing_file_is_refused()
    {
        Assert.False(PictureFile.TryRead(Path.Combine(_folder, "gone.png"), out _, out var error));
        Assert.Equal("picture_not_found_Text", error.Key);
        // The message argument is the bare file name, without its folder.
        Assert.Equal("gone.png", error.Args[0]);
    }

    [Fact]
    public void Re_encoding_gives_the_asked_format()
    {
        var jpeg = PictureFile.Encode(Encoded(SKEncodedImageFormat.Png), SKEncodedImageFormat.Jpeg);
        // Reads the format and size from the encoded bytes themselves, which proves a real
        // conversion with the dimensions kept.
        using var codec = SKCodec.Create(SKData.CreateCopy(jpeg));
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        Assert.Equal((40, 30), (codec.Info.Width, codec.Info.Height));
    }
}

/// <summary>The picker and the share sheet against the real game's alerts, headless.</summary>
[Collection("game singletons")]
public sealed class PickerAndShareTests : IDisposable
{
    private readonly GameEngine _engine = new(seed: 2);
    private readonly VontaGame _game;
    private readonly string _folder = Directory.CreateTempSubdirectory("vonta-pick-").FullName;

    public PickerAndShareTests()
    {
        _engine.Screen.SetSize(1920, 1080);
        _game = new VontaGame(_engine);
    }

    public void Dispose()
    {
        _game.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Looked up by path at each use, so it reflects the alert at that moment. Tests compare
    /// TextKey for which message it is and PlainText for what the player reads.
    /// </summary>
    private Vonta.Engine.Ui.Label AlertLabel => _engine.Driver.Find<Vonta.Engine.Ui.Label>("alerts/simpleAlert/background/message");
    private string AlertMessage => AlertLabel.PlainText;

    [Fact]
    public void A_dropped_non_picture_gets_an_alert_and_reaches_nothing()
    {
        var path = Path.Combine(_folder, "readme.png");
        File.WriteAllText(path, "hello");
        Assert.False(new ImagePicker(_game).Pick(path));
        // Gives the alert time to open before it is examined.
        _engine.Run(0.7);
        Assert.True(_game.Alerts.IsAlertShown);
        Assert.Contains("not a picture", AlertMessage);
    }

    [Fact]
    public void A_dropped_picture_without_an_account_becomes_this_runs_gallery_avatar()
    {
        var path = Path.Combine(_folder, "me.png");
        var bytes = PictureFileTests.Encoded(SKEncodedImageFormat.Png);
        File.WriteAllBytes(path, bytes);
        // Catches the picture announced by the event, so the test sees both what is stored and
        // what the interface is told to show.
        Vonta.Game.Platform.Picture? shown = null;
        _game.Ui.editProfileController.PictureShown += p => shown = p;
        Assert.True(new ImagePicker(_game).Pick(path));
        Assert.Equal(bytes, _game.Ui.editProfileController.galleryPicture?.Encoded);
        Assert.Equal("gallery", shown?.Key);
    }

    [Fact]
    public void Sharing_puts_the_text_on_the_clipboard_and_confirms_it()
    {
        var clipboard = new Vonta.Engine.Input.MemoryClipboard();
        // Swaps in a sheet over an in-memory clipboard, leaving the system's own untouched. The
        // alerts are passed as a function and so can be fetched when needed rather than when the
        // sheet is built.
        _game.Manager.shareSheet = new ClipboardShareSheet(clipboard, () => _game.Alerts);
        _game.Manager.ShareText("I won at Vonta https://vonta.example");
        _engine.Run(0.7);
        Assert.Equal("I won at Vonta https://vonta.example", clipboard.GetText());
        Assert.Equal(ClipboardShareSheet.ConfirmationMessage, AlertLabel.TextKey);
        Assert.StartsWith("Copied to the clipboard.", AlertMessage);
        // Enter closes the confirmation, as it does every alert.
        _game.KeyDown(Vonta.Engine.Input.Key.Enter);
        // Closing takes simulated time too, so the alert is checked after another 0.7 seconds.
        _engine.Run(0.7);
        Assert.False(_game.Alerts.IsAlertShown);
    }
}
