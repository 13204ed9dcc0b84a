/*
 * Covers what the player sees when the server is down, the network is missing, the answer is
 * unreadable or a write fails. Each test builds a GameStart on a new device folder, triggers a
 * login or purchase, and ticks frames until an alert, a screen or a log line appears. The alert's
 * buttons are then pressed by their text keys to follow the way out. The shared LocalServer field
 * is started and stopped by the tests themselves.
 */
using System.Net;
using System.Text;

namespace Vonta.Account.Tests;

public sealed class ConnectionProblemTests : IAsyncLifetime
{
    /// <summary>
    /// Constructed but not started: BaseAddress is already usable while nothing answers there,
    /// which is the state the first two tests need.
    /// </summary>
    private readonly LocalServer _server = new();
    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>The alert's texts are keys of the language table; what the server said goes to the log only.</summary>
    private static void AssertConnectionProblem(RecordingAlerts alerts, string retry, string messageKey)
    {
        // Button callbacks are recorded as names, so the retry target is compared as text such as
        // "Login".
        var alert = alerts.Last;
        Assert.Equal("connection_problem_title_Text", alert["title"]);
        Assert.Equal(messageKey, alert["message"]);
        Assert.Equal("play_offline_btn_Text", alert["button1title"]);
        Assert.Equal("PlayOffline", alert["button1callback"]);
        Assert.Equal("try_again_title_Text", alert["button2title"]);
        Assert.Equal(retry, alert["button2callback"]);
    }

    [Fact]
    public async Task A_server_that_is_down_shows_the_alert_and_Try_Again_logs_in_once_it_is_up()
    {
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        // A stored login type makes Start go straight to a login; without it, as in the next test,
        // the login choice appears.
        start.Prefs.SetString("LoggedType", "Guest");
        start.Facebook.Start();
        start.Until(() => start.Alerts.IsAlertShown, "alert");
        AssertConnectionProblem(start.Alerts, "Login", "server_error_Text");
        Assert.Equal("", start.Playfab.PlayFabId);

        await _server.StartAsync();
        start.Alerts.Press("try_again_title_Text");
        start.Until(() => start.Seen.Contains("AvatarSelection"), "avatar selection");
        Assert.NotEmpty(start.Playfab.PlayFabId);
        // Waits until the record shows 10 coins, then reads LoggedType from that same snapshot.
        Assert.Equal("Guest", start.ServerRecordWhen("Coins", "10")["LoggedType"]);
    }

    [Fact]
    public void No_network_shows_the_alert_without_touching_the_preferences_and_Play_Offline_enters_offline_mode()
    {
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        start.Playfab.isNetworkReachable = () => false;
        start.Facebook.Start();
        start.Until(() => start.Seen.Contains("LoginChoice"), "login choice");
        // Cleared after the login choice, so the empty check below catches anything Login writes
        // before it finds the network missing.
        start.Prefs.DeleteAll();
        start.Playfab.Login();

        // Checked without a tick in between: the alert is raised within the Login call.
        AssertConnectionProblem(start.Alerts, "Login", "check_connection_Text");
        Assert.Empty(start.Prefs.All);

        start.Alerts.Press("play_offline_btn_Text");
        Assert.True(start.Game.isOfflineMode);
        Assert.Equal("Guest", start.Game.nameMy);
        Assert.Equal("avatar_1", start.Game.avatarMy?.Key);
        Assert.Equal("Offline", start.Seen[^1]);
    }

    [Fact]
    public void A_malformed_answer_is_logged_and_shown_as_the_alert_not_a_crash()
    {
        var port = LocalServer.FreePort();
        using var junk = new HttpListener();
        junk.Prefixes.Add($"http://127.0.0.1:{port}/");
        junk.Start();
        _ = Task.Run(async () =>
        {
            while (junk.IsListening)
            {
                HttpListenerContext ctx;
                // Disposing the listener at the end of the test makes the pending wait throw,
                // which ends this loop.
                try { ctx = await junk.GetContextAsync(); } catch (Exception) { return; }
                // Status 200 and a JSON content type make the reply look good, so the failure can
                // only come from reading the body.
                var body = Encoding.UTF8.GetBytes("<html>proxy says hello</html>");
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        });

        using var start = new GameStart(new Uri($"http://127.0.0.1:{port}/"), GameStart.NewDevice());
        start.Prefs.SetString("LoggedType", "Guest");
        start.Facebook.Start();
        start.Until(() => start.Alerts.IsAlertShown, "alert");

        AssertConnectionProblem(start.Alerts, "Login", "server_error_Text");
        Assert.Contains(start.Log.Recent, e => e.Text.StartsWith("Unreadable answer to POST api/login/custom-id", StringComparison.Ordinal));
        Assert.Equal("", start.Playfab.PlayFabId);
    }

    [Fact]
    public async Task A_failed_ads_free_write_is_retried_every_second_until_the_server_takes_it()
    {
        await _server.StartAsync();
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        start.GuestLoginFromChoiceScreen();
        start.Settle();
        // The receipt has to be bought while the server is still up; only the write that follows
        // should fail.
        start.Playfab.adsFreeReceipt = start.Buy("com.dravin.vonta.adsfree");
        await _server.StopAsync();

        start.Playfab.OnPurchaseAdsFree();
        int Failures() => start.Log.Recent.Count(e => e.Text.StartsWith("fail to upload ads status ", StringComparison.Ordinal));
        // One failure would show only the first try; a second proves that the write was repeated.
        // The store closes without waiting for success.
        start.Until(() => Failures() >= 2, "two failed tries");
        Assert.Contains("StoreClosed", start.Seen);

        // The store's data lives on: same folder, same sessions.
        await _server.StartAsync();
        start.ServerRecordWhen("ShowAds", "false");
        var failures = Failures();
        // 1.5 seconds is longer than the one-second retry gap, so a try that still failed would
        // raise the count.
        start.Settle(1.5);
        Assert.Equal(failures, Failures());
    }
}
