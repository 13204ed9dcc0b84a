/*
 * Names two profile modes with fixed values, EDITPROFILE being the default 0.
 */
namespace Vonta.Game.Core;

public enum E_ProfileType
{
    EDITPROFILE = 0,
    SELECTAVATAR = 1,
}
