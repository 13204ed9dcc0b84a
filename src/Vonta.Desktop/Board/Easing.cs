namespace Vonta.Desktop.Board;

/// <summary>The curves the board's motions use.</summary>
public static class Easing
{
    public static float InSine(float t) => 1 - MathF.Cos(Math.Clamp(t, 0, 1) * MathF.PI / 2);
    public static float InOutSine(float t) => -(MathF.Cos(MathF.PI * Math.Clamp(t, 0, 1)) - 1) / 2;
}
