namespace Vonta.Server.Rooms;

/// <summary>The error names of the room and chat protocols (PROTOCOL.md lists when each is sent).</summary>
public static class RoomErrorCodes
{
    public const string InvalidFrame = "InvalidFrame";
    public const string UnknownOperation = "UnknownOperation";
    public const string InvalidArgument = "InvalidArgument";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string AuthenticationFailed = "AuthenticationFailed";
    public const string AlreadyAuthenticated = "AlreadyAuthenticated";
    public const string AlreadyInRoom = "AlreadyInRoom";
    public const string NotInRoom = "NotInRoom";
    public const string RoomNotFound = "RoomNotFound";
    public const string RoomFull = "RoomFull";
    public const string RoomClosed = "RoomClosed";
    public const string RoomNameTaken = "RoomNameTaken";
    public const string NoMatchFound = "NoMatchFound";
    public const string UserAlreadyInRoom = "UserAlreadyInRoom";
    public const string NoSeat = "NoSeat";
    public const string RoomBusy = "RoomBusy";
    public const string ServerFull = "ServerFull";
    public const string TooManyRooms = "TooManyRooms";
    public const string TooManyConnections = "TooManyConnections";
    public const string TooManyLookups = "TooManyLookups";
    public const string NotFriends = "NotFriends";
    public const string NotSubscribed = "NotSubscribed";

    /// <summary>The room (or a random match) is on another node; the answer's "node" is where to ask.</summary>
    public const string RoomElsewhere = "RoomElsewhere";
    public const string NotEnoughCoins = "NotEnoughCoins";
    public const string IllegalMove = "IllegalMove";
}
