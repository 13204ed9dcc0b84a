/*
 * Names the files a call concerns; the list may be null.
 */
namespace Vonta.Protocol;

public sealed record FileNamesRequest(List<string>? FileNames);
