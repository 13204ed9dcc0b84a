using Vonta.Game;
using Vonta.Game.Online;

namespace Vonta.Online;

/// <summary>What the desktop host calls once: the room-service client for the server, plugged into the game.</summary>
public static class OnlineConnection
{
    /// <param name="server">The server's base address (the same one the backend uses).</param>
    public static (OnlinePlay Play, RoomServiceAdapter Rooms) Attach(VontaGame game, Uri server, OnlineTimings? timings = null)
    {
        var rooms = new RoomServiceAdapter(server, game.Engine.Dispatcher, game.Engine.Log);
        return (OnlinePlay.Attach(game, rooms, timings), rooms);
    }
}
