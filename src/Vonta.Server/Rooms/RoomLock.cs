namespace Vonta.Server.Rooms;

/// <summary>A held room lock, released by <c>using</c>.</summary>
public readonly struct RoomLock(Lock gate) : IDisposable
{
    public void Dispose() => gate.Exit();
}
