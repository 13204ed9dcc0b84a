/*
 * Puts a storage backend through accounts, linking, user data, statistics, game results, uploads,
 * events and social data, using only the store's own methods. A derived class supplies the store
 * through CreateStoreAsync and may remove its database in DropAsync. Each test gets its store from
 * StoreAsync, which creates it on first use and sets up the schema; DisposeAsync closes it before
 * the drop. The tests pass the current time in as plain numbers, so expiry and ordering can be
 * checked at exact limits without waiting.
 */
using Vonta.Server.Games;
using Vonta.Server.Hosting;
using Vonta.Server.Storage;

namespace Vonta.Server.Tests;

/// <summary>The storage behaviour every backend must show; run once per database.</summary>
public abstract class StoreContract : IAsyncLifetime
{
    private IVontaStore? _store;

    protected abstract Task<IVontaStore> CreateStoreAsync();
    /// <summary>
    /// Does nothing by default; a backend that leaves a database behind overrides it. It also runs
    /// when the test never created a store.
    /// </summary>
    protected virtual Task DropAsync() => Task.CompletedTask;

    /// <summary>
    /// Creates the store on the first call within a test and returns the same one afterwards. The
    /// field is set before the schema is initialized, so DisposeAsync still closes the store if
    /// initialization throws.
    /// </summary>
    protected async Task<IVontaStore> StoreAsync()
    {
        if (_store == null)
        {
            _store = await CreateStoreAsync();
            await _store.InitializeAsync();
            await _store.InitializeAsync(); // a restart finds the schema in place
        }
        return _store;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The store is closed first, so that its connections do not stand in the way of dropping the
    /// database.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_store != null) await _store.DisposeAsync();
        await DropAsync();
    }

    /// <summary>
    /// Fresh ids keep a test's rows apart from any others in the same database.
    /// </summary>
    private static string Id() => Security.TokenGenerator.NewHexId();

    /// <summary>
    /// A null result would mean that the custom id is already taken, which a new GUID as lookup
    /// value rules out in practice.
    /// </summary>
    private static async Task<PlayerAccount> NewPlayerAsync(IVontaStore store) =>
        (await store.CreatePlayerWithCustomIdAsync(Id(), Id(), Guid.NewGuid().ToByteArray(), [1], [2], 1000, 1))!;

    [SkippableFact]
    public async Task Accounts_are_unique_by_custom_id_and_social_id()
    {
        var store = await StoreAsync();
        var lookup = Guid.NewGuid().ToByteArray();
        var created = await store.CreatePlayerWithCustomIdAsync(Id(), Id(), lookup, [1, 2], [3, 4], 1000, 5);
        Assert.NotNull(created);
        // The player and entity ids are new here, so the repeated lookup value alone causes the
        // refusal. It is reported as null, not as an exception.
        Assert.Null(await store.CreatePlayerWithCustomIdAsync(Id(), Id(), lookup, [9], [9], 1000, 6));
        var found = await store.FindCustomIdAsync(lookup);
        Assert.Equal(created, found!.Account);
        // The hash is still that of the first call; the refused one with [9] changed nothing.
        Assert.Equal(new byte[] { 3, 4 }, found.Hash);

        var social = await store.CreatePlayerWithSocialIdAsync(Id(), Id(), "S1" + Id(), 7);
        Assert.NotNull(social);
        Assert.Null(await store.CreatePlayerWithSocialIdAsync(Id(), Id(), social.SocialUserId!, 8));
        Assert.Equal(social, await store.FindPlayerBySocialIdAsync(social.SocialUserId!));
        Assert.Equal(social, await store.FindPlayerByEntityIdAsync(social.EntityId));
    }

