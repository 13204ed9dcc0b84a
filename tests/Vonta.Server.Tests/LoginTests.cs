/*
 * Exercises the guest, social and provider login endpoints over HTTP, against one server that the
 * tests share through the class fixture. The tests take a client from it, sign in, and assert on
 * ids, the NewlyCreated flag and status codes. Accounts stay on that server between tests, so
 * names and custom ids that must be new are built from fresh GUIDs. Refused requests are posted
 * directly instead of through the login helpers, so that the status and error code can be
 * inspected.
 */
using System.Net;
using System.Net.Http.Json;
using Vonta.Protocol;

namespace Vonta.Server.Tests;

public sealed class LoginTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Format "N" gives 32 hex digits without dashes; twelve of them behind the "u" make a
    /// 13-character name. The leading letter also guarantees that upper-casing changes the name,
    /// which the provider login test depends on.
    /// </summary>
    private static string NewUsername() => "u" + Guid.NewGuid().ToString("N")[..12];

    [Fact]
    public async Task Guest_login_twice_reaches_the_same_account()
    {
        var api = server.Client();
        var customId = Guid.NewGuid().ToString();
        var first = await api.GuestAsync(customId);
        var second = await api.GuestAsync(customId);
        // No custom id is passed here, and the result must be a different player from the two
        // logins above.
        var other = await api.GuestAsync();

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.Equal(first.Entity, second.Entity);
        Assert.Equal("title_player_account", first.Entity.Type);
        // A ticket belongs to one login and not to the account: the same player holds two
        // different ones.
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
    }

    [Fact]
    public async Task Simultaneous_first_logins_with_one_custom_id_make_one_account()
    {
        var api = server.Client();
        var customId = Guid.NewGuid().ToString();
        // Task.Run puts the twelve calls on the thread pool so that they overlap and compete to
        // create the account. WhenAll rethrows a failure, so a login that loses the race must
        // still succeed.
        var logins = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Task.Run(() => api.GuestAsync(customId))));
        Assert.Single(logins.Select(l => l.PlayerId).Distinct());
        // Exactly one of the twelve answers may claim the creation; the other eleven must report
        // an existing account.
        Assert.Single(logins, l => l.NewlyCreated);
    }

    [Fact]
    public async Task Login_refusals()
    {
        var api = server.Client();
        await Api.ExpectErrorAsync(await api.Http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest("OTHER", "x")),
            HttpStatusCode.BadRequest, "InvalidTitleId");
        await Api.ExpectErrorAsync(await api.Http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest("TESTTITLE", "")),
            HttpStatusCode.BadRequest, "InvalidRequest");
        // With CreateAccount false an unknown id is looked up but not registered. The literal id
        // must stay unused by other tests on this server, or the expected 404 would become a
        // login.
        await Api.ExpectErrorAsync(await api.Http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest("TESTTITLE", "never-seen", CreateAccount: false)),
            HttpStatusCode.NotFound, "AccountNotFound");
        await Api.ExpectErrorAsync(await api.Http.PostAsJsonAsync("api/login/social", new LoginWithSocialRequest("TESTTITLE", "bogus-token-bogus-token-bogus")),
            HttpStatusCode.Unauthorized, "InvalidSocialToken");
    }

    [Fact]
    public async Task Sign_in_secrets_are_not_stored_in_the_clear()
    {
        var api = server.Client();
        // Both needles are random, so a hit in the files can come from this test alone.
        var customId = "needle-" + Guid.NewGuid();
        var password = "pw-needle-" + Guid.NewGuid().ToString("N")[..8];
        await api.GuestAsync(customId);
        await api.SocialAsync(NewUsername(), password);

        // The database file and its write-ahead log hold everything the server stored.
        var files = Directory.GetFiles(server.Folder).Where(f => !f.EndsWith("-shm")).ToList();
        // Guards the loop below, which would pass without searching anything if the folder held no
        // database file.
        Assert.Contains(files, f => f.EndsWith("vonta.db"));
        foreach (var file in files)
        {
            // Latin-1 maps each byte to one character, so binary pages decode without loss and an
            // ASCII needle stored as plain bytes would show up as a substring.
            var text = System.Text.Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file));
            Assert.DoesNotContain(customId, text);
            Assert.DoesNotContain(password, text);
        }
    }

    [Fact]
    public async Task Provider_login_creates_the_account_once_and_checks_the_password()
    {
        var api = server.Client();
        var username = NewUsername();
        var first = await api.SocialAsync(username, "correct-horse", "Grace Hopper");
        Assert.True(first.NewlyCreated);
        Assert.Equal(["public_profile"], first.GrantedPermissions);

        // User names match regardless of case: a name such as "u3f…" sent as "U3F…" must reach the
        // same user id.
        var again = await api.SocialAsync(username.ToUpperInvariant(), "correct-horse");
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.UserId, again.UserId);

        // An existing name with a wrong password must be refused, not treated as a request for a
        // new account.
        var wrong = await api.Http.PostAsJsonAsync("social/login", new SocialLoginRequest(username, "wrong-password"));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);

        // A sign-in names an existing account only; a creation a new name only. Neither makes a second account.
        var unknown = await api.Http.PostAsJsonAsync("social/login", new SocialLoginRequest(NewUsername(), "correct-horse", Create: false));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        var taken = await api.Http.PostAsJsonAsync("social/login", new SocialLoginRequest(username, "correct-horse", Create: true));
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
        var signIn = await api.Http.PostAsJsonAsync("social/login", new SocialLoginRequest(username, "correct-horse", Create: false));
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);

        // The display name given at creation must survive the second sign-in, which passed none,
        // and the token of the first sign-in must still work after it.
        var me = await api.CallAsync<Dictionary<string, object>>(HttpMethod.Get, "social/graph/me?fields=name", first.AccessToken);
        Assert.Equal("Grace Hopper", me["name"].ToString());
        Assert.Equal(first.UserId, me["id"].ToString());
    }

    [Fact]
    public async Task Social_login_reaches_one_account_and_linking_moves_the_social_account_only_when_forced()
    {
        var api = server.Client();
        var social = await api.SocialAsync(NewUsername());
        // The social access token travels in the body and no session ticket is sent; this first
        // use creates the player that owns the link until it is forced away below.
        var viaSocial = await api.CallAsync<LoginResult>(HttpMethod.Post, "api/login/social", null, new LoginWithSocialRequest("TESTTITLE", social.AccessToken));
        Assert.True(viaSocial.NewlyCreated);
        Assert.Equal(social.UserId, viaSocial.SocialUserId);
        var viaSocialAgain = await api.CallAsync<LoginResult>(HttpMethod.Post, "api/login/social", null, new LoginWithSocialRequest("TESTTITLE", social.AccessToken));
        Assert.Equal(viaSocial.PlayerId, viaSocialAgain.PlayerId);
        Assert.False(viaSocialAgain.NewlyCreated);

        var guest = await api.GuestAsync();
        // The social account already belongs to the player created above, so linking it to the
        // guest without force is a conflict.
        var unforced = await api.SendAsync(HttpMethod.Post, "api/account/link-social", guest.SessionTicket, new LinkSocialRequest(social.AccessToken, ForceLink: false));
        await Api.ExpectErrorAsync(unforced, HttpStatusCode.Conflict, "LinkedAccountAlreadyClaimed");

        var forced = await api.CallAsync<LinkSocialResult>(HttpMethod.Post, "api/account/link-social", guest.SessionTicket, new LinkSocialRequest(social.AccessToken, ForceLink: true));
        Assert.Equal(guest.PlayerId, forced.PlayerId);

        // Repeats the social login to prove that the link really moved: the token that led to the
        // first player now leads to the guest.
        var afterLink = await api.CallAsync<LoginResult>(HttpMethod.Post, "api/login/social", null, new LoginWithSocialRequest("TESTTITLE", social.AccessToken));
        Assert.Equal(guest.PlayerId, afterLink.PlayerId);

        // A guest with a fresh social account links without force.
        var fresh = await api.SocialAsync(NewUsername());
        var other = await api.GuestAsync();
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Post, "api/account/link-social", other.SessionTicket, new LinkSocialRequest(fresh.AccessToken))).StatusCode);
    }

    [Fact]
    public async Task Picture_address_serves_a_png_of_the_asked_size()
    {
        var api = server.Client();
        var social = await api.SocialAsync(NewUsername(), name: "Ada Lovelace");
        var answer = await api.CallAsync<System.Text.Json.JsonElement>(HttpMethod.Get, "social/graph/me?fields=picture.width(200).height(200)", social.AccessToken);
        var url = answer.GetProperty("picture").GetProperty("data").GetProperty("url").GetString()!;
        // The address must be absolute and on this server. Trimming the slash keeps the comparison
        // independent of how the base address ends.
        Assert.StartsWith(server.Host.BaseAddress.ToString().TrimEnd('/'), url);

        // A bare client sends no access token, so the picture must be served without
        // authentication.
        using var plain = new HttpClient();
        var response = await plain.GetAsync(url);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var png = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // A PNG begins with 8 signature bytes, then the 4-byte length and 4-byte type of the
        // header chunk. Width therefore starts at 8 + 4 + 4 = 16 and height at 20, both
        // big-endian.
        Assert.Equal(200, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(200, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal("AL", Social.AvatarPainter.Initials("Ada Lovelace"));
    }
}
