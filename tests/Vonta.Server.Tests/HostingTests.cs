/*
 * Starts whole servers through VontaServerHost without the shared fixture, because starting and
 * stopping are what is tested. The first test runs two hosts in turn on the same options and data
 * folder: one creates an account, a record entry and a file and is then disposed, and the next
 * must find them again. The second test passes a bad setting and expects the start itself to fail.
 */
using System.Net;
using Vonta.Protocol;
using Vonta.Server.Hosting;

namespace Vonta.Server.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task An_embedded_server_reads_its_settings_file_binds_loopback_and_keeps_its_data_across_restarts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vonta-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 lets the system pick a free port, so the address is known only after the
            // start. No settings are given, which makes the host read them from its file.
            var options = new VontaServerOptions { DataFolder = folder, Port = 0 };
            LoginResult first;
            string downloadUrl;
            // The block ends the first host before the second one opens the same folder.
            await using (var host = await VontaServerHost.StartAsync(options))
            {
                Assert.Equal("127.0.0.1", host.BaseAddress.Host);
                Assert.NotEqual(0, host.BaseAddress.Port);
                Assert.Equal(ServerApp.LoadSettingsFile().TitleId, host.Settings.TitleId);
                using var http = new HttpClient { BaseAddress = host.BaseAddress };
                var api = new Api(http, host.Settings.TitleId);
                // The fixed id lets the second host's login find this same account.
                first = await api.GuestAsync("restart-guest");
                await api.UpdateDataAsync(first, first.PlayerId, new() { ["PlayerWonGames"] = "60" });
                var files = $"api/entities/{first.Entity.Type}/{first.Entity.Id}/files";
                var upload = await api.CallAsync<InitiateUploadResult>(HttpMethod.Post, files + "/initiate-upload", first.SessionTicket, new FileNamesRequest(["profileImage.png"]));
                await http.PutAsync(upload.Uploads[0].UploadUrl, new ByteArrayContent([1, 2, 3]));
                var listed = await api.CallAsync<FilesResult>(HttpMethod.Post, files + "/finalize-upload", first.SessionTicket, new FileNamesRequest(["profileImage.png"]));
                downloadUrl = listed.Files[0].DownloadUrl;
            }

            await using (var host = await VontaServerHost.StartAsync(options))
            {
                using var http = new HttpClient { BaseAddress = host.BaseAddress };
                var api = new Api(http, host.Settings.TitleId);
                var again = await api.GuestAsync("restart-guest");
                Assert.Equal(first.PlayerId, again.PlayerId);
                Assert.Equal("60", (await api.GetDataAsync(again, again.PlayerId)).Data["PlayerWonGames"].Value);
                // The old session survives a restart, and addresses signed before it still verify (same key file).
                Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, $"api/players/{first.PlayerId}/data", first.SessionTicket)).StatusCode);
                // The second host may listen on another port, so only the old path and query, with
                // the signature in them, are carried over to the new base address.
                var oldAddress = new Uri(host.BaseAddress, new Uri(downloadUrl).PathAndQuery);
                Assert.Equal(new byte[] { 1, 2, 3 }, await http.GetByteArrayAsync(oldAddress));
            }
        }
        finally
        {
            // An IOException thrown from here would replace the test's own result, so a folder
            // that cannot be deleted is left behind.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_bad_setting_stops_the_start()
    {
        var settings = TestServer.DefaultSettings();
        settings.RoomAppId = "not-a-uuid";
        var folder = Path.Combine(Path.GetTempPath(), "vonta-host-" + Guid.NewGuid().ToString("N"));
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => VontaServerHost.StartAsync(new VontaServerOptions { DataFolder = folder, Settings = settings }));
        // The message has to name the setting, so that whoever runs the server can find it.
        Assert.Contains("RoomAppId", error.Message);
    }
}
