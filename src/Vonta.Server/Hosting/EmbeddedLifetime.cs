namespace Vonta.Server.Hosting;

/// <summary>
/// Lifetime for a server hosted inside another program: it leaves Ctrl+C and SIGTERM to that program
/// instead of swallowing them, and stops only when the host is told to.
/// </summary>
public sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
