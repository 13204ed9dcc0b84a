/*
 * Returns statistic values wrapped in an object, not as a bare array.
 */
namespace Vonta.Protocol;

public sealed record StatisticsResult(IReadOnlyList<StatisticValue> Statistics);
