using Vonta.Tournaments.Sources;

namespace Vonta.Hosting.Tournaments;

/// <summary>For a server that keeps no record of game results: no results arrive.</summary>
public sealed class UnconnectedSources : IGameResultFeed
{
    public Task<IReadOnlyList<RecordedGame>> ReadAsync(long afterSequence, int max, CancellationToken ct) => Task.FromResult<IReadOnlyList<RecordedGame>>([]);
}
