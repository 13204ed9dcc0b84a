/*
 * Answers the tournament and rating calls: a public call checks its inputs, works on the store and
 * wraps the outcome in a ServiceAnswer. Players are copied from the directory into the store when
 * first needed, and later steps read that stored row. Both leaderboards go through one answer
 * cache, keyed by the request and checked against the store's version. Joining settles the fee
 * with the coin ledger before the entry is recorded. The operation ids built here are also used by
 * the background job that pays prizes and refunds.
 */
using System.Globalization;
using Vonta.Protocol.Tournaments;
using Vonta.Tournaments.Hosting;
using Vonta.Tournaments.Sources;
using Vonta.Tournaments.Storage;

namespace Vonta.Tournaments.Api;

/// <summary>
/// What the calls do: log a player in, list tournaments, show a leaderboard, join (taking the fee), and
/// the ratings. Refusals are answers too: an HTTP error status with settings.success "0" and a message.
/// </summary>
public sealed class TournamentService(TournamentStore store, IPlayerDirectory directory, ICoinLedger ledger, TimeProvider clock, TournamentSettings settings)
{
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";
    public const string InternationalName = "International";

    /// <summary>
    /// Ids, cache keys and numbers are formatted with this culture, so the host's locale cannot
    /// change an operation id between two runs.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Shared by both leaderboards; the prefixes "t:" and "r:" keep their keys apart.
    /// </summary>
    private readonly AnswerCache _cache = new(clock);
    // Players seen to exist; an account is never removed, so a leaderboard asks the database only once per player.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _known = new(StringComparer.Ordinal);

    public TournamentStore Store => store;
    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Asks the directory at every login, even for a player already stored, so the stored row is
    /// renewed here.
    /// </summary>
    public async Task<ServiceAnswer> LoginAsync(string? playerId, CancellationToken ct)
    {
        if (await RefreshPlayerAsync(playerId, ct) is { } refused) return refused;
        return Ok(new TournamentPlainAnswer(TournamentAnswerSettings.Of(TournamentAnswerSettings.Ok, "Logged in")));
    }

    public async Task<ServiceAnswer> ListAsync(string? playerId, string? type, CancellationToken ct)
    {
        if (Missing(playerId, "playfabid") is { } missing) return missing;
        if (!TryKind(type, out var kind)) return Refuse(400, "type must be Local or International", "type");
        var player = await KnownPlayerAsync(playerId!, ct);
        if (player is null) return UnknownPlayer();

        // A locked list is a normal 200 answer with its own success code; JoinAsync refuses the
        // same condition with 403.
        if (kind == TournamentKind.International && !await InternationalOpenAsync(player.PlayerId, ct))
            return Ok(new TournamentListAnswer(TournamentAnswerSettings.Of(TournamentAnswerSettings.Locked,
                "International tournaments open once you have joined a local tournament or played a rated online game"), []));

        // One clock reading serves both the query and the rows, so a tournament is selected and
        // labelled Active or Expired as of the same moment.
        var now = NowMs;
        var listed = await store.ListForPlayerAsync(kind, player.CountryIndex, player.PlayerId, now, settings.ListRows, ct);
        if (listed.Count == 0)
            return Ok(new TournamentListAnswer(TournamentAnswerSettings.Of(TournamentAnswerSettings.None, "No tournament is running"), []));
        var rows = listed.Select(l => ListRow(l, player.PlayerId, now)).ToList();
        return Ok(new TournamentListAnswer(TournamentAnswerSettings.Of(TournamentAnswerSettings.Ok, "Tournaments found"), rows));
    }

