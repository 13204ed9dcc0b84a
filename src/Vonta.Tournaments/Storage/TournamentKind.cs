namespace Vonta.Tournaments.Storage;

/// <summary>Local tournaments are for one country's players; International ones for everyone.</summary>
public enum TournamentKind
{
    Local = 0,
    International = 1,
}
