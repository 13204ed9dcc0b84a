/*
 * Selects whose taps count and whether side 0's moves are sent.
 */
namespace Vonta.Game.Core;

public enum E_GameplayType
{
    NONE = 0,
    LOCAL_MULTIPLAYER = 1,
    PLAYWITH_COMPUTER = 2,
    PLAYWITH_FRIEND = 3,
    ONLINE_MULTIPLAYER = 4,
}
