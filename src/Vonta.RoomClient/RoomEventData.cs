using System.Text.Json;

namespace Vonta.RoomClient;

/// <summary>An event another player raised: its one-byte code, its content and the sender's actor number.</summary>
public readonly record struct RoomEventData(byte Code, JsonElement Content, int Sender);
