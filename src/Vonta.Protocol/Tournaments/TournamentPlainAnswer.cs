using System.Text.Json.Serialization;

namespace Vonta.Protocol.Tournaments;

/// <summary>An answer with settings only: login, join, rating visibility, and every refusal.</summary>
public sealed record TournamentPlainAnswer([property: JsonPropertyName("settings")] TournamentAnswerSettings Settings);
