/*
 * Follows the profile picture from the device to the server and back, through
 * ProfilePictureStorage and the backend's file calls. An upload takes the picture from OnImageLoad
 * and then stores it together with name and country. A download looks in memory first, then at
 * profileImage.jpg in the device folder, then on the server. The tests set up one of these
 * situations at a time, partly by stopping the server, and tell the paths apart by the log and the
 * saved bytes.
 */
using Vonta.Game.Account;
using Vonta.Game.Platform;

namespace Vonta.Account.Tests;

public sealed class ProfilePictureTests : IAsyncLifetime
{
    private LocalServer _server = null!;
    public async Task InitializeAsync() => _server = await LocalServer.StartedAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A byte pattern, not a real image, so the tests compare bytes only. The cast wraps at 256:
    /// index 37 gives 259, stored as 3.
    /// </summary>
    private static readonly byte[] Picture = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// True only if the save was reported as done. The wait also ends on an alert, so a failure
    /// that shows one without calling back gives false and not a timeout.
    /// </summary>
    private static bool Upload(GameStart start, byte[] picture)
    {
        bool? saved = null;
        start.Playfab.profilePicture!.OnImageLoad(picture);
        start.Playfab.profilePicture.InitializeUpload("Ada", "4", (ok, _) => saved = ok);
        start.Until(() => saved is not null || start.Alerts.IsAlertShown, "upload");
        return saved == true;
    }

    [Fact]
    public void The_gallery_picture_is_stored_with_the_account_and_comes_back_on_another_device()
    {
        var device = GameStart.NewDevice();
        using (var start = new GameStart(_server.BaseAddress, device))
        {
            start.GuestLoginFromChoiceScreen();
            Assert.True(Upload(start, Picture));
            Assert.Equal(Picture, File.ReadAllBytes(Path.Combine(device, "profileImage.jpg")));
            var record = start.ServerRecordWhen("AvatarIndex", "gallery");
            Assert.Equal("Ada", record["PlayerName"]);
            Assert.Equal("true", record["AvatarUpdated"]);
            Assert.Equal("4", record["CountryIndex"]);
        }

        // Another device: the same account (same guest id), no local copy.
        var otherDevice = GameStart.NewDevice();
        Directory.CreateDirectory(otherDevice);
        // The preferences hold the guest id and login type, so this device logs in as the same
        // player. The picture is left behind on purpose and has to come from the server.
        File.Copy(Path.Combine(device, "prefs.json"), Path.Combine(otherDevice, "prefs.json"));
        using var other = new GameStart(_server.BaseAddress, otherDevice);
        Picture? applied = null;
        // Subscribed before Start, because the picture is applied in the course of the login.
        other.Playfab.screens.GalleryPictureApplied += p => applied = p;
        other.Facebook.Start();
        other.Until(() => applied is not null, "picture applied");
        Assert.Equal(Picture, applied!.Encoded);
        Assert.Equal(Picture, other.Game.avatarMy?.Encoded);
        Assert.Equal(Picture, File.ReadAllBytes(Path.Combine(otherDevice, "profileImage.jpg")));
        Assert.Contains("Image download success ", other.Log.Recent.Select(e => e.Text));
    }

    [Fact]
    public async Task With_a_local_copy_the_picture_loads_without_the_network()
    {
        var device = GameStart.NewDevice();
        Directory.CreateDirectory(device);
        File.WriteAllBytes(Path.Combine(device, "profileImage.jpg"), Picture);
        using var start = new GameStart(_server.BaseAddress, device);
        // From here on any request would fail, so a picture that still appears cannot come from
        // the network.
        await _server.StopAsync();

        // The picture is checked right after the call without waiting, so loading the local copy
        // must be finished when it returns.
        start.Playfab.profilePicture!.InitializeDownload(null);
        Assert.Equal(Picture, start.Game.avatarMy?.Encoded);
        Assert.Contains("Loading from local", start.Log.Recent.Select(e => e.Text));
        // The first call left the picture in memory, so this one does not read the file again.
        start.Playfab.profilePicture.InitializeDownload(null);
        Assert.Contains("Loading from temp_Texture", start.Log.Recent.Select(e => e.Text));
        Assert.DoesNotContain("Download initialing started", start.Log.Recent.Select(e => e.Text));
    }

    [Fact]
    public void A_png_only_on_the_server_is_downloaded_and_kept_under_the_jpg_name()
    {
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        start.GuestLoginFromChoiceScreen();
        var pm = start.Playfab;
        BackendError? failure = null;
        var stored = false;
        // The steps are nested because each needs the one before: the first answer gives the
        // address, the file is put there, and finalizing makes it available. An error at any step
        // is kept, so the wait ends and the assertion below shows it.
        start.Backend.InitiateUpload(pm.entityType, pm.entityId, "profileImage.png", (url, e) =>
        {
            if (url is null) { failure = e; return; }
            start.Backend.PutFile(url, Picture, e2 =>
            {
                if (e2 is not null) { failure = e2; return; }
                start.Backend.FinalizeUpload(pm.entityType, pm.entityId, "profileImage.png", e3 => { failure = e3; stored = e3 is null; });
            });
        });
        start.Until(() => stored || failure is not null, "png stored");
        Assert.Null(failure);

        var downloaded = false;
        pm.profilePicture!.InitializeDownload(() => downloaded = true);
        start.Until(() => downloaded, "download");
        // Read as soon as the callback has run, so the file must be written before the caller is
        // told.
        Assert.Equal(Picture, File.ReadAllBytes(Path.Combine(start.DeviceFolder, "profileImage.jpg")));
    }

    [Fact]
    public void An_upload_refused_as_pending_aborts_the_pending_one_and_starts_again()
    {
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        start.GuestLoginFromChoiceScreen();
        var pm = start.Playfab;
        string? pendingUrl = null;
        // This upload is started but never finalized, so it stays pending and blocks the next one
        // for the same file name.
        start.Backend.InitiateUpload(pm.entityType, pm.entityId, "profileImage.jpg", (url, _) => pendingUrl = url);
        start.Until(() => pendingUrl is not null, "pending upload");

        Assert.True(Upload(start, Picture));
        // Exactly one refusal is expected. After the pending upload is aborted, the second attempt
        // must go through.
        Assert.Equal(1, start.Log.Recent.Count(e => e.Text.StartsWith("Error uploading file: ", StringComparison.Ordinal) && e.Text.EndsWith(" 1350", StringComparison.Ordinal)));
        Assert.Contains("File upload success: profileImage.jpg", start.Log.Recent.Select(e => e.Text));
    }

    [Fact]
    public async Task A_failed_upload_hides_the_loading_cover_and_says_so()
    {
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        start.GuestLoginFromChoiceScreen();
        // Stopped only after the login, so that it is the upload that fails.
        await _server.StopAsync();
        // The cover is put up by hand, so that the check for its removal has something to prove.
        start.Playfab.screens.ShowLoading("Updating...");

        Assert.False(Upload(start, Picture));
        Assert.Null(start.Loading);
        Assert.Equal("error_title_Text", start.Alerts.Last["title"]);
        Assert.Equal("save_problem_Text", start.Alerts.Last["message"]);
        Assert.Equal("ok_title_Text", start.Alerts.Last["button1title"]);
    }
}
