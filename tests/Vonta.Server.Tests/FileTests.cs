/*
 * Takes files through their life cycle over HTTP: initiate an upload for a name, put the bytes to
 * the address returned, finalise, then list to get a download address. The control calls carry the
 * player's session ticket, while the bytes travel through a plain HttpClient without one, so those
 * addresses have to carry their own permission. A pending upload blocks another for the same name
 * until it is finalised or aborted, and the tests depend on that order. The refusal tests stop at
 * one step of the cycle and check the status and error for it.
 */
using System.Net;
using Vonta.Protocol;

namespace Vonta.Server.Tests;

public sealed class FileTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Files are addressed by the entity's type and id from the login result, not by the player id.
    /// </summary>
    private static string FilesPath(LoginResult player) => $"api/entities/{player.Entity.Type}/{player.Entity.Id}/files";

    /// <summary>
    /// Gives repeatable bytes that differ by seed. The cast keeps the low eight bits: with seed 7
    /// the bytes begin 7, 38, 69, and the tenth is 9 * 31 + 7 = 286, stored as 30.
    /// </summary>
    private static byte[] Picture(int size, byte seed) => Enumerable.Range(0, size).Select(i => (byte)(i * 31 + seed)).ToArray();

    /// <summary>
    /// Requires success; a test that expects initiating to be refused calls SendAsync itself.
    /// </summary>
    private async Task<InitiateUploadResult> InitiateAsync(Api api, LoginResult player, string name = "profileImage.jpg") =>
        await api.CallAsync<InitiateUploadResult>(HttpMethod.Post, FilesPath(player) + "/initiate-upload", player.SessionTicket, new FileNamesRequest([name]));

    private static async Task PutAsync(string url, byte[] bytes)
    {
        using var plain = new HttpClient();
        var response = await plain.PutAsync(url, new ByteArrayContent(bytes));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task A_file_round_trips_through_upload_finalise_list_and_download()
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        var bytes = Picture(150_000, 7);

        var upload = Assert.Single((await InitiateAsync(api, player)).Uploads);
        await PutAsync(upload.UploadUrl, bytes);
        var finalised = await api.CallAsync<FilesResult>(HttpMethod.Post, FilesPath(player) + "/finalize-upload", player.SessionTicket, new FileNamesRequest(["profileImage.jpg"]));
        var file = Assert.Single(finalised.Files);
        Assert.Equal(bytes.Length, file.Size);

        var listed = await api.CallAsync<FilesResult>(HttpMethod.Get, FilesPath(player), player.SessionTicket);
        var entry = Assert.Single(listed.Files);
        using var plain = new HttpClient();
        var download = await plain.GetAsync(entry.DownloadUrl);
        // ByteArrayContent sends no content type and the bytes are only a number pattern, which
        // leaves the .jpg in the name to tell the type.
        Assert.Equal("image/jpeg", download.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bytes, await download.Content.ReadAsByteArrayAsync());

        // A replacement bumps the version: the old address dies, a fresh listing serves the new bytes.
        var second = Picture(1000, 9);
        // The first upload was finalised, so the name is free to be initiated again without an
        // abort.
        await PutAsync(Assert.Single((await InitiateAsync(api, player)).Uploads).UploadUrl, second);
        await api.CallAsync<FilesResult>(HttpMethod.Post, FilesPath(player) + "/finalize-upload", player.SessionTicket, new FileNamesRequest(["profileImage.jpg"]));
        // An outdated address answers 404, whereas one that has been altered answers 403 in the
        // test on bad addresses.
        Assert.Equal(HttpStatusCode.NotFound, (await plain.GetAsync(entry.DownloadUrl)).StatusCode);
        var fresh = Assert.Single((await api.CallAsync<FilesResult>(HttpMethod.Get, FilesPath(player), player.SessionTicket)).Files);
        Assert.Equal(second, await plain.GetByteArrayAsync(fresh.DownloadUrl));
    }

    [Fact]
    public async Task A_second_initiate_while_one_is_pending_answers_the_pending_error_until_aborted()
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        await InitiateAsync(api, player);

        var again = await api.SendAsync(HttpMethod.Post, FilesPath(player) + "/initiate-upload", player.SessionTicket, new FileNamesRequest(["profileImage.jpg"]));
        var error = await Api.ExpectErrorAsync(again, HttpStatusCode.Conflict, "EntityFileOperationPending");
        Assert.Equal(1350, error.Code);

        var aborted = await api.CallAsync<AbortUploadResult>(HttpMethod.Post, FilesPath(player) + "/abort-upload", player.SessionTicket, new FileNamesRequest(["profileImage.jpg"]));
        Assert.Equal(["profileImage.jpg"], aborted.Aborted);
        // Had the abort left the upload pending, this would meet the same 409 and InitiateAsync
        // would fail the test.
        var retried = Assert.Single((await InitiateAsync(api, player)).Uploads);
        Assert.Contains("/files/upload/", retried.UploadUrl);
    }

    [Fact]
    public async Task Finalising_before_the_bytes_arrive_or_without_an_upload_is_refused()
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        // Returns the raw response, so that the two refusals can be told apart by status and
        // error.
        var finalize = (string name) => api.SendAsync(HttpMethod.Post, FilesPath(player) + "/finalize-upload", player.SessionTicket, new FileNamesRequest([name]));
        // No upload was initiated for the .png name, so there is nothing to finalise. The .jpg
        // below has been initiated but has no bytes, which is a different error.
        await Api.ExpectErrorAsync(await finalize("profileImage.png"), HttpStatusCode.NotFound, "NoPendingUpload");
        await InitiateAsync(api, player);
        await Api.ExpectErrorAsync(await finalize("profileImage.jpg"), HttpStatusCode.Conflict, "UploadNotReceived");
        Assert.Empty((await api.CallAsync<FilesResult>(HttpMethod.Get, FilesPath(player), player.SessionTicket)).Files);
    }

    [Fact]
    public async Task A_player_cannot_touch_another_players_files_and_bad_addresses_are_refused()
    {
        var api = server.Client();
        var owner = await api.GuestAsync();
        var intruder = await api.GuestAsync();
        // The owner has no upload pending yet, so the 403 also shows that access is decided before
        // the state of the upload: the intruder does not learn that nothing is pending.
        foreach (var step in new[] { "/initiate-upload", "/finalize-upload", "/abort-upload" })
        {
            var response = await api.SendAsync(HttpMethod.Post, FilesPath(owner) + step, intruder.SessionTicket, new FileNamesRequest(["profileImage.jpg"]));
            await Api.ExpectErrorAsync(response, HttpStatusCode.Forbidden, "Forbidden");
        }
        await Api.ExpectErrorAsync(await api.SendAsync(HttpMethod.Get, FilesPath(owner), intruder.SessionTicket), HttpStatusCode.Forbidden, "Forbidden");

        await PutAsync(Assert.Single((await InitiateAsync(api, owner)).Uploads).UploadUrl, Picture(100, 1));
        await api.CallAsync<FilesResult>(HttpMethod.Post, FilesPath(owner) + "/finalize-upload", owner.SessionTicket, new FileNamesRequest(["profileImage.jpg"]));
        var url = Assert.Single((await api.CallAsync<FilesResult>(HttpMethod.Get, FilesPath(owner), owner.SessionTicket)).Files).DownloadUrl;
        using var plain = new HttpClient();
        // A first upload has version 1. Changing the number leaves the rest of the address as it
        // was signed. If the address held no "v=1", it would stay unchanged, the download would
        // succeed and the assertion would fail.
        var tampered = url.Replace("v=1", "v=2");
        Assert.Equal(HttpStatusCode.Forbidden, (await plain.GetAsync(tampered)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await plain.GetAsync(url[..^3] + "AAA")).StatusCode);

        // A token that was not issued is answered with 404, as an upload that does not exist.
        var unknownToken = await plain.PutAsync(new Uri(server.Host.BaseAddress, "files/upload/" + new string('x', 43)), new ByteArrayContent([1, 2, 3]));
        await Api.ExpectErrorAsync(unknownToken, HttpStatusCode.NotFound, "NoPendingUpload");

        // The names try a climb out of the folder, a leading dot, a path separator and a length of
        // 65. The owner's earlier upload is finalised by now, so a pending upload cannot be the
        // cause of the refusal.
        foreach (var badName in new[] { "../etc/passwd", ".hidden", "a/b.jpg", new string('a', 65) })
        {
            var response = await api.SendAsync(HttpMethod.Post, FilesPath(owner) + "/initiate-upload", owner.SessionTicket, new FileNamesRequest([badName]));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }
    }

    [Fact]
    public async Task An_upload_over_the_size_limit_is_refused_and_leaves_the_upload_pending_empty()
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        var upload = Assert.Single((await InitiateAsync(api, player)).Uploads);
        using var plain = new HttpClient();
        // One byte over the limit is the smallest body that has to be refused.
        var response = await plain.PutAsync(upload.UploadUrl, new ByteArrayContent(new byte[server.Host.Settings.MaxUploadBytes + 1]));
        await Api.ExpectErrorAsync(response, HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge");
        var finalize = await api.SendAsync(HttpMethod.Post, FilesPath(player) + "/finalize-upload", player.SessionTicket, new FileNamesRequest(["profileImage.jpg"]));
        // UploadNotReceived, and not NoPendingUpload, shows that the upload is still open and that
        // the refused body was not taken as its content.
        await Api.ExpectErrorAsync(finalize, HttpStatusCode.Conflict, "UploadNotReceived");
    }
}
