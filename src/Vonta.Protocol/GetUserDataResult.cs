/*
 * Returns player data by key, with one version for the whole set.
 */
namespace Vonta.Protocol;

public sealed record GetUserDataResult(string PlayerId, long DataVersion, IReadOnlyDictionary<string, UserDataEntry> Data);
