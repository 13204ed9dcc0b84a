/*
 * Checks the easing curves used by tweens: their end points, sample values along the way, and the
 * handling of progress beyond the end.
 */
using Vonta.Engine.Tweens;

namespace Vonta.Engine.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added curve is covered by the end point test without
    /// editing this list.
    /// </summary>
    public static TheoryData<Ease> All => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(All))]
    public void Every_curve_runs_from_zero_to_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// The samples follow from the formulas: 0.29289 is 1 minus the cosine of 45 degrees, and
    /// quadratic ease-in at 0.5 is 0.5 squared, or 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.EaseInSine, 0.5f, 0.29289f)]
    [InlineData(Ease.EaseOutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.EaseInOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.EaseOutExpo, 0.1f, 0.5f)]
    [InlineData(Ease.EaseInExpo, 0.9f, 0.5f)]
    [InlineData(Ease.EaseInOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.EaseOutBack, 0.7f, 1.0802f)]   // overshoots before settling
    [InlineData(Ease.EaseInBack, 0.3f, -0.0802f)]   // pulls back before leaving
    public void Curves_have_their_shape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    /// <summary>
    /// It is the input that is clamped. Clamping the output would flatten the overshoot to 1.0802
    /// expected above.
    /// </summary>
    [Fact]
    public void Progress_outside_zero_to_one_is_clamped() =>
        Assert.Equal(1f, Easing.Evaluate(Ease.EaseOutBack, 1.5f), 5);
}
