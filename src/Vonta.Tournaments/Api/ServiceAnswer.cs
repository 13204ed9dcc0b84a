namespace Vonta.Tournaments.Api;

/// <summary>An HTTP status and the JSON body that goes with it.</summary>
public sealed record ServiceAnswer(int Status, object Body);
