/*
 * Returns the id of the written event, as a string.
 */
namespace Vonta.Protocol;

public sealed record WriteEventResult(string EventId);
