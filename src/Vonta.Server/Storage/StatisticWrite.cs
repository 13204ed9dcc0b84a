/*
 * Pairs a named whole-number value with the aggregation it is written under.
 */
using Vonta.Server.Hosting;

namespace Vonta.Server.Storage;

public sealed record StatisticWrite(string Name, long Value, StatisticAggregation Aggregation);
