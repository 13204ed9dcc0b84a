namespace Vonta.RoomClient;

internal static class ServiceAddress
{
    /// <summary>ws(s)://host:port/path from the server's http(s) base address (a ws address is taken as it is).</summary>
    public static Uri WebSocket(Uri server, string path)
    {
        var builder = new UriBuilder(server)
        {
            Scheme = server.Scheme switch { "https" or "wss" => "wss", _ => "ws" },
            Path = path,
        };
        return builder.Uri;
    }
}
