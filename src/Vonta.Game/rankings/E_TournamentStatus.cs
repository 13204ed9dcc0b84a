namespace Vonta.Game.Rankings;

/// <summary>What a tournament row's button does: join it, play (it is joined and running) or view (it is over).</summary>
public enum E_TournamentStatus
{
    Join = 0,
    Play = 1,
    View = 2,
}
