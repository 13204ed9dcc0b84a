/*
 * Returns the data version number that goes with a user data update.
 */
namespace Vonta.Protocol;

public sealed record UpdateUserDataResult(long DataVersion);
