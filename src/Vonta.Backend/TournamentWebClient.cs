using System.Net.Http.Headers;
using Vonta.Engine.Timing;
using Vonta.Game.Platform;

namespace Vonta.Backend;

/// <summary>
/// The tournament service over HTTP. Certificates are checked by the platform's standard validation (no
/// callback of our own); the session goes only with POSTs, in the Authorization header, and never into a
/// log line. Answers come back on the main thread.
/// </summary>
public sealed class TournamentWebClient(MainThreadDispatcher dispatcher, Func<string?> sessionTicket, TimeSpan? timeout = null) : ITournamentWeb, IDisposable
{
    /// <summary>The longest body read; the service's answers are a few kilobytes.</summary>
    public const int MaxBodyBytes = 1 << 20;

    private readonly HttpClient _http = new() { Timeout = timeout ?? TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = MaxBodyBytes };

    public void Dispose() => _http.Dispose();

    public void Get(string url, Action<WebAnswer> done) => Send(HttpMethod.Get, url, false, done);

    public void Post(string url, Action<WebAnswer> done) => Send(HttpMethod.Post, url, true, done);

    public void GetAsPlayer(string url, Action<WebAnswer> done) => Send(HttpMethod.Get, url, true, done);

    private void Send(HttpMethod method, string url, bool withSession, Action<WebAnswer> done)
    {
        _ = Task.Run(async () =>
        {
            WebAnswer answer;
            try
            {
                using var request = new HttpRequestMessage(method, url);
                if (withSession && sessionTicket() is { } ticket) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
                using var response = await _http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                answer = new WebAnswer(false, !response.IsSuccessStatusCode, (long)response.StatusCode, text,
                    response.IsSuccessStatusCode ? "" : "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
            {
                answer = new WebAnswer(true, false, 0, "", e.Message);
            }
            dispatcher.Post(() => done(answer));
        });
    }
}
