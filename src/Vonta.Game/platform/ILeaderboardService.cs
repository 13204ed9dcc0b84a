namespace Vonta.Game.Platform;

/// <summary>The backend's leaderboards, highest value first. Completions run on the main thread.</summary>
public interface ILeaderboardService
{
    void GetLeaderboard(string statisticName, int start, int max, Action<IReadOnlyList<LeaderboardRow>?, BackendError?> done);
}