    public async Task<ServiceAnswer> LeaderboardAsync(string? tournamentId, string? playerId, CancellationToken ct)
    {
        if (Missing(tournamentId, "tournament_id") is { } noId) return noId;
        if (Missing(playerId, "playfabid") is { } noPlayer) return noPlayer;
        // NumberStyles.None takes digits only: no sign, spaces or separators. "007" parses to 7,
        // and because the cache key is built from the number, it shares the entry of "7".
        if (!long.TryParse(tournamentId, NumberStyles.None, Inv, out var id)) return Refuse(400, "tournament_id must be a number", "tournament_id");
        // Only ids that were found are remembered; an unknown id goes through the lookup again at
        // each request.
        if (!_known.ContainsKey(playerId!))
        {
            if (await KnownPlayerAsync(playerId!, ct) is null) return UnknownPlayer();
            // Emptying the whole set bounds its memory; the price is one more lookup for each
            // player who comes back.
            if (_known.Count > 500_000) _known.Clear();
            _known.TryAdd(playerId!, 0);
        }
        // The version is read before the query runs. If a write raises it meanwhile, the answer is
        // filed under the older version and the next request makes a new one.
        return await _cache.GetAsync("t:" + id.ToString(Inv), store.Version, () => MakeLeaderboardAsync(id, ct));
    }

    private async Task<ServiceAnswer> MakeLeaderboardAsync(long id, CancellationToken ct)
    {
        var t = await store.GetTournamentAsync(id, ct);
        // The cache keeps only status 200, so this refusal is made afresh each time, while the
        // empty leaderboard below is kept.
        if (t is null) return Refuse(404, "No tournament " + id.ToString(Inv), "tournament_id");
        var entries = await store.LeaderboardAsync(id, settings.LeaderboardRows, ct);
        if (entries.Count == 0)
            return Ok(new TournamentLeaderboardAnswer(TournamentAnswerSettings.Of(TournamentAnswerSettings.None, "Nobody has joined this tournament yet"), []));
        // The place is the position in the store's order plus one, so equal scores still get
        // different places. While WinnerId is null, all rows carry "0" as the winner flag.
        var rows = entries.Select((e, i) => new TournamentLeaderboardRow(e.PlayerId, e.Avatar, e.Name, Date(e.JoinMs),
            e.Score.ToString(Inv), e.PlayerId == t.WinnerId ? "1" : "0", e.Wins.ToString(Inv), (i + 1).ToString(Inv))).ToList();
        return Ok(new TournamentLeaderboardAnswer(TournamentAnswerSettings.Of(TournamentAnswerSettings.Ok, "Leaderboard found"), rows));
    }

    /// <summary>
    /// Joins the caller (the backend session in <paramref name="ticket"/> must be this player's) and takes
    /// the fee through the coin ledger under one operation id per player and tournament, so a retried or
    /// doubled join never pays twice.
    /// </summary>
    public async Task<ServiceAnswer> JoinAsync(string? ticket, string? tournamentId, string? playerId, CancellationToken ct)
    {
        if (Missing(tournamentId, "tournament_id") is { } noId) return noId;
        if (Missing(playerId, "playfabid") is { } noPlayer) return noPlayer;
        // The session is checked before the player or tournament is looked up, so a caller acting
        // for someone else learns nothing about either.
        if (await CallerAsync(ticket, playerId!, ct) is { } notCaller) return notCaller;
        if (!long.TryParse(tournamentId, NumberStyles.None, Inv, out var id)) return Refuse(400, "tournament_id must be a number", "tournament_id");
        // Refreshed from the directory, because the country check below should not rest on a row
        // saved at some earlier login.
        var player = await KnownPlayerAsync(playerId!, ct, refresh: true);
        if (player is null) return UnknownPlayer();
        var t = await store.GetTournamentAsync(id, ct);
        if (t is null) return Refuse(404, "No tournament " + id.ToString(Inv), "tournament_id");
        if (t.IsOver(NowMs)) return Refuse(409, "This tournament has ended", "tournament_id");
        // This check and the ones around it stand before the debit, so a player refused by them
        // has not been charged.
        if (await store.IsJoinedAsync(id, player.PlayerId, ct)) return Refuse(409, "You have already joined this tournament", "tournament_id");
        if (t.Kind == TournamentKind.Local && t.CountryIndex != player.CountryIndex)
            return Refuse(403, "This tournament is for players of " + t.CountryName, "tournament_id");
        if (t.Kind == TournamentKind.International && !await InternationalOpenAsync(player.PlayerId, ct))
            return Refuse(403, "International tournaments open once you have joined a local tournament or played a rated online game", "tournament_id");

        // A tournament without a fee never touches the ledger.
        if (t.Fee > 0)
        {
            var paid = await ledger.DebitAsync(player.PlayerId, t.Fee, FeeOperationId(id, player.PlayerId), "tournament:" + id.ToString(Inv), ct);
            switch (paid)
            {
                // AlreadyApplied means an earlier attempt took the fee, perhaps without getting as
                // far as the entry. Treating it as paid lets the retry go on to join.
                case CoinOutcome.Applied or CoinOutcome.AlreadyApplied:
                    break;
                case CoinOutcome.NotEnoughCoins:
                    return Refuse(402, "You need " + t.Fee.ToString(Inv) + " coins to join", "join_fees");
                case CoinOutcome.UnknownPlayer:
                    return UnknownPlayer();
                // Any other outcome stops before the entry is recorded. A retry sends the same
                // operation id, so the ledger can recognise a debit it has already made.
                default:
                    return Refuse(503, "The coin service did not answer; nothing was taken, try again later");
            }
        }
        // Two joins at once can both pass the check above; the store's outcome then decides which
        // one is told it joined.
        var joined = await store.JoinAsync(id, player.PlayerId, NowMs, ct);
        return joined == JoinOutcome.Joined
            ? Ok(new TournamentPlainAnswer(TournamentAnswerSettings.Of(TournamentAnswerSettings.Ok, "Joined " + t.Name)))
            : Refuse(409, "You have already joined this tournament", "tournament_id");
    }

