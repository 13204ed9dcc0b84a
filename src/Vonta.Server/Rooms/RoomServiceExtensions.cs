using Microsoft.Extensions.DependencyInjection.Extensions;
using Vonta.Server.Chat;

namespace Vonta.Server.Rooms;

/// <summary>Wiring of the room and chat services into the server.</summary>
public static class RoomServiceExtensions
{
    public static IServiceCollection AddRoomService(this IServiceCollection services, RoomServiceOptions? options = null)
    {
        options ??= new RoomServiceOptions();
        options.Validate();
        services.AddSingleton(options);
        services.TryAddSingleton<IRoomDirectory, SingleNodeDirectory>();
        services.TryAddSingleton<IChatRelay, SingleNodeChatRelay>();
        services.AddSingleton<RoomService>();
        services.AddSingleton<ChatService>();
        services.AddHostedService<RoomSweeper>();
        return services;
    }

    public static WebApplication MapRoomService(this WebApplication app)
    {
        // Does nothing when WebSockets are switched on already; each socket sets its own keep-alive on accept.
        app.UseWebSockets();
        var options = app.Services.GetRequiredService<RoomServiceOptions>();
        app.Map(options.RoomsPath, (HttpContext context, RoomService rooms) => RoomEndpoint.HandleAsync(context, rooms));
        app.Map(options.ChatPath, (HttpContext context, ChatService chat) => ChatEndpoint.HandleAsync(context, chat));
        return app;
    }
}
