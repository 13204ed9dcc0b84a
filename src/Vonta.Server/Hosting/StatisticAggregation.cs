namespace Vonta.Server.Hosting;

/// <summary>How a statistic update combines with the stored value.</summary>
public enum StatisticAggregation
{
    Last,
    Sum,
    Max,
    Min,
}
