/*
 * Answers with the tournaments under "data"; the attributes keep the JSON names independent of C#
 * renames.
 */
using System.Text.Json.Serialization;

namespace Vonta.Protocol.Tournaments;

public sealed record TournamentListAnswer(
    [property: JsonPropertyName("settings")] TournamentAnswerSettings Settings,
    [property: JsonPropertyName("data")] IReadOnlyList<TournamentListRow> Data);
