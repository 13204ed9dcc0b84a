/*
 * Holds one statistic's name and value, neither nullable, unlike in StatisticUpdate.
 */
namespace Vonta.Protocol;

public sealed record StatisticValue(string StatisticName, long Value);
