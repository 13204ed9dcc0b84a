/*
 * Signs the player in with the sign-in provider and uses the resulting token for graph reads. Init
 * restores a kept login, LogIn replaces it and LogOut forgets it; the public properties derive
 * from that one session and its expiry. Requests run on background tasks, and both results and
 * session changes return through the dispatcher. Init has to run before a kept login counts.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Vonta.Engine.Log;
using Vonta.Engine.Timing;
using Vonta.Game.Platform;
using Vonta.Protocol;

namespace Vonta.Backend;

/// <summary>
/// Our own sign-in provider (served by Vonta.Server under /social/): login with the account's name and
/// password, the graph reads and the picture download. A login is kept for later runs in a file only the
/// user can read, never in the preferences and never in the log.
/// </summary>
public sealed class SocialProviderClient : ISocialProvider, IDisposable
{
    private readonly HttpClient _http;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Logger _log;
    private readonly string? _sessionFile;
    /// <summary>
    /// The clock used for expiry checks; a caller can pass its own through the constructor.
    /// </summary>
    private readonly Func<DateTimeOffset> _now;
    /// <summary>
    /// Background tasks do not touch it directly: LogIn posts the assignment to the dispatcher. It
    /// can hold an expired session, so read it through IsLoggedIn.
    /// </summary>
    private SocialSession? _session;

    /// <param name="sessionFile">Where a login is kept between runs; null keeps it for this run only.</param>
    public SocialProviderClient(Uri baseAddress, MainThreadDispatcher dispatcher, Logger log, string? sessionFile,
        TimeSpan? timeout = null, Func<DateTimeOffset>? now = null)
    {
        // Without the closing slash, the last segment of the base path would be replaced when
        // "social/login" is resolved against it.
        var root = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _http = new HttpClient { BaseAddress = root, Timeout = timeout ?? BackendClient.DefaultTimeout };
        _dispatcher = dispatcher;
        _log = log;
        _sessionFile = sessionFile;
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public string ProviderName => "Vonta ID";
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Checked against the clock at each read, so it turns false by itself when the session runs
    /// out. At the exact moment of ExpiresAt the login no longer counts.
    /// </summary>
    public bool IsLoggedIn => _session is { } s && s.ExpiresAt > _now();
    public string UserId => IsLoggedIn ? _session!.UserId : "";
    public string AccessToken => IsLoggedIn ? _session!.AccessToken : "";

    public void Dispose() => _http.Dispose();

    public void Init(Action done)
    {
        // Reads the file on the calling thread, and done runs before Init returns. Without a
        // usable kept login the session is simply null.
        _session = LoadSession();
        IsInitialized = true;
        done();
    }

    /// <summary>
    /// Passes null for create, which leaves the choice between signing in and creating an account
    /// unstated in the request.
    /// </summary>
    public void LogIn(string username, string password, IReadOnlyList<string> permissions, Action<SocialLoginOutcome> done) =>
        LogIn(username, password, null, permissions, done);

    /// <summary>
    /// The cast selects the private overload. Without it, a plain bool would match this method best
    /// and it would call itself without end.
    /// </summary>
    public void LogIn(string username, string password, bool create, IReadOnlyList<string> permissions, Action<SocialLoginOutcome> done) =>
        LogIn(username, password, (bool?)create, permissions, done);

    /// <summary>
    /// The refusal as the text key the login dialog shows; the service's own words go to the log.
    /// </summary>
    public static string RefusalKey(System.Net.HttpStatusCode status) => (int)status switch
    {
        401 => "credentials_wrong_password_Text",
        404 => "credentials_unknown_account_Text",
        409 => "credentials_name_taken_Text",
        400 => "credentials_refused_Text",
        429 => "credentials_too_many_Text",
        _ => "credentials_unreachable_Text",
    };

    private void LogIn(string username, string password, bool? create, IReadOnlyList<string> permissions, Action<SocialLoginOutcome> done)
    {
        var body = new SocialLoginRequest(username, password, permissions.ToList(), null, create);
        // Nothing awaits this task, so the outcome leaves it through the dispatcher alone.
        // Expected failures are turned into an outcome inside, so that done still gets called.
        _ = Task.Run(async () =>
        {
            SocialLoginOutcome outcome;
            try
            {
                using var response = await _http.PostAsJsonAsync("social/login", body, ApiTransport.Json);
                if (!response.IsSuccessStatusCode)
                {
                    _log.Message("Sign-in refused: " + await ReadGraphError(response));
                    outcome = new SocialLoginOutcome(false, null, RefusalKey(response.StatusCode));
                }
                else
                {
                    var result = await response.Content.ReadFromJsonAsync<SocialLoginResult>(ApiTransport.Json);
                    // A success status is not enough: without a token there is nothing to sign
                    // later requests in with, so this counts as a failed login.
                    if (result is null || string.IsNullOrEmpty(result.AccessToken))
                    {
                        _log.Warning("The sign-in service sent an answer the game cannot read");
                        outcome = new SocialLoginOutcome(false, null, "credentials_unreachable_Text");
                    }
                    else
                    {
                        var session = new SocialSession(result.AccessToken, result.UserId, result.ExpiresAt);
                        // Posted before the completion below, so that done already finds
                        // IsLoggedIn true. This relies on the dispatcher running posts in the
                        // order they were queued.
                        _dispatcher.Post(() => { _session = session; SaveSession(session); });
                        outcome = new SocialLoginOutcome(true, result.UserId, null);
                    }
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                // A timeout arrives here as TaskCanceledException, and a body that is not the
                // expected JSON as JsonException or NotSupportedException. The player sees the
                // same text for all of them; the log has the detail.
                _log.Warning("Cannot reach the sign-in service: " + ex.Message);
                outcome = new SocialLoginOutcome(false, null, "credentials_unreachable_Text");
            }
            _dispatcher.Post(() => done(outcome));
        });
    }

    public void LogOut()
    {
        // Cleared before the file is touched, so the player is logged out for this run even if
        // deleting fails.
        _session = null;
        if (_sessionFile is not null)
        {
            try { File.Delete(_sessionFile); }
            catch (IOException ex) { _log.Warning("Could not forget the sign-in: " + ex.Message); }
        }
    }

    public void GraphGet(string path, Action<string?, string?> done)
    {
        // Read on the caller's thread, before the task starts, so a later login or logout does not
        // change this request. It is "" when nobody is logged in, and the request then goes out
        // without the header.
        var token = AccessToken;
        // Accepts paths with or without a leading slash: "/me" and "me" both give
        // "social/graph/me".
        var address = "social/graph/" + path.TrimStart('/');
        _ = Task.Run(async () =>
        {
            // One of the two is set by the end: raw after a success status, error otherwise.
            string? raw = null, error = null;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                // The token goes in the header, so no address with it ends up in a log.
                if (token.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await _http.SendAsync(request);
                if (response.IsSuccessStatusCode) raw = await response.Content.ReadAsStringAsync();
                else error = await ReadGraphError(response);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                error = "Cannot reach the sign-in service: " + ex.Message;
            }
            _dispatcher.Post(() => done(raw, error));
        });
    }

    /// <summary>
    /// Sends no token, since the address may point to another host. A relative address resolves
    /// against the provider's base. A malformed one comes back as error text, like a network
    /// failure.
    /// </summary>
    public void DownloadPicture(string url, Action<byte[]?, string?> done)
    {
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            string? error = null;
            try
            {
                using var response = await _http.GetAsync(url);
                if (response.IsSuccessStatusCode) bytes = await response.Content.ReadAsByteArrayAsync();
                else error = "HTTP " + (int)response.StatusCode;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
            {
                error = ex.Message;
            }
            _dispatcher.Post(() => done(bytes, error));
        });
    }

    /// <summary>
    /// Finds the most telling text in a refusal. {"error":{"message":"Expired"}} gives "Expired",
    /// {"errorMessage":"Bad name"} gives "Bad name", and an HTML page with status 502 gives "HTTP
    /// 502".
    /// </summary>
    private static async Task<string> ReadGraphError(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so an array or a bare string skips
            // to the status text.
            if (root.ValueKind == JsonValueKind.Object)
            {
                // Graph routes wrap the error; the login route answers in the API's own form.
                if (root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.Object
                    && e.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String)
                    return m.GetString()!;
                if (root.TryGetProperty("errorMessage", out var em) && em.ValueKind == JsonValueKind.String)
                    return em.GetString()!;
            }
        }
        catch (JsonException) { }
        return "HTTP " + (int)response.StatusCode;
    }

    private SocialSession? LoadSession()
    {
        // No file is the normal state before the first login, so it returns without a warning.
        if (_sessionFile is null || !File.Exists(_sessionFile)) return null;
        try
        {
            var session = JsonSerializer.Deserialize<SocialSession>(File.ReadAllText(_sessionFile), ApiTransport.Json);
            // The pattern also rejects a null session and null strings, which a damaged or older
            // file can yield. An expired login is dropped silently.
            if (session is { AccessToken.Length: > 0, UserId.Length: > 0 } && session.ExpiresAt > _now()) return session;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            _log.Warning("Kept sign-in unreadable; signing in again: " + ex.Message);
        }
        return null;
    }

    private void SaveSession(SocialSession session)
    {
        if (_sessionFile is null) return;
        try
        {
            // GetFullPath is needed for a bare file name, whose directory part would be "" and
            // make CreateDirectory throw.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_sessionFile))!);
            // Written beside the target and then moved over it, so an interrupted write cannot
            // leave a half-written session under the real name.
            var temp = _sessionFile + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Set as part of creating the file, so it is not readable by others even briefly. The
            // property is not supported on Windows, hence the check.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // The braceless using closes the stream before the move; Windows would refuse to move
            // a file that is still open for writing.
            using (var stream = new FileStream(temp, options))
                JsonSerializer.Serialize(stream, session, ApiTransport.Json);
            File.Move(temp, _sessionFile, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Could not keep the sign-in for the next start: " + ex.Message);
        }
    }
}
