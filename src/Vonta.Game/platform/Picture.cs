namespace Vonta.Game.Platform;

/// <summary>
/// A picture the game holds (avatar, flag): encoded image bytes, or a stock picture by key. A picture
/// made from bytes is also left with <see cref="PictureRegistry"/>, so a renderer that meets its key on
/// an image node can find the bytes to draw.
/// </summary>
public sealed record Picture
{
    public Picture(string Key, byte[]? Encoded = null)
    {
        this.Key = Key;
        this.Encoded = Encoded;
        if (Encoded is { Length: > 0 }) PictureRegistry.Remember(Key, Encoded);
    }

    public string Key { get; }
    public byte[]? Encoded { get; }
}
