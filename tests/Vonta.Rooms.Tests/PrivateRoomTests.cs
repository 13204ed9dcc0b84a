using Vonta.RoomClient;

namespace Vonta.Rooms.Tests;

/// <summary>A private room is found by its code alone, and codes cannot be guessed by trying them.</summary>
[Collection(RoomServerCollection.Name)]
public sealed class PrivateRoomTests(RoomServer server)
{
    /// <summary>Private-room settings as the game makes them: the code as the name, open and visible.</summary>
    private static RoomOptions PrivateRoom(int stake) => new()
    {
        MaxPlayers = 2,
        PlayerTtlMs = 30_000,
        EmptyRoomTtlMs = 30_000,
        CustomRoomProperties = new() { ["pc"] = stake, ["ki"] = 4, ["v"] = 3 },
        CustomRoomPropertiesForLobby = ["pc"],
    };

    private static string NewCode() => "3" + Random.Shared.Next(1_000_000, 9_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_private_room_is_in_no_list_and_no_random_join_and_its_code_finds_only_it()
    {
        var code = NewCode();
        var stake = Random.Shared.Next(1, 11); // within a new account's 10 coins: creating a staked room needs them
        await using var owner = await server.PlayerAsync();
        await using var stranger = await server.PlayerAsync();
        await using var friend = await server.PlayerAsync();
        await owner.Client.CreateRoomAsync(code, PrivateRoom(stake));

        Assert.DoesNotContain(await stranger.Client.GetRoomListAsync(), r => r.Name == code);
        var random = await Assert.ThrowsAsync<RoomServiceException>(() =>
            stranger.Client.JoinRandomRoomAsync(new Dictionary<string, object?> { ["pc"] = stake, ["v"] = 3 }));
        Assert.Equal("NoMatchFound", random.Code);
        // Nothing but the exact code finds it: not a prefix, not the code with more around it.
        Assert.Empty(await stranger.Client.GetRoomListAsync(code[..7]));
        Assert.Empty(await stranger.Client.GetRoomListAsync(code + "0"));

        // The friend's flow: look the code up, read the stake, join by name.
        var listing = Assert.Single(await friend.Client.GetRoomListAsync(code));
        Assert.Equal(stake, listing.Properties["pc"].GetInt32());
        var joined = await friend.Client.JoinRoomAsync(code);
        Assert.Equal([owner.Id, friend.Id], joined.Players.Select(p => p.UserId));
    }

    [Fact]
    public async Task Failed_code_lookups_are_limited_per_account_and_the_limit_hides_even_a_right_code()
    {
        var code = NewCode();
        await using var owner = await server.PlayerAsync();
        await using var guesser = await server.PlayerAsync();
        await using var friend = await server.PlayerAsync();
        await owner.Client.CreateRoomAsync(code, PrivateRoom(1));

        var limit = server.Options.MaxFailedRoomLookupsPerMinute;
        for (var i = 0; i < limit; i++)
        {
            // Lists and joins by name count alike.
            if (i % 2 == 0) Assert.Empty(await guesser.Client.GetRoomListAsync(NewCode() + "x"));
            else Assert.Equal("RoomNotFound", (await Assert.ThrowsAsync<RoomServiceException>(() => guesser.Client.JoinRoomAsync(NewCode() + "x"))).Code);
        }
        foreach (var attempt in new Func<Task>[] { () => guesser.Client.GetRoomListAsync(code), () => guesser.Client.JoinRoomAsync(code) })
            Assert.Equal("TooManyLookups", (await Assert.ThrowsAsync<RoomServiceException>(attempt)).Code);

        // Another account is not held up by the guesser, and lookups that find a room do not count.
        for (var i = 0; i < limit + 2; i++) Assert.Single(await friend.Client.GetRoomListAsync(code));
        await friend.Client.JoinRoomAsync(code);
    }
}
