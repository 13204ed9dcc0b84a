namespace Vonta.Protocol;

/// <summary>Signs in at the social provider; the account is created on first use. Name is only used then.</summary>
public sealed record SocialLoginRequest(string? Username, string? Password, List<string>? Permissions = null, string? Name = null);
