namespace Vonta.Protocol;

/// <summary>Send the file bytes with an HTTP PUT to <see cref="UploadUrl"/> before it expires.</summary>
public sealed record UploadDetail(string FileName, string UploadUrl, DateTimeOffset ExpiresAt);
