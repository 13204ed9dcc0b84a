/*
 * Wraps an HttpClient so that server tests can log in, call the API with a ticket and read typed
 * answers. SendAsync and SendRawAsync return the response whatever its status, which suits calls
 * that should be refused. CallAsync hands it on to ReadOkAsync, which fails the test on a
 * non-success status, while ExpectErrorAsync checks a refusal. A login comes first, since its
 * result holds the ticket that the player calls pass on.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Vonta.Protocol;

namespace Vonta.Server.Tests;

/// <summary>Thin client over the HTTP API, as the game would call it.</summary>
public sealed class Api(HttpClient http, string titleId)
{
    /// <summary>
    /// Web defaults write camelCase names and match them without regard to case when reading.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);

    public HttpClient Http => http;

    /// <summary>
    /// Without a customId a new Guid is sent, so tests sharing one server do not meet in the same
    /// account. Pass an id to log in to it again later.
    /// </summary>
    public async Task<LoginResult> GuestAsync(string? customId = null)
    {
        var response = await http.PostAsJsonAsync("api/login/custom-id", new LoginWithCustomIdRequest(titleId, customId ?? Guid.NewGuid().ToString()));
        return await ReadOkAsync<LoginResult>(response);
    }

    public async Task<SocialLoginResult> SocialAsync(string username, string password = "password1", string? name = null)
    {
        var response = await http.PostAsJsonAsync("social/login", new SocialLoginRequest(username, password, ["public_profile"], name));
        return await ReadOkAsync<SocialLoginResult>(response);
    }

    /// <summary>
    /// A null ticket leaves out the Authorization header and a null body leaves out the content, so
    /// a test can send a call with either one missing.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? ticket, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (body != null) request.Content = JsonContent.Create(body, options: JsonOptions);
        return http.SendAsync(request);
    }

    public Task<HttpResponseMessage> SendRawAsync(HttpMethod method, string path, string? ticket, string content, string contentType = "application/json")
    {
        var request = new HttpRequestMessage(method, path) { Content = new StringContent(content, Encoding.UTF8) };
        // Replaces the text/plain type with charset that StringContent sets, so the header holds
        // exactly what the caller gave.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return http.SendAsync(request);
    }

    public async Task<T> CallAsync<T>(HttpMethod method, string path, string? ticket, object? body = null) =>
        await ReadOkAsync<T>(await SendAsync(method, path, ticket, body));

    public Task<GetUserDataResult> GetDataAsync(LoginResult caller, string playerId) =>
        CallAsync<GetUserDataResult>(HttpMethod.Get, $"api/players/{playerId}/data", caller.SessionTicket);

    public Task<HttpResponseMessage> UpdateDataAsync(LoginResult caller, string playerId, Dictionary<string, string?> data, string? permission = null) =>
        SendAsync(HttpMethod.Post, $"api/players/{playerId}/data", caller.SessionTicket, new UpdateUserDataRequest(data, permission));

    public static async Task<T> ReadOkAsync<T>(HttpResponseMessage response)
    {
        // Read before the status is checked, so that the failure message can show what the server
        // answered.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize<T>(text, JsonOptions)!;
    }

    /// <summary>Asserts a refusal with the given status and error name, and returns its message.</summary>
    public static async Task<ApiErrorResponse> ExpectErrorAsync(HttpResponseMessage response, HttpStatusCode status, string error)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(status == response.StatusCode, $"expected {(int)status}, got {(int)response.StatusCode}: {text}");
        var body = JsonSerializer.Deserialize<ApiErrorResponse>(text, JsonOptions)!;
        Assert.Equal(error, body.Error);
        // Only a blank message fails here; a test that cares about the wording checks the returned
        // body.
        Assert.False(string.IsNullOrWhiteSpace(body.ErrorMessage));
        return body;
    }
}