    [SkippableFact]
    public async Task Linking_moves_a_social_id_only_when_forced_and_undoes_itself_for_a_missing_player()
    {
        var store = await StoreAsync();
        var holder = (await store.CreatePlayerWithSocialIdAsync(Id(), Id(), "S2" + Id(), 1))!;
        var guest = await NewPlayerAsync(store);
        Assert.Equal(LinkOutcome.LinkedToAnotherAccount, await store.LinkSocialAsync(guest.PlayerId, holder.SocialUserId!, force: false));
        // Forcing takes the id away from its holder, so when the target player does not exist the
        // whole step must be undone. The next line checks that the holder still has it.
        Assert.Equal(LinkOutcome.PlayerNotFound, await store.LinkSocialAsync("FFFFFFFFFFFFFFFF", holder.SocialUserId!, force: true));
        Assert.Equal(holder.PlayerId, (await store.FindPlayerBySocialIdAsync(holder.SocialUserId!))!.PlayerId);
        Assert.Equal(LinkOutcome.Linked, await store.LinkSocialAsync(guest.PlayerId, holder.SocialUserId!, force: true));
        Assert.Equal(guest.PlayerId, (await store.FindPlayerBySocialIdAsync(holder.SocialUserId!))!.PlayerId);
        // The former holder's account remains and only loses its social id.
        Assert.Null((await store.GetPlayerAsync(holder.PlayerId))!.SocialUserId);
    }

    [SkippableFact]
    public async Task User_data_upserts_filters_by_permission_and_rolls_back_past_the_entry_limit()
    {
        var store = await StoreAsync();
        var player = await NewPlayerAsync(store);
        // The quotes and SQL text must come back unchanged, which fails if a backend builds its
        // statement from the value instead of binding it. The last two arguments are the time and
        // the entry limit.
        var v1 = await store.UpdateUserDataAsync(player.PlayerId, new Dictionary<string, string> { ["Coins"] = "10", ["Name"] = "It's \"quoted\"; DROP TABLE vt_players; --" }, true, [], 100, 10);
        var v2 = await store.UpdateUserDataAsync(player.PlayerId, new Dictionary<string, string> { ["Secret"] = "x" }, false, [], 200, 10);
        // Removing a key that does not exist is no error, and the call still counts as one update.
        var v3 = await store.UpdateUserDataAsync(player.PlayerId, new Dictionary<string, string> { ["Coins"] = "60" }, true, ["Missing"], 300, 10);
        // The version rises once per call, not once per key: the first call wrote two keys and
        // gave version 1.
        Assert.Equal([1L, 2, 3], new[] { v1.DataVersion!.Value, v2.DataVersion!.Value, v3.DataVersion!.Value });

        var all = (await store.GetUserDataAsync(player.PlayerId, publicOnly: false, null))!;
        // An overwritten entry takes the new value and the new time, 300 instead of 100.
        Assert.Equal(new StoredDataEntry("60", 300, true), all.Entries["Coins"]);
        Assert.Equal("It's \"quoted\"; DROP TABLE vt_players; --", all.Entries["Name"].Value);
        Assert.Equal(3, all.Entries.Count);
        var visible = (await store.GetUserDataAsync(player.PlayerId, publicOnly: true, null))!;
        Assert.Equal(["Coins", "Name"], visible.Entries.Keys.Order());
        Assert.Equal(["Coins"], (await store.GetUserDataAsync(player.PlayerId, false, ["Coins"]))!.Entries.Keys);

        var tooMany = Enumerable.Range(0, 9).ToDictionary(i => "K" + i, i => "v");
        // Three entries minus Coins plus nine new ones makes 11, over the limit of 10. The refusal
        // must also undo the removal of Coins and leave the version at 3.
        var refused = await store.UpdateUserDataAsync(player.PlayerId, tooMany, true, ["Coins"], 400, 10);
        Assert.True(refused.TooManyEntries);
        var after = (await store.GetUserDataAsync(player.PlayerId, false, null))!;
        Assert.Equal(3, after.DataVersion);
        Assert.Equal("60", after.Entries["Coins"].Value);

        // An unknown player gives no version and null data, whereas a known player without data
        // gives an empty set; callers can tell the two apart.
        Assert.Null((await store.UpdateUserDataAsync("FFFFFFFFFFFFFFFF", tooMany, true, [], 1, 10)).DataVersion);
        Assert.Null(await store.GetUserDataAsync("FFFFFFFFFFFFFFFF", false, null));
        Assert.Empty((await store.GetUserDataAsync((await NewPlayerAsync(store)).PlayerId, false, null))!.Entries);
    }

