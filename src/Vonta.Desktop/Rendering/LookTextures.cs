using Raylib_cs;
using Vonta.Desktop.Art;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// The textures of one kind of look (woods, bowls, grounds), each generated the first time it is
/// shown: a player sees one of each at a time, so the others cost neither start-up time nor memory.
/// </summary>
internal sealed class LookTextures : IDisposable
{
    private readonly Func<int, Pixels> _make;
    private readonly Texture2D?[] _textures;

    public LookTextures(int count, Func<int, Pixels> make)
    {
        _make = make;
        _textures = new Texture2D?[count];
    }

    public int Count => _textures.Length;

    /// <summary>The look's texture; an index out of range gets the nearest look.</summary>
    public Texture2D Get(int index)
    {
        var i = Math.Clamp(index, 0, _textures.Length - 1);
        return _textures[i] ??= Gpu.Upload(_make(i));
    }

    public void Dispose()
    {
        for (var i = 0; i < _textures.Length; i++)
        {
            if (_textures[i] is { } t) Raylib.UnloadTexture(t);
            _textures[i] = null;
        }
    }
}
