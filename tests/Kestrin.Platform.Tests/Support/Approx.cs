/*
 * Assertions for values that went through float arithmetic, where exact equality would fail on
 * rounding. Each one measures how far the actual value lies from the expected one and fails the
 * test with both in the message; a difference equal to the tolerance still passes.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests;

public static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual} (tolerance {tolerance}).");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual} (tolerance {tolerance}).");
    }

    /// <summary>Two rotations are the same when they turn each axis to the same place.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // A quaternion and its negation turn every axis alike although their components differ, so
        // the effect on the three unit axes is compared, not the numbers.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var e = Vector3.Transform(axis, expected);
            var a = Vector3.Transform(axis, actual);
            if (Vector3.Distance(e, a) > tolerance)
                Assert.Fail($"Rotations differ: axis {axis} goes to {e} expected, {a} actual.");
        }
    }

    /// <summary>Angles in degrees, equal modulo 360.</summary>
    public static void Angle(float expected, float actual, float tolerance = 1e-2f)
    {
        // The shortest way round is what counts: 359 against 1 is 2 degrees apart, not 358.
        float d = MathF.Abs(MathUtil.DeltaAngle(expected, actual));
        if (d > tolerance) Assert.Fail($"Expected angle {expected}, got {actual}.");
    }

    public static void Rect(Rect expected, Rect actual, float tolerance = 1e-2f)
    {
        // Each component has its own allowance, so small errors in several of them do not add up
        // to a failure.
        if (MathF.Abs(expected.X - actual.X) > tolerance || MathF.Abs(expected.Y - actual.Y) > tolerance ||
            MathF.Abs(expected.Width - actual.Width) > tolerance || MathF.Abs(expected.Height - actual.Height) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual}.");
    }
}
