namespace Vonta.Server.Storage;

/// <summary>The server refuses to start on this store (damaged, or not the one its key belongs to); the message says what to restore.</summary>
public sealed class StartRefusedException(string message) : Exception(message);
