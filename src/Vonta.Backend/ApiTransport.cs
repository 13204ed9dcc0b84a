using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Vonta.Engine.Log;
using Vonta.Engine.Timing;
using Vonta.Game.Platform;
using Vonta.Protocol;

namespace Vonta.Backend;

/// <summary>
/// One HTTP exchange with the server: JSON in and out, the server's error body turned into a
/// <see cref="BackendError"/>, transport failures and unreadable answers turned into one too, and the
/// completion posted to the main thread. The log is written on the main thread too, with the completion,
/// since the game reads it there.
/// </summary>
internal sealed class ApiTransport(HttpClient http, MainThreadDispatcher dispatcher, Logger log)
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public HttpClient Http => http;

    /// <summary>Sends a request and posts (result, error) to the main thread; exactly one of them is set.</summary>
    public void Send<T>(HttpMethod method, string path, object? body, string? bearer, Action<T?, BackendError?> done) where T : class
    {
        var notes = new List<string>();
        _ = Run(async () =>
        {
            using var request = new HttpRequestMessage(method, path);
            if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Json);
            if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var response = await http.SendAsync(request);
            return await Read<T>(response, method + " " + StripQuery(path), notes);
        }, done, notes);
    }

    /// <summary>Raw bytes up (PUT) or down (GET) at an address the server handed out.</summary>
    public void SendBytes(HttpMethod method, string url, byte[]? content, Action<byte[]?, BackendError?> done)
    {
        var notes = new List<string>();
        _ = Run(async () =>
        {
            using var request = new HttpRequestMessage(method, url);
            if (content is not null)
            {
                request.Content = new ByteArrayContent(content);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            }
            using var response = await http.SendAsync(request);
            if (!response.IsSuccessStatusCode) return (null, await ReadError(response, method + " " + StripQuery(url), notes));
            return ((byte[]?)await response.Content.ReadAsByteArrayAsync(), (BackendError?)null);
        }, done, notes);
    }

    private async Task Run<T>(Func<Task<(T?, BackendError?)>> call, Action<T?, BackendError?> done, List<string> notes) where T : class
    {
        (T?, BackendError?) outcome;
        try
        {
            outcome = await call();
        }
        catch (TaskCanceledException)
        {
            outcome = (null, BackendError.Transport("Timeout", "The game server did not answer in time"));
        }
        catch (HttpRequestException ex)
        {
            outcome = (null, BackendError.Transport("ConnectionFailed", "Cannot reach the game server: " + ex.Message));
        }
        catch (Exception ex) when (ex is InvalidOperationException or UriFormatException)
        {
            outcome = (null, BackendError.Transport("InvalidRequest", ex.Message));
        }
        dispatcher.Post(() =>
        {
            foreach (var note in notes) log.Warning(note);
            if (outcome.Item2 is { } e) log.Warning("Backend call failed: " + e);
            done(outcome.Item1, outcome.Item2);
        });
    }

    private static async Task<(T?, BackendError?)> Read<T>(HttpResponseMessage response, string what, List<string> notes) where T : class
    {
        if (!response.IsSuccessStatusCode) return (null, await ReadError(response, what, notes));
        try
        {
            var value = await response.Content.ReadFromJsonAsync<T>(Json);
            if (value is not null) return (value, null);
        }
        catch (JsonException ex)
        {
            notes.Add("Unreadable answer to " + what + ": " + ex.Message);
        }
        catch (NotSupportedException ex)
        {
            notes.Add("Unreadable answer to " + what + ": " + ex.Message);
        }
        return (null, BackendError.Transport("InvalidResponse", "The game server sent an answer the game cannot read"));
    }

    private static async Task<BackendError> ReadError(HttpResponseMessage response, string what, List<string> notes)
    {
        var status = (int)response.StatusCode;
        string text;
        try { text = await response.Content.ReadAsStringAsync(); }
        catch (HttpRequestException) { text = ""; }
        try
        {
            var body = JsonSerializer.Deserialize<ApiErrorResponse>(text, Json);
            if (body is { Error.Length: > 0 }) return new BackendError(body.Code, body.Error, body.ErrorMessage, body.ErrorDetails);
        }
        catch (JsonException) { }
        notes.Add("Answer without an error body to " + what + ": HTTP " + status);
        var message = response.StatusCode == HttpStatusCode.NotFound
            ? "The game server does not know this request"
            : "The game server answered HTTP " + status;
        return new BackendError(0, "Http" + status, message);
    }

    // Query strings may carry signatures or tokens; logs only ever name the path.
    private static string StripQuery(string path) => path.Split('?', 2)[0];
}
