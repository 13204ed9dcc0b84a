/*
 * Checks friendships over HTTP on two levels: direct ones kept by the backend, and those kept by
 * the social provider, which the same test server answers under "social/graph". A provider account
 * gets a player id when its access token is used at "api/login/social"; from then on it counts as
 * a playing friend and no longer as one to invite. Each test makes its own accounts with random
 * names, because the server is shared by the class.
 */
using System.Net;
using System.Text.Json;
using Vonta.Protocol;

namespace Vonta.Server.Tests;

public sealed class SocialGraphTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// "g" and 12 hex digits, so accounts of different tests do not collide.
    /// </summary>
    private static string NewUsername() => "g" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Sets up one friend of each kind for the same person: a direct friend (the guest), a provider
    /// friend who plays and a provider friend who does not. The first two belong in the friends
    /// list, the last in the list of people to invite.
    /// </summary>
    [Fact]
    public async Task Friends_come_from_the_backend_and_from_the_provider_and_unlinked_provider_friends_are_invitable()
    {
        var api = server.Client();
        // Provider accounts: me, a friend who plays (linked to a backend account) and one who does not.
        var me = await api.SocialAsync(NewUsername(), name: "Me Myself");
        var player = await api.SocialAsync(NewUsername(), name: "Playing Friend");
        var outsider = await api.SocialAsync(NewUsername(), name: "Not Yet Playing");
        foreach (var friend in new[] { player, outsider })
            await api.CallAsync<JsonElement>(HttpMethod.Post, "social/graph/me/friends", me.AccessToken, new SocialAddFriendRequest(null, friend.UserId));

        // Only "me" and the playing friend log in to the backend. The outsider never does, and
        // that alone makes the difference between the two provider friends.
        var myAccount = await api.CallAsync<LoginResult>(HttpMethod.Post, "api/login/social", null, new LoginWithSocialRequest("TESTTITLE", me.AccessToken));
        var friendAccount = await api.CallAsync<LoginResult>(HttpMethod.Post, "api/login/social", null, new LoginWithSocialRequest("TESTTITLE", player.AccessToken));
        var guest = await api.GuestAsync();
        // The guest takes its own player id as display name, so the request below, which looks
        // friends up by display name, finds it by that id.
        await api.CallAsync<DisplayNameResult>(HttpMethod.Put, $"api/players/{guest.PlayerId}/display-name", guest.SessionTicket, new DisplayNameRequest(guest.PlayerId));
        await api.CallAsync<JsonElement>(HttpMethod.Post, "api/friends", myAccount.SessionTicket, new AddFriendRequest(null, guest.PlayerId));

        // A provider friendship needs both sides: until they add me back, nobody shows.
        var oneSided = await api.CallAsync<FriendsResult>(HttpMethod.Get, "api/friends", myAccount.SessionTicket);
        // The direct friendship needs one side only and shows at once.
        Assert.Equal([(guest.PlayerId, "Direct")], oneSided.Friends.Select(f => (f.FriendPlayerId, f.Source)));
        Assert.Empty((await api.CallAsync<JsonElement>(HttpMethod.Get, "social/graph/me/invitable_friends", me.AccessToken)).GetProperty("data").EnumerateArray());
        foreach (var friend in new[] { player, outsider })
            await api.CallAsync<JsonElement>(HttpMethod.Post, "social/graph/me/friends", friend.AccessToken, new SocialAddFriendRequest(null, me.UserId));

        var friends = await api.CallAsync<FriendsResult>(HttpMethod.Get, "api/friends", myAccount.SessionTicket);
        // The order is part of the check: direct friends come before provider friends, and the
        // indexes 0 and 1 below rely on it.
        Assert.Equal([(guest.PlayerId, "Direct"), (friendAccount.PlayerId, "Social")], friends.Friends.Select(f => (f.FriendPlayerId, f.Source)));
        Assert.Equal(guest.PlayerId, friends.Friends[0].TitleDisplayName);
        Assert.Equal("Playing Friend", friends.Friends[1].SocialName);
        var directOnly = await api.CallAsync<FriendsResult>(HttpMethod.Get, "api/friends?includeSocial=false", myAccount.SessionTicket);
        Assert.Single(directOnly.Friends);

        // The query carries a large limit and a field list with a picture size in it. The
        // requested width has to come back in the picture's address.
        var invitable = await api.CallAsync<JsonElement>(HttpMethod.Get,
            "social/graph/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)", me.AccessToken);
        // The playing friend is missing here although the friendship is mutual, because that
        // account already has a player.
        var item = Assert.Single(invitable.GetProperty("data").EnumerateArray());
        Assert.Equal("Not Yet Playing", item.GetProperty("name").GetString());
        Assert.Equal(outsider.UserId, item.GetProperty("id").GetString());
        Assert.Contains("width=100", item.GetProperty("picture").GetProperty("data").GetProperty("url").GetString());
    }

    /// <summary>
    /// The target has a provider account behind its player, so there is something to give away: its
    /// provider id and real name must stay out of what the adder sees.
    /// </summary>
    [Fact]
    public async Task Adding_by_display_name_shows_only_the_public_face_and_adds_nothing_at_the_provider()
    {
        var api = server.Client();
        var target = await api.SocialAsync(NewUsername(), name: "Private Person");
        var targetAccount = await api.CallAsync<LoginResult>(HttpMethod.Post, "api/login/social", null, new LoginWithSocialRequest("TESTTITLE", target.AccessToken));
        var name = "P" + Guid.NewGuid().ToString("N")[..10];
        await api.CallAsync<DisplayNameResult>(HttpMethod.Put, $"api/players/{targetAccount.PlayerId}/display-name", targetAccount.SessionTicket, new DisplayNameRequest(name));
        var adder = await api.SocialAsync(NewUsername(), name: "Adder");
        var adderAccount = await api.CallAsync<LoginResult>(HttpMethod.Post, "api/login/social", null, new LoginWithSocialRequest("TESTTITLE", adder.AccessToken));

        var added = await api.CallAsync<JsonElement>(HttpMethod.Post, "api/friends", adderAccount.SessionTicket, new AddFriendRequest(null, name));
        // Searches the whole raw answer, so the provider id is noticed under whatever property it
        // might appear.
        Assert.DoesNotContain(target.UserId, added.GetRawText());
        var row = Assert.Single((await api.CallAsync<FriendsResult>(HttpMethod.Get, "api/friends", adderAccount.SessionTicket)).Friends);
        // The two nulls are the provider id and provider name: a row found by display name carries
        // the player id and that name only.
        Assert.Equal((targetAccount.PlayerId, name, null, null, "Direct"), (row.FriendPlayerId, row.TitleDisplayName, row.SocialUserId, row.SocialName, row.Source));
        // Nothing appeared on the target's side, here or at the provider.
        Assert.Empty((await api.CallAsync<FriendsResult>(HttpMethod.Get, "api/friends", targetAccount.SessionTicket)).Friends);
        Assert.Empty((await api.CallAsync<JsonElement>(HttpMethod.Get, "social/graph/me/invitable_friends", target.AccessToken)).GetProperty("data").EnumerateArray());
    }

    /// <summary>
    /// One guest takes a name, a second is refused the same name, then uses it to find, add and
    /// finally remove the first.
    /// </summary>
    [Fact]
    public async Task Display_names_are_unique_and_friends_can_be_found_by_them()
    {
        var api = server.Client();
        var a = await api.GuestAsync();
        var b = await api.GuestAsync();
        var name = "N" + Guid.NewGuid().ToString("N")[..10];
        await api.CallAsync<DisplayNameResult>(HttpMethod.Put, $"api/players/{a.PlayerId}/display-name", a.SessionTicket, new DisplayNameRequest(name));
        // SendAsync hands back the raw response, as a refusal is expected here.
        var taken = await api.SendAsync(HttpMethod.Put, $"api/players/{b.PlayerId}/display-name", b.SessionTicket, new DisplayNameRequest(name));
        await Api.ExpectErrorAsync(taken, HttpStatusCode.Conflict, "NameNotAvailable");

        await api.CallAsync<JsonElement>(HttpMethod.Post, "api/friends", b.SessionTicket, new AddFriendRequest(null, name));
        Assert.Equal(a.PlayerId, Assert.Single((await api.CallAsync<FriendsResult>(HttpMethod.Get, "api/friends", b.SessionTicket)).Friends).FriendPlayerId);
        // The first argument looks up by player id, the second by name. Adding oneself is a bad
        // request.
        await Api.ExpectErrorAsync(await api.SendAsync(HttpMethod.Post, "api/friends", b.SessionTicket, new AddFriendRequest(b.PlayerId, null)), HttpStatusCode.BadRequest, "InvalidRequest");
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Delete, $"api/friends/{a.PlayerId}", b.SessionTicket)).StatusCode);
        Assert.Empty((await api.CallAsync<FriendsResult>(HttpMethod.Get, "api/friends", b.SessionTicket)).Friends);
    }
}
