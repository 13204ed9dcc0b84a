using System.Numerics;

namespace Vonta.Desktop.Board;

/// <summary>
/// A perspective camera as plain numbers, so screen-to-world rays can be worked out (and tested)
/// without a window. Same conventions as the renderer's camera: vertical field of view in degrees.
/// </summary>
public readonly record struct ViewCamera(Vector3 Position, Vector3 Target, Vector3 Up, float FovY)
{
    public Matrix4x4 View => Matrix4x4.CreateLookAt(Position, Target, Up);

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FovY * MathF.PI / 180f, aspect, 0.05f, 100f);

    /// <summary>The ray from the eye through a pixel of a width × height screen.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenRay(Vector2 pixel, float width, float height)
    {
        var ndc = new Vector2(2f * pixel.X / width - 1f, 1f - 2f * pixel.Y / height);
        Matrix4x4.Invert(View * Projection(width / height), out var inv);
        var near = Vector4.Transform(new Vector4(ndc, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (Position, Vector3.Normalize(b - a));
    }

    /// <summary>The pixel where a world point appears.</summary>
    public Vector2 WorldToScreen(Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), View * Projection(width / height));
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        return new Vector2((ndc.X + 1f) * 0.5f * width, (1f - ndc.Y) * 0.5f * height);
    }
}
