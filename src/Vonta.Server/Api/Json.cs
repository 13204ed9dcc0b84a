using System.Text.Json;

namespace Vonta.Server.Api;

public static class Json
{
    /// <summary>camelCase names, case-insensitive reading, numbers only as numbers.</summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        MaxDepth = 16,
        // API answers are read by programs, not embedded in pages; keep quotes and angle brackets readable.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
