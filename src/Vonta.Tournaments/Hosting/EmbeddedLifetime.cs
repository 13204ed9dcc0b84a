namespace Vonta.Tournaments.Hosting;

/// <summary>Lifetime for the service inside another program: Ctrl+C and SIGTERM stay with that program.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
