namespace Vonta.RoomClient;

/// <summary>The service refused an operation; <see cref="Code"/> is its error name (e.g. "RoomFull", "NoMatchFound").</summary>
public sealed class RoomServiceException(string code, string message, Uri? node = null) : Exception(message)
{
    public const string Disconnected = "Disconnected";

    /// <summary>The room or match is on another node of the cluster: <see cref="Node"/> is where to ask.</summary>
    public const string RoomElsewhere = "RoomElsewhere";

    public string Code { get; } = code;

    public Uri? Node { get; } = node;
}
