/*
 * Checks position, rotation and scale through a parent hierarchy, with expected numbers worked out
 * by hand. Most cases use a quarter turn about Y, which sends local +Z to world +X and local +X to
 * world -Z. Local values are the ones set directly, and world values are derived from them through
 * the parents, so several tests change an ancestor and read a descendant. Comparisons go through
 * Approx because the rotations leave small float errors.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Exact quarter turn, so axes map onto axes and expected positions can be written down without
    /// trigonometry.
    /// </summary>
    private static readonly Quaternion Yaw90 = MathUtil.Euler(0, 90, 0);

    [Fact]
    public void Axes_follow_the_game_convention()
    {
        // +X right, +Y up, +Z forward; positive yaw swings forward towards +X, positive pitch tips it down.
        var t = new SceneObject().Transform;
        Approx.Equal(Vector3.UnitZ, t.Forward);
        Approx.Equal(Vector3.UnitX, t.Right);
        Approx.Equal(Vector3.UnitY, t.Up);

        t.LocalEulerAngles = new Vector3(0, 30, 0);
        // Sine of 30 degrees is 0.5, so 0.49 proves both direction and size with a little slack.
        // Each assignment replaces all three angles, so the turns don't add up.
        Assert.True(t.Forward.X > 0.49f && t.Forward.Y == 0f);
        t.LocalEulerAngles = new Vector3(30, 0, 0);
        Assert.True(t.Forward.Y < -0.49f);
        t.LocalEulerAngles = new Vector3(0, 0, 30);
        Assert.True(t.Right.Y > 0.49f, "positive roll lifts the right side");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_values(bool keepWorld)
    {
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Yaw90;
        parent.LocalScale = new Vector3(2, 2, 2);

        var child = new SceneObject("C").Transform;
        child.LocalPosition = new Vector3(0, 1, 5);
        child.LocalRotation = MathUtil.Euler(10, 0, 0);
        child.LocalScale = new Vector3(4, 4, 4);
        // Read while the child has no parent, so these equal its local values: position (0,1,5)
        // and a pitch of 10 degrees.
        var worldPos = child.Position;
        var worldRot = child.Rotation;

        child.SetParent(parent, keepWorld);

        Assert.Same(parent, child.Parent);
        if (keepWorld)
        {
            Approx.Equal(worldPos, child.Position);
            Approx.SameRotation(worldRot, child.Rotation);
            // World scale stays 4 under a parent of scale 2, so the local scale must have become
            // 2. The position follows the same path: (0,1,5) minus (10,0,0) is (-10,1,5), turned
            // back it is (-5,1,-10), and halved it is (-2.5,0.5,-5).
            Approx.Equal(new Vector3(4, 4, 4), child.LossyScale);
            // Local (0,1,5) from before is now expressed in the parent's turned, doubled frame.
            Approx.Equal(new Vector3(-2.5f, 0.5f, -5f), child.LocalPosition);
        }
        else
        {
            Approx.Equal(new Vector3(0, 1, 5), child.LocalPosition);
            // Parent scale 2 and a quarter turn: local +Z becomes world +X.
            Approx.Equal(new Vector3(10 + 10, 2, 0), child.Position);
            Approx.SameRotation(Yaw90 * MathUtil.Euler(10, 0, 0), child.Rotation);
            // The local scale 4 is kept and multiplied by the parent's 2.
            Approx.Equal(new Vector3(8, 8, 8), child.LossyScale);
        }

        child.SetParent(null, keepWorld: true);
        Assert.Null(child.Parent);
        // Detaching with world values kept must not move the child, so it stays wherever the
        // branch above left it.
        Approx.Equal(keepWorld ? worldPos : new Vector3(20, 2, 0), child.Position);
    }

    [Fact]
    public void World_setters_go_through_the_parent()
    {
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Yaw90;
        var child = new SceneObject("C").Transform;
        child.SetParent(parent, keepWorld: false);

        child.Position = new Vector3(5, 5, 5);
        child.Rotation = MathUtil.Euler(0, 45, 0);

        Approx.Equal(new Vector3(5, 5, 5), child.Position);
        Approx.SameRotation(MathUtil.Euler(0, 45, 0), child.Rotation);
        // The setter takes the parent's turn out: 45 - 90 = -45 degrees locally. As an angle that
        // is the same as 315, which is what is expected below.
        Approx.SameRotation(MathUtil.Euler(0, -45, 0), child.LocalRotation);
        Approx.Angle(45f, child.EulerAngles.Y);
        Approx.Angle(315f, child.LocalEulerAngles.Y);
    }

    [Fact]
    public void World_values_follow_a_moving_parent_after_they_were_read()
    {
        var root = new SceneObject("Root");
        var mid = root.AddChild("Mid", new Vector3(0, 0, 1));
        var leaf = mid.AddChild("Leaf", new Vector3(0, 0, 1));
        // This read matters: without it there would be no cached values that the later changes
        // could leave stale.
        Approx.Equal(new Vector3(0, 0, 2), leaf.Transform.Position); // caches every level

        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        Approx.Equal(new Vector3(5, 0, 2), leaf.Transform.Position);

        root.Transform.LocalRotation = Yaw90;
        // The leaf's offset of 2 along Z now points along X, giving 5 + 2 = 7.
        Approx.Equal(new Vector3(7, 0, 0), leaf.Transform.Position);
        Approx.Equal(Vector3.UnitX, leaf.Transform.Forward);

        mid.Transform.LocalScale = new Vector3(3, 3, 3);
        // Scaling Mid stretches only what hangs below it: Mid's own offset stays 1, while the
        // leaf's offset of 1 becomes 3.
        Approx.Equal(new Vector3(5 + 1 + 3, 0, 0), leaf.Transform.Position);

        // Moving the middle after only the root was refreshed still reaches the leaf.
        _ = root.Transform.Position;
        // Root is fresh while Mid and Leaf may still be stale, so marking has to get past levels
        // in mixed states. With both offsets at zero, only the leaf's 1 * 3 along the turned axis
        // remains, which gives (3,0,0).
        mid.Transform.LocalPosition = Vector3.Zero;
        root.Transform.LocalPosition = Vector3.Zero;
        Approx.Equal(new Vector3(3, 0, 0), leaf.Transform.Position);

        // Re-parenting moves the cached world values too.
        var other = new SceneObject("Other");
        other.Transform.LocalPosition = new Vector3(0, 100, 0);
        mid.Transform.SetParent(other.Transform, keepWorld: false);
        // Other isn't turned, so the leaf's scaled offset of 3 points along Z again, on top of the
        // height of 100.
        Approx.Equal(new Vector3(0, 100, 3), leaf.Transform.Position);
    }

    [Fact]
    public void Point_direction_and_vector_transforms_invert_each_other()
    {
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = MathUtil.Euler(20, 70, -15);
        // Uneven scale above a turned child is the hard case: applying scale and rotation in the
        // wrong order would no longer cancel out on the way back.
        parent.LocalScale = new Vector3(2, 3, 4);
        var t = new SceneObject("C").Transform;
        t.SetParent(parent, keepWorld: false);
        t.LocalPosition = new Vector3(-4, 0.5f, 2);
        t.LocalRotation = MathUtil.Euler(-30, 10, 80);

        var p = new Vector3(0.3f, -7, 11);
        // Wider tolerance, because the coordinates reach 11 and get multiplied by up to 4, which
        // enlarges the rounding error.
        Approx.Equal(p, t.InverseTransformPoint(t.TransformPoint(p)), 1e-3f);
        Approx.Equal(p, t.TransformPoint(t.InverseTransformPoint(p)), 1e-3f);
        Approx.Equal(t.Position, t.TransformPoint(Vector3.Zero));

        // Directions turn but keep their length; vectors pick up the scale.
        var d = new Vector3(0, 0, 1);
        Approx.Equal(t.Forward, t.TransformDirection(d));
        Approx.Equal(d, t.InverseTransformDirection(t.TransformDirection(d)));
        Assert.Equal(1f, t.TransformDirection(new Vector3(1, 1, 1) / MathF.Sqrt(3)).Length(), 4);
        // The smallest parent scale is 2, so a unit vector grows to at least about that length
        // whichever way it points; 1.5 leaves room.
        Assert.True(t.TransformVector(d).Length() > 1.5f);
    }

    [Fact]
    public void TransformPoint_on_a_simple_hierarchy()
    {
        var t = new SceneObject().Transform;
        t.LocalPosition = new Vector3(10, 0, 0);
        t.LocalRotation = Yaw90;
        t.LocalScale = new Vector3(2, 1, 1);
        // Local +X scaled by 2, then turned a quarter: +X goes to -Z.
        Approx.Equal(new Vector3(10, 0, -2), t.TransformPoint(Vector3.UnitX));
        // Z has scale 1, so the point moves by 1 along world +X: 10 + 1 = 11.
        Approx.Equal(new Vector3(11, 0, 0), t.TransformPoint(Vector3.UnitZ));
        Approx.Equal(new Vector3(0, 0, -1), t.TransformDirection(Vector3.UnitX));
        // The way back runs in reverse: minus the position gives (0,0,-1), turned back it is
        // (1,0,0), and divided by the X scale of 2 it is 0.5.
        Approx.Equal(new Vector3(0.5f, 0, 0), t.InverseTransformPoint(new Vector3(10, 0, -1)));
    }

    public static TheoryData<Vector3, Vector3> LookTargets => new()
    {
        { new Vector3(0, 0, 10), Vector3.Zero },
        { new Vector3(10, 0, 0), Vector3.Zero },
        { new Vector3(-3, 4, -5), new Vector3(1, 1, 1) },
        { new Vector3(0, 10, 0), Vector3.Zero },   // straight up: forward is parallel to the world up
        { new Vector3(0, -10, 0), Vector3.Zero },  // straight down
        { new Vector3(0.001f, 10, 0), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(LookTargets))]
    public void LookAt_points_forward_at_the_target(Vector3 target, Vector3 from)
    {
        var parent = new SceneObject("P").Transform;
        // A turned parent makes sure LookAt aims in world space; writing the world rotation
        // straight into the local one would miss the target.
        parent.LocalRotation = MathUtil.Euler(10, 40, 5);
        var t = new SceneObject("C").Transform;
        t.SetParent(parent, keepWorld: false);
        t.Position = from;

        t.LookAt(target);

        var dir = Vector3.Normalize(target - from);
        Approx.Equal(dir, t.Forward, 1e-3f);
        // Looking straight up or down makes the direction parallel to world up, where a cross
        // product is zero and normalising it would give NaN.
        Assert.True(float.IsFinite(t.Rotation.X) && float.IsFinite(t.Rotation.W));
        // Level right and raised up are only checked away from the vertical. The target (-3,4,-5)
        // seen from (1,1,1) has a direction Y of 3 / 7.81 = 0.38 and is checked; the last three
        // targets are above 0.99 in size and are not.
        if (MathF.Abs(dir.Y) < 0.99f)
        {
            Assert.True(MathF.Abs(t.Right.Y) < 1e-4f, "right stays level");
            Assert.True(t.Up.Y > 0f, "up stays above the horizon");
        }
    }

    [Fact]
    public void LookAt_its_own_position_leaves_the_rotation_alone()
    {
        var t = new SceneObject().Transform;
        t.LocalRotation = Yaw90;
        // The direction has zero length here and can't be normalised, so the old rotation must
        // stay.
        t.LookAt(t.Position);
        Approx.SameRotation(Yaw90, t.Rotation);
    }

    [Fact]
    public void Translate_and_Rotate_use_local_axes_unless_told()
    {
        var t = new SceneObject().Transform;
        t.LocalRotation = Yaw90;
        t.Translate(new Vector3(0, 0, 2));
        // Local +Z is world +X after the quarter turn; the world-space move below adds 2 along the
        // real Z instead.
        Approx.Equal(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), worldSpace: true);
        Approx.Equal(new Vector3(2, 0, 2), t.Position);

        t.Rotate(new Vector3(90, 0, 0)); // pitch about the turned right axis: forward goes down
        Approx.Equal(-Vector3.UnitY, t.Forward);

        var w = new SceneObject().Transform;
        w.LocalRotation = MathUtil.Euler(90, 0, 0);
        w.Rotate(new Vector3(0, 90, 0), worldSpace: true);
        // Turning about world Y leaves a downward forward alone and swings right from +X to -Z.
        // About the local up axis, forward would have swung to +X, so this pair of checks tells
        // the two modes apart.
        Approx.Equal(-Vector3.UnitY, w.Forward);
        Approx.Equal(-Vector3.UnitZ, w.Right);
    }

    [Fact]
    public void Cannot_parent_under_own_descendant()
    {
        var a = new SceneObject("A");
        var b = a.AddChild("B");
        // B already hangs under A, so accepting this would close a loop with no root for world
        // values to start from.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
