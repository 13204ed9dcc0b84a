namespace Vonta.Server.Rooms;

/// <summary>A refused operation; answered with its code and message, and nothing was changed.</summary>
public sealed class RoomError(string code, string message, Uri? node = null) : Exception(message)
{
    public string Code { get; } = code;

    /// <summary>With <see cref="RoomErrorCodes.RoomElsewhere"/>: the node to reconnect to and ask again.</summary>
    public Uri? Node { get; } = node;

    public static RoomError Elsewhere(Uri node) =>
        new(RoomErrorCodes.RoomElsewhere, "Another server node holds this room (or the match); connect there and ask again.", node);

    public static RoomError Invalid(string message) => new(RoomErrorCodes.InvalidArgument, message);
}
