/*
 * Each test starts real servers one after another on the same data folder and changes the files in
 * between, while no server runs. The folder holds the two things that belong together, the key
 * file and the database, and the tests lose, damage or swap one of them and expect
 * StartRefusedException with a message the operator can act on. The last test instead keeps one
 * server running while its database fills up and empties again.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Vonta.Protocol;
using Vonta.Server.Hosting;
using Vonta.Server.Storage;

namespace Vonta.Server.Tests;

/// <summary>The server refuses to start on a lost key or a damaged database, and reports a full disk instead of failing calls.</summary>
public sealed class StartupChecksTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has a folder of
    /// its own, while the servers started within a case share it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vonta-start-" + Guid.NewGuid().ToString("N"));

    private string KeyFile => Path.Combine(_folder, "server.key");
    private string Database => Path.Combine(_folder, "vonta.db");

    /// <summary>
    /// Starts a server on the test's folder; the caller must dispose it before touching the files.
    /// Port 0 lets the system pick a free port, and the low iteration count keeps password hashing
    /// quick. The tune callback runs last, so it can override both the defaults and that count.
    /// </summary>
    private Task<VontaServerHost> StartAsync(Action<VontaSettings>? tune = null)
    {
        var settings = TestServer.DefaultSettings();
        settings.PasswordHashIterations = 1_000;
        tune?.Invoke(settings);
        return VontaServerHost.StartAsync(new VontaServerOptions { DataFolder = _folder, Port = 0, Settings = settings });
    }

    /// <summary>A guest logs in on a fresh server; the server is stopped again.</summary>
    private async Task<string> FirstGuestAsync(string customId)
    {
        // Disposing the host on return lets the callers change the key or database files right
        // away.
        await using var host = await StartAsync();
        return (await LoginAsync(host, customId)).PlayerId;
    }

    /// <summary>
    /// Logging in twice with the same custom id shows whether the account survived: it must give
    /// the same player id.
    /// </summary>
    private static async Task<LoginResult> LoginAsync(VontaServerHost host, string customId)
    {
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        return await new Api(http, host.Settings.TitleId).GuestAsync(customId);
    }

    /// <summary>
    /// The name of the damage and the text written to the key file. The "missing" case deletes the
    /// file and does not use its text; "short" is valid base64 of 16 bytes.
    /// </summary>
    public static TheoryData<string, string> KeyDamage => new()
    {
        { "missing", "" },
        { "short", Convert.ToBase64String(new byte[16]) },
        { "not base64", "this is no key" },
    };

    [Theory]
    [MemberData(nameof(KeyDamage))]
    public async Task A_missing_or_damaged_key_with_accounts_refuses_to_start_and_restoring_it_brings_the_guests_back(string damage, string content)
    {
        var player = await FirstGuestAsync("device-1");
        // Kept aside so that the very same key can be put back at the end.
        var key = await File.ReadAllTextAsync(KeyFile);
        if (damage == "missing") File.Delete(KeyFile);
        else await File.WriteAllTextAsync(KeyFile, content);

        var refused = await Assert.ThrowsAsync<StartRefusedException>(() => StartAsync());
        Assert.Contains("server.key", refused.Message);
        Assert.Contains("Restore", refused.Message);
        // The damaged key is left for the operator to look at, not replaced.
        Assert.Equal(damage != "missing", File.Exists(KeyFile));
        // A refused start must not have written to the file.
        if (damage != "missing") Assert.Equal(content, await File.ReadAllTextAsync(KeyFile));

        await File.WriteAllTextAsync(KeyFile, key);
        await using var host = await StartAsync();
        var again = await LoginAsync(host, "device-1");
        Assert.Equal(player, again.PlayerId);
        // The account was found again, not made anew under the same custom id.
        Assert.False(again.NewlyCreated);
    }

    [Fact]
    public async Task Another_key_than_the_database_was_made_with_refuses_to_start()
    {
        await FirstGuestAsync("device-1");
        // The key comes through the settings this time, while the key file stays as it was. The
        // message shows it is refused for not matching the database.
        var refused = await Assert.ThrowsAsync<StartRefusedException>(() => StartAsync(s => s.ServerKey = Convert.ToBase64String(new byte[32])));
        Assert.Contains("not the key this database was made with", refused.Message);
    }

    /// <summary>
    /// With the database gone, the key file is the only sign that this server has run before.
    /// Starting anyway would hide the loss of all accounts behind an empty database.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("emptied")]
    public async Task A_lost_database_next_to_an_existing_key_is_not_a_fresh_start(string loss)
    {
        await FirstGuestAsync("device-1");
        // The pattern also catches the side files SQLite may keep next to the database, such as
        // "-wal" and "-shm".
        foreach (var file in Directory.GetFiles(_folder, "vonta.db*")) File.Delete(file);
        // SQLite opens a file of zero bytes as a new, empty database, so the file being there
        // proves nothing.
        if (loss == "emptied") await File.WriteAllBytesAsync(Database, []);

        var refused = await Assert.ThrowsAsync<StartRefusedException>(() => StartAsync());
        Assert.Contains("Restore the database", refused.Message);
    }

    /// <summary>
    /// The counterpart to the refusals: the checks must let a first start and an ordinary restart
    /// through.
    /// </summary>
    [Fact]
    public async Task A_brand_new_server_and_a_restart_both_start()
    {
        var player = await FirstGuestAsync("device-1");
        await using var host = await StartAsync();
        Assert.Equal(player, (await LoginAsync(host, "device-1")).PlayerId);
    }

    [Fact]
    public async Task A_damaged_database_page_refuses_to_start_and_leaves_the_file_as_it_was()
    {
        await using (var host = await StartAsync())
        {
            using var http = new HttpClient { BaseAddress = host.BaseAddress };
            var api = new Api(http, host.Settings.TitleId);
            // 60 guests with 2,000 characters each make at least 120,000 bytes, above the 81,920
            // (20 pages of 4,096) demanded below.
            for (var i = 0; i < 60; i++)
            {
                var guest = await api.GuestAsync();
                await Api.ReadOkAsync<UpdateUserDataResult>(await api.UpdateDataAsync(guest, guest.PlayerId,
                    new Dictionary<string, string?> { ["PlayerName"] = new string('n', 2000) }));
            }
        }
        var bytes = await File.ReadAllBytesAsync(Database);
        Assert.True(bytes.Length > 20 * 4096, "the database is too small to damage a page in its middle");
        // The page in the middle, counted from zero. A file of 49 pages gives page 24, which
        // starts at byte 98,304; bytes 98,312 to 102,311 are overwritten, so the first 8 and last
        // 88 bytes of the page stay.
        var page = bytes.Length / 4096 / 2;
        Random.Shared.NextBytes(bytes.AsSpan(page * 4096 + 8, 4000));
        await File.WriteAllBytesAsync(Database, bytes);

        var refused = await Assert.ThrowsAsync<StartRefusedException>(() => StartAsync());
        Assert.Contains("damaged", refused.Message);
        // The refused start must neither repair nor otherwise write to the damaged file.
        Assert.Equal(bytes, await File.ReadAllBytesAsync(Database));
    }

    [Fact]
    public async Task A_full_database_answers_503_to_writes_and_logins_reports_degraded_and_recovers_when_space_returns()
    {
        await using var host = await StartAsync(s =>
        {
            // Twelve uploads of 256 KiB already make up these 3 MiB, so the 40 rounds below are
            // enough to fill it. The other two limits are set well above what one player or the
            // whole loop uses, so they do not stop the uploads first.
            s.MaxDatabaseBytes = 3 * 1024 * 1024;
            s.MaxStoredBytesPerAccount = 2 * 1024 * 1024;
            s.MaxUploadsPerMinute = 1_000;
        });
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        var api = new Api(http, host.Settings.TitleId);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("api/health")).StatusCode);

        // Fill the database with uploads on their way, then with logins, until writes are refused.
        var fillers = new List<(LoginResult Player, string File)>();
        HttpResponseMessage? full = null;
        for (var i = 0; i < 40 && full == null; i++)
        {
            var player = await api.GuestAsync();
            var init = await api.CallAsync<InitiateUploadResult>(HttpMethod.Post, $"api/entities/{player.Entity.Type}/{player.Entity.Id}/files/initiate-upload",
                player.SessionTicket, new FileNamesRequest(["fill.png"]));
            // Noted before the upload is sent, so the refused one is aborted at the end as well.
            fillers.Add((player, "fill.png"));
            var put = await http.PutAsync(Assert.Single(init.Uploads).UploadUrl, new ByteArrayContent(new byte[256 * 1024]));
            if (put.StatusCode != HttpStatusCode.OK) full = put;
        }
        Assert.NotNull(full);
        await Api.ExpectErrorAsync(full, HttpStatusCode.ServiceUnavailable, "StorageFull");
        HttpResponseMessage? login = null;
        // A login needs far less room than an upload, so some may still succeed. Up to 500 are
        // tried, and none may end in an internal error on the way.
        for (var i = 0; i < 500 && login == null; i++)
        {
            var response = await http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest(host.Settings.TitleId, Guid.NewGuid().ToString()));
            Assert.NotEqual(HttpStatusCode.InternalServerError, response.StatusCode);
            if (response.StatusCode != HttpStatusCode.OK) login = response;
        }
        Assert.NotNull(login);
        await Api.ExpectErrorAsync(login, HttpStatusCode.ServiceUnavailable, "StorageFull");

        var health = await http.GetAsync("api/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Equal("degraded", JsonDocument.Parse(await health.Content.ReadAsStringAsync()).RootElement.GetProperty("status").GetString());

        // Space returns (the uploads on their way are dropped): everything works again without a restart.
        foreach (var (player, file) in fillers)
            await api.CallAsync<AbortUploadResult>(HttpMethod.Post, $"api/entities/{player.Entity.Type}/{player.Entity.Id}/files/abort-upload",
                player.SessionTicket, new FileNamesRequest([file]));
        // A new guest has to be written to the database, so this shows that writes work again on
        // the same running server.
        await api.GuestAsync();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("api/health")).StatusCode);
    }

    public void Dispose()
    {
        // Leftover files are no reason to fail a test, so a folder that is missing or still in use
        // is ignored.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
