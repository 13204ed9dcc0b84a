namespace Vonta.Server.Economy;

public enum GameSettlementKind
{
    /// <summary>The winner receives every stake.</summary>
    Won,
    /// <summary>Each stake goes back to its player.</summary>
    Draw,
    /// <summary>A player left for good: the others share its stake and get their own back (two players: the other takes both).</summary>
    Forfeited,
    /// <summary>The game never got going (no opponent's stake, room closed): stakes go back.</summary>
    Abandoned,
}