    [SkippableFact]
    public async Task Concurrent_updates_of_one_record_lose_nothing()
    {
        var store = await StoreAsync();
        var player = await NewPlayerAsync(store);
        const int writers = 40;
        // Each writer adds a key of its own and rewrites the shared one. A lost update would show
        // as a version below 40 or as fewer than 41 entries.
        await Task.WhenAll(Enumerable.Range(0, writers).Select(i => Task.Run(() =>
            store.UpdateUserDataAsync(player.PlayerId, new Dictionary<string, string> { ["K" + i] = i.ToString(), ["Shared"] = "x" }, true, [], i, 100))));
        var data = (await store.GetUserDataAsync(player.PlayerId, false, null))!;
        Assert.Equal(writers, data.DataVersion);
        Assert.Equal(writers + 1, data.Entries.Count);
    }

    [SkippableFact]
    public async Task A_refused_write_among_concurrent_ones_undoes_only_itself()
    {
        var store = await StoreAsync();
        var player = await NewPlayerAsync(store);
        var social = "S3" + Id();
        // These 41 keys exceed the limit of 40 on their own, so the write is refused however many
        // good writes came before it. The 30 good keys always fit.
        var tooMany = Enumerable.Range(0, 41).ToDictionary(i => "Over" + i, i => "v");
        var good = Enumerable.Range(0, 30).Select(i => Task.Run(() =>
            store.UpdateUserDataAsync(player.PlayerId, new Dictionary<string, string> { ["K" + i] = "v" }, true, [], i, 40))).ToList();
        var refused = Enumerable.Range(0, 10).Select(_ => Task.Run(() =>
            store.UpdateUserDataAsync(player.PlayerId, tooMany, true, [], 99, 40))).ToList();
        // Ten callers claim the same social id at once, alongside the other writes; exactly one
        // may get an account and the rest get null.
        var claims = Enumerable.Range(0, 10).Select(_ => Task.Run(() => store.CreatePlayerWithSocialIdAsync(Id(), Id(), social, 1))).ToList();
        await Task.WhenAll(good.Concat(refused));

        Assert.All(refused, r => Assert.True(r.Result.TooManyEntries));
        Assert.Single(await Task.WhenAll(claims), c => c != null);
        var data = (await store.GetUserDataAsync(player.PlayerId, false, null))!;
        Assert.Equal(30, data.Entries.Count);
        Assert.DoesNotContain(data.Entries.Keys, k => k.StartsWith("Over"));
        // Refused writes must not raise the version either, so it equals the number of good ones.
        Assert.Equal(30, data.DataVersion);
    }

    [SkippableFact]
    public async Task Statistics_aggregate_and_rank()
    {
        var store = await StoreAsync();
        var name = "s" + Id();
        var a = await NewPlayerAsync(store);
        var b = await NewPlayerAsync(store);
        var c = await NewPlayerAsync(store);
        // A reaches 5 + 7 = 12 at time 11 and B reaches 12 at time 20, so A ranks first. C wrote
        // earliest, but its 3 puts it last: time only settles ties.
        await store.UpdateStatisticsAsync(a.PlayerId, [new StatisticWrite(name, 5, StatisticAggregation.Sum)], 10);
        await store.UpdateStatisticsAsync(a.PlayerId, [new StatisticWrite(name, 7, StatisticAggregation.Sum)], 11);
        await store.UpdateStatisticsAsync(b.PlayerId, [new StatisticWrite(name, 12, StatisticAggregation.Sum)], 20);
        await store.UpdateStatisticsAsync(c.PlayerId, [new StatisticWrite(name, 3, StatisticAggregation.Sum)], 5);
        var board = await store.GetLeaderboardAsync(name, 0, 10);
        Assert.Equal([(a.PlayerId, 12L), (b.PlayerId, 12L), (c.PlayerId, 3L)], board.Select(r => (r.PlayerId, r.Value)));
        Assert.Equal([c.PlayerId], (await store.GetLeaderboardAsync(name, 2, 10)).Select(r => r.PlayerId));

        var max = "m" + Id();
        Assert.Equal(9, (await store.UpdateStatisticsAsync(a.PlayerId, [new StatisticWrite(max, 9, StatisticAggregation.Max)], 1))[0].Value);
        Assert.Equal(9, (await store.UpdateStatisticsAsync(a.PlayerId, [new StatisticWrite(max, 4, StatisticAggregation.Max)], 2))[0].Value);
        // The rule comes with each write and is not fixed by the statistic's first use: Max kept 9
        // against 4, and Last now replaces it with 4.
        Assert.Equal(4, (await store.UpdateStatisticsAsync(a.PlayerId, [new StatisticWrite(max, 4, StatisticAggregation.Last)], 3))[0].Value);
        Assert.Equal([(max, 4L), (name, 12L)], (await store.GetStatisticsAsync(a.PlayerId, null)).OrderBy(s => s.Name, StringComparer.Ordinal));
    }

