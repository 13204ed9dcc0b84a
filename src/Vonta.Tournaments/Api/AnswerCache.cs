using System.Collections.Concurrent;
using System.Text.Json;

namespace Vonta.Tournaments.Api;

/// <summary>
/// The leaderboards' answers, kept as ready JSON while nothing was written since (and for at most
/// <see cref="MaxAge"/>, so the operator's commands from another process show soon too). Most requests
/// then cost no query at all.
/// </summary>
public sealed class AnswerCache(TimeProvider clock)
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(2);
    private const int MaxEntries = 20_000;

    private readonly ConcurrentDictionary<string, (long Version, DateTimeOffset At, ServiceAnswer Answer)> _answers = new(StringComparer.Ordinal);

    public async Task<ServiceAnswer> GetAsync(string key, long version, Func<Task<ServiceAnswer>> make)
    {
        var now = clock.GetUtcNow();
        if (_answers.TryGetValue(key, out var kept) && kept.Version == version && now - kept.At < MaxAge) return kept.Answer;
        var made = await make();
        // Only good answers are kept; refusals are cheap to make again and may change with the next login.
        if (made.Status != 200) return made;
        var ready = new ServiceAnswer(made.Status, JsonSerializer.SerializeToUtf8Bytes(made.Body, made.Body.GetType()));
        if (_answers.Count >= MaxEntries) _answers.Clear();
        _answers[key] = (version, now, ready);
        return ready;
    }
}
