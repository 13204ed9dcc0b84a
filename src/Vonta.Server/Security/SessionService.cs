/*
 * Creates session tickets and maps them back to player ids. CreateAsync hands the caller a random
 * ticket but stores only its hash; ValidateAsync hashes what it is given and looks for the row in
 * _cache, then in the store. Expiry is checked on cached rows too, and CreateAsync also triggers
 * the sweep of expired rows.
 */
using System.Collections.Concurrent;
using Vonta.Server.Storage;

namespace Vonta.Server.Security;

/// <summary>Issues and checks session tickets. Checks hit a small in-memory cache first; the store stays the truth.</summary>
public sealed class SessionService(IVontaStore store, TimeProvider clock, TimeSpan lifetime)
{
    private const int CacheLimit = 100_000;
    private readonly ConcurrentDictionary<string, SessionRow> _cache = new(StringComparer.Ordinal);
    private long _nextCleanupMs;

    public async Task<(string Ticket, DateTimeOffset ExpiresAt)> CreateAsync(string playerId, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var expires = now + lifetime;
        var ticket = TokenGenerator.NewToken();
        await store.CreateSessionAsync(TokenGenerator.HashToken(ticket), playerId, expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), ct);
        await CleanupIfDueAsync(now.ToUnixTimeMilliseconds(), ct);
        return (ticket, expires);
    }

    /// <summary>The player id of a live ticket, or null for unknown, forged and expired tickets.</summary>
    public async Task<string?> ValidateAsync(string ticket, CancellationToken ct)
    {
        if (ticket.Length is < 20 or > 100) return null;
        var nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The hash is turned into text because byte arrays compare by reference and would never
        // match as dictionary keys.
        var hashKey = Convert.ToBase64String(TokenGenerator.HashToken(ticket));
        if (!_cache.TryGetValue(hashKey, out var row))
        {
            row = await store.GetSessionAsync(TokenGenerator.HashToken(ticket), ct);
            if (row == null) return null;
            // A full cache is emptied whole; dropped rows are read from the store again at their
            // next check.
            if (_cache.Count >= CacheLimit) _cache.Clear();
            _cache[hashKey] = row;
        }
        if (row.ExpiresMs <= nowMs)
        {
            _cache.TryRemove(hashKey, out _);
            return null;
        }
        return row.PlayerId;
    }

    private async Task CleanupIfDueAsync(long nowMs, CancellationToken ct)
    {
        var due = Interlocked.Read(ref _nextCleanupMs);
        // Of several callers that read the same due time, only the one whose exchange succeeds
        // sweeps; it moves the next sweep 600,000 ms (10 minutes) ahead.
        if (nowMs < due || Interlocked.CompareExchange(ref _nextCleanupMs, nowMs + 600_000, due) != due) return;
        await store.DeleteExpiredAsync(nowMs, ct);
    }
}
