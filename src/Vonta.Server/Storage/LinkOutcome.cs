/*
 * Answers of LinkSocialAsync; Linked is zero, so an unset value reads as success.
 */
namespace Vonta.Server.Storage;

public enum LinkOutcome
{
    Linked,
    LinkedToAnotherAccount,
    PlayerNotFound,
}
