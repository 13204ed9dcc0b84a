using System.Text.Json;

namespace Vonta.Server.Rooms;

/// <summary>
/// Where rooms live when several server nodes share the players. A room's moves stay on the node that holds it;
/// the directory only tells the other nodes where it is, which rooms take a random join, and who held its seats
/// (so another node can take the room over when its node is gone). One node alone has nothing to share.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>This node's public address, or null on a single node.</summary>
    Uri? Self { get; }

    /// <summary>The addresses of every live node (this one included); empty on a single node.</summary>
    IReadOnlyList<Uri> Nodes { get; }

    /// <summary>The room as it is now (called under its lock after a change); written out without waiting.</summary>
    void Publish(RoomRecord record, bool joinable);

    /// <summary>The room is gone from this node.</summary>
    void Remove(string name);

    /// <summary>A room this node does not hold: where it is, or null when no node holds it.</summary>
    RoomPlacement? Find(string name);

    /// <summary>A live node other than this one holding a room a random join with these terms may enter.</summary>
    Uri? FindJoinable(IReadOnlyDictionary<string, JsonElement> expected, int maxPlayers, string userId);

    /// <summary>Makes this node the holder of a room whose node is gone; false when another node was faster.</summary>
    bool TryClaim(RoomRecord orphan);
}
