namespace Vonta.Game.Platform;

/// <summary>One stored file of a player's entity; the download address needs no session.</summary>
public sealed record EntityFile(string FileName, long Size, string DownloadUrl);
