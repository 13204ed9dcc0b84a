/*
 * Starts a separate server for each test, with limits lowered through its settings, and then runs
 * into those limits over HTTP. An upload goes through up to three steps: initiate returns an
 * address, a PUT sends the bytes there, and finalize turns the pending upload into a stored file.
 * Tests about expiry move a ManualClock forward and then either retry or poll until the background
 * clean-up has removed the rows. Most limits are also tried with a second account, to show that
 * one account's use does not spend another's.
 */
using System.Net;
using Vonta.Protocol;
using Vonta.Server.Hosting;

namespace Vonta.Server.Tests;

/// <summary>One account cannot fill the disk: pending uploads count, bytes are capped, uploads and events are rate-limited and expire.</summary>
public sealed class StorageLimitTests
{
    private static string FilesPath(LoginResult player) => $"api/entities/{player.Entity.Type}/{player.Entity.Id}/files";

    /// <summary>
    /// Gives each test its own server, since the settings must be in place before it starts. The
    /// finally block shuts it down even when an assertion inside the test throws.
    /// </summary>
    private static async Task WithServerAsync(Action<VontaSettings> tune, TimeProvider? clock, Func<TestServer, Task> test)
    {
        var server = new TestServer(tune, clock);
        await server.InitializeAsync();
        try
        {
            await test(server);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Counts the rows in the database file itself, because the API would not show whether an
    /// expired upload was deleted or merely ignored. Pooling is off so that this extra connection
    /// does not hold the file open after the count.
    /// </summary>
    private static async Task<long> PendingUploadsAsync(TestServer server)
    {
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.Folder, "vonta.db")};Pooling=False");
        await db.OpenAsync();
        await using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM vt_pending_uploads";
        return (long)(await count.ExecuteScalarAsync())!;
    }

    private static Task<HttpResponseMessage> InitiateAsync(Api api, LoginResult player, params string[] names) =>
        api.SendAsync(HttpMethod.Post, FilesPath(player) + "/initiate-upload", player.SessionTicket, new FileNamesRequest([.. names]));

    private static async Task<string> UploadUrlAsync(Api api, LoginResult player, string name) =>
        Assert.Single((await Api.ReadOkAsync<InitiateUploadResult>(await InitiateAsync(api, player, name))).Uploads).UploadUrl;

    /// <summary>
    /// Uses a bare client without a session ticket: the upload address alone must be enough to send
    /// the bytes.
    /// </summary>
    private static async Task<HttpResponseMessage> PutAsync(string url, int size)
    {
        using var plain = new HttpClient();
        return await plain.PutAsync(url, new ByteArrayContent(new byte[size]));
    }

