/*
 * Builds the soldier figure in a headless runtime, drives its animator by parameters, and checks
 * the resulting bone positions, mesh bounds and state names. Most tests follow one path: create a
 * Soldier, set floats, bools and ids, let the pose settle for some frames, fire a trigger, step
 * on, then measure. The nested Soldier owns its runtime, so one test's time and exceptions don't
 * reach another's figure. Bones and states are read after stepping, since a parameter set on the
 * animator has to be followed by frames for the tests to see its effect. A few tests skip the
 * runtime and inspect the built hierarchy, its meshes or the shared machine directly.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Content;

public sealed class HumanoidTests
{
    /// <summary>
    /// Fixed time step in seconds, so frame counts in the tests convert directly: 30 frames are
    /// half a second, 150 are two and a half.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A soldier with its animator in a headless runtime.</summary>
    private sealed class Soldier
    {
        public Soldier(HumanoidColors? colors = null)
        {
            // Order matters: the handler is attached before the figure is added, so exceptions
            // reported from then on are collected, and the animator goes on the root that the
            // runtime returned.
            Runtime = new SceneRuntime();
            Runtime.ExceptionReported += ex => Exceptions.Add(ex);
            Root = Runtime.Add(Humanoid.Build("Soldier", colors ?? HumanoidColors.Enemy));
            Rig = Humanoid.AddSoldierAnimator(Root);
        }

        public SceneRuntime Runtime { get; }
        public SceneObject Root { get; }
        public SoldierRig Rig { get; }
        public Animator Animator => Rig.Animator;
        public List<Exception> Exceptions { get; } = new();

        /// <summary>
        /// Throws on a missing path, so a renamed bone stops the test with its path instead of a
        /// null reference further on.
        /// </summary>
        public Transform Bone(string path) => Root.Transform.Find(path) ?? throw new InvalidOperationException($"No bone '{path}'.");
        public void Step(int frames = 1) => Runtime.Run(frames, Frame);
        public void Seconds(float s) => Runtime.RunFor(s, Frame);
        public string Base => Animator.GetCurrentStateInfo(SoldierAnimation.BaseLayer).Name;
        public string Upper => Animator.GetCurrentStateInfo(SoldierAnimation.UpperBodyLayer).Name;

        /// <summary>
        /// World-space box around the figure as currently posed, found by transforming each mesh
        /// vertex. The extremes start inverted, so the first vertex replaces both; with no vertices
        /// at all, min would stay above max.
        /// </summary>
        public (Vector3 Min, Vector3 Max) Bounds()
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var r in Root.GetComponentsInChildren<MeshRenderer>())
                foreach (var v in r.Mesh!.Vertices)
                {
                    var w = r.Transform.TransformPoint(v);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
            return (min, max);
        }

        /// <summary>
        /// World distance in metres from the hand bone to its marker on the rifle; zero means the
        /// hand sits exactly on the marker.
        /// </summary>
        public float LeftHandOff => Vector3.Distance(Bone(Humanoid.LeftHand).Position, Bone(Humanoid.RifleSupportHand).Position);
        public float RightHandOff => Vector3.Distance(Bone(Humanoid.RightHand).Position, Bone(Humanoid.RifleGrip).Position);
    }

    [Fact]
    public void The_figure_has_every_bone_in_the_soldier_hierarchy()
    {
        var root = Humanoid.Build("Soldier", HumanoidColors.Companion);
        foreach (var path in Humanoid.BodyBones.Concat(new[] { Humanoid.Rifle, Humanoid.RifleGrip, Humanoid.RifleSupportHand, Humanoid.RifleMagazine, Humanoid.RifleMuzzle }))
            Assert.True(root.Transform.Find(path) != null, $"missing {path}");
        Assert.Equal(19, Humanoid.BodyBones.Count);
        // Built without a rifle, the hierarchy must lack the rifle node itself, so Find returns
        // null.
        Assert.Null(Humanoid.Build("Unarmed", HumanoidColors.Enemy, withRifle: false).Transform.Find(Humanoid.Rifle));
    }

    /// <summary>
    /// The case of 0 measures the figure before a frame has been stepped and 30 after half a second
    /// of animation, so both the built pose and the animated one must meet the same limits.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void It_stands_about_one_metre_eighty_on_its_origin_facing_forward(int framesAnimated)
    {
        var s = new Soldier();
        s.Step(framesAnimated);
        var (min, max) = s.Bounds();

        Assert.InRange(max.Y, 1.7f, 1.9f);
        // The soles may sit at most 2 cm above or below the origin's plane, which catches a figure
        // that floats or sinks.
        Assert.InRange(min.Y, -0.02f, 0.02f);
        foreach (var foot in new[] { Humanoid.LeftFoot, Humanoid.RightFoot })
            Assert.InRange(s.Bone(foot).Position.Y, 0.06f, 0.1f);
        // Toes, face and muzzle are on the +Z side.
        Assert.True(s.Bone(Humanoid.RifleMuzzle).Position.Z > 0.3f);
        Assert.True(max.Z > 0.3f && min.Z > -0.4f);
        Assert.Empty(s.Exceptions);
    }

    [Fact]
    public void Figures_in_one_colour_set_share_meshes_small_enough_for_a_crowd()
    {
        var a = Humanoid.Build("a", HumanoidColors.Enemy).GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToList();
        var b = Humanoid.Build("b", HumanoidColors.Enemy).GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToList();

        // Compares the two mesh lists element by element, so both the meshes and the order of the
        // renderers must agree between figures.
        Assert.Equal(a, b);
        // Three indices make a triangle, so this caps one whole figure, rifle included, at 6000
        // triangles.
        Assert.InRange(a.Sum(m => m.Indices.Length / 3), 1, 6000);
    }

    [Fact]
    public void Each_colour_set_gets_its_own_meshes()
    {
        // Collects the distinct vertex colours of the left upper arm and drops the uniform's.
        // Single throws unless exactly one other colour remains, so this also requires the arm to
        // carry just the uniform and the armband.
        Color ArmbandOf(HumanoidColors c) =>
            Humanoid.Build("s", c).Transform.Find(Humanoid.LeftUpperArm)!.Owner.GetComponent<MeshRenderer>()!.Mesh!.Colors!.Distinct().Single(x => x != c.Uniform);

        Assert.Equal(HumanoidColors.Enemy.Armband, ArmbandOf(HumanoidColors.Enemy));
        Assert.Equal(HumanoidColors.Companion.Armband, ArmbandOf(HumanoidColors.Companion));
    }

    /// <summary>
    /// Columns are the label for failure messages, the Vertical value, whether the soldier aims,
    /// and the trigger to fire. "HitReaction3" and "DeathBackwardMirror" are not trigger names: the
    /// test swaps each for a real trigger plus the parameters that select the variant.
    /// </summary>
    public static TheoryData<string, float, bool, string> HeldPoses => new()
    {
        { "side flinch", 0.5f, true, "HitReaction3" },
        { "death mirrored", 0f, false, "DeathBackwardMirror" },
        { "idle", 0f, false, "" },
        { "walk", 0.5f, false, "" },
        { "run", 1f, false, "" },
        { "aim", 0f, true, "" },
        { "walk aiming", 0.5f, true, "" },
        { "fire", 0f, true, SoldierAnimation.IsFiring },
        { "reload", 0f, false, SoldierAnimation.Reload },
        { "reload running", 1f, false, SoldierAnimation.Reload },
        { "hit", 0.5f, true, SoldierAnimation.HitReaction },
        { "death", 0f, false, SoldierAnimation.Death },
    };

    /// <summary>
    /// The names are spelled out as literals instead of taken from SoldierAnimation, so renaming a
    /// parameter fails here even if its constant is changed along with it.
    /// </summary>
    [Theory]
    [InlineData("Vertical", ParameterKind.Float)]
    [InlineData("isAiming", ParameterKind.Bool)]
    [InlineData("isFiring", ParameterKind.Trigger)]
    [InlineData("Reload", ParameterKind.Trigger)]
    [InlineData("isReloading", ParameterKind.Bool)]
    [InlineData("HitReaction", ParameterKind.Trigger)]
    [InlineData("HitID", ParameterKind.Int)]
    [InlineData("DisableMotion", ParameterKind.Bool)]
    [InlineData("Death", ParameterKind.Trigger)]
    [InlineData("DeathMirror", ParameterKind.Bool)]
    [InlineData("DeathID", ParameterKind.Int)]
    [InlineData("Unarmed", ParameterKind.Trigger)]
    public void The_soldier_machine_has_each_parameter_the_soldier_sets_under_its_name(string name, ParameterKind kind)
    {
        // Gives null for a missing name, which the next assertion reports, and throws if two
        // parameters share the name.
        var parameter = Humanoid.SoldierMachine.Parameters.SingleOrDefault(p => p.Name == name);
        Assert.True(parameter != null, $"no parameter \"{name}\"");
        Assert.Equal(kind, parameter.Kind);
    }

    [Theory]
    [MemberData(nameof(HeldPoses))]
    public void Both_hands_stay_on_the_rifle(string what, float vertical, bool aim, string trigger)
    {
        var s = new Soldier();
        s.Animator.SetFloat(SoldierAnimation.Vertical, vertical);
        s.Animator.SetBool(SoldierAnimation.IsAiming, aim);
        // Half a second to settle into the held pose, so the trigger fires from that pose and not
        // from the start-up one.
        s.Step(30);
        // The third flinch and the mirrored fall are asked for by their parameters.
        if (trigger == "HitReaction3")
        {
            // The id is set before the trigger goes off below, so it is already in place when the
            // machine picks the flinch. For the "side flinch" row this means HitID 3, then
            // HitReaction.
            s.Animator.SetInteger(SoldierAnimation.HitID, 3);
            trigger = SoldierAnimation.HitReaction;
        }
        if (trigger == "DeathBackwardMirror")
        {
            s.Animator.SetBool(SoldierAnimation.DeathMirror, true);
            s.Animator.SetInteger(SoldierAnimation.DeathID, 1);
            trigger = SoldierAnimation.Death;
        }
        if (trigger.Length > 0) s.Animator.SetTrigger(trigger);

        // Keeps the worst gap of either hand over 150 single frames, so a hand that slips only
        // briefly during a blend still fails. Two and a half seconds also outlast the two-second
        // reload.
        float worst = 0f;
        for (int frame = 0; frame < 150; frame++)
        {
            s.Step();
            worst = MathF.Max(worst, MathF.Max(s.LeftHandOff, s.RightHandOff));
        }
        Assert.True(worst < 0.03f, $"{what}: a hand came {worst:0.000} m off its grip");
        Assert.Empty(s.Exceptions);
    }

    [Fact]
    public void Aiming_raises_the_rifle_to_the_shoulder_pointing_ahead()
    {
        var s = new Soldier();
        s.Animator.SetBool(SoldierAnimation.IsAiming, true);
        s.Seconds(0.5f);

        var rifle = s.Bone(Humanoid.Rifle);
        Assert.Equal(SoldierAnimation.Aiming, s.Upper);
        Assert.InRange(s.Bone(Humanoid.RifleGrip).Position.Y, 1.3f, 1.5f);
        // Allows up to 8 degrees between the rifle's forward axis and straight ahead.
        Assert.True(MathUtil.Angle(rifle.Forward, Vector3.UnitZ) < 8f, $"rifle points {rifle.Forward}");

        // Lowering the aim must empty the upper-body layer again and bring the grip back below the
        // 1.3 m that marked the raised pose.
        s.Animator.SetBool(SoldierAnimation.IsAiming, false);
        s.Seconds(0.5f);
        Assert.Equal(SoldierAnimation.Empty, s.Upper);
        Assert.True(s.Bone(Humanoid.RifleGrip).Position.Y < 1.3f);
    }

    [Fact]
    public void An_unarmed_soldier_never_takes_the_aim_fire_or_reload_pose_but_still_dies()
    {
        var s = new Soldier();
        s.Animator.SetTrigger(SoldierAnimation.Unarmed);
        s.Seconds(0.3f);
        Assert.Equal(SoldierAnimation.UnarmedState, s.Upper);
        // Requests aim, fire, reload and flinch together; none may move the upper body out of the
        // unarmed state. Death, fired afterwards, must still get through.
        s.Animator.SetBool(SoldierAnimation.IsAiming, true);
        s.Animator.SetTrigger(SoldierAnimation.IsFiring);
        s.Animator.SetTrigger(SoldierAnimation.Reload);
        s.Animator.SetTrigger(SoldierAnimation.HitReaction);
        s.Seconds(0.5f);
        Assert.Equal(SoldierAnimation.UnarmedState, s.Upper);
        s.Animator.SetTrigger(SoldierAnimation.Death);
        s.Seconds(0.3f);
        Assert.Equal(SoldierAnimation.Dead, s.Upper);
    }

    [Fact]
    public void A_shot_kicks_the_muzzle_up_and_settles_back_into_the_aim()
    {
        var s = new Soldier();
        s.Animator.SetBool(SoldierAnimation.IsAiming, true);
        s.Seconds(0.5f);
        // Holds the muzzle's world height in metres, not an angle; the kick is measured as a rise
        // above it.
        float restPitch = s.Bone(Humanoid.RifleMuzzle).Position.Y;

        s.Animator.SetTrigger(SoldierAnimation.IsFiring);
        float highest = restPitch;
        // Samples each of the first 12 frames, 0.2 seconds, because the peak is short and a single
        // later reading could miss it.
        for (int i = 0; i < 12; i++)
        {
            s.Step();
            highest = MathF.Max(highest, s.Bone(Humanoid.RifleMuzzle).Position.Y);
        }
        s.Seconds(0.4f);

        Assert.InRange(highest - restPitch, 0.01f, 0.1f);
        Assert.Equal(SoldierAnimation.Aiming, s.Upper);
        // The last argument is a number of decimals: both heights are compared at a tenth of a
        // metre.
        Assert.Equal(restPitch, s.Bone(Humanoid.RifleMuzzle).Position.Y, 1);
    }

    [Fact]
    public void The_reload_toggle_is_on_for_the_two_second_magazine_change()
    {
        var s = new Soldier();
        var flips = new List<bool>();
        // Records each change of the toggle, so the test can check the whole sequence and not just
        // the state at the moments it looks.
        s.Rig.ReloadToggle.Changed = (_, inside) => flips.Add(inside);
        s.Animator.SetBool(SoldierAnimation.IsAiming, true);
        s.Step(30);
        var magazine = s.Bone(Humanoid.RifleMagazine);
        // Taken in the parent's space, so the rifle's own movement during the reload doesn't count
        // as the magazine moving.
        var seated = magazine.LocalPosition;

        s.Animator.SetTrigger(SoldierAnimation.Reload);
        // The checks fall at about 0.3, 0.9 and 2.3 seconds after the trigger: toggle on, magazine
        // out by more than 15 cm, and finally everything back in place after the two-second
        // change.
        s.Seconds(0.3f);
        Assert.True(s.Rig.ReloadToggle.IsInside);
        s.Seconds(0.6f);
        Assert.True(Vector3.Distance(magazine.LocalPosition, seated) > 0.15f, "the magazine comes out");
        s.Seconds(1.4f);

        Assert.False(s.Rig.ReloadToggle.IsInside);
        // Exactly one on and one off: a toggle that flickered or stayed on would give another
        // list.
        Assert.Equal(new[] { true, false }, flips);
        Assert.Equal(SoldierAnimation.Aiming, s.Upper);
        Assert.True(Vector3.Distance(magazine.LocalPosition, seated) < 0.005f);
    }

    [Theory]
    // "HitID", the flinch it plays, which way the head goes (back, forward, or tipped left as the body twists)
    [InlineData(1, SoldierAnimation.HitFront, 0f, -1f)]
    [InlineData(2, SoldierAnimation.HitBack, 0f, 1f)]
    [InlineData(3, SoldierAnimation.HitSide, 1f, -0.5f)]
    public void Each_hit_id_plays_its_own_flinch_and_holds_the_motion_toggle_while_it_plays(int hitId, string state, float side, float lean)
    {
        var s = new Soldier();
        var flips = new List<bool>();
        s.Rig.MotionToggle.Changed = (_, inside) => flips.Add(inside);
        // Ten frames of idling give the head position that the flinch is measured against.
        s.Step(10);
        var head = s.Bone(Humanoid.Head).Position;

        s.Animator.SetInteger(SoldierAnimation.HitID, hitId);
        s.Animator.SetTrigger(SoldierAnimation.HitReaction);
        s.Step(8);
        Assert.Equal(state, s.Base);
        Assert.True(s.Rig.MotionToggle.IsInside);
        var moved = s.Bone(Humanoid.Head).Position - head;
        // The sign of lean picks the direction and its size scales the limit. With -1 the head
        // must move back more than 1.5 cm; with -0.5 it must move back more than 3 cm, as -0.03 *
        // -0.5 = 0.015.
        Assert.True(moved.Z * lean > 0.015f, $"head moved {moved}");
        if (side != 0f) Assert.True(moved.X * side < -0.02f, $"head moved {moved}");

        s.Animator.SetTrigger(SoldierAnimation.HitReaction); // a second hit restarts the flinch without dropping the toggle
        s.Step(8);
        s.Seconds(0.8f);

        Assert.Equal(SoldierAnimation.Locomotion, s.Base);
        // Two hits, yet one on and one off: the restart must not show up as a second pair.
        Assert.Equal(new[] { true, false }, flips);
    }

    /// <summary>A soldier that has fallen by <paramref name="deathId"/>, mirrored or not, and lain a while.</summary>
    private static Soldier Fallen(int deathId, bool mirror)
    {
        var s = new Soldier();
        s.Animator.SetFloat(SoldierAnimation.Vertical, 0.5f);
        s.Animator.SetBool(SoldierAnimation.IsAiming, true);
        // Walks and aims for 20 frames first, so the fall starts from a moving, armed pose. The id
        // and mirror flag are then set ahead of the trigger that uses them.
        s.Step(20);
        s.Animator.SetInteger(SoldierAnimation.DeathID, deathId);
        s.Animator.SetBool(SoldierAnimation.DeathMirror, mirror);
        s.Animator.SetTrigger(SoldierAnimation.Death);
        s.Seconds(1.5f);
        return s;
    }

    [Theory]
    // "DeathID", "DeathMirror", the fall it plays, which way the hips go
    [InlineData(1, false, SoldierAnimation.DeathBackward, -1f)]
    [InlineData(2, false, SoldierAnimation.DeathForward, 1f)]
    [InlineData(1, true, SoldierAnimation.DeathBackwardMirror, -1f)]
    [InlineData(2, true, SoldierAnimation.DeathForwardMirror, 1f)]
    public void A_death_ends_on_the_ground_and_nothing_revives_it(int deathId, bool mirror, string state, float direction)
    {
        var s = new Soldier();
        s.Animator.SetFloat(SoldierAnimation.Vertical, 0.5f);
        s.Animator.SetBool(SoldierAnimation.IsAiming, true);
        s.Step(20);
        s.Animator.SetInteger(SoldierAnimation.DeathID, deathId);
        s.Animator.SetBool(SoldierAnimation.DeathMirror, mirror);
        s.Animator.SetTrigger(SoldierAnimation.Death);
        s.Seconds(1.5f);
        // Fired on a soldier already down: the state checks below fail if either trigger pulls a
        // layer out of death.
        s.Animator.SetTrigger(SoldierAnimation.HitReaction);
        s.Animator.SetTrigger(SoldierAnimation.Reload);
        s.Seconds(0.5f);

        Assert.Equal(state, s.Base);
        Assert.Equal(SoldierAnimation.Dead, s.Upper);
        var hips = s.Bone(Humanoid.Hips).Position;
        Assert.InRange(hips.Y, 0.08f, 0.25f);
        // Multiplying by direction lets one test serve both ways: for -1 the hips must end beyond
        // 20 cm behind the origin, for 1 beyond 20 cm in front.
        Assert.True(hips.Z * direction > 0.2f, $"fell the wrong way: hips at {hips}");
        var (min, max) = s.Bounds();
        Assert.True(max.Y < 0.6f, $"still {max.Y} m tall");
        Assert.True(min.Y > -0.05f, $"sinks to {min.Y}");
        Assert.Empty(s.Exceptions);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_mirrored_fall_ends_in_the_mirror_image_of_the_plain_one(int deathId)
    {
        var plain = Fallen(deathId, mirror: false);
        var mirrored = Fallen(deathId, mirror: true);
        foreach (var bone in new[] { Humanoid.Hips, Humanoid.Chest, Humanoid.Head })
        {
            var p = plain.Bone(bone);
            var m = mirrored.Bone(bone);
            // Across the body's middle: sideways places and the turn and roll change sign.
            Assert.Equal(-p.Position.X, m.Position.X, 2);
            Assert.Equal(p.Position.Z, m.Position.Z, 2);
            // Mirroring across the plane X = 0 keeps a quaternion's X and W and negates Y and Z.
            // The absolute dot product is used because q and -q are the same rotation; above 0.999
            // means within about 5 degrees.
            var q = p.Rotation;
            var r = m.Rotation;
            Assert.True(MathF.Abs(Quaternion.Dot(new Quaternion(q.X, -q.Y, -q.Z, q.W), r)) > 0.999f, $"{bone}: {q} against {r}");
        }
        // Guards the comparison itself: a fall symmetrical about the middle would match its mirror
        // image even if mirroring did nothing.
        Assert.True(MathF.Abs(plain.Bone(Humanoid.Head).Position.X) > 0.02f, "the plain fall is not lopsided: nothing to mirror");
    }

    [Theory]
    [InlineData(0.5f, 0.45f, 0.9f)]
    [InlineData(1f, 0.85f, 1.4f)]
    public void Walking_and_running_swing_the_feet_past_each_other(float vertical, float minLead, float maxLead)
    {
        var s = new Soldier();
        s.Animator.SetFloat(SoldierAnimation.Vertical, vertical);
        s.Step(10);
        float most = float.MinValue, least = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            s.Step();
            // Positive while the left foot leads, negative while the right one does.
            float ahead = s.Bone(Humanoid.LeftFoot).Position.Z - s.Bone(Humanoid.RightFoot).Position.Z;
            most = MathF.Max(most, ahead);
            least = MathF.Min(least, ahead);
        }
        // How far the leading foot gets ahead of the other, each way.
        Assert.InRange(most, minLead, maxLead);
        // The most negative value, negated, is the right foot's best lead. At Vertical 0.5 a least
        // of -0.6 becomes 0.6, inside 0.45 to 0.9, so a gait where only one foot gets ahead fails.
        Assert.InRange(-least, minLead, maxLead);
    }

    [Fact]
    public void Soldiers_share_one_machine_but_keep_their_own_state()
    {
        var a = new Soldier();
        var b = new Soldier(HumanoidColors.Companion);
        // Same reference, not just equal content: the machine is shared, so what differs between
        // soldiers must live in the animator and the rig.
        Assert.Same(a.Animator.Machine, b.Animator.Machine);

        a.Animator.SetTrigger(SoldierAnimation.HitReaction);
        a.Step(5);
        b.Step(5);

        // No HitID was set, so this also pins the front flinch as what an unset id plays. The
        // other soldier, stepped just as far, must stay in locomotion with its toggle off.
        Assert.Equal(SoldierAnimation.HitFront, a.Base);
        Assert.Equal(SoldierAnimation.Locomotion, b.Base);
        Assert.True(a.Rig.MotionToggle.IsInside);
        Assert.False(b.Rig.MotionToggle.IsInside);
    }
}
