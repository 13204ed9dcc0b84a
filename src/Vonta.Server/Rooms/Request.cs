/*
 * Wraps a parsed JSON document as a request whose fields are checked only when they are asked for.
 * From validates the envelope (an object, an integer id if there is one, a text op) and keeps the
 * root element. The readers then look fields up in that root by name, check kind and limits, and
 * throw a RoomError that names the field. Nearly all of them go through Element, which makes a
 * missing field and a JSON null look the same. Fields that no reader asks for go unnoticed.
 */
using System.Text.Json;
using Vonta.Server.Text;

namespace Vonta.Server.Rooms;

/// <summary>One parsed client frame: {"op":"…","id":n,…}. Readers throw InvalidArgument with the field's name.</summary>
public readonly struct Request
{
    /// <summary>
    /// A view into the document's memory, not a copy: once the document is disposed, the readers
    /// throw.
    /// </summary>
    private readonly JsonElement _root;

    private Request(JsonElement root, string op, int? id)
    {
        _root = root;
        Op = op;
        Id = id;
    }

    public string Op { get; }

    /// <summary>The client's request number, echoed as "re" in the answer; fire-and-forget frames have none.</summary>
    public int? Id { get; }

    /// <summary>
    /// From cannot apply this limit; it works only if the caller passes it when parsing the
    /// document. RaiseFrame uses the same depth, so both paths accept the same nesting.
    /// </summary>
    public static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 16 };

    /// <summary>Reads the envelope; the document must stay alive while the request is used.</summary>
    public static Request From(JsonDocument document)
    {
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new RoomError(RoomErrorCodes.InvalidFrame, "A frame is one JSON object.");
        // Unlike other fields, an explicit null is refused here, because its kind is not Number.
        // 1.5 and 3000000000 fail TryGetInt32.
        int? id = null;
        if (root.TryGetProperty("id", out var idElement))
        {
            if (idElement.ValueKind != JsonValueKind.Number || !idElement.TryGetInt32(out var value)) throw new RoomError(RoomErrorCodes.InvalidFrame, "\"id\" must be a 32-bit integer.");
            id = value;
        }
        // When a name repeats, TryGetProperty takes the last one: {"op":"ping","op":"raise"} reads
        // as raise.
        if (!root.TryGetProperty("op", out var opElement) || opElement.ValueKind != JsonValueKind.String)
            throw new RoomError(RoomErrorCodes.InvalidFrame, "A frame needs \"op\" (text).");
        // An unlisted operation is not refused here; it only costs a new string and the surrogate
        // check.
        return new Request(root, KnownOp(opElement) ?? TextOf(opElement, "op"), id);
    }

    // The operations of both services, most frequent first: a frame naming one allocates no string for it.
    private static readonly string[] KnownOps =
    [
        "raise", "ping", "publish", "privateMessage", "setProperties", "create", "join", "joinRandom", "rejoin", "leave",
        "joinLobby", "listRooms", "setNickname", "background", "auth", "subscribe", "unsubscribe", "setStatus", "addFriends", "removeFriends",
    ];

    /// <summary>
    /// Compares against the JSON text without decoding it to a string, and returns the shared
    /// literal. The element must already be known to be a string, since ValueEquals throws on other
    /// kinds such as numbers.
    /// </summary>
    private static string? KnownOp(JsonElement op)
    {
        foreach (var known in KnownOps)
            if (op.ValueEquals(known)) return known;
        return null;
    }

    public bool Has(string name) => _root.TryGetProperty(name, out var e) && e.ValueKind != JsonValueKind.Null;

    public JsonElement? Element(string name) => _root.TryGetProperty(name, out var e) && e.ValueKind != JsonValueKind.Null ? e : null;

    public string? OptionalString(string name, int maxLength)
    {
        if (Element(name) is not { } e) return null;
        if (e.ValueKind != JsonValueKind.String) throw RoomError.Invalid($"\"{name}\" must be text.");
        var text = TextOf(e, name);
        // Length counts UTF-16 units, so an emoji outside the basic plane takes two. An empty text
        // passes and stays distinct from null.
        if (text.Length > maxLength) throw RoomError.Invalid($"\"{name}\" is longer than {maxLength} characters.");
        return text;
    }

    /// <summary>
    /// A JSON string as text. An escaped lone surrogate ("\ud800") is valid JSON but no character: it could not be
    /// written back out, so it is refused here, where the field is known.
    /// </summary>
    public static string TextOf(JsonElement e, string name)
    {
        // GetString throws InvalidOperationException for a broken escape, but also for an element
        // that is not a string or null, so callers check the kind first or a number would be
        // reported as a broken character.
        try
        {
            var text = e.GetString()!;
            return ShownText.IsWellFormed(text) ? text : throw BrokenText(name);
        }
        catch (InvalidOperationException)
        {
            throw BrokenText(name);
        }
    }

    private static RoomError BrokenText(string name) => RoomError.Invalid($"\"{name}\" holds a broken character (a lone UTF-16 surrogate).");

    public string RequiredString(string name, int maxLength)
    {
        var text = OptionalString(name, maxLength);
        // An empty text counts as missing; one made of spaces passes.
        return string.IsNullOrEmpty(text) ? throw RoomError.Invalid($"\"{name}\" is required (text).") : text;
    }

    public int? OptionalInt(string name, int min, int max)
    {
        if (Element(name) is not { } e) return null;
        // The kind test must come first, because TryGetInt32 throws on anything but a number. Both
        // bounds are allowed: with 0 to 255, 255 passes and 256 is refused.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var value) || value < min || value > max)
            throw RoomError.Invalid($"\"{name}\" must be an integer from {min} to {max}.");
        return value;
    }

    /// <summary>
    /// Only an absent or null field reaches this throw; a wrong value has already failed in
    /// OptionalInt.
    /// </summary>
    public int RequiredInt(string name, int min, int max) =>
        OptionalInt(name, min, max) ?? throw RoomError.Invalid($"\"{name}\" is required (integer {min} to {max}).");

    public bool? OptionalBool(string name)
    {
        if (Element(name) is not { } e) return null;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw RoomError.Invalid($"\"{name}\" must be true or false."),
        };
    }

    public List<string> StringList(string name, int maxItems, int maxLength)
    {
        var list = new List<string>();
        if (Element(name) is not { } e) return list;
        if (e.ValueKind != JsonValueKind.Array) throw RoomError.Invalid($"\"{name}\" must be a list of texts.");
        foreach (var item in e.EnumerateArray())
        {
            // A null entry fails the kind test and "" fails the length pattern, so the list holds
            // no empty texts. Order and duplicates are kept.
            if (item.ValueKind != JsonValueKind.String || TextOf(item, name) is not { Length: > 0 } text || text.Length > maxLength)
                throw RoomError.Invalid($"\"{name}\" must hold texts of 1 to {maxLength} characters.");
            list.Add(text);
        }
        // Counted after the loop, so a bad entry is reported before an excess of entries.
        return list.Count > maxItems ? throw RoomError.Invalid($"\"{name}\" holds at most {maxItems} entries.") : list;
    }

    /// <summary>An object of JSON values; a null value means "remove" where <paramref name="allowNull"/>.</summary>
    public Dictionary<string, JsonElement?> Properties(string name, RoomServiceOptions limits, bool allowNull)
    {
        var result = new Dictionary<string, JsonElement?>(StringComparer.Ordinal);
        if (Element(name) is not { } e) return result;
        if (e.ValueKind != JsonValueKind.Object) throw RoomError.Invalid($"\"{name}\" must be an object.");
        foreach (var property in e.EnumerateObject())
        {
            if (property.Name.Length is 0 or > 64 || !ShownText.IsWellFormed(property.Name)) throw RoomError.Invalid($"Property names in \"{name}\" have 1 to 64 characters.");
            if (property.Value.ValueKind == JsonValueKind.Null)
            {
                if (!allowNull) throw RoomError.Invalid($"\"{name}\" values cannot be null.");
                // The key stays with a null value, so the caller can tell a removal from a
                // property not mentioned.
                result[property.Name] = null;
                continue;
            }
            // Measures the value's raw JSON, quotes and inner spaces included: "abc" counts as 5
            // bytes.
            if (System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(property.Value).Length > limits.MaxPropertyValueBytes)
                throw RoomError.Invalid($"Property \"{property.Name}\" is larger than {limits.MaxPropertyValueBytes} bytes.");
            // The clone owns its memory, so the value can be kept after the document is disposed.
            result[property.Name] = property.Value.Clone();
        }
        // Counts distinct names, removals included; a repeated name takes one place and its last
        // value wins.
        return result.Count > limits.MaxRoomProperties ? throw RoomError.Invalid($"\"{name}\" holds at most {limits.MaxRoomProperties} properties.") : result;
    }
}
