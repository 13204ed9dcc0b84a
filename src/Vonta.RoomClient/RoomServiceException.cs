namespace Vonta.RoomClient;

/// <summary>The service refused an operation; <see cref="Code"/> is its error name (e.g. "RoomFull", "NoMatchFound").</summary>
public sealed class RoomServiceException(string code, string message) : Exception(message)
{
    public const string Disconnected = "Disconnected";

    public string Code { get; } = code;
}
