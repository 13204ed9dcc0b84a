/*
 * Serves a player's user data, statistics, display name and the leaderboards over HTTP. Each
 * handler checks its input through Validate and local limits, calls the store once, and maps the
 * store's answer to a result or an ApiException. User data of others can be read, reduced to
 * public entries, and leaderboards are open to any caller, but the remaining calls go through
 * RequireSelf. Handlers that need the caller rely on RequireSession having stored the player id in
 * the request.
 */
using Vonta.Protocol;
using Vonta.Server.Hosting;
using Vonta.Server.Storage;

namespace Vonta.Server.Api;

/// <summary>The player record (user data), statistics and title display name.</summary>
public static class PlayerEndpoints
{
    /// <summary>
    /// Counts keys set and keys removed together.
    /// </summary>
    private const int MaxKeysPerUpdate = 32;
    /// <summary>
    /// Caps the whole record, so the store has to enforce it; the handler sees just the keys of one
    /// update.
    /// </summary>
    private const int MaxEntriesPerRecord = 100;
    private const int MaxValueLength = 10_000;
    private const int MaxStatisticsPerUpdate = 20;

    public static async Task<IResult> GetUserData(HttpContext context, ServerServices services, string playerId, string? keys)
    {
        // A missing parameter gives a null filter, while a present but empty one gives an empty
        // set. "a, b,,a" becomes the two keys a and b, and one malformed key refuses the whole
        // call.
        var keyFilter = keys == null ? null : keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(k => Validate.Key(k, "Each key")).ToHashSet(StringComparer.Ordinal);
        // Other players see the public entries only.
        var own = context.CallerId() == playerId;
        // An id of the wrong shape skips the store and gets the same 404 as an unknown player.
        var data = (Validate.IsHexId(playerId) ? await services.Store.GetUserDataAsync(playerId, publicOnly: !own, keyFilter, context.RequestAborted) : null)
                   ?? throw new ApiException(404, ApiErrorCode.PlayerNotFound, "No player has this id.");
        var entries = data.Entries.ToDictionary(
            kv => kv.Key,
            kv => new UserDataEntry(kv.Value.Value, DateTimeOffset.FromUnixTimeMilliseconds(kv.Value.UpdatedMs), kv.Value.IsPublic ? "Public" : "Private"),
            StringComparer.Ordinal);
        return TypedResults.Ok(new GetUserDataResult(playerId, data.DataVersion, entries));
    }

    public static async Task<IResult> UpdateUserData(HttpContext context, ServerServices services, string playerId)
    {
        // Ownership is checked before the body is read, so a write to another player's record is
        // refused without parsing it.
        context.RequireSelf(playerId, "write");
        var request = await RequestBody.ReadJsonAsync<UpdateUserDataRequest>(context, services.Settings.MaxRequestBytes);
        var set = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in request.Data ?? [])
        {
            Validate.Key(key, "Each data key");
            // JSON can carry null here whatever the declared type says; deletion has its own list,
            // so null is not taken as a delete.
            if (value == null) throw ApiException.BadRequest($"The value of \"{key}\" is null; list keys to delete in keysToRemove.");
            if (value.Length > MaxValueLength) throw new ApiException(400, ApiErrorCode.DataLimitExceeded, $"The value of \"{key}\" is longer than {MaxValueLength} characters.");
            set[key] = value;
        }
        // Duplicates collapse in the set, so a key listed twice for removal counts once towards
        // the limit.
        var remove = (request.KeysToRemove ?? []).Select(k => Validate.Key(k, "Each key to remove")).ToHashSet(StringComparer.Ordinal);
        // Covers removals as well as writes, since deleting a server-kept key would change it too.
        EconomyEndpoints.RefuseServerKeptKeys(set.Keys.Concat(remove));
        if (set.Count + remove.Count == 0) throw ApiException.BadRequest("Nothing to update: data and keysToRemove are both empty.");
        // The sum decides: 20 keys set and 12 removed pass, 20 and 13 are refused.
        if (set.Count + remove.Count > MaxKeysPerUpdate) throw new ApiException(400, ApiErrorCode.DataLimitExceeded, $"One update may touch at most {MaxKeysPerUpdate} keys.");
        if (remove.Overlaps(set.Keys)) throw ApiException.BadRequest("A key is both set and removed.");
        // One permission applies to all keys set by this update. Leaving it out means public, and
        // case does not matter, so "PRIVATE" is accepted.
        var isPublic = (request.Permission ?? "Public").ToLowerInvariant() switch
        {
            "public" => true,
            "private" => false,
            _ => throw ApiException.BadRequest("permission must be \"Public\" or \"Private\"."),
        };

