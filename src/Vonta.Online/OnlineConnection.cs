using Vonta.Game;
using Vonta.Game.Online;

namespace Vonta.Online;

/// <summary>What the desktop host calls once: the room-service and chat clients for the server, plugged into the game.</summary>
public static class OnlineConnection
{
    /// <param name="server">The server's base address (the same one the backend uses).</param>
    public static (OnlinePlay Play, RoomServiceAdapter Rooms) Attach(VontaGame game, Uri server, OnlineTimings? timings = null)
    {
        var rooms = new RoomServiceAdapter(server, game.Engine.Dispatcher, game.Engine.Log);
        var play = OnlinePlay.Attach(game, rooms, timings);
        // The chat opens with the room-service token, so the login starts it; the friends screen joins through the private room page.
        if (game.Playfab is { } pf) pf.createChatClient ??= () => new ChatServiceAdapter(server, game.Engine.Log);
        game.Ui.buddyManager.UseOnline(play);
        return (play, rooms);
    }
}
