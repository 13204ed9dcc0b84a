/*
 * Reads a request body into memory under a byte limit and deserializes it with the shared JSON
 * options. ReadJsonAsync checks the content type first, then lets ReadBytesAsync collect the
 * bytes, and turns an empty, null or malformed body into an ApiException.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Vonta.Server.Api;

/// <summary>Reads request bodies with a hard size cap, turning every kind of bad body into a clear 4xx.</summary>
public static class RequestBody
{
    public static async Task<T> ReadJsonAsync<T>(HttpContext context, int limit) where T : class
    {
        var contentType = context.Request.ContentType;
        // A prefix test, so "application/json; charset=utf-8" passes too.
        if (contentType == null || !contentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            throw new ApiException(415, ApiErrorCode.UnsupportedMediaType, "The request body must be JSON (Content-Type: application/json).");
        var bytes = await ReadBytesAsync(context, limit);
        if (bytes.Length == 0) throw ApiException.BadRequest("The request body is empty; a JSON object was expected.");
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, Json.Options)
                   ?? throw ApiException.BadRequest("The request body must be a JSON object, not null.");
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest("The request body is not valid JSON for this call.", e.Message);
        }
    }

    public static async Task<byte[]> ReadBytesAsync(HttpContext context, int limit)
    {
        // A chunked request has no length; the comparison with null is then false and the counting
        // loop enforces the limit.
        if (context.Request.ContentLength > limit) throw TooLarge(limit);
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The feature turns read-only once reading has begun, and setting it then would throw.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = limit;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                // Checked before writing, so the buffer never grows past the limit; a body of
                // exactly the limit passes.
                if (buffer.Length + read > limit) throw TooLarge(limit);
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The web server may notice the excess first; its exception becomes the same 413
            // answer.
            throw TooLarge(limit);
        }
        return buffer.ToArray();
    }

    private static ApiException TooLarge(int limit) =>
        new(413, ApiErrorCode.RequestTooLarge, $"The request body is larger than the limit of {limit} bytes.");
}