        var result = await services.Store.UpdateUserDataAsync(playerId, set, isPublic, remove, services.NowMs, MaxEntriesPerRecord, context.RequestAborted);
        if (result.TooManyEntries) throw new ApiException(400, ApiErrorCode.DataLimitExceeded, $"A record holds at most {MaxEntriesPerRecord} entries.");
        // A null version means the store found no such player, which can happen although the
        // session was valid.
        return result.DataVersion is { } version
            ? TypedResults.Ok(new UpdateUserDataResult(version))
            : throw new ApiException(404, ApiErrorCode.PlayerNotFound, "No player has this id.");
    }

    public static async Task<IResult> UpdateStatistics(HttpContext context, ServerServices services, string playerId)
    {
        context.RequireSelf(playerId, "update statistics of");
        var request = await RequestBody.ReadJsonAsync<UpdateStatisticsRequest>(context, services.Settings.MaxRequestBytes);
        var updates = request.Statistics;
        // The pattern also refuses an empty list, so the store is not called with nothing to
        // write.
        if (updates == null || updates.Count is 0 or > MaxStatisticsPerUpdate)
            throw ApiException.BadRequest($"statistics must list 1-{MaxStatisticsPerUpdate} updates.");
        var writes = new List<StatisticWrite>();
        foreach (var update in updates)
        {
            if (update == null) throw ApiException.BadRequest("Each entry of statistics must be an object with statisticName and value.");
            var name = Validate.Key(update.StatisticName, "statisticName");
            // The incoming number may be wider than 32 bits, so 2147483648 reaches this check and
            // gets a clear 400, while 2147483647 passes.
            if (update.Value is not { } value || value is < int.MinValue or > int.MaxValue)
                throw ApiException.BadRequest($"The value of statistic \"{name}\" must be a 32-bit integer.");
            // Two writes to one name would make the result depend on their order. The scan of
            // earlier writes stays short because the list is capped at 20.
            if (writes.Any(w => w.Name == name)) throw ApiException.BadRequest($"Statistic \"{name}\" is listed twice.");
            // How the value combines with the stored one comes from the server's settings; the
            // client cannot choose it.
            writes.Add(new StatisticWrite(name, value, services.Settings.AggregationOf(name)));
        }
        var results = await services.Store.UpdateStatisticsAsync(playerId, writes, services.NowMs, context.RequestAborted);
        // Answers with the values the store returned, not with those the client sent.
        return TypedResults.Ok(new StatisticsResult(results.Select(r => new StatisticValue(r.Name, r.Value)).ToList()));
    }

    public static async Task<IResult> GetStatistics(HttpContext context, ServerServices services, string playerId, string? names)
    {
        context.RequireSelf(playerId, "read statistics of");
        // Same filter rule as in GetUserData: no parameter passes null, an empty one passes an
        // empty set.
        var filter = names?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(n => Validate.Key(n, "Each statistic name")).ToHashSet(StringComparer.Ordinal);
        var values = await services.Store.GetStatisticsAsync(playerId, filter, context.RequestAborted);
        return TypedResults.Ok(new StatisticsResult(values.Select(v => new StatisticValue(v.Name, v.Value)).ToList()));
    }

    public static async Task<IResult> SetDisplayName(HttpContext context, ServerServices services, string playerId)
    {
        context.RequireSelf(playerId, "rename");
        var request = await RequestBody.ReadJsonAsync<DisplayNameRequest>(context, services.Settings.MaxRequestBytes);
        // The trimmed form is what gets stored and returned, so the answer can differ from the
        // text sent.
        var name = Validate.PlainText(request.DisplayName, "displayName", 32);
        if (!await services.Store.SetDisplayNameAsync(playerId, name, context.RequestAborted))
            throw new ApiException(409, ApiErrorCode.NameNotAvailable, "Another player already has this display name.");
        return TypedResults.Ok(new DisplayNameResult(name));
    }

    public static async Task<IResult> GetLeaderboard(HttpContext context, ServerServices services, string statisticName, int? start, int? max)
    {
        var name = Validate.Key(statisticName, "statisticName");
        var first = start ?? 0;
        var count = max ?? 10;
        if (first is < 0 or > 100_000) throw ApiException.BadRequest("start must be between 0 and 100000.");
        if (count is < 1 or > 100) throw ApiException.BadRequest("max must be between 1 and 100.");
        var rows = await services.Store.GetLeaderboardAsync(name, first, count, context.RequestAborted);
        // Positions count from zero and follow the requested offset: with start 20 the third row
        // has i = 2 and position 22. Rows with equal values still get different positions.
        var entries = rows.Select((row, i) => new LeaderboardEntry(row.PlayerId, row.DisplayName, first + i, row.Value)).ToList();
        return TypedResults.Ok(new LeaderboardResult(name, entries));
    }
}
