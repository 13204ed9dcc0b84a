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
    private readonly Task<Pixels>?[] _ahead;

    public LookTextures(int count, Func<int, Pixels> make)
    {
        _make = make;
        _textures = new Texture2D?[count];
        _ahead = new Task<Pixels>?[count];
    }

    public int Count => _textures.Length;

    /// <summary>The look's texture; an index out of range gets the nearest look.</summary>
    public Texture2D Get(int index)
    {
        var i = Math.Clamp(index, 0, _textures.Length - 1);
        if (_textures[i] is { } made) return made;
        // A look drawn ahead is waited for (if it is not ready yet), not drawn twice.
        var pixels = _ahead[i] is { } ahead ? ahead.Result : _make(i);
        _ahead[i] = null;
        return (_textures[i] = Gpu.Upload(pixels)).Value;
    }

    /// <summary>
    /// Starts drawing a look's pixels on a worker thread (the one the player is about to see), so the
    /// frame that first shows it only uploads them.
    /// </summary>
    public void DrawAhead(int index)
    {
        var i = Math.Clamp(index, 0, _textures.Length - 1);
        if (_textures[i] is null && _ahead[i] is null) _ahead[i] = Task.Run(() => _make(i));
    }

    /// <summary>Whether the look's texture can be had without drawing its pixels in the frame that asks.</summary>
    public bool Ready(int index)
    {
        var i = Math.Clamp(index, 0, _textures.Length - 1);
        return _textures[i] is not null || _ahead[i] is { IsCompleted: true };
    }

    /// <summary>Waits for the looks being drawn ahead.</summary>
    public void WaitAhead()
    {
        foreach (var t in _ahead) t?.Wait();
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
