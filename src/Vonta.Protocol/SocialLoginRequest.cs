namespace Vonta.Protocol;

/// <summary>
/// Signs in at the social provider. Create false signs in to an existing account only (an unknown name
/// is refused), true creates a new one (a taken name is refused); left out, the account is created on
/// first use, as older clients expect. Name is only used when the account is created.
/// </summary>
public sealed record SocialLoginRequest(string? Username, string? Password, List<string>? Permissions = null, string? Name = null, bool? Create = null);
