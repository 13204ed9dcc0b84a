/*
 * Fails the running test when two rectangles or two points differ by more than 0.001.
 */
using System.Numerics;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tests;

/// <summary>Layout goes through float matrices; compare to a thousandth of a canvas unit.</summary>
internal static class Approx
{
    public static void Equal(Rect expected, Rect actual)
    {
        if (Math.Abs(expected.X - actual.X) > 1e-3 || Math.Abs(expected.Y - actual.Y) > 1e-3 ||
            Math.Abs(expected.Width - actual.Width) > 1e-3 || Math.Abs(expected.Height - actual.Height) > 1e-3)
            Assert.Fail($"Expected {expected}, got {actual}");
    }

    /// <summary>
    /// Measures both axes together: 0.0008 off on each gives about 0.0011 and fails.
    /// </summary>
    public static void Equal(Vector2 expected, Vector2 actual)
    {
        if (Vector2.Distance(expected, actual) > 1e-3) Assert.Fail($"Expected {expected}, got {actual}");
    }
}
