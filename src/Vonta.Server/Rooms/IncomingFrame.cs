namespace Vonta.Server.Rooms;

/// <summary>One frame read from a client. The bytes are valid only until the next read.</summary>
public readonly record struct IncomingFrame(IncomingFrameKind Kind, ReadOnlyMemory<byte> Bytes)
{
    public static readonly IncomingFrame Closed = new(IncomingFrameKind.Closed, default);
    public static readonly IncomingFrame Binary = new(IncomingFrameKind.Binary, default);
}
