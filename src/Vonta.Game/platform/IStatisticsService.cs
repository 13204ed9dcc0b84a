namespace Vonta.Game.Platform;

/// <summary>The backend's player statistics.</summary>
public interface IStatisticsService
{
    void UpdatePlayerStatistic(string name, int value, Action<bool, string> done);
    /// <param name="done">(success, error, values by statistic name)</param>
    void GetPlayerStatistics(IReadOnlyList<string> names, Action<bool, string, IReadOnlyList<KeyValuePair<string, long>>> done);
}
