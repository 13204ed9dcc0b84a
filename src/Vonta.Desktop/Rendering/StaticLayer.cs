using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// The still part of the board scene kept in a render texture with its depth, and copied to the screen
/// by a framebuffer blit, so stones drawn over it are still hidden by the bowl walls they sit behind.
/// Only for a window without multisampling: a blit cannot copy a plain texture into a multisampled screen.
/// </summary>
internal sealed partial class StaticLayer : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColourBit = 0x4000, DepthBit = 0x100;
    private RenderTexture2D _target;
    private bool _loaded;

    public StaticLayerPolicy Policy { get; } = new();

    /// <summary>Draws into the layer with the given drawing; false when no render texture could be made.</summary>
    public bool Render(int width, int height, Color clear, Action draw)
    {
        if (!_loaded || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = Raylib.LoadRenderTexture(width, height);
            _loaded = Raylib.IsRenderTextureValid(_target);
            if (!_loaded)
            {
                Policy.Forget();
                return false;
            }
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(clear);
        draw();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Copies the layer's colour and depth onto the screen.</summary>
    public void CopyToScreen(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBit | DepthBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // Raylib-cs 7.0.2 declares rlBlitFramebuffer without its parameters; this is raylib's own signature.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void Release()
    {
        if (_loaded) Raylib.UnloadRenderTexture(_target);
        _loaded = false;
        Policy.Forget();
    }

    public void Dispose() => Release();
}
