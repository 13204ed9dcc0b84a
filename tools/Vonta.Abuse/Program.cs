/*
 * Logs a number of fresh accounts in to a local server and lets each repeat one kind of request
 * until the time is up, then prints how much was accepted and why the rest was refused. The
 * arguments are parsed and checked first, the logins follow one after another, and only then does
 * the clock start. One of UploadsAsync, EventsAsync and RoomsAsync then runs once per account, all
 * at the same time. They share the HTTP client and the counters, so counts are changed only
 * through Interlocked or the concurrent dictionary.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Vonta.Protocol;

// A hostile player on a loopback server, to run beside the load tools: it floods one kind of request from a few
// accounts for a while and reports what the server accepted and refused. For measuring the per-account limits.
const string Usage = """
    usage: Vonta.Abuse --mode uploads|events|rooms [--url http://127.0.0.1:5080] [--title 5A3C1]
                       [--room-app ID] [--accounts 4] [--seconds 20]
      uploads  each account keeps initiating uploads and sending 2 MB for each, never finalising
      events   each account writes player events with 4 KB bodies as fast as it can
      rooms    each account creates a room and walks out of it, again and again
    """;

// The mode has no usable default: left empty it fails the check below, so --mode is required.
string mode = "", title = "5A3C1", roomApp = "6f1c2d9e-3b7a-4e58-9c41-2a8d7e5b0f13";
var server = new Uri("http://127.0.0.1:5080/");
int accounts = 4, seconds = 20;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        // Moves i onto the value, so the loop's own i++ then steps past it: for "--accounts 8" at
        // index 0 it returns args[1] and the loop goes on at 2. When the value is missing i has
        // not moved, so the message still names the option.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
        switch (args[i])
        {
            case "--mode": mode = Next(); break;
            // Exactly one slash must end the address, since relative paths such as "api/events"
            // would otherwise replace its last segment.
            case "--url": server = new Uri(Next().TrimEnd('/') + "/"); break;
            case "--title": title = Next(); break;
            case "--room-app": roomApp = Next(); break;
            case "--accounts": accounts = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--seconds": seconds = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
            default: throw new ArgumentException($"Unknown option {args[i]}.");
        }
    }
    // The choice of loop at the end treats anything else as rooms, so a mistyped mode has to be
    // stopped here.
    if (mode is not ("uploads" or "events" or "rooms")) throw new ArgumentException("--mode must be uploads, events or rooms.");
    // Checked before the first request goes out, so a wrong --url sends nothing.
    if (!server.IsLoopback) throw new ArgumentException("The abusive client only targets loopback servers.");
    if (accounts is < 1 or > 100 || seconds is < 1 or > 600) throw new ArgumentException("--accounts 1-100, --seconds 1-600.");
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage);
    // Exit code 2 means that the arguments were wrong and nothing was sent.
    return 2;
}

var json = new JsonSerializerOptions(JsonSerializerDefaults.Web);
using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
var logins = new List<LoginResult>();
for (var i = 0; i < accounts; i++)
{
    // The new GUID gives each account an id of its own, so accounts from an earlier run are not
    // met again. A failed login throws and ends the run.
    var response = await http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest(title, "abuse-" + Guid.NewGuid()), json);
    response.EnsureSuccessStatusCode();
    logins.Add((await response.Content.ReadFromJsonAsync<LoginResult>(json))!);
}

long accepted = 0, refused = 0, bytes = 0;
var refusals = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
// Started after the logins, so their time is not part of the measured period.
var clock = Stopwatch.StartNew();
var end = TimeSpan.FromSeconds(seconds);

// Raises the total and the count for its reason together, so the reasons printed at the end add up
// to the refused figure. The update function may be run again under contention and must stay free
// of side effects.
void Refused(string why)
{
    Interlocked.Increment(ref refused);
    refusals.AddOrUpdate(why, 1, (_, n) => n + 1);
}

// Builds the key under which refusals are grouped: the status code and the server's error, or the
// bare code when the body is not JSON.
async Task<string> WhyAsync(HttpResponseMessage response)
{
    try
    {
        var body = await response.Content.ReadFromJsonAsync<ApiErrorResponse>(json);
        return $"{(int)response.StatusCode} {body?.Error}";
    }
    catch (JsonException)
    {
        return ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

// Makes a new message each time because one cannot be sent twice. The ticket is set on the message
// and not on the client, which all accounts share.
HttpRequestMessage Request(HttpMethod method, string path, LoginResult player, object body)
{
    var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body, options: json) };
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.SessionTicket);
    return request;
}

async Task UploadsAsync(LoginResult player)
{
    // One buffer of 2,097,152 bytes serves every upload of the account. The summary counts in
    // units of 1,000,000, so 100 uploads show as 210 MB.
    var payload = new byte[2 * 1024 * 1024];
    var files = $"api/entities/{player.Entity.Type}/{player.Entity.Id}/files/initiate-upload";
    for (var round = 0; clock.Elapsed < end; round++)
    {
        // The round number keeps names from repeating: round 3 asks for f3-0.png to f3-9.png.
        var names = Enumerable.Range(0, 10).Select(n => $"f{round}-{n}.png").ToList();
        using var initiate = await http.SendAsync(Request(HttpMethod.Post, files, player, new FileNamesRequest(names)));
        if (!initiate.IsSuccessStatusCode)
        {
            Refused("initiate " + await WhyAsync(initiate));
            // Keeps a refused account from spinning, at no more than about 20 attempts a second.
            await Task.Delay(50);
            continue;
        }
        var result = (await initiate.Content.ReadFromJsonAsync<InitiateUploadResult>(json))!;
        foreach (var upload in result.Uploads)
        {
            // Without this check a batch begun just before the end would still send all ten files.
            if (clock.Elapsed >= end) break;
            using var put = await http.PutAsync(upload.UploadUrl, new ByteArrayContent(payload));
            if (put.IsSuccessStatusCode)
            {
                // Only a completed PUT counts as accepted; a successful initiate call is not
                // counted.
                Interlocked.Increment(ref accepted);
                Interlocked.Add(ref bytes, payload.Length);
            }
            else Refused("put " + await WhyAsync(put));
        }
    }
}

async Task EventsAsync(LoginResult player)
{
    // Built once outside the loop, so the time goes into sending and not into preparing the body.
    var body = JsonSerializer.SerializeToElement(new { filler = new string('x', 4000) });
    // There is no pause after a refusal, unlike in the other modes, so refusals arrive at full
    // speed.
    while (clock.Elapsed < end)
    {
        using var response = await http.SendAsync(Request(HttpMethod.Post, "api/events", player, new WriteEventRequest("abuse_event", body)));
        if (response.IsSuccessStatusCode) Interlocked.Increment(ref accepted);
        else Refused(await WhyAsync(response));
    }
}

async Task RoomsAsync(LoginResult player)
{
    using var tokenResponse = await http.SendAsync(Request(HttpMethod.Post, "api/room-token", player, new RoomTokenRequest(roomApp)));
    // Failing to get a token is not counted as a refusal: it throws, since without a token there
    // is nothing to measure.
    tokenResponse.EnsureSuccessStatusCode();
    var token = (await tokenResponse.Content.ReadFromJsonAsync<RoomTokenResult>(json))!.Token;
    await using var client = new Vonta.RoomClient.RoomClient(server);
    await client.ConnectAsync(player.PlayerId, token);
    var options = new Vonta.RoomClient.RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["m"] = "1", ["v"] = 0 } };
    while (clock.Elapsed < end)
    {
        try
        {
            await client.CreateRoomAsync(null, options);
            // Counted before leaving, so a created room is recorded even if the leave call then
            // fails and is counted as refused.
            Interlocked.Increment(ref accepted);
            await client.LeaveRoomAsync();
        }
        catch (Vonta.RoomClient.RoomServiceException e)
        {
            Refused(e.Code);
            // Other refusals wait 20 ms before the next attempt; AlreadyInRoom is tried again at
            // once.
            if (e.Code != "AlreadyInRoom") await Task.Delay(20);
        }
    }
}

Func<LoginResult, Task> attack = mode switch { "uploads" => UploadsAsync, "events" => EventsAsync, _ => RoomsAsync };
// WhenAll waits for every account before it rethrows a failure, and in that case the summary is
// not printed.
await Task.WhenAll(logins.Select(p => Task.Run(() => attack(p))));
// Prints the time really taken, which can exceed --seconds because a request already under way is
// allowed to finish.
Console.WriteLine($"abuse {mode}: {accounts} accounts for {clock.Elapsed.TotalSeconds:F1} s: accepted {accepted} ({bytes / 1_000_000.0:F0} MB), refused {refused}" +
                  (refusals.IsEmpty ? "" : " (" + string.Join(", ", refusals.OrderByDescending(r => r.Value).Select(r => $"{r.Key}: {r.Value}")) + ")"));
return 0;
