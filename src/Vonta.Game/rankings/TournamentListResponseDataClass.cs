/*
 * Holds one entry of the list answer's "data" array as TournamentJson.ParseList fills it, with ""
 * for a missing field, for the menu and its rows to read.
 */
namespace Vonta.Game.Rankings;

/// <summary>One tournament of the list answer; every value arrives as text.</summary>
public sealed class TournamentListResponseDataClass
{
    public string tournament_name = "";
    public string tournament_type = "";
    public string start_date = "";
    public string end_date = "";
    public string duration_in_days = "";
    public string remaining_days = "";
    public string status = "";
    public string tournament_id = "";
    public string join_status = "";
    public string is_winner = "";
    public string join_fees = "";
    public string country_name = "";
}
