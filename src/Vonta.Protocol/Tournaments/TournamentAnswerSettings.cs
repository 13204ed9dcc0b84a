using System.Text.Json.Serialization;

namespace Vonta.Protocol.Tournaments;

/// <summary>The "settings" object of every tournament-service answer. Every value is a string.</summary>
public sealed record TournamentAnswerSettings(
    [property: JsonPropertyName("success")] string Success,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("fields")] IReadOnlyList<string> Fields)
{
    /// <summary>Data follows (list, leaderboard) or the call was done.</summary>
    public const string Ok = "1";

    /// <summary>Nothing to show or the call was refused; the message says why.</summary>
    public const string None = "0";

    /// <summary>International tournaments are not open for this player yet.</summary>
    public const string Locked = "2";

    public static TournamentAnswerSettings Of(string success, string message, params string[] fields) => new(success, message, fields);
}