    [SkippableFact]
    public async Task Game_results_are_kept_once_and_listed_per_player_and_by_time()
    {
        // Game results have an interface of their own, which the same store object must also
        // implement.
        var store = (IGameResultStore)await StoreAsync();
        var a = Id();
        var b = Id();
        // Builds a result from the values that matter here; a null winner makes it a draw, and
        // everything else is constant filler.
        GameResult Game(string id, string p0, string p1, int? winner, long finished) => new(
            id, GameKind.Online, "room-" + id, Vonta.Rules.E_GameVarient.Vonta_King, p0, p1, winner,
            winner is null ? GameEndReason.Draw : GameEndReason.Win, 120, 35, 40, 16, 61, "0:3 1:12 0:5,1", finished - 1000, finished);
        var first = Game("g1" + Id(), a, b, 0, 5_000);
        Assert.True(await store.AddGameResultAsync(first));
        // The same game id with another winner is turned down, and the read below shows that the
        // first version was kept.
        Assert.False(await store.AddGameResultAsync(first with { WinnerSide = 1 }));
        Assert.True(await store.AddGameResultAsync(Game("g2" + Id(), b, a, null, 6_000)));
        Assert.True(await store.AddGameResultAsync(Game("g3" + Id(), b, GameResult.BotPlayerId, 1, 7_000) with { Kind = GameKind.BotFallback }));

        Assert.Equal(first, await store.GetGameResultAsync(first.GameId));
        Assert.Null(await store.GetGameResultAsync("no such game"));
        var ofA = await store.GetGameResultsForPlayerAsync(a, 10);
        // Newest first, and player A is found on either side: side 0 in the first game, side 1 in
        // the second.
        Assert.Equal([6_000L, 5_000L], ofA.Select(r => r.FinishedMs));
        Assert.Null(ofA[0].WinnerSide);
        Assert.Equal(a, ofA[1].WinnerId);
        // The time limit is exclusive, so the game that finished at 6,000 is left out. A caller
        // can page back by passing the last time it received.
        Assert.Equal([5_000L], (await store.GetGameResultsForPlayerAsync(a, 10, beforeMs: 6_000)).Select(r => r.FinishedMs));
        Assert.Single(await store.GetGameResultsForPlayerAsync(b, 1));
        // Here the limit is inclusive and the order is oldest first. The filter drops games that
        // other players may have in the same database.
        var since = (await store.GetGameResultsSinceAsync(6_000, 10)).Where(r => r.Player0Id == b).ToList();
        Assert.Equal([GameKind.Online, GameKind.BotFallback], since.Select(r => r.Kind));
        Assert.Equal(GameResult.BotPlayerId, since[1].WinnerId);
    }

