/*
 * Carries a leaderboard answer from TournamentJson.ParseLeaderboard to TournamentMenu, settings
 * beside rows.
 */
namespace Vonta.Game.Rankings;

public sealed class TournamentLeaderboardResponseRootClass
{
    public CitSettingClass settings = new();
    public List<TournamentLeaderboardResponseDataClass> data = new();
}
