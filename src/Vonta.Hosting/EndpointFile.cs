namespace Vonta.Hosting;

/// <summary>Where the copy of the game that hosts the local server can be reached; written beside its lock.</summary>
internal sealed record EndpointFile(string BaseAddress, string TitleId, string RoomAppId, int ProcessId, string? TournamentsAddress = null);
