namespace Vonta.Tournaments.Api;

/// <summary>An HTTP status and the body that goes with it: an object to write as JSON, or JSON bytes made before.</summary>
public sealed record ServiceAnswer(int Status, object Body);