    [SkippableFact]
    public async Task Uploads_move_through_pending_received_and_final()
    {
        var store = await StoreAsync();
        var entity = Id();
        byte[] token = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32];
        var file = new PendingUploadToken("profileImage.jpg", token);
        // The numbers are the expiry time, the current time and the file limit: 1000, 0 and 10.
        Assert.Equal(UploadOutcome.Ok, (await store.InitiateUploadsAsync(entity, [file], 1000, 0, 10)).Outcome);
        // At time 10 the first upload is still live, so the same file name is blocked even with a
        // different token.
        Assert.Equal(UploadOutcome.OperationPending, (await store.InitiateUploadsAsync(entity, [file with { TokenHash = [9] }], 1000, 10, 10)).Outcome);
        Assert.Equal(UploadOutcome.NotReceived, (await store.FinalizeUploadsAsync(entity, ["profileImage.jpg"], 20)).Outcome);
        Assert.Equal(UploadOutcome.NoPendingUpload, (await store.StoreUploadContentAsync([7, 7], [1], 20, 1_000_000)).Outcome);
        // An upload is already expired at the exact time of its expiry, 1000. The attempt leaves
        // the row alone, so the next call, with time 30, succeeds.
        Assert.Equal(UploadOutcome.Expired, (await store.StoreUploadContentAsync(token, [1], 1000, 1_000_000)).Outcome);
        Assert.Equal(UploadOutcome.Ok, (await store.StoreUploadContentAsync(token, [42, 43], 30, 1_000_000)).Outcome);
        Assert.Equal(UploadOutcome.Ok, (await store.FinalizeUploadsAsync(entity, ["profileImage.jpg"], 40)).Outcome);
        // The comparer is needed because the content is an array, which a record compares by
        // reference. The first finalized upload gets version 1.
        Assert.Equal(new FileContent([42, 43], 1), await store.GetFileContentAsync(entity, "profileImage.jpg") is { } f ? f with { } : null, new FileContentComparer());
        var listed = Assert.Single(await store.ListFilesAsync(entity));
        Assert.Equal((2L, 1L, 40L), (listed.Size, listed.Version, listed.UpdatedMs));

