namespace Vonta.Protocol.Tournaments;

/// <summary>Server to tournament service: one recorded online game (Winner 0, 1 or -1 for a draw).</summary>
public sealed record ServiceRecordedGame(long Sequence, string GameId, string Variant, string Player0, string Player1, int Winner,
    long Points0, long Points1, bool AgainstBot, long EndedMs);
