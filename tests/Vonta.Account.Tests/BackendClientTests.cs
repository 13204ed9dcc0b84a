/*
 * Exercises BackendClient over real loopback sockets, once against a listener that never replies
 * and once against a running LocalServer. The client hands its answers to the engine's dispatcher,
 * so a test starts a request with a callback that stores the result and then calls Pump. Pump
 * ticks the engine until that result appears, which is why callbacks run on the test's own thread.
 */
using System.Net;
using System.Net.Sockets;
using Vonta.Backend;
using Vonta.Engine;
using Vonta.Game.Platform;

namespace Vonta.Account.Tests;

public sealed class BackendClientTests
{
    /// <summary>
    /// The ten-second limit is real time, since the network does not follow engine time; the sleep
    /// gives the request time to progress between ticks.
    /// </summary>
    private static T Pump<T>(GameEngine engine, Func<T?> result) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (result() is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "no completion");
            engine.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        return result()!;
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_timeout_error_on_the_main_thread()
    {
        // Port 0 lets the system pick a free port. Nothing accepts the connection, so the request
        // gets no answer and runs into the 300 ms limit.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var engine = new GameEngine();
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), "T", engine.Dispatcher, engine.Log,
            TimeSpan.FromMilliseconds(300));
        BackendError? error = null;
        var mainThread = Environment.CurrentManagedThreadId;
        var completedOn = 0;
        client.LoginWithCustomId("device", true, (login, e) => { error = e; completedOn = Environment.CurrentManagedThreadId; });

        Assert.Equal("Timeout", Pump(engine, () => error).Error);
        Assert.Equal("The game server did not answer in time", error!.ErrorMessage);
        Assert.Equal(mainThread, completedOn);
    }

    [Fact]
    public async Task The_servers_refusals_arrive_with_its_code_and_calls_before_a_login_are_refused_at_once()
    {
        await using var server = await LocalServer.StartedAsync();
        var engine = new GameEngine();
        using var client = new BackendClient(server.BaseAddress, LocalServer.TitleId, engine.Dispatcher, engine.Log);

        BackendError? early = null;
        client.GetRoomToken(LocalServer.RoomAppId, (_, e) => early = e);
        // There is no Pump before this check: without a login the callback runs inside
        // GetRoomToken itself.
        Assert.Equal(1002, early?.Code);

        BackendLogin? login = null;
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, (l, _) => login = l);
        Pump(engine, () => login);

        BackendError? refused = null;
        client.GetRoomToken("not-the-app", (_, e) => refused = e);
        // Tuple items are evaluated left to right, so Pump has filled refused before its Code is
        // read.
        Assert.Equal(("InvalidAppId", 1012), (Pump(engine, () => refused).Error, refused!.Code));

        BackendError? wrongTitle = null;
        using var other = new BackendClient(server.BaseAddress, "NOPE", engine.Dispatcher, engine.Log);
        other.LoginWithCustomId("x", true, (_, e) => wrongTitle = e);
        Assert.Equal("InvalidTitleId", Pump(engine, () => wrongTitle).Error);
    }
}
