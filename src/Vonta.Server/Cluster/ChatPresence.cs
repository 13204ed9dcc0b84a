namespace Vonta.Server.Cluster;

/// <summary>Where an account's chat presence was last set, and what it is (as its followers see it).</summary>
public sealed record ChatPresence(string Node, int Status, string? Message);
