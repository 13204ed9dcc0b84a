using System.Numerics;

namespace Vonta.Engine.Display;

/// <summary>
/// The window's size and how the UI canvas maps onto it. The 1920×1080 reference always fits whole:
/// the scale is the smaller of width/1920 and height/1080, and the canvas grows along the other axis.
/// A 16:9 window shows exactly 1920×1080; a 4:3 window shows 1920×1440, so screens anchored to their
/// edges spread out and nothing is cut off. Canvas and window share the top-left origin.
/// </summary>
public sealed class Screen
{
    public static readonly Vector2 Reference = new(1920, 1080);

    public int Width { get; private set; } = 1920;
    public int Height { get; private set; } = 1080;

    public float Aspect => (float)Width / Height;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => Math.Min(Width / Reference.X, Height / Reference.Y);

    public Vector2 CanvasSize => new(Width / Scale, Height / Scale);

    public event Action? Resized;

    /// <summary>
    /// Set by the host when the window changes size. A minimised window reports zero; that size is
    /// ignored (false) and the last real one kept, so layout never divides by zero.
    /// </summary>
    public bool SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        if (width == Width && height == Height) return true;
        Width = width;
        Height = height;
        Resized?.Invoke();
        return true;
    }

    public Vector2 WindowToCanvas(Vector2 pixels) => pixels / Scale;
    public Vector2 CanvasToWindow(Vector2 canvas) => canvas * Scale;

    /// <summary>Multiply a node's LocalToCanvas by this to draw straight in window pixels.</summary>
    public Matrix3x2 CanvasToWindowMatrix => Matrix3x2.CreateScale(Scale);
}
