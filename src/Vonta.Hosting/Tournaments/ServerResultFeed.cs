using Vonta.Server.Games;
using Vonta.Server.Hosting;
using Vonta.Tournaments.Sources;

namespace Vonta.Hosting.Tournaments;

/// <summary>
/// The embedded server's recorded game results for the tournament service. The position is a game's
/// finishing time: games that finished in the same millisecond are read again and skipped by their id.
/// </summary>
public sealed class ServerResultFeed(VontaServerHost server) : IGameResultFeed
{
    public async Task<IReadOnlyList<RecordedGame>> ReadAsync(long afterSequence, int max, CancellationToken ct) =>
        (await server.GameResults.SinceAsync(afterSequence, max, ct)).Select(ToRecorded).ToList();

    public static RecordedGame ToRecorded(GameResult r) => new(r.FinishedMs, r.GameId, r.Variant.ToString(), r.Player0Id, r.Player1Id,
        r.WinnerSide ?? -1, r.Score0, r.Score1, r.Kind == GameKind.BotFallback || r.Player1Id == GameResult.BotPlayerId, r.FinishedMs);
}
