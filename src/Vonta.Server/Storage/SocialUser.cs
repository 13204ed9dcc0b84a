namespace Vonta.Server.Storage;

/// <summary>An account of the sign-in provider; the password is kept as a PBKDF2 hash only.</summary>
public sealed record SocialUser(string UserId, string Username, string Name, byte[] Salt, byte[] Hash, int Iterations);
