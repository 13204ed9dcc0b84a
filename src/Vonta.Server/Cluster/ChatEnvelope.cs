namespace Vonta.Server.Cluster;

/// <summary>
/// One chat item between nodes: a private message ("pm"), a channel message ("ch"), a presence change ("st") or changed
/// friendships ("fr", the accounts as a JSON array in <see cref="Frame"/>).
/// </summary>
public sealed record ChatEnvelope(string Kind, string Node, string To, string? Frame, int Status, string? Message);
