namespace Vonta.Protocol.Tournaments;

/// <summary>Tournament service to server: whose live session is this ticket? The answer's PlayerId is null when none.</summary>
public sealed record ServiceSessionCheck(string Ticket, string? PlayerId);
