namespace Vonta.Rooms.Tests;

[CollectionDefinition(Name)]
public sealed class RuntimeSocketRoomServerCollection : ICollectionFixture<RuntimeSocketRoomServer>
{
    public const string Name = "room server on the runtime's sockets";
}

/// <summary>The same server with its room sockets on the runtime's socket engine instead of its own epoll loop.</summary>
public sealed class RuntimeSocketRoomServer : RoomServer
{
    public RuntimeSocketRoomServer() : base(epollLoop: false)
    {
    }
}
