namespace Vonta.Rooms.Tests;

/// <summary>The room socket tests with the sockets left to the runtime's socket engine.</summary>
[Collection(RuntimeSocketRoomServerCollection.Name)]
public sealed class RuntimeSocketTests(RuntimeSocketRoomServer server) : PlainSocketTests(server)
{
    protected override bool OnEpollLoop => false;
}
