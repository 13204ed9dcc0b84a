namespace Vonta.Server.Cluster;

/// <summary>One node of several: the Redis they share and how this node is known to the others and to clients.</summary>
public sealed class ClusterOptions
{
    /// <summary>StackExchange.Redis configuration ("127.0.0.1:6379").</summary>
    public string Redis { get; set; } = "";

    /// <summary>This node's name in the cluster; unique, kept across restarts.</summary>
    public string NodeId { get; set; } = "";

    /// <summary>The address clients reach this node at (sent to clients that must move here).</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>How often the node renews its presence; it counts as gone after <see cref="NodeTtlMs"/> without.</summary>
    public int HeartbeatMs { get; set; } = 1_000;
    public int NodeTtlMs { get; set; } = 3_000;

    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(Redis)) throw new InvalidOperationException("Vonta:Cluster:Redis is not set.");
        if (string.IsNullOrWhiteSpace(NodeId) || NodeId.Length > 64 || NodeId.Any(c => !char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_'))
            throw new InvalidOperationException("Vonta:Cluster:NodeId must be 1 to 64 letters, digits, '-' or '_'.");
        if (!Uri.TryCreate(PublicUrl, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
            throw new InvalidOperationException("Vonta:Cluster:PublicUrl must be an absolute http(s) address.");
        if (HeartbeatMs < 100 || NodeTtlMs < 2 * HeartbeatMs) throw new InvalidOperationException("Vonta:Cluster:NodeTtlMs must be at least twice HeartbeatMs (100 ms or more).");
    }
}
