/*
 * Tells the operating systems apart; ReleaseTarget uses it to choose the host's file name.
 */
namespace Vonta.Release;

public enum ReleaseSystem
{
    Linux,
    Windows,
    MacOS,
}
