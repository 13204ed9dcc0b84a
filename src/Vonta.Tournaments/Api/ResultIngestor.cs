using Vonta.Tournaments.Hosting;
using Vonta.Tournaments.Ratings;
using Vonta.Tournaments.Sources;
using Vonta.Tournaments.Storage;

namespace Vonta.Tournaments.Api;

/// <summary>
/// The service's one background job: reads the server's new recorded results and counts them (tournament
/// scores, ratings), ends the tournaments whose end has come, and pays the prizes owed. Each step is safe
/// to repeat: a game is counted once by its id, a tournament ends once, a prize goes under one operation id.
/// </summary>
public sealed class ResultIngestor(TournamentStore store, IGameResultFeed feed, ICoinLedger ledger, TimeProvider clock, TournamentSettings settings, ILogger<ResultIngestor> log)
    : BackgroundService
{
    public const int Batch = 500;
    private readonly Glicko2 _glicko = new(settings.Tau, settings.InitialRating, settings.InitialDeviation, settings.InitialVolatility);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.PollInterval, clock);
        do
        {
            try
            {
                await RunOnceAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Counting results failed; trying again at the next turn");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    /// <summary>One pass of every step (tests call it directly).</summary>
    public async Task RunOnceAsync(CancellationToken ct)
    {
        while (true)
        {
            var from = await store.GetResultCursorAsync(ct);
            var games = await feed.ReadAsync(from, Batch, ct);
            foreach (var game in games) await CountAsync(game, ct);
            // A full batch that did not move the position on (a feed that reads its last position again) is done for this pass.
            if (games.Count < Batch || await store.GetResultCursorAsync(ct) == from) break;
        }
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var id in await store.DueToFinishAsync(now, ct)) await store.FinishAsync(id, now, ct);
        foreach (var t in await store.UnsettledAsync(ct)) await SettleAsync(t, now, ct);
    }

    /// <summary>Pays what an ended tournament owes; whatever the ledger refuses now is tried again at the next pass.</summary>
    private async Task SettleAsync(TournamentRecord t, long now, CancellationToken ct)
    {
        var reference = "tournament:" + t.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var payments = t.WinnerId is { } winner
            ? [(winner, t.Prize, TournamentService.PrizeOperationId(t.Id))]
            : (await store.EntrantsAsync(t.Id, ct)).Select(p => (p, t.Fee, TournamentService.RefundOperationId(t.Id, p))).ToList();
        var settled = true;
        foreach (var (player, amount, opId) in payments)
        {
            var paid = await ledger.CreditAsync(player, amount, opId, reference, ct);
            if (paid is CoinOutcome.Applied or CoinOutcome.AlreadyApplied) continue;
            settled = false;
            log.LogWarning("Tournament {Id} owes {Player} {Amount} coins, not paid yet: {Outcome}", t.Id, player, amount, paid);
        }
        if (settled) await store.MarkPrizePaidAsync(t.Id, now, ct);
    }

    private async Task CountAsync(RecordedGame game, CancellationToken ct)
    {
        // Only games between two different people count; the fallback games against the computer are
        // decided on one player's machine alone.
        var counts = !game.AgainstBot && game.Player0.Length > 0 && game.Player1.Length > 0 && game.Player0 != game.Player1;
        StoredRating? r0 = null, r1 = null;
        if (counts && game.Variant.Length > 0 && game.Winner is -1 or 0 or 1)
        {
            var before0 = await store.GetRatingAsync(game.Player0, game.Variant, ct);
            var before1 = await store.GetRatingAsync(game.Player1, game.Variant, ct);
            var p0 = Current(before0, game.EndedMs);
            var p1 = Current(before1, game.EndedMs);
            var score0 = game.Winner switch { 0 => 1.0, 1 => 0.0, _ => 0.5 };
            r0 = Rated(game.Player0, game, before0, p0, _glicko.Update(p0, [new Glicko2Outcome(p1, score0)]));
            r1 = Rated(game.Player1, game, before1, p1, _glicko.Update(p1, [new Glicko2Outcome(p0, 1 - score0)]));
        }
        await store.RecordGameAsync(game, counts, r0, r1, ct);
    }

    /// <summary>The rating going into a game: the deviation grown by the whole rating periods since the player's last game.</summary>
    private Glicko2Rating Current(StoredRating? stored, long nowMs)
    {
        if (stored is null) return _glicko.Initial;
        var idle = (int)Math.Clamp((nowMs - stored.LastGameMs) / Math.Max(1, (long)settings.RatingPeriod.TotalMilliseconds), 0, 100_000);
        return _glicko.Idle(new Glicko2Rating(stored.Rating, stored.Deviation, stored.Volatility), idle);
    }

    private static StoredRating Rated(string playerId, RecordedGame game, StoredRating? before, Glicko2Rating start, Glicko2Rating after) =>
        new(playerId, game.Variant, after.Rating, after.Deviation, after.Volatility, (before?.Games ?? 0) + 1, after.Rating - start.Rating,
            Math.Max(game.EndedMs, before?.LastGameMs ?? 0));
}