        // An expired pending upload no longer blocks a new one; abort clears a live one.
        Assert.Equal(UploadOutcome.Ok, (await store.InitiateUploadsAsync(entity, [file], 100, 50, 10)).Outcome);
        Assert.Equal(UploadOutcome.Ok, (await store.InitiateUploadsAsync(entity, [file with { TokenHash = [5, 5] }], 500, 100, 10)).Outcome);
        // Only names that had a pending upload are returned; other.png is passed over without an
        // error.
        Assert.Equal(["profileImage.jpg"], await store.AbortUploadsAsync(entity, ["profileImage.jpg", "other.png"]));
        // Aborting removed the pending upload but not the stored profileImage.jpg, which fills the
        // limit of one.
        Assert.Equal(UploadOutcome.TooManyFiles, (await store.InitiateUploadsAsync(entity, [new PendingUploadToken("b.png", [8])], 500, 100, 1)).Outcome);
    }

    [SkippableFact]
    public async Task Upload_quota_event_cap_retention_and_meta_work_on_this_database()
    {
        var store = await StoreAsync();
        var entity = Id();
        var big = new PendingUploadToken("a.png", [3, 1]);
        var small = new PendingUploadToken("b.png", [3, 2]);
        Assert.Equal(UploadOutcome.Ok, (await store.InitiateUploadsAsync(entity, [big, small], 1000, 0, 10)).Outcome);
        Assert.Equal(entity, await store.FindPendingUploadEntityAsync([3, 1]));
        Assert.Equal(UploadOutcome.Ok, (await store.StoreUploadContentAsync([3, 1], new byte[600], 10, 1000)).Outcome);
        // The pending 600 bytes count: 500 more would pass 1000, 400 do not; a file's own earlier bytes do not count twice.
        Assert.Equal(UploadOutcome.QuotaExceeded, (await store.StoreUploadContentAsync([3, 2], new byte[500], 10, 1000)).Outcome);
        // 600 + 400 is exactly 1000, so reaching the quota is allowed and only passing it is
        // refused.
        Assert.Equal(UploadOutcome.Ok, (await store.StoreUploadContentAsync([3, 2], new byte[400], 10, 1000)).Outcome);
        Assert.Equal(UploadOutcome.Ok, (await store.StoreUploadContentAsync([3, 1], new byte[600], 10, 1000)).Outcome);
        // Pending uploads count toward the file limit; expired ones are deleted.
        Assert.Equal(UploadOutcome.TooManyFiles, (await store.InitiateUploadsAsync(entity, [new PendingUploadToken("c.png", [3, 3])], 1000, 20, 2)).Outcome);
        // The time equals the expiry of both uploads, which is enough to delete them.
        await store.DeleteExpiredAsync(1000);
        Assert.Null(await store.FindPendingUploadEntityAsync([3, 1]));

        var player = (await NewPlayerAsync(store)).PlayerId;
        // The last argument keeps three events per player, so e0 and e1 are dropped as later ones
        // arrive. The times run from 100 to 104.
        for (var i = 0; i < 5; i++) await store.WriteEventAsync(Id(), player, "e" + i, null, 100 + i, 3);
        Assert.Equal(["e2", "e3", "e4"], await store.GetEventNamesAsync(player));
        // The limit is exclusive: e2 at 102 and e3 at 103 go, and e4 at 104 stays.
        Assert.Equal(2, await store.DeleteEventsBeforeAsync(104));
        Assert.Equal(["e4"], await store.GetEventNamesAsync(player));

        Assert.Null(await store.GetMetaAsync("absent"));
        await store.SetMetaAsync("k", "v1");
        await store.SetMetaAsync("k", "v2");
        Assert.Equal("v2", await store.GetMetaAsync("k"));
        Assert.True(await store.HasAccountsAsync());
        // There is no result to check; the probe passes by not throwing.
        await store.ProbeAsync();
    }

    [SkippableFact]
    public async Task Provider_accounts_tokens_and_friendships()
    {
        var store = await StoreAsync();
        var a = new SocialUser("1" + Id(), "user" + Id().ToLowerInvariant(), "A", [1], [2], 1000);
        var b = a with { UserId = "2" + Id(), Username = "user" + Id().ToLowerInvariant(), Name = "B" };
        Assert.True(await store.CreateSocialUserAsync(a, 1));
        Assert.True(await store.CreateSocialUserAsync(b, 1));
        // The user id is new but the username is A's, so usernames must be unique on their own.
        Assert.False(await store.CreateSocialUserAsync(a with { UserId = "3" + Id() }, 1));
        Assert.Equal(a, await store.FindSocialUserByNameAsync(a.Username), new SocialUserComparer());

        await store.CreateSocialTokenAsync([1, 1], a.UserId, 100, 1);
        Assert.Equal(new SocialTokenRow(a.UserId, 100), await store.GetSocialTokenAsync([1, 1]));
        // A token that expires at 100 is deleted when the time is 100, the same limit as for
        // uploads.
        await store.DeleteExpiredAsync(100);
        Assert.Null(await store.GetSocialTokenAsync([1, 1]));

        await store.AddSocialFriendshipAsync(a.UserId, b.UserId, 1);
        // Adding the pair the other way round must not create a second friendship: each side still
        // lists the other once.
        await store.AddSocialFriendshipAsync(b.UserId, a.UserId, 2);
        // The player id is null until the friend has a game account under that social id; the last
        // check sees it filled in.
        Assert.Equal([new SocialFriend(b.UserId, "B", null)], await store.GetSocialFriendsAsync(a.UserId));
        var linked = (await store.CreatePlayerWithSocialIdAsync(Id(), Id(), a.UserId, 3))!;
        Assert.Equal([new SocialFriend(a.UserId, "A", linked.PlayerId)], await store.GetSocialFriendsAsync(b.UserId));
    }

    /// <summary>
    /// Compares content byte by byte. Two nulls count as different, so a missing file can never
    /// pass as a match.
    /// </summary>
    private sealed class FileContentComparer : IEqualityComparer<FileContent?>
    {
        public bool Equals(FileContent? x, FileContent? y) => x != null && y != null && x.Version == y.Version && x.Content.SequenceEqual(y.Content);
        /// <summary>
        /// A constant hash is valid, since equal objects must only share one.
        /// </summary>
        public int GetHashCode(FileContent? obj) => 0;
    }

    /// <summary>
    /// Salt and hash are arrays, so the record's own equality would fail for a user read back from
    /// the database; their bytes are compared instead.
    /// </summary>
    private sealed class SocialUserComparer : IEqualityComparer<SocialUser?>
    {
        public bool Equals(SocialUser? x, SocialUser? y) =>
            x != null && y != null && (x.UserId, x.Username, x.Name, x.Iterations) == (y.UserId, y.Username, y.Name, y.Iterations)
            && x.Salt.SequenceEqual(y.Salt) && x.Hash.SequenceEqual(y.Hash);
        public int GetHashCode(SocialUser? obj) => 0;
    }
}
