namespace Vonta.Server.Rooms;

/// <summary>A refused operation; answered with its code and message, and nothing was changed.</summary>
public sealed class RoomError(string code, string message) : Exception(message)
{
    public string Code { get; } = code;

    public static RoomError Invalid(string message) => new(RoomErrorCodes.InvalidArgument, message);
}
