namespace Vonta.Online.Tests;

/// <summary>The room client against the real server, where the game's copies depend on its order of events.</summary>
public class RoomClientTests
{
    [Fact]
    public async Task A_handler_that_joins_the_lobby_as_soon_as_the_master_connection_is_reported_gets_in()
    {
        // The game joins the lobby from its master-connection handler; the push comes right behind the
        // answer to the authentication, so the client must already have its link when it reports it.
        await using var server = await TestServer.StartAsync();
        for (var i = 0; i < 20; i++)
        {
            await using var client = new RoomClient.RoomClient(server.BaseAddress);
            var joined = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            client.ConnectedToMaster += () =>
            {
                try
                {
                    // Synchronously, as a handler on the receive thread would start it.
                    var join = client.JoinLobbyAsync();
                    join.ContinueWith(t => joined.TrySetResult(t.Exception?.InnerException?.Message), TaskScheduler.Default);
                }
                catch (Exception e)
                {
                    joined.TrySetResult(e.Message);
                }
            };
            var (id, token) = await server.NewAccountAsync();
            await client.ConnectAsync(id, token);
            var error = await joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Null(error);
        }
    }
}
