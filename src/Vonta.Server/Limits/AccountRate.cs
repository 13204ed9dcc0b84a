using System.Threading.RateLimiting;

namespace Vonta.Server.Limits;

/// <summary>
/// So many actions per account per window (a fixed window, refilled by the limiter's own timer; accounts
/// that go quiet are forgotten). One account's flood never uses up another's permits.
/// </summary>
public sealed class AccountRate : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public AccountRate(int permits, TimeSpan window)
    {
        Permits = permits;
        Window = window;
        _limiter = PartitionedRateLimiter.Create<string, string>(account => RateLimitPartition.GetFixedWindowLimiter(account, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    public int Permits { get; }
    public TimeSpan Window { get; }

    /// <summary>Uses permits (one by default); false when the account has none left in this window.</summary>
    public bool TryTake(string account, int permits = 1)
    {
        using var lease = _limiter.AttemptAcquire(account, permits);
        return lease.IsAcquired;
    }

    /// <summary>True while the account has a permit left, without using it (for actions that count only when they fail).</summary>
    public bool HasLeft(string account) => (_limiter.GetStatistics(account)?.CurrentAvailablePermits ?? Permits) > 0;

    public void Dispose() => _limiter.Dispose();
}
