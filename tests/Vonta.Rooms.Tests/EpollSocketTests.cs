namespace Vonta.Rooms.Tests;

/// <summary>The room socket tests with the sockets on the server's own epoll loop (Linux; elsewhere the runtime's).</summary>
[Collection(RoomServerCollection.Name)]
public sealed class EpollSocketTests(RoomServer server) : PlainSocketTests(server)
{
    protected override bool OnEpollLoop => OperatingSystem.IsLinux();
}