    /// <summary>
    /// Tournament 12 and player "AB" give "tournament-fee:12:AB". The text must stay stable: with
    /// another form, a retry would look like a new operation and the fee could be taken twice.
    /// </summary>
    public static string FeeOperationId(long tournamentId, string playerId) => "tournament-fee:" + tournamentId.ToString(Inv) + ":" + playerId;
    /// <summary>
    /// Holds no player id, since a tournament pays one prize; fees and refunds are per player and
    /// carry it.
    /// </summary>
    public static string PrizeOperationId(long tournamentId) => "tournament-prize:" + tournamentId.ToString(Inv);
    public static string RefundOperationId(long tournamentId, string playerId) => "tournament-refund:" + tournamentId.ToString(Inv) + ":" + playerId;

    public async Task<ServiceAnswer> RatingLeaderboardAsync(string? variant, string? start, string? max, CancellationToken ct)
    {
        if (Missing(variant, "variant") is { } noVariant) return noVariant;
        if (!TryCount(start, 0, out var first)) return Refuse(400, "start must be a whole number", "start");
        // An absent max falls back to RatingRows, while an explicit 0 is refused because it would
        // ask for an empty page.
        if (!TryCount(max, settings.RatingRows, out var count) || count == 0) return Refuse(400, "max must be a whole number above 0", "max");
        // Too large a max is cut down, not refused. This happens before the key is built: with
        // RatingRows at 50, max=80 and max=500 share one cache entry.
        count = Math.Min(count, settings.RatingRows);
        return await _cache.GetAsync("r:" + variant + ":" + first.ToString(Inv) + ":" + count.ToString(Inv), store.Version,
            () => MakeRatingLeaderboardAsync(variant!, first, count, ct));
    }

    private async Task<ServiceAnswer> MakeRatingLeaderboardAsync(string variant, int first, int count, CancellationToken ct)
    {
        var places = await store.RatingLeaderboardAsync(variant, first, count, ct);
        // start is a zero-based offset, so the place adds it back: with start=20 the first row is
        // place 21.
        var rows = places.Select((p, i) => new RatingLeaderboardRow(p.PlayerId, p.Name, Whole(p.Rating), Whole(p.Deviation), p.Games.ToString(Inv),
            (first + i + 1).ToString(Inv))).ToList();
        // Also the result when start lies past the last rated player, not only when the variant
        // has no games.
        var success = rows.Count > 0 ? TournamentAnswerSettings.Ok : TournamentAnswerSettings.None;
        return Ok(new RatingLeaderboardAnswer(TournamentAnswerSettings.Of(success, rows.Count > 0 ? "Ratings found" : "No rated games yet"), variant, rows));
    }

