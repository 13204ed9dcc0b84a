namespace Vonta.Server.Rooms;

/// <summary>Where a room lives: on a live node (<see cref="Node"/>), or orphaned (its node is gone) with its last record.</summary>
public sealed record RoomPlacement(Uri? Node, RoomRecord Record)
{
    public bool Orphaned => Node == null;
}
