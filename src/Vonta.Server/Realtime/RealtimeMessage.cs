/*
 * Parses one client message and hands out its fields with type, length and range checks. Parse
 * makes sure the text is a JSON object with a text "op"; the accessors then look fields up by name
 * when a handler asks for them. Most failures surface as RealtimeError, which the endpoint turns
 * into a failure event, so handlers need no checks of their own. Fields nobody asks for are
 * ignored.
 */
using System.Text.Json;

namespace Vonta.Server.Realtime;

/// <summary>One parsed client message {"op": …, …} with checked accessors; bad fields raise <see cref="RealtimeError"/>.</summary>
public sealed class RealtimeMessage
{
    private readonly JsonElement _root;

    private RealtimeMessage(JsonElement root, string op)
    {
        _root = root;
        Op = op;
    }

    public string Op { get; }

    public static RealtimeMessage Parse(string text)
    {
        JsonElement root;
        try
        {
            // Nesting deeper than 16 levels raises JsonException and is refused like broken JSON.
            // The document is disposed on leaving the block, so the root must be cloned to stay
            // readable.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new RealtimeError("InvalidRequest", "The message is not valid JSON: " + e.Message);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new RealtimeError("InvalidRequest", "A message must be a JSON object.");
        if (!root.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String) throw new RealtimeError("InvalidRequest", "A message needs a text \"op\".");
        return new RealtimeMessage(root, op.GetString()!);
    }

    /// <summary>
    /// Treats an absent field and an explicit JSON null alike; accessors built on it cannot tell
    /// the two apart.
    /// </summary>
    private JsonElement? Field(string name) =>
        _root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    /// <summary>
    /// Null means the field is absent. An empty string is refused, not taken as absent, so a
    /// createRoom with name "" fails instead of getting a generated name.
    /// </summary>
    public string? OptionalText(string name, int maxLength)
    {
        if (Field(name) is not { } value) return null;
        if (value.ValueKind != JsonValueKind.String) throw new RealtimeError("InvalidRequest", $"\"{name}\" must be text.");
        var text = value.GetString()!;
        if (text.Length == 0 || text.Length > maxLength || text.Any(char.IsControl))
            throw new RealtimeError("InvalidRequest", $"\"{name}\" must be 1-{maxLength} characters without control characters.");
        return text;
    }

    public string Text(string name, int maxLength) =>
        OptionalText(name, maxLength) ?? throw new RealtimeError("InvalidRequest", $"\"{name}\" is required.");

    /// <summary>Message bodies may hold any characters (line breaks included); only the length is checked.</summary>
    public string Body(string name, int maxLength)
    {
        // The pattern fails for a missing field too, so both cases give the same error. An empty
        // string passes.
        if (Field(name) is not { ValueKind: JsonValueKind.String } value) throw new RealtimeError("InvalidRequest", $"\"{name}\" must be text.");
        var text = value.GetString()!;
        return text.Length <= maxLength ? text : throw new RealtimeError("InvalidRequest", $"\"{name}\" is longer than {maxLength} characters.");
    }

    /// <summary>
    /// The fallback stands in only for an absent field and is not range-checked; a present but bad
    /// value is always refused. For maxPlayers (1 to 16, fallback 2), absent gives 2 and 0 gives an
    /// error.
    /// </summary>
    public int Int(string name, int min, int max, int? fallback = null)
    {
        if (Field(name) is not { } value)
            return fallback ?? throw new RealtimeError("InvalidRequest", $"\"{name}\" is required.");
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 and for values beyond 32 bits, such as 3000000000.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number) || number < min || number > max)
            throw new RealtimeError("InvalidRequest", $"\"{name}\" must be a whole number from {min} to {max}.");
        return number;
    }

    public bool? OptionalBool(string name)
    {
        if (Field(name) is not { } value) return null;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new RealtimeError("InvalidRequest", $"\"{name}\" must be true or false."),
        };
    }

    /// <summary>
    /// A real JSON null, because a default JsonElement has kind Undefined and cannot be serialized
    /// when an event is sent on.
    /// </summary>
    private static readonly JsonElement JsonNull = JsonDocument.Parse("null").RootElement.Clone();

    /// <summary>Any JSON value; JSON null when absent.</summary>
    public JsonElement Content(string name) => _root.TryGetProperty(name, out var value) ? value.Clone() : JsonNull;

    public List<string> TextList(string name, int maxItems, int maxLength)
    {
        if (Field(name) is not { ValueKind: JsonValueKind.Array } array) throw new RealtimeError("InvalidRequest", $"\"{name}\" must be a list of text.");
        // Counts items before duplicates are dropped: with a limit of 2, ["a","a","b"] is refused
        // although only two names differ.
        if (array.GetArrayLength() > maxItems) throw new RealtimeError("InvalidRequest", $"\"{name}\" holds at most {maxItems} items.");
        // ToList runs the checks here, so a bad item fails inside this call and not later in the
        // service.
        return array.EnumerateArray().Select(item =>
            item.ValueKind == JsonValueKind.String && item.GetString() is { Length: > 0 } s && s.Length <= maxLength && !s.Any(char.IsControl)
                ? s
                : throw new RealtimeError("InvalidRequest", $"Each item of \"{name}\" must be 1-{maxLength} characters of text.")).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>Room properties: up to 16 keys with number, text (≤ 256) or true/false values; null removes a key where allowed.</summary>
    public Dictionary<string, JsonElement> Properties(string name, bool allowNull)
    {
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // An absent field gives an empty dictionary, not an error.
        if (Field(name) is not { } value) return result;
        if (value.ValueKind != JsonValueKind.Object) throw new RealtimeError("InvalidRequest", $"\"{name}\" must be an object.");
        foreach (var property in value.EnumerateObject())
        {
            if (property.Name.Length is 0 or > 32) throw new RealtimeError("InvalidRequest", "Property names are 1-32 characters.");
            var ok = property.Value.ValueKind switch
            {
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => true,
                JsonValueKind.String => property.Value.GetString()!.Length <= 256,
                JsonValueKind.Null => allowNull,
                _ => false,
            };
            if (!ok) throw new RealtimeError("InvalidRequest", $"Property \"{property.Name}\" must be a number, short text or true/false.");
            // A name that occurs twice keeps its last value. The limit below therefore counts
            // distinct names, so 17 entries with one repeat pass as 16.
            result[property.Name] = property.Value.Clone();
        }
        if (result.Count > 16) throw new RealtimeError("InvalidRequest", "At most 16 properties.");
        return result;
    }
}
