/*
 * Tells a newly added entry from one that already existed.
 */
namespace Vonta.Tournaments.Storage;

public enum JoinOutcome
{
    Joined,
    AlreadyJoined,
}
