namespace Vonta.Game.Rankings;

/// <summary>One place of a tournament leaderboard answer; every value arrives as text.</summary>
public sealed class TournamentLeaderboardResponseDataClass
{
    public string play_fab_id = "";
    public string avtar_image = "";
    public string player_name = "";
    public string join_date = "";
    public string score = "";
    public string is_winner = "";
    public string games_win = "";
    public string rank = "";
}