    [Fact]
    public async Task Pending_uploads_count_toward_the_file_limit_until_they_expire()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await WithServerAsync(_ => { }, clock, async server =>
        {
            var api = server.Client();
            var player = await api.GuestAsync();
            // Ten names fill the file limit although no bytes have been sent, so the eleventh name
            // is refused.
            var names = Enumerable.Range(0, 10).Select(i => $"f{i}.png").ToArray();
            await Api.ReadOkAsync<InitiateUploadResult>(await InitiateAsync(api, player, names));

            await Api.ExpectErrorAsync(await InitiateAsync(api, player, "one-more.png"), HttpStatusCode.BadRequest, "TooManyFiles");

            // Past the upload address lifetime the pending uploads are gone and free their places.
            clock.Advance(TimeSpan.FromMinutes(server.Host.Settings.UploadUrlLifetimeMinutes + 1));
            await Api.ReadOkAsync<InitiateUploadResult>(await InitiateAsync(api, player, "one-more.png"));
        });
    }

    [Fact]
    public async Task Expired_pending_uploads_are_deleted_by_the_clean_up()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        // A one-second interval lets the clean-up come round well within the ten-second wait
        // below.
        await WithServerAsync(s => s.CleanupIntervalSeconds = 1, clock, async server =>
        {
            var api = server.Client();
            var player = await api.GuestAsync();
            Assert.Equal(HttpStatusCode.OK, (await PutAsync(await UploadUrlAsync(api, player, "big.png"), 1_000_000)).StatusCode);
            // The bytes have arrived, but without finalize the upload still counts as pending and
            // can expire.
            Assert.Equal(1, await PendingUploadsAsync(server));

            clock.Advance(TimeSpan.FromMinutes(server.Host.Settings.UploadUrlLifetimeMinutes + 1));
            // Expiry follows the manual clock, but the wait for the background pass is in real
            // time, so the deadline uses the system clock.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (await PendingUploadsAsync(server) > 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "the expired upload was never deleted");
                await Task.Delay(100);
            }
        });
    }

    [Fact]
    public async Task Stored_and_pending_bytes_are_capped_per_account()
    {
        await WithServerAsync(s => s.MaxStoredBytesPerAccount = 3 * 1024 * 1024, null, async server =>
        {
            var api = server.Client();
            var player = await api.GuestAsync();
            const int twoMb = 2 * 1024 * 1024;
            Assert.Equal(HttpStatusCode.OK, (await PutAsync(await UploadUrlAsync(api, player, "a.jpg"), twoMb)).StatusCode);
            // Finalizing makes these 2,097,152 bytes stored, so the next checks cover stored and
            // pending bytes together.
            await Api.ReadOkAsync<FilesResult>(await api.SendAsync(HttpMethod.Post, FilesPath(player) + "/finalize-upload", player.SessionTicket, new FileNamesRequest(["a.jpg"])));

            // A second file that would pass the cap is refused; bytes still on their way count too.
            var b = await UploadUrlAsync(api, player, "b.png");
            // The cap is 3,145,728 bytes, which leaves 1,048,576: 1,200,000 is too much and
            // 900,000 fits. The refused PUT does not use up the address, which is tried again
            // next.
            await Api.ExpectErrorAsync(await PutAsync(b, 1_200_000), HttpStatusCode.RequestEntityTooLarge, "DataLimitExceeded");
            Assert.Equal(HttpStatusCode.OK, (await PutAsync(b, 900_000)).StatusCode);
            var c = await UploadUrlAsync(api, player, "c.png");
            // With 2,097,152 stored and 900,000 pending, only 148,576 bytes remain, so 300,000 is
            // refused.
            await Api.ExpectErrorAsync(await PutAsync(c, 300_000), HttpStatusCode.RequestEntityTooLarge, "DataLimitExceeded");

            // Replacing a file counts its new size, not both.
            var again = await UploadUrlAsync(api, player, "a.jpg");
            // Counting both copies of a.jpg would give 5,094,304 bytes and a refusal; counting it
            // once gives 2,997,152, which fits.
            Assert.Equal(HttpStatusCode.OK, (await PutAsync(again, twoMb)).StatusCode);
            // Only finalized files are listed, so the pending b.png does not appear.
            Assert.Single((await api.CallAsync<FilesResult>(HttpMethod.Get, FilesPath(player), player.SessionTicket)).Files);

            // Another account has its own allowance.
            var other = await api.GuestAsync();
            Assert.Equal(HttpStatusCode.OK, (await PutAsync(await UploadUrlAsync(api, other, "a.jpg"), twoMb)).StatusCode);
        });
    }

    [Fact]
    public async Task Upload_steps_are_limited_per_account_per_minute()
    {
        await WithServerAsync(s => s.MaxUploadsPerMinute = 4, null, async server =>
        {
            var api = server.Client();
            var player = await api.GuestAsync();
            // Initiating spends the first of the four steps and the three PUTs below spend the
            // rest. Both kinds of step draw on one allowance, so afterwards a further PUT and a
            // further initiate are both refused.
            var url = await UploadUrlAsync(api, player, "a.png");
            for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await PutAsync(url, 1000)).StatusCode);
            var refused = await PutAsync(url, 1000);
            await Api.ExpectErrorAsync(refused, HttpStatusCode.TooManyRequests, "TooManyRequests");
            // The refusal must tell the client how long to wait, as a positive Retry-After
            // interval.
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            await Api.ExpectErrorAsync(await InitiateAsync(api, player, "b.png"), HttpStatusCode.TooManyRequests, "TooManyRequests");

            var other = await api.GuestAsync();
            Assert.Equal(HttpStatusCode.OK, (await PutAsync(await UploadUrlAsync(api, other, "a.png"), 1000)).StatusCode);
        });
    }

    [Fact]
    public async Task Events_are_rate_limited_capped_per_account_and_expire()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await WithServerAsync(s =>
        {
            s.MaxEventsPerMinute = 5;
            s.MaxEventsPerAccount = 3;
            s.EventRetentionDays = 30;
            s.CleanupIntervalSeconds = 1;
        }, clock, async server =>
        {
            var api = server.Client();
            var player = await api.GuestAsync();
            // Takes the account as a parameter so that the same call can test both the limited
            // player and an unaffected one.
            Task<HttpResponseMessage> Write(LoginResult who, string name) =>
                api.SendAsync(HttpMethod.Post, "api/events", who.SessionTicket, new WriteEventRequest(name, null));

            for (var i = 0; i < 5; i++)
            {
                Assert.Equal(HttpStatusCode.OK, (await Write(player, "e" + i)).StatusCode);
                // Ten milliseconds give each event its own time, so "newest" is well defined,
                // while all five stay inside the same minute.
                clock.Advance(TimeSpan.FromMilliseconds(10));
            }
            // The rate limit counts events sent, not events kept: only three are stored by now,
            // yet the sixth is refused.
            await Api.ExpectErrorAsync(await Write(player, "e5"), HttpStatusCode.TooManyRequests, "TooManyRequests");
            // Only the newest three are kept.
            Assert.Equal(["e2", "e3", "e4"], await server.Host.Store.GetEventNamesAsync(player.PlayerId));

            var other = await api.GuestAsync();
            Assert.Equal(HttpStatusCode.OK, (await Write(other, "x")).StatusCode);

            // One day past the 30-day retention. The other account holds a single event, below the
            // cap of three, so only its age can remove it.
            clock.Advance(TimeSpan.FromDays(31));
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while ((await server.Host.Store.GetEventNamesAsync(player.PlayerId)).Count > 0 || (await server.Host.Store.GetEventNamesAsync(other.PlayerId)).Count > 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "old events were never deleted");
                await Task.Delay(100);
            }
        });
    }
}
