/*
 * Returns the display name, not nullable here, unlike in DisplayNameRequest.
 */
namespace Vonta.Protocol;

public sealed record DisplayNameResult(string DisplayName);
