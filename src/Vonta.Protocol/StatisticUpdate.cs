/*
 * Updates one statistic; the nullable Value tells a missing number from 0.
 */
namespace Vonta.Protocol;

public sealed record StatisticUpdate(string? StatisticName, long? Value);
