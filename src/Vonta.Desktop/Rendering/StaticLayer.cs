using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// The still part of the board scene kept in a render texture with its depth, and copied to the screen
/// by a framebuffer blit, so stones drawn over it are still hidden by the bowl walls they sit behind.
/// Only for a window without multisampling: a blit cannot copy a plain texture into a multisampled screen.
/// Copying into a second render texture of the layer's own formats and showing that as one picture took
/// less processor time in all, but made each frame wait for that texture before it could be shown: at
/// 60 frames a second on a quiet machine the blit keeps the better frame times.
/// </summary>
internal sealed partial class StaticLayer : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColourBit = 0x4000, DepthBit = 0x100;
    private RenderTexture2D _target, _motion, _stones;
    private bool _loaded, _motionLoaded, _stonesLoaded;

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
    /// Starts drawing one band of rows of the layer (framebuffer rows, origin bottom left), the layer
    /// cleared first when <paramref name="first"/>; false when no render texture could be made (then
    /// nothing was begun). Only the band's pixels change until <see cref="EndBand"/>.
    /// </summary>
    public bool BeginBand(int width, int height, Color clear, bool first, int y, int rows)
    {
        if (!Ensure(ref _target, ref _loaded, width, height))
        {
            Policy.Forget();
            return false;
        }
        Raylib.BeginTextureMode(_target);
        if (first) Raylib.ClearBackground(clear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, y, width, rows);
        return true;
    }

    public void EndBand()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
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

    /// <summary>
    /// Copies a part of the still layer, colour and depth, into the stone layer (made at the still layer's
    /// size when needed), in the framebuffer's own coordinates (origin bottom left); false when that layer
    /// cannot be made. The stones drawn into it then hide behind the bowl walls as they do on the screen.
    /// </summary>
    public bool CopyStillToStones(int x, int y, int width, int height)
    {
        if (!_loaded || !Ensure(ref _stones, ref _stonesLoaded, _target.Texture.Width, _target.Texture.Height)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _stones.Id);
        BlitFramebuffer(x, y, x + width, y + height, x, y, x + width, y + height, ColourBit | DepthBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return true;
    }

    /// <summary>Draws into the stone layer (after <see cref="CopyStillToStones"/>), until <see cref="EndStones"/>.</summary>
    public void BeginStones() => Raylib.BeginTextureMode(_stones);

    public void EndStones() => Raylib.EndTextureMode();

    /// <summary>
    /// Copies the stone layer's colour onto the screen, and its depth only within the given rectangle
    /// (framebuffer coordinates; none when empty): what is drawn over it lies above the board's top face,
    /// where only a tall pile of stones can hide part of a bowl's glow.
    /// </summary>
    public void CopyStonesToScreen(int width, int height, (int X, int Y, int W, int H) depth)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _stones.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBit);
        if (depth.W > 0 && depth.H > 0)
            BlitFramebuffer(depth.X, depth.Y, depth.X + depth.W, depth.Y + depth.H, depth.X, depth.Y, depth.X + depth.W, depth.Y + depth.H, DepthBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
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
        if (_motionLoaded) Raylib.UnloadRenderTexture(_motion);
        if (_stonesLoaded) Raylib.UnloadRenderTexture(_stones);
        _loaded = _motionLoaded = _stonesLoaded = false;
        Policy.Forget();
    }

    public void Dispose() => Release();
}
