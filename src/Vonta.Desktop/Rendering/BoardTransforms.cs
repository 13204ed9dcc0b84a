using System.Numerics;
using Vonta.Desktop.Board;

namespace Vonta.Desktop.Rendering;

/// <summary>Where side 1's half and the flat board's lid stand for a given anchor angle.</summary>
public static class BoardTransforms
{
    /// <summary>The carved board folds along the middle line at the top face; −163° lays side 1's half over side 0's.</summary>
    public static Matrix4x4 FoldingHalf(float anchorAngleDegrees)
    {
        var hinge = new Vector3(0, BoardLayout.BoardTop, 0);
        var a = -anchorAngleDegrees * MathF.PI / 180f;
        return Matrix4x4.CreateTranslation(-hinge) * Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(hinge);
    }

    /// <summary>The flat board's lid, hinged at the far edge, swings up and away as the angle grows.</summary>
    public static Matrix4x4 Lid(float anchorAngleDegrees)
    {
        var hinge = new Vector3(0, BoardLayout.BoardTop + LidThickness, -BoardLayout.BoardHalfDepth);
        var a = -anchorAngleDegrees * MathF.PI / 180f;
        return Matrix4x4.CreateTranslation(-hinge) * Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(hinge);
    }

    public const float LidThickness = 0.12f;
}
