/*
 * Carries the wanted display name, which may arrive as null.
 */
namespace Vonta.Protocol;

public sealed record DisplayNameRequest(string? DisplayName);
