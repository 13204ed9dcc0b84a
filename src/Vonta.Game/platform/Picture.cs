namespace Vonta.Game.Platform;

/// <summary>A picture the game holds (avatar, flag): encoded image bytes, or a stock picture by key.</summary>
public sealed record Picture(string Key, byte[]? Encoded = null);
