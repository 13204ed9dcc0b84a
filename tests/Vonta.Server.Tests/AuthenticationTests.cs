/*
 * Checks which calls are refused without a valid ticket, when a ticket expires and how logins are
 * limited per address. Tests content with the default settings share the class fixture. Those that
 * need another setting or a movable clock build their own TestServer, call InitializeAsync before
 * using it and dispose it in a finally block, so a failed assertion does not leave it running. The
 * last test calls the settings' validation directly and sends no request.
 */
using System.Net;
using System.Net.Http.Json;

namespace Vonta.Server.Tests;

public sealed class AuthenticationTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Fills the player slot of the paths without a login behind it. The expected answer is 401, so
    /// the ticket has to be judged ahead of the player.
    /// </summary>
    private const string SomePlayer = "0123456789ABCDEF";

    /// <summary>
    /// One row is one test case. The list is kept by hand, so a new call that needs a ticket is
    /// covered only once it is added here.
    /// </summary>
    public static TheoryData<string, string> ProtectedCalls => new()
    {
        { "GET", $"api/players/{SomePlayer}/data" },
        { "POST", $"api/players/{SomePlayer}/data" },
        { "GET", $"api/players/{SomePlayer}/statistics" },
        { "POST", $"api/players/{SomePlayer}/statistics" },
        { "PUT", $"api/players/{SomePlayer}/display-name" },
        { "GET", "api/leaderboards/leaderboard" },
        { "GET", "api/friends" },
        { "POST", "api/friends" },
        { "POST", "api/events" },
        { "POST", "api/room-token" },
        { "POST", "api/account/link-social" },
        { "GET", $"api/entities/title_player_account/{SomePlayer}/files" },
        { "POST", $"api/entities/title_player_account/{SomePlayer}/files/initiate-upload" },
        { "POST", $"api/entities/title_player_account/{SomePlayer}/files/finalize-upload" },
        { "POST", $"api/entities/title_player_account/{SomePlayer}/files/abort-upload" },
    };

    [Theory]
    [MemberData(nameof(ProtectedCalls))]
    public async Task Calls_without_or_with_a_forged_ticket_are_refused(string method, string path)
    {
        var api = server.Client();
        var real = await api.GuestAsync();
        // Overwrites the last four characters and keeps the length. A ticket that already ends in
        // AAAA gets BBBB, since it would otherwise stay the real one and be accepted.
        var forged = real.SessionTicket[..^4] + (real.SessionTicket.EndsWith("AAAA") ? "BBBB" : "AAAA");
        foreach (var ticket in new[] { null, forged, "not-a-ticket", real.SessionTicket + "x" })
        {
            // The empty object carries none of the fields a call may want, so answering 400 for
            // the body before looking at the ticket would fail the test.
            var response = await api.SendAsync(new HttpMethod(method), path, ticket, new { });
            await Api.ExpectErrorAsync(response, HttpStatusCode.Unauthorized, "NotAuthenticated");
        }
    }

    [Fact]
    public async Task A_ticket_stops_working_when_it_expires()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var expiring = new TestServer(s => s.SessionLifetimeMinutes = 60, clock);
        await expiring.InitializeAsync();
        try
        {
            var api = expiring.Client();
            // Kept for the second login, which must lead back to the same PlayerId.
            var customId = Guid.NewGuid().ToString();
            var login = await api.GuestAsync(customId);
            Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, $"api/players/{login.PlayerId}/data", login.SessionTicket)).StatusCode);

            // One minute past the 60-minute lifetime set above, reached by moving the clock rather
            // than by waiting.
            clock.Advance(TimeSpan.FromMinutes(61));
            var response = await api.SendAsync(HttpMethod.Get, $"api/players/{login.PlayerId}/data", login.SessionTicket);
            await Api.ExpectErrorAsync(response, HttpStatusCode.Unauthorized, "NotAuthenticated");

            // Logging in again gives a fresh ticket for the same account.
            var again = await api.GuestAsync(customId);
            Assert.Equal(login.PlayerId, again.PlayerId);
            Assert.NotEqual(login.SessionTicket, again.SessionTicket);
            Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, $"api/players/{login.PlayerId}/data", again.SessionTicket)).StatusCode);
        }
        finally
        {
            await expiring.DisposeAsync();
        }
    }

    [Fact]
    public async Task Graph_calls_need_a_live_access_token()
    {
        var api = server.Client();
        var response = await api.SendAsync(HttpMethod.Get, "social/graph/me?fields=name", "forged-token-forged-token-forged");
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // Here the message sits inside an error object, while ExpectErrorAsync compares Error with
        // a plain name, so the text is searched instead.
        Assert.Contains("\"error\":{\"message\"", body);

        var login = await api.SocialAsync("graph." + Guid.NewGuid().ToString("N")[..8]);
        // The token travels in the query string this time, not in the Authorization header as in
        // the forged call above.
        Assert.Equal(HttpStatusCode.OK, (await api.Http.GetAsync($"social/graph/me?fields=name&access_token={login.AccessToken}")).StatusCode);
    }

    [Fact]
    public async Task Logins_are_rate_limited_per_address()
    {
        // Needs its own server: on the shared one, a limit of three would soon refuse the logins
        // of other tests.
        var limited = new TestServer(s => s.LoginPermitsPerWindow = 3, null);
        await limited.InitializeAsync();
        try
        {
            var api = limited.Client();
            // Three different ids use up the allowance, and the next login is refused under yet
            // another id, so the count does not go by account.
            for (var i = 0; i < 3; i++) await api.GuestAsync("rate-" + i);
            // Posted directly, because GuestAsync would fail the test on the refusal that is
            // wanted here.
            var refused = await api.Http.PostAsJsonAsync("api/login/custom-id", new Protocol.LoginWithCustomIdRequest("TESTTITLE", "rate-4"));
            await Api.ExpectErrorAsync(refused, HttpStatusCode.TooManyRequests, "TooManyRequests");
            Assert.True(refused.Headers.Contains("Retry-After"));
            // Other calls are not limited.
            Assert.Equal(HttpStatusCode.OK, (await api.Http.GetAsync("api/health")).StatusCode);
        }
        finally
        {
            await limited.DisposeAsync();
        }
    }

    [Theory]
    // Behind a trusted proxy each player's forwarded address has its own allowance; without one, a client
    // cannot dodge the limit by inventing X-Forwarded-For headers.
    [InlineData(true, HttpStatusCode.OK)]
    [InlineData(false, HttpStatusCode.TooManyRequests)]
    public async Task Forwarded_addresses_count_only_from_a_trusted_proxy(bool trusted, HttpStatusCode fourthLogin)
    {
        // Hides the fixture's server for the rest of the method.
        var server = new TestServer(s =>
        {
            s.LoginPermitsPerWindow = 3;
            // Trusts loopback in its IPv4 and IPv6 forms; otherwise the list stays as the default
            // settings have it.
            if (trusted) s.TrustedProxies = ["127.0.0.1", "::1"];
        }, null);
        await server.InitializeAsync();
        try
        {
            async Task<HttpResponseMessage> LoginFrom(string address, string id)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "api/login/custom-id")
                {
                    Content = JsonContent.Create(new Protocol.LoginWithCustomIdRequest("TESTTITLE", id)),
                };
                request.Headers.Add("X-Forwarded-For", address);
                return await server.Http.SendAsync(request);
            }
            for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await LoginFrom("203.0.113.7", "proxy-a" + i)).StatusCode);
            // The fourth login from one forwarded address is refused in both cases.
            Assert.Equal(HttpStatusCode.TooManyRequests, (await LoginFrom("203.0.113.7", "proxy-a3")).StatusCode);
            // With the proxy trusted, the new address starts its own count and gets 200. Without
            // it the header is ignored, so this is one more login on the used-up allowance and
            // gets 429.
            Assert.Equal(fourthLogin, (await LoginFrom("198.51.100.9", "proxy-b0")).StatusCode);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public void A_trusted_proxy_that_is_not_an_address_stops_the_server_at_start()
    {
        var settings = TestServer.DefaultSettings();
        settings.TrustedProxies = ["nginx.local"];
        var refused = Assert.Throws<InvalidOperationException>(settings.Validate);
        // The message has to name the offending entry, so that whoever set it can find it.
        Assert.Contains("nginx.local", refused.Message);
    }
}
