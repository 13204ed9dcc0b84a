namespace Vonta.Server.Storage;

/// <summary>Outcome of a file step; <see cref="FileName"/> names the file that stopped it.</summary>
public sealed record UploadResult(UploadOutcome Outcome, string? FileName = null)
{
    public static readonly UploadResult Success = new(UploadOutcome.Ok);
}
