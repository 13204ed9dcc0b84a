namespace Vonta.Server.Storage;

/// <summary>The stored verifier of a guest's custom id; the id itself is never stored.</summary>
public sealed record CustomIdCredential(PlayerAccount Account, byte[] Salt, byte[] Hash, int Iterations);
