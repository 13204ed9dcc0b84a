using System.Text.Json;

namespace Vonta.Server.Rooms;

/// <summary>
/// A move frame read straight from its bytes, {"op":"raise","code":c,"data":…,"id":n} with nothing else, without
/// building a document for it. Anything else — another operation, another field, a field twice, a value out of range,
/// broken JSON — is left to the parsed path, which answers it as it answers every frame.
/// </summary>
public readonly record struct RaiseFrame(int? Id, byte Code, int DataStart, int DataLength)
{
    private static readonly JsonReaderOptions Options = new() { MaxDepth = 16 };

    /// <summary>The event's data as the client wrote it (valid JSON); empty when it had none or null.</summary>
    public ReadOnlySpan<byte> Data(ReadOnlySpan<byte> frame) => frame.Slice(DataStart, DataLength);

    public static bool TryRead(ReadOnlySpan<byte> frame, out RaiseFrame raise)
    {
        raise = default;
        try
        {
            return TryReadValid(frame, out raise);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryReadValid(ReadOnlySpan<byte> frame, out RaiseFrame raise)
    {
        raise = default;
        var reader = new Utf8JsonReader(frame, isFinalBlock: true, new JsonReaderState(Options));
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
        bool op = false, code = false, data = false, id = false;
        int? idValue = null;
        var codeValue = 0;
        int dataStart = 0, dataLength = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("op"u8))
            {
                if (op || !reader.Read() || reader.TokenType != JsonTokenType.String || !reader.ValueTextEquals("raise"u8)) return false;
                op = true;
            }
            else if (reader.ValueTextEquals("code"u8))
            {
                if (code || !reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out codeValue) || codeValue is < 0 or > 255) return false;
                code = true;
            }
            else if (reader.ValueTextEquals("id"u8))
            {
                if (id || !reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value)) return false;
                (id, idValue) = (true, value);
            }
            else if (reader.ValueTextEquals("data"u8))
            {
                if (data || !reader.Read()) return false;
                data = true;
                if (reader.TokenType == JsonTokenType.Null) continue;
                dataStart = (int)reader.TokenStartIndex;
                reader.Skip();
                dataLength = (int)reader.BytesConsumed - dataStart;
            }
            else return false;
        }
        // The object must end there, with nothing after it.
        if (reader.TokenType != JsonTokenType.EndObject || !op || !code || reader.Read()) return false;
        raise = new RaiseFrame(idValue, (byte)codeValue, dataStart, dataLength);
        return true;
    }
}
