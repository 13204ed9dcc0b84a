/*
 * Lists, as strings, the uploads that an abort call cancelled.
 */
namespace Vonta.Protocol;

public sealed record AbortUploadResult(IReadOnlyList<string> Aborted);
