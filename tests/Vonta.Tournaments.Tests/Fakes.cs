/*
 * In-memory versions of the clock, player directory, coin ledger and result feed that the
 * tournament service is given in tests. A test fills and reads them directly while the service
 * goes through the interfaces. FakeLedger and FakeFeed lock inside their methods, so calls from
 * several threads do not interleave.
 */
using Vonta.Tournaments.Sources;

namespace Vonta.Tournaments.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    /// <summary>
    /// Only the current time is overridden; timers made from this provider still run on real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>The game server's accounts and sessions as a table.</summary>
public sealed class FakeDirectory : IPlayerDirectory
{
    public readonly Dictionary<string, DirectoryPlayer> Players = new();
    public readonly Dictionary<string, string> Tickets = new();

    /// <summary>
    /// Adding an id again replaces the player, but a ticket given earlier stays valid.
    /// </summary>
    public void Add(string id, string name, int country, string ticket)
    {
        Players[id] = new DirectoryPlayer(id, name, "3", country);
        Tickets[ticket] = id;
    }

    public Task<DirectoryPlayer?> FindAsync(string playerId, CancellationToken ct) => Task.FromResult(Players.GetValueOrDefault(playerId));
    public Task<string?> VerifySessionAsync(string ticket, CancellationToken ct) => Task.FromResult(Tickets.GetValueOrDefault(ticket));
}

/// <summary>A coin ledger that applies each operation id once, like the server's.</summary>
public sealed class FakeLedger : ICoinLedger
{
    public readonly Dictionary<string, long> Balances = new();
    public readonly Dictionary<string, long> Applied = new();
    /// <summary>
    /// While true, operations answer Unavailable and record nothing, so the same operation id can
    /// still be applied later.
    /// </summary>
    public bool Down;

    public Task<CoinOutcome> DebitAsync(string playerId, long amount, string operationId, string reference, CancellationToken ct) => Apply(playerId, -amount, operationId);
    public Task<CoinOutcome> CreditAsync(string playerId, long amount, string operationId, string reference, CancellationToken ct) => Apply(playerId, amount, operationId);

    /// <summary>
    /// Debits arrive as negative amounts. From a balance of 10, a debit of 4 leaves 6; the same id
    /// again answers AlreadyApplied and still leaves 6, and a debit of 7 is refused without using
    /// up its id.
    /// </summary>
    private Task<CoinOutcome> Apply(string playerId, long amount, string operationId)
    {
        lock (this)
        {
            if (Down) return Task.FromResult(CoinOutcome.Unavailable);
            // Comes before the balance check, so a repeated debit is recognised even when the
            // player could no longer pay it.
            if (Applied.ContainsKey(operationId)) return Task.FromResult(CoinOutcome.AlreadyApplied);
            if (!Balances.TryGetValue(playerId, out var balance)) return Task.FromResult(CoinOutcome.UnknownPlayer);
            if (balance + amount < 0) return Task.FromResult(CoinOutcome.NotEnoughCoins);
            Balances[playerId] = balance + amount;
            Applied[operationId] = amount;
            return Task.FromResult(CoinOutcome.Applied);
        }
    }
}

/// <summary>Recorded results the test appends to.</summary>
public sealed class FakeFeed : IGameResultFeed
{
    private readonly List<RecordedGame> _games = new();

    public RecordedGame Add(string variant, string p0, string p1, int winner, long points0, long points1, long endedMs, bool bot = false)
    {
        lock (_games)
        {
            // Sequences start at 1 and have no gaps, so reading after 0 returns the feed from its
            // beginning.
            var g = new RecordedGame(_games.Count + 1, "game" + (_games.Count + 1), variant, p0, p1, winner, points0, points1, bot, endedMs);
            _games.Add(g);
            return g;
        }
    }

    public Task<IReadOnlyList<RecordedGame>> ReadAsync(long afterSequence, int max, CancellationToken ct)
    {
        // ToList copies inside the lock, so a later Add cannot disturb the reader. Games are in
        // sequence order, so a reader can go on from the last one it got.
        lock (_games) return Task.FromResult<IReadOnlyList<RecordedGame>>(_games.Where(g => g.Sequence > afterSequence).Take(max).ToList());
    }
}
