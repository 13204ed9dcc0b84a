namespace Vonta.Game.Audio;

/// <summary>Names a track in the sound bank; loading it means synthesising it.</summary>
public sealed record AudioClipReference(string key);
