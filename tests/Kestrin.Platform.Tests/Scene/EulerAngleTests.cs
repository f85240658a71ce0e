/*
 * Checks the conversion between Euler angles in degrees and quaternions, first directly through
 * MathUtil and then through Transform's properties. Many angle triples describe the same rotation,
 * so the wide table of inputs is compared as rotations, and single angles are compared where the
 * pitch stays clear of vertical. Angles read back lie in [0, 360).
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Scene;

public class EulerAngleTests
{
    // Pitch, yaw, roll in degrees; includes negative, wrapped and near-vertical pitches.
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 },
        { 30, 45, 60 },
        { -30, -45, -60 },
        { 10, 370, -370 },
        { 0, 180, 0 },
        { 0, -0.0001f, 0 },
        { 45, 359.99f, 0.01f },
        { 80, 200, 170 },
        { 89, 10, 20 },
        { 89.5f, 120, -40 },
        { 89.9f, 30, 20 },
        { 89.99f, 250, 100 },
        { 90, 30, 0 },
        { 90, 30, 45 },
        { -89, 10, 20 },
        { -89.9f, 300, -20 },
        { -89.99f, 45, 135 },
        { -90, 0, 0 },
        { -90, 100, -60 },
        { 270, 0, 0 },
        { 180, 0, 0 },
        { 135, 20, 10 },
        { 720, -720, 1080 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_are_in_range_and_rebuild_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);

        // The upper bound is open, so a full turn has to read as 0.
        foreach (var a in new[] { e.X, e.Y, e.Z })
            Assert.True(a >= 0f && a < 360f, $"{a} is outside [0, 360) for ({x}, {y}, {z})");
        // Compared as rotations because the angles may differ: (135, 20, 10) is the same rotation
        // as (45, 200, 190).
        Approx.SameRotation(q, MathUtil.Euler(e), 5e-5f);
        // And once more: angles that came out go back in and out unchanged.
        var again = MathUtil.ToEuler(MathUtil.Euler(e));
        // Measured against the first quaternion, so the error of both round trips together must
        // stay within the tolerance.
        Approx.SameRotation(q, MathUtil.Euler(again), 5e-5f);
    }

    /// <summary>
    /// Pitches stop at 85 degrees either way, which keeps yaw and roll distinct. Angles are matched
    /// modulo a full turn: -30 comes back as 330.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-30, -45, -60)]
    [InlineData(85, 10, 20)]
    [InlineData(-85, 200, 300)]
    [InlineData(10, 370, -370)]
    public void Angles_away_from_vertical_come_back_as_given(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        Approx.Angle(x, e.X, 1e-2f);
        Approx.Angle(y, e.Y, 1e-2f);
        Approx.Angle(z, e.Z, 1e-2f);
    }

    [Fact]
    public void Transform_euler_properties_round_trip_through_a_turned_parent()
    {
        var parent = new SceneObject("P").Transform;
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var t = new SceneObject("C").Transform;
        t.SetParent(parent, keepWorld: false);

        // A pitch of -20 reads back as 340. The parent is turned by 90, so the local yaw is 30 -
        // 90 = -60, read as 300.
        t.EulerAngles = new Vector3(-20, 30, 0);
        Approx.Angle(340, t.EulerAngles.X);
        Approx.Angle(30, t.EulerAngles.Y);
        Approx.Angle(0, t.EulerAngles.Z);
        Approx.Angle(300, t.LocalEulerAngles.Y);
        Assert.InRange(t.LocalEulerAngles.Y, 0f, 359.9999f);
    }

    [Fact]
    public void Looking_straight_up_or_down_reads_as_pitch_270_or_90()
    {
        var t = new SceneObject().Transform;
        // Positive pitch tilts downwards, so a target below gives 90 and one above gives -90, read
        // as 270. Yaw and roll are not checked, since at vertical they turn about the same axis.
        t.LookAt(new Vector3(0, -5, 0));
        Approx.Angle(90, t.EulerAngles.X);
        t.LookAt(new Vector3(0, 5, 0));
        Approx.Angle(270, t.EulerAngles.X);
    }
}
