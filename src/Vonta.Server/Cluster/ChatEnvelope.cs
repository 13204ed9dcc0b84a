namespace Vonta.Server.Cluster;

/// <summary>One chat item between nodes: a private message ("pm"), a channel message ("ch") or a presence change ("st").</summary>
public sealed record ChatEnvelope(string Kind, string Node, string To, string? Frame, int Status, string? Message);