    /// <summary>A player's ratings. A player who hides them shows none to others; the player's own session still sees them.</summary>
    public async Task<ServiceAnswer> PlayerRatingsAsync(string? ticket, string? playerId, CancellationToken ct)
    {
        if (Missing(playerId, "playfabid") is { } missing) return missing;
        var player = await KnownPlayerAsync(playerId!, ct);
        if (player is null) return UnknownPlayer();
        // The session is optional here: a missing, ended or foreign one is not refused, it only
        // fails to count as the player's own.
        var own = ticket is { Length: > 0 } && await directory.VerifySessionAsync(ticket, ct) == player.PlayerId;
        if (player.RatingHidden && !own)
            return Ok(new PlayerRatingsAnswer(TournamentAnswerSettings.Of(TournamentAnswerSettings.None, "This player keeps their rating private"), "1", []));
        var ratings = await store.PlayerRatingsAsync(player.PlayerId, ct);
        var rows = ratings.Select(r => new PlayerRatingRow(r.Variant, Whole(r.Rating), Whole(r.Deviation), r.Games.ToString(Inv), Signed(r.LastChange))).ToList();
        // Having no ratings still answers Ok, so None in this call means hidden. The flag tells
        // owners whether others can see their ratings.
        return Ok(new PlayerRatingsAnswer(TournamentAnswerSettings.Of(TournamentAnswerSettings.Ok, rows.Count > 0 ? "Ratings found" : "No rated games yet"),
            player.RatingHidden ? "1" : "0", rows));
    }

    public async Task<ServiceAnswer> SetRatingHiddenAsync(string? ticket, string? playerId, string? hidden, CancellationToken ct)
    {
        if (Missing(playerId, "playfabid") is { } missing) return missing;
        if (hidden is not ("0" or "1")) return Refuse(400, "hidden must be 0 or 1", "hidden");
        if (await CallerAsync(ticket, playerId!, ct) is { } notCaller) return notCaller;
        // Besides refusing unknown players, this fetches a player not stored yet, so there is a
        // row for the flag to be set on.
        if (await KnownPlayerAsync(playerId!, ct) is null) return UnknownPlayer();
        await store.SetRatingHiddenAsync(playerId!, hidden == "1", ct);
        return Ok(new TournamentPlainAnswer(TournamentAnswerSettings.Of(TournamentAnswerSettings.Ok, hidden == "1" ? "Rating hidden" : "Rating shown")));
    }

    // ---- helpers ----

    private TournamentListRow ListRow(ListedTournament l, string playerId, long now)
    {
        var t = l.Tournament;
        var over = t.IsOver(now);
        const long day = 86_400_000;
        // Days are rounded up, with at least 1: two and a half days is 216,000,000 ms, and adding
        // day - 1 before dividing gives 3.
        var duration = Math.Max(1, (t.EndMs - t.StartMs + day - 1) / day);
        // Counted from now and rounded up as well, so one hour left shows 1; 0 appears only once
        // the tournament is over or its end has been reached.
        var remaining = over ? 0 : Math.Max(0, (t.EndMs - now + day - 1) / day);
        return new TournamentListRow(t.Name, t.Kind.ToString(), Date(t.StartMs), Date(t.EndMs), duration.ToString(Inv), remaining.ToString(Inv),
            over ? "Expired" : "Active", t.Id.ToString(Inv), l.Joined ? "1" : "0", t.WinnerId == playerId ? "1" : "0", t.Fee.ToString(Inv), t.CountryName);
    }

    /// <summary>
    /// Used by both the list and the join, so they apply one rule. The ratings are read only when
    /// no joined tournament is found, and a single rating in any variant is enough.
    /// </summary>
    private async Task<bool> InternationalOpenAsync(string playerId, CancellationToken ct) =>
        await store.HasJoinedAnyAsync(playerId, ct) || (await store.PlayerRatingsAsync(playerId, ct)).Count > 0;

