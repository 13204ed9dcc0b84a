/*
 * Turns the service's account, session, coin and result needs into HTTP calls on one shared
 * client, which sends the service key with each request. Lookups and result reads throw when the
 * server fails or cannot be reached, while both coin methods go through CoinsAsync, which turns
 * such failures into an outcome. Dispose closes the client, so it comes after the last call.
 */
using System.Net;
using System.Net.Http.Json;
using Vonta.Protocol.Tournaments;

namespace Vonta.Tournaments.Sources;

/// <summary>
/// The game server reached over HTTP, for a tournament service that runs on its own: accounts, sessions,
/// coins and recorded results under /api/service/, each call carrying the server's service key. Every
/// failure to reach the server is an answer ("unavailable", no player), never a guess.
/// </summary>
public sealed class GameServerClient : IPlayerDirectory, ICoinLedger, IGameResultFeed, IDisposable
{
    public const string KeyVariable = "VONTA_SERVICE_KEY";

    private readonly HttpClient _http;

    /// <summary>
    /// Request paths are relative, so if the server address has a path of its own, it must end in a
    /// slash or its last segment is lost.
    /// </summary>
    public GameServerClient(Uri server, string serviceKey)
    {
        _http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
        _http.DefaultRequestHeaders.Add(ServiceHeaders.Key, serviceKey);
    }

    public void Dispose() => _http.Dispose();

    public async Task<DirectoryPlayer?> FindAsync(string playerId, CancellationToken ct)
    {
        // Escaping keeps an id that contains a slash or question mark inside one path segment.
        using var answer = await _http.GetAsync("api/service/players/" + Uri.EscapeDataString(playerId), ct);
        // Only a 404 means "no such player"; other error statuses throw, so an outage is not
        // mistaken for a missing account.
        if (answer.StatusCode == HttpStatusCode.NotFound) return null;
        answer.EnsureSuccessStatusCode();
        var p = await answer.Content.ReadFromJsonAsync<ServicePlayer>(ct);
        return p is null ? null : new DirectoryPlayer(p.PlayerId, p.Name, p.Avatar, p.CountryIndex);
    }

    public async Task<string?> VerifySessionAsync(string ticket, CancellationToken ct)
    {
        using var answer = await _http.PostAsJsonAsync("api/service/sessions/verify", new ServiceSessionCheck(ticket, null), ct);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<ServiceSessionCheck>(ct))?.PlayerId;
    }

    /// <summary>
    /// Debits and credits share one endpoint and differ by sign: a fee of 50 is sent as -50.
    /// </summary>
    public Task<CoinOutcome> DebitAsync(string playerId, long amount, string operationId, string reference, CancellationToken ct) =>
        CoinsAsync(new ServiceCoinOperation(playerId, -amount, operationId, reference, null), ct);

    public Task<CoinOutcome> CreditAsync(string playerId, long amount, string operationId, string reference, CancellationToken ct) =>
        CoinsAsync(new ServiceCoinOperation(playerId, amount, operationId, reference, null), ct);

    private async Task<CoinOutcome> CoinsAsync(ServiceCoinOperation operation, CancellationToken ct)
    {
        try
        {
            using var answer = await _http.PostAsJsonAsync("api/service/coins", operation, ct);
            if (!answer.IsSuccessStatusCode) return CoinOutcome.Unavailable;
            return (await answer.Content.ReadFromJsonAsync<ServiceCoinOperation>(ct))?.Outcome switch
            {
                "applied" => CoinOutcome.Applied,
                "already-applied" => CoinOutcome.AlreadyApplied,
                "not-enough-coins" => CoinOutcome.NotEnoughCoins,
                "unknown-player" => CoinOutcome.UnknownPlayer,
                _ => CoinOutcome.Unavailable,
            };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            // A timeout also ends here, and the request may already have reached the server, so a
            // retry must reuse the same operation id.
            return CoinOutcome.Unavailable;
        }
    }

    public async Task<IReadOnlyList<RecordedGame>> ReadAsync(long afterSequence, int max, CancellationToken ct)
    {
        var games = await _http.GetFromJsonAsync<List<ServiceRecordedGame>>($"api/service/results?after={afterSequence}&max={max}", ct) ?? [];
        return games.Select(g => new RecordedGame(g.Sequence, g.GameId, g.Variant, g.Player0, g.Player1, g.Winner, g.Points0, g.Points1, g.AgainstBot, g.EndedMs)).ToList();
    }
}
