namespace Vonta.Tournaments.Hosting;

/// <summary>The service's tunables, with the defaults the README documents.</summary>
public sealed class TournamentSettings
{
    /// <summary>Rows a tournament leaderboard answers at most.</summary>
    public int LeaderboardRows { get; set; } = 100;

    /// <summary>Tournaments one list answer holds at most.</summary>
    public int ListRows { get; set; } = 50;

    /// <summary>Rows a rating leaderboard answers at most per request.</summary>
    public int RatingRows { get; set; } = 100;

    /// <summary>Glicko-2 system constant τ.</summary>
    public double Tau { get; set; } = 0.5;

    public double InitialRating { get; set; } = 1500;
    public double InitialDeviation { get; set; } = 350;
    public double InitialVolatility { get; set; } = 0.06;

    /// <summary>The rating period: a player's deviation grows by one period's volatility for each one without games.</summary>
    public TimeSpan RatingPeriod { get; set; } = TimeSpan.FromDays(1);

    /// <summary>How often the service reads new results, ends tournaments that are due and pays prizes.</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromMilliseconds(500);
}