    /// <summary>The stored player, fetched from the game server the first time (or every time with <paramref name="refresh"/>).</summary>
    private async Task<StoredPlayer?> KnownPlayerAsync(string playerId, CancellationToken ct, bool refresh = false)
    {
        if (!refresh && await store.GetPlayerAsync(playerId, ct) is { } stored) return stored;
        // The refusal itself is dropped; callers get null and answer with UnknownPlayer
        // themselves.
        if (await RefreshPlayerAsync(playerId, ct) is not null) return null;
        // Read back because callers need the stored row, not the directory's record.
        return await store.GetPlayerAsync(playerId, ct);
    }

    /// <summary>
    /// Returns null on success and the refusal otherwise, the convention CallerAsync and Missing
    /// share. An id the directory does not know is never written to the store.
    /// </summary>
    private async Task<ServiceAnswer?> RefreshPlayerAsync(string? playerId, CancellationToken ct)
    {
        if (Missing(playerId, "playfabid") is { } missing) return missing;
        var found = await directory.FindAsync(playerId!, ct);
        if (found is null) return UnknownPlayer();
        await store.UpsertPlayerAsync(found, NowMs, ct);
        return null;
    }

    /// <summary>
    /// 401 means there is no usable session and logging in helps; 403 means the session is valid
    /// but belongs to another player.
    /// </summary>
    private async Task<ServiceAnswer?> CallerAsync(string? ticket, string playerId, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(ticket)) return Refuse(401, "Log in to the game first: this call needs your session");
        var caller = await directory.VerifySessionAsync(ticket, ct);
        if (caller is null) return Refuse(401, "Your session has ended; log in again");
        return caller == playerId ? null : Refuse(403, "A player may only act for themselves", "playfabid");
    }

    /// <summary>
    /// The match is exact, so "local" fails. On false, kind is left as International and must not
    /// be used.
    /// </summary>
    private static bool TryKind(string? type, out TournamentKind kind)
    {
        kind = TournamentKind.Local;
        if (type == "Local") return true;
        kind = TournamentKind.International;
        return type == "International";
    }

    /// <summary>
    /// Absent or empty text gives the fallback, which is not held to the limit. Otherwise only
    /// digits up to 1,000,000 pass: "1000001", "-1" and a number too big for int all fail. Use
    /// value only when the result is true.
    /// </summary>
    private static bool TryCount(string? text, int fallback, out int value)
    {
        value = fallback;
        return string.IsNullOrEmpty(text) || (int.TryParse(text, NumberStyles.None, Inv, out value) && value <= 1_000_000);
    }

    /// <summary>
    /// Text of nothing but spaces counts as missing too. The key serves both in the message and as
    /// the field at fault.
    /// </summary>
    private static ServiceAnswer? Missing(string? value, string key) =>
        string.IsNullOrWhiteSpace(value) ? Refuse(400, key + " is missing", key) : null;

    private static ServiceAnswer UnknownPlayer() => Refuse(404, "No such player on the game server", "playfabid");

    /// <summary>
    /// The fields name the query values or answer fields the refusal concerns; none are given when
    /// no input is to blame.
    /// </summary>
    internal static ServiceAnswer Refuse(int status, string message, params string[] fields) =>
        new(status, new TournamentPlainAnswer(TournamentAnswerSettings.Of(TournamentAnswerSettings.None, message, fields)));

    private static ServiceAnswer Ok(object body) => new(200, body);

    /// <summary>
    /// Gives UTC with no zone marker: 0 becomes "1970-01-01 00:00:00".
    /// </summary>
    public static string Date(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString(DateFormat, Inv);
    /// <summary>
    /// Halves round away from zero, so 1500.5 shows as 1501, where the default rounding to even
    /// would give 1500.
    /// </summary>
    private static string Whole(double value) => Math.Round(value, MidpointRounding.AwayFromZero).ToString("0", Inv);
    /// <summary>
    /// Rounds first and then picks the sign: 7.6 gives "+8", -7.6 gives "-8", and 0.3 gives a plain
    /// "0".
    /// </summary>
    private static string Signed(double value) => Math.Round(value, MidpointRounding.AwayFromZero).ToString("+0;-0;0", Inv);
}
