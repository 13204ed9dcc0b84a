namespace Vonta.Tournaments.Sources;

/// <summary>The server's recorded results of online games, in the order they were recorded.</summary>
public interface IGameResultFeed
{
    /// <summary>Up to <paramref name="max"/> results recorded after <paramref name="afterSequence"/>, oldest first.</summary>
    Task<IReadOnlyList<RecordedGame>> ReadAsync(long afterSequence, int max, CancellationToken ct);
}
