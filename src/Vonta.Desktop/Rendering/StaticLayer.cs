using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// The still part of the board scene kept in a render texture with its depth, so stones drawn over it
/// are still hidden by the bowl walls they sit behind. Only for a window without multisampling.
/// Each frame the layer is copied, colour and depth, into a second render texture of the same formats,
/// the moving parts are drawn into that, and it goes to the screen as one opaque picture. A copy
/// between buffers of one format is a plain memory copy for a software renderer; a copy straight into
/// the window's buffers, whose formats differ, goes through a shader pass for colour and another for
/// depth and cost several times as much.
/// </summary>
internal sealed partial class StaticLayer : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColourBit = 0x4000, DepthBit = 0x100;
    private RenderTexture2D _target, _frame, _motion;
    private bool _loaded, _frameLoaded, _motionLoaded;

    public StaticLayerPolicy Policy { get; } = new();

    /// <summary>Draws into the layer with the given drawing; false when no render texture could be made.</summary>
    public bool Render(int width, int height, Color clear, Action draw)
    {
        if (!Ensure(ref _target, ref _loaded, width, height))
        {
            Policy.Forget();
            return false;
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(clear);
        draw();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>
    /// Starts drawing the moving parts over a copy of the layer; false when the frame's texture cannot be
    /// made (then nothing was begun and the caller draws the still part itself).
    /// </summary>
    public bool BeginOver(int width, int height)
    {
        if (!_loaded || !Ensure(ref _frame, ref _frameLoaded, width, height)) return false;
        Raylib.BeginTextureMode(_frame);
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _frame.Id);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBit | DepthBit);
        // Drawing goes on into the frame's texture.
        Rlgl.BindFramebuffer(ReadFramebuffer, _frame.Id);
        return true;
    }

    /// <summary>Ends <see cref="BeginOver"/> and puts the frame on the screen.</summary>
    public void EndOver(int width, int height)
    {
        Raylib.EndTextureMode();
        // Opaque throughout: no blending to pay for. Render textures are stored bottom row first.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_frame.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Starts drawing a moving scene (a camera flight, the board opening) at a reduced size; false when
    /// the texture cannot be made (then nothing was begun). Every pixel of such a frame is drawn anew,
    /// and on the processor that is what it costs: a quarter of the pixels, for frames that are gone
    /// the moment they are shown. Once the scene holds still the layer is drawn at full size again.
    /// </summary>
    public bool BeginMotion(int width, int height, Color clear)
    {
        if (!Ensure(ref _motion, ref _motionLoaded, width, height)) return false;
        Raylib.BeginTextureMode(_motion);
        Raylib.ClearBackground(clear);
        return true;
    }

    /// <summary>Ends <see cref="BeginMotion"/> and stretches the frame over the screen.</summary>
    public void EndMotion()
    {
        Raylib.EndTextureMode();
        Rlgl.DisableColorBlend();
        var t = _motion.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static bool Ensure(ref RenderTexture2D target, ref bool loaded, int width, int height)
    {
        if (loaded && target.Texture.Width == width && target.Texture.Height == height) return true;
        if (loaded) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        loaded = Raylib.IsRenderTextureValid(target);
        if (loaded) Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return loaded;
    }

    // Raylib-cs 7.0.2 declares rlBlitFramebuffer without its parameters; this is raylib's own signature.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void Release()
    {
        if (_loaded) Raylib.UnloadRenderTexture(_target);
        if (_frameLoaded) Raylib.UnloadRenderTexture(_frame);
        if (_motionLoaded) Raylib.UnloadRenderTexture(_motion);
        _loaded = _frameLoaded = _motionLoaded = false;
        Policy.Forget();
    }

    public void Dispose() => Release();
}
