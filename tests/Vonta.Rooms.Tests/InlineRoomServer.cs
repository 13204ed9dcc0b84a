namespace Vonta.Rooms.Tests;

[CollectionDefinition(Name)]
public sealed class InlineRoomServerCollection : ICollectionFixture<InlineRoomServer>
{
    public const string Name = "inline room server";
}

/// <summary>The same server with the stand-alone server's socket handling: frames handled where they were read.</summary>
public sealed class InlineRoomServer : RoomServer
{
    protected override bool InlineSockets => true;
}
