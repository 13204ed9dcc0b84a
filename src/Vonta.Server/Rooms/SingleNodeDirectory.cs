using System.Text.Json;

namespace Vonta.Server.Rooms;

/// <summary>One node holds every room: nothing to publish, nothing to find elsewhere.</summary>
public sealed class SingleNodeDirectory : IRoomDirectory
{
    public Uri? Self => null;
    public IReadOnlyList<Uri> Nodes => [];
    public void Publish(RoomRecord record, bool joinable) { }
    public void Remove(string name) { }
    public RoomPlacement? Find(string name) => null;
    public Uri? FindJoinable(IReadOnlyDictionary<string, JsonElement> expected, int maxPlayers, string userId) => null;
    public bool TryClaim(RoomRecord orphan) => false;
}
