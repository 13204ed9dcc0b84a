/*
 * Carries several statistic updates in one request; the list may be null.
 */
namespace Vonta.Protocol;

public sealed record UpdateStatisticsRequest(List<StatisticUpdate>? Statistics);
