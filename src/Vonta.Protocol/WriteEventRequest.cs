/*
 * Carries an event name and an optional body of free-form JSON.
 */
namespace Vonta.Protocol;

public sealed record WriteEventRequest(string? EventName, System.Text.Json.JsonElement? Body = null);
