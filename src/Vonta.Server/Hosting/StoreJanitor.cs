namespace Vonta.Server.Hosting;

/// <summary>Deletes what has run out on a fixed beat: sessions, provider tokens, pending uploads, and events past their retention.</summary>
public sealed class StoreJanitor(ServerServices services, ILogger<StoreJanitor> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(services.Settings.CleanupIntervalSeconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) await CleanAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            // Server stopping.
        }
    }

    public async Task CleanAsync(CancellationToken ct)
    {
        try
        {
            var now = services.Clock.GetUtcNow();
            await services.Store.DeleteExpiredAsync(now.ToUnixTimeMilliseconds(), ct);
            await services.Store.DeleteEventsBeforeAsync(now.AddDays(-services.Settings.EventRetentionDays).ToUnixTimeMilliseconds(), ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A full disk or a store that is down: try again on the next beat.
            log.LogWarning(e, "Store clean-up failed");
        }
    }
}
