/*
 * Turns a tween's elapsed fraction into the weight its interpolation uses: Tween.Step calls
 * Evaluate on each step before the last and hands the result to Apply. It keeps no state, so equal
 * inputs give equal results.
 */
namespace Vonta.Engine.Tweens;

/// <summary>Maps linear progress 0..1 to eased progress. Every curve starts at 0 and ends at 1; the
/// back curves overshoot in between.</summary>
public static class Easing
{
    /// <summary>
    /// Sets the depth of the overshoot: EaseInBack dips to about -0.1 near t = 0.42, so a lerp fed
    /// from here must accept factors outside 0..1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float pi = MathF.PI;
        const float c3 = BackOvershoot + 1f;
        // The expo curves test their ends exactly because the powers only come close: 2^-10 is
        // about 0.001, not 0.
        return ease switch
        {
            Ease.Linear => t,
            Ease.EaseInSine => 1f - MathF.Cos(t * pi / 2f),
            Ease.EaseOutSine => MathF.Sin(t * pi / 2f),
            Ease.EaseInOutSine => -(MathF.Cos(pi * t) - 1f) / 2f,
            Ease.EaseInQuad => t * t,
            Ease.EaseOutQuad => 1f - (1f - t) * (1f - t),
            Ease.EaseInOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.EaseInExpo => t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
            Ease.EaseOutExpo => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            Ease.EaseInOutExpo => t == 0f ? 0f : t == 1f ? 1f
                : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.EaseInBack => c3 * t * t * t - BackOvershoot * t * t,
            Ease.EaseOutBack => 1f + c3 * MathF.Pow(t - 1f, 3f) + BackOvershoot * MathF.Pow(t - 1f, 2f),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown easing."),
        };
    }
}
