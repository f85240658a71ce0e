using System.Collections.Concurrent;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>The colours of one side's soldiers, so a glance tells friend from foe.</summary>
public sealed record HumanoidColors(Color Uniform, Color Vest, Color Helmet, Color Boots, Color Skin, Color Gloves, Color Armband, Color Gear)
{
    /// <summary>Dark olive and black, red armbands.</summary>
    public static readonly HumanoidColors Enemy = new(
        Color.Hex("#3b4128"), Color.Hex("#1c1f17"), Color.Hex("#2a2e22"), Color.Hex("#141414"),
        Color.Hex("#c39a7b"), Color.Hex("#101010"), Color.Hex("#c0141e"), Color.Hex("#1d2023"));

    /// <summary>Tan uniform, blue armbands.</summary>
    public static readonly HumanoidColors Companion = new(
        Color.Hex("#b59b6c"), Color.Hex("#7c6846"), Color.Hex("#8b7750"), Color.Hex("#4a3a2a"),
        Color.Hex("#c9a183"), Color.Hex("#3a3026"), Color.Hex("#2f6fd6"), Color.Hex("#2a2e33"));

    /// <summary>The title screen's soldier: slate-grey fatigues under a dark carrier, so the cloth never reads as skin under the stage lights.</summary>
    public static readonly HumanoidColors Hero = new(
        Color.Hex("#4f5a66"), Color.Hex("#2b3139"), Color.Hex("#3b434c"), Color.Hex("#1d1b19"),
        Color.Hex("#c9a183"), Color.Hex("#23211e"), Color.Hex("#2f6fd6"), Color.Hex("#25292e"));
}

/// <summary>
/// The soldier's animation parameters and state names, in one place. The soldier's <see cref="Animator"/> has two
/// layers: "Base" (locomotion, hit reactions, deaths) and "UpperBody" (spine and up: aim, fire, reload).
/// </summary>
public static class SoldierAnimation
{
    /// <summary>Float, 0 standing, 0.5 walking, 1 running (blends in between).</summary>
    public const string Vertical = "Vertical";
    /// <summary>Bool: the rifle is up at the shoulder while true.</summary>
    public const string IsAiming = "isAiming";
    /// <summary>Trigger: one shot's kick (from the hip it snaps up for the shot).</summary>
    public const string IsFiring = "isFiring";
    /// <summary>Trigger: the two-second magazine change.</summary>
    public const string Reload = "Reload";
    /// <summary>Bool: on while the reload plays (the reload hook keeps it).</summary>
    public const string IsReloading = "isReloading";
    /// <summary>Trigger: a flinch, the one <see cref="HitID"/> names.</summary>
    public const string HitReaction = "HitReaction";
    /// <summary>Int: which flinch, 1 rocks back, 2 forward, 3 twists aside (0 counts as 1).</summary>
    public const string HitID = "HitID";
    /// <summary>Bool: on while a flinch holds the soldier still (the flinch hook keeps it).</summary>
    public const string DisableMotion = "DisableMotion";
    /// <summary>Trigger: dies, by <see cref="DeathID"/> and <see cref="DeathMirror"/>; nothing leaves the death states.</summary>
    public const string Death = "Death";
    /// <summary>Bool: the fall twists the mirror way.</summary>
    public const string DeathMirror = "DeathMirror";
    /// <summary>Int: which fall, 2 crumples forward, anything else falls backward.</summary>
    public const string DeathID = "DeathID";
    /// <summary>Trigger: the soldier has no weapon; the upper body stays out of the aim and fire poses for good.</summary>
    public const string Unarmed = "Unarmed";

    // Base layer states.
    public const string Locomotion = "Locomotion";
    public const string HitFront = "HitFront";
    public const string HitBack = "HitBack";
    public const string HitSide = "HitSide";
    public const string DeathBackward = "DeathBackward";
    public const string DeathBackwardMirror = "DeathBackwardMirror";
    public const string DeathForward = "DeathForward";
    public const string DeathForwardMirror = "DeathForwardMirror";

    // Upper-body layer states.
    public const string Empty = "Empty";
    public const string Aiming = "Aiming";
    public const string Firing = "Firing";
    public const string Reloading = "Reloading";
    public const string Dead = "Dead";
    public const string UnarmedState = "Unarmed";

    public const int BaseLayer = 0;
    public const int UpperBodyLayer = 1;
}

/// <summary>A soldier's animator with its hook slots.</summary>
public sealed class SoldierRig
{
    internal SoldierRig(Animator animator, StateToggle motion, StateToggle reload)
    {
        Animator = animator;
        MotionToggle = motion;
        ReloadToggle = reload;
    }

    public Animator Animator { get; }

    /// <summary>On while a hit reaction plays (any of the three, and across a second hit): the AI holds the soldier still.</summary>
    public StateToggle MotionToggle { get; }

    /// <summary>On while the reload plays; off when it ends or is cut short (a hit or a death cuts it).</summary>
    public StateToggle ReloadToggle { get; }
}

/// <summary>
/// The soldier figure: a jointed body of shaped parts (rounded limbs, helmet, webbing) about 1.8 m tall, feet on the object's origin, facing +Z,
/// with a rifle held in both hands, its clips, and the soldier's state machine.
///
/// <para>Bones: Hips, then Spine, Chest, Neck, Head; from Chest each LeftShoulder/RightShoulder, UpperArm,
/// LowerArm, Hand; from Hips each LeftUpperLeg/RightUpperLeg, LowerLeg, Foot. The rifle is a bone of the chest
/// ("Hips/Spine/Chest/Rifle", with Grip, SupportHand, Magazine and Muzzle below it): the clips move the rifle and
/// the hands are put on it by the animator's hand goals, so aiming and reloading are keyed on the gun, not on the
/// arms. The arm curves of the clips show only when the hand goals are off.</para>
/// </summary>
public static class Humanoid
{
    public const string Hips = "Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string Neck = Chest + "/Neck";
    public const string Head = Neck + "/Head";
    public const string LeftShoulder = Chest + "/LeftShoulder";
    public const string LeftUpperArm = LeftShoulder + "/LeftUpperArm";
    public const string LeftLowerArm = LeftUpperArm + "/LeftLowerArm";
    public const string LeftHand = LeftLowerArm + "/LeftHand";
    public const string RightShoulder = Chest + "/RightShoulder";
    public const string RightUpperArm = RightShoulder + "/RightUpperArm";
    public const string RightLowerArm = RightUpperArm + "/RightLowerArm";
    public const string RightHand = RightLowerArm + "/RightHand";
    public const string LeftUpperLeg = Hips + "/LeftUpperLeg";
    public const string LeftLowerLeg = LeftUpperLeg + "/LeftLowerLeg";
    public const string LeftFoot = LeftLowerLeg + "/LeftFoot";
    public const string RightUpperLeg = Hips + "/RightUpperLeg";
    public const string RightLowerLeg = RightUpperLeg + "/RightLowerLeg";
    public const string RightFoot = RightLowerLeg + "/RightFoot";
    public const string Rifle = Chest + "/Rifle";
    public const string RifleGrip = Rifle + "/Grip";
    public const string RifleSupportHand = Rifle + "/SupportHand";
    public const string RifleMagazine = Rifle + "/Magazine";
    public const string RifleMuzzle = Rifle + "/Muzzle";

    /// <summary>Every body bone by path.</summary>
    public static readonly IReadOnlyList<string> BodyBones = new[]
    {
        Hips, Spine, Chest, Neck, Head,
        LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand, RightShoulder, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    };

    // ---- proportions (metres, each bone's offset from its parent at rest) ----------------------

    internal static readonly Vector3 HipsAt = new(0f, 0.96f, 0f);
    internal static readonly Vector3 SpineAt = new(0f, 0.12f, 0f);
    internal static readonly Vector3 ChestAt = new(0f, 0.20f, 0f);
    internal static readonly Vector3 NeckAt = new(0f, 0.22f, 0f);
    internal static readonly Vector3 HeadAt = new(0f, 0.08f, 0f);
    internal static readonly Vector3 ShoulderAt = new(0.06f, 0.17f, 0f);   // x mirrored for the left
    internal static readonly Vector3 UpperArmAt = new(0.13f, 0f, 0f);      // x mirrored for the left
    internal const float UpperArmLength = 0.30f, LowerArmLength = 0.27f;
    internal static readonly Vector3 UpperLegAt = new(0.10f, -0.04f, 0f);  // x mirrored for the left
    internal const float UpperLegLength = 0.44f, LowerLegLength = 0.41f;

    // The rifle's grips, in the rifle's axes (origin at the top of the pistol grip, muzzle along +Z).
    private static readonly Vector3 GripAt = new(0f, -0.03f, -0.05f);
    private static readonly Vector3 SupportAt = new(-0.03f, -0.055f, 0.25f);
    private static readonly Vector3 MagazineAt = new(0f, -0.03f, 0.12f);
    private static readonly Vector3 MuzzleAt = new(0f, 0.025f, 0.64f);

    // Where the rifle is held, in the figure's axes (grip position, Euler degrees), for the clips to place it.
    private static readonly (Vector3 At, Vector3 Euler) LowReady = (new Vector3(0.08f, 1.2f, 0.16f), new Vector3(10f, -40f, 0f));
    private static readonly (Vector3 At, Vector3 Euler) Shouldered = (new Vector3(0.09f, 1.42f, 0.24f), new Vector3(0f, 0f, 0f));
    private static readonly (Vector3 At, Vector3 Euler) ReloadHold = (new Vector3(0.06f, 1.2f, 0.28f), new Vector3(12f, -20f, -35f));

    // The upper body's lean while aiming: bladed to the right, head turned back to the front.
    private static readonly Vector3 AimSpine = new(0f, 10f, 0f);
    private static readonly Vector3 AimChest = new(2f, 15f, 0f);
    private static readonly Vector3 AimHead = new(8f, -25f, 0f);
    private static readonly Vector3 ReloadChest = new(10f, 10f, 0f);

    private static readonly ConcurrentDictionary<HumanoidColors, BodyMeshes> MeshCache = new();
    private static readonly Lazy<StateMachine> SharedMachine = new(BuildSoldierMachine);

    /// <summary>The soldier's state machine, shared by every soldier (each animator keeps its own values).</summary>
    public static StateMachine SoldierMachine => SharedMachine.Value;

    // ---- the figure ----------------------------------------------------------------------------

    /// <summary>Builds a detached soldier figure; add it to a scene, then give it <see cref="AddSoldierAnimator"/>.</summary>
    public static SceneObject Build(string name, HumanoidColors colors, bool withRifle = true)
    {
        var meshes = MeshCache.GetOrAdd(colors, c => new BodyMeshes(c));
        var material = new Material(name + " body", Color.White);
        var root = new SceneObject(name);

        var hips = Bone(root, "Hips", HipsAt, meshes.Hips, material);
        var spine = Bone(hips, "Spine", SpineAt, meshes.Spine, material);
        var chest = Bone(spine, "Chest", ChestAt, meshes.Chest, material);
        var neck = Bone(chest, "Neck", NeckAt, meshes.Neck, material);
        Bone(neck, "Head", HeadAt, meshes.Head, material);
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            var mirror = new Vector3(side, 1f, 1f);
            var shoulder = Bone(chest, s + "Shoulder", ShoulderAt * mirror, side < 0 ? meshes.LeftShoulder : meshes.RightShoulder, material);
            var upperArm = Bone(shoulder, s + "UpperArm", UpperArmAt * mirror, meshes.UpperArm, material);
            var lowerArm = Bone(upperArm, s + "LowerArm", new Vector3(0f, -UpperArmLength, 0f), meshes.LowerArm, material);
            Bone(lowerArm, s + "Hand", new Vector3(0f, -LowerArmLength, 0f), meshes.Hand, material);
            var upperLeg = Bone(hips, s + "UpperLeg", UpperLegAt * mirror, meshes.UpperLeg, material);
            var lowerLeg = Bone(upperLeg, s + "LowerLeg", new Vector3(0f, -UpperLegLength, 0f), meshes.LowerLeg, material);
            Bone(lowerLeg, s + "Foot", new Vector3(0f, -LowerLegLength, 0f), meshes.Foot, material);
        }

        if (withRifle)
        {
            var (at, rot) = RifleInChest(LowReady, Vector3.Zero, Vector3.Zero);
            var rifle = Bone(chest, "Rifle", at, meshes.Rifle, material);
            rifle.Transform.LocalRotation = rot;
            Bone(rifle, "Grip", GripAt, null, material);
            Bone(rifle, "SupportHand", SupportAt, null, material);
            Bone(rifle, "Magazine", MagazineAt, meshes.Magazine, material);
            Bone(rifle, "Muzzle", MuzzleAt, null, material);
        }
        return root;
    }

    /// <summary>
    /// Gives a figure built by <see cref="Build"/> the soldier's animator: the shared machine, the hands on the
    /// rifle, far poses sampled less often (<see cref="Animator.ReduceFarDetail"/>), and the hook slots (<see cref="SoldierRig.MotionToggle"/> on the three hit reactions,
    /// <see cref="SoldierRig.ReloadToggle"/> on the reload).
    /// </summary>
    public static SoldierRig AddSoldierAnimator(SceneObject figure)
    {
        var animator = figure.AddComponent<Animator>();
        animator.Machine = SoldierMachine;
        animator.ReduceFarDetail = true;
        var grip = figure.Transform.Find(RifleGrip);
        var support = figure.Transform.Find(RifleSupportHand);
        if (grip != null) animator.SetHandGoal(Hand.Right, grip, 1f);
        if (support != null) animator.SetHandGoal(Hand.Left, support, 1f);
        var motion = new StateToggle();
        var reload = new StateToggle();
        animator.AddStateHook(SoldierAnimation.HitFront, motion, SoldierAnimation.BaseLayer);
        animator.AddStateHook(SoldierAnimation.HitBack, motion, SoldierAnimation.BaseLayer);
        animator.AddStateHook(SoldierAnimation.HitSide, motion, SoldierAnimation.BaseLayer);
        animator.AddStateHook(SoldierAnimation.Reloading, reload, SoldierAnimation.UpperBodyLayer);
        return new SoldierRig(animator, motion, reload);
    }

    internal static SceneObject Bone(SceneObject parent, string name, Vector3 at, Mesh? mesh, Material material)
    {
        var bone = parent.AddChild(name, at);
        if (mesh != null) bone.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return bone;
    }

    // ---- the machine ---------------------------------------------------------------------------

    private static StateMachine BuildSoldierMachine()
    {
        var c = SoldierClips.Create();
        var m = new StateMachine()
            .AddFloat(SoldierAnimation.Vertical)
            .AddBool(SoldierAnimation.IsAiming)
            .AddTrigger(SoldierAnimation.IsFiring)
            .AddTrigger(SoldierAnimation.Reload)
            .AddBool(SoldierAnimation.IsReloading)
            .AddTrigger(SoldierAnimation.HitReaction)
            .AddInt(SoldierAnimation.HitID)
            .AddBool(SoldierAnimation.DisableMotion)
            .AddTrigger(SoldierAnimation.Death)
            .AddBool(SoldierAnimation.DeathMirror)
            .AddInt(SoldierAnimation.DeathID)
            .AddTrigger(SoldierAnimation.Unarmed);

        var body = m.AddLayer("Base");
        body.AddState(SoldierAnimation.Locomotion, new BlendTree1D("Locomotion", SoldierAnimation.Vertical)
            .Add(0f, c.Idle).Add(0.5f, c.Walk).Add(1f, c.Run));
        body.AddState(SoldierAnimation.HitFront, c.HitFront);
        body.AddState(SoldierAnimation.HitBack, c.HitBack);
        body.AddState(SoldierAnimation.HitSide, c.HitSide);
        foreach (var (state, clip, forward, mirror) in new[]
        {
            (SoldierAnimation.DeathBackward, c.DeathBackward, false, false), (SoldierAnimation.DeathBackwardMirror, c.DeathBackwardMirror, false, true),
            (SoldierAnimation.DeathForward, c.DeathForward, true, false), (SoldierAnimation.DeathForwardMirror, c.DeathForwardMirror, true, true),
        })
        {
            body.AddState(state, clip).IgnoresAnyState = true;
            body.AddAnyStateTransition(state).When(SoldierAnimation.Death, ConditionMode.Trigger)
                .When(SoldierAnimation.DeathID, forward ? ConditionMode.Equals : ConditionMode.NotEquals, 2f)
                .When(SoldierAnimation.DeathMirror, mirror ? ConditionMode.True : ConditionMode.False).Over(0.1f);
        }
        body.AddAnyStateTransition(SoldierAnimation.HitFront).When(SoldierAnimation.HitReaction, ConditionMode.Trigger)
            .When(SoldierAnimation.HitID, ConditionMode.Less, 2f).Over(0.06f).ToSelf();
        body.AddAnyStateTransition(SoldierAnimation.HitBack).When(SoldierAnimation.HitReaction, ConditionMode.Trigger)
            .When(SoldierAnimation.HitID, ConditionMode.Equals, 2f).Over(0.06f).ToSelf();
        body.AddAnyStateTransition(SoldierAnimation.HitSide).When(SoldierAnimation.HitReaction, ConditionMode.Trigger)
            .When(SoldierAnimation.HitID, ConditionMode.Greater, 2f).Over(0.06f).ToSelf();
        body.AddTransition(SoldierAnimation.HitFront, SoldierAnimation.Locomotion).AfterExitTime(0.9f).Over(0.15f);
        body.AddTransition(SoldierAnimation.HitBack, SoldierAnimation.Locomotion).AfterExitTime(0.9f).Over(0.15f);
        body.AddTransition(SoldierAnimation.HitSide, SoldierAnimation.Locomotion).AfterExitTime(0.9f).Over(0.15f);

        var upper = m.AddLayer("UpperBody");
        upper.Mask.Add(Spine);
        upper.AddState(SoldierAnimation.Empty);
        upper.AddState(SoldierAnimation.Aiming, c.Aim);
        upper.AddState(SoldierAnimation.Firing, c.Fire);
        upper.AddState(SoldierAnimation.Reloading, c.Reload);
        upper.AddState(SoldierAnimation.Dead).IgnoresAnyState = true;
        // Without a weapon there is nothing to raise: the arms hang and no aim, fire or reload pose is taken.
        upper.AddState(SoldierAnimation.UnarmedState).IgnoresAnyState = true;
        upper.AddAnyStateTransition(SoldierAnimation.UnarmedState).When(SoldierAnimation.Unarmed, ConditionMode.Trigger).Over(0.2f);
        upper.AddTransition(SoldierAnimation.UnarmedState, SoldierAnimation.Dead).When(SoldierAnimation.Death, ConditionMode.Trigger).Over(0.1f);
        upper.AddAnyStateTransition(SoldierAnimation.Dead).When(SoldierAnimation.Death, ConditionMode.Trigger).Over(0.1f);
        upper.AddAnyStateTransition(SoldierAnimation.Empty).When(SoldierAnimation.HitReaction, ConditionMode.Trigger).Over(0.06f);
        upper.AddAnyStateTransition(SoldierAnimation.Reloading).When(SoldierAnimation.Reload, ConditionMode.Trigger).Over(0.2f);
        upper.AddTransition(SoldierAnimation.Empty, SoldierAnimation.Aiming).When(SoldierAnimation.IsAiming, ConditionMode.True).Over(0.2f);
        upper.AddTransition(SoldierAnimation.Empty, SoldierAnimation.Firing).When(SoldierAnimation.IsFiring, ConditionMode.Trigger).Over(0.05f);
        upper.AddTransition(SoldierAnimation.Aiming, SoldierAnimation.Empty).When(SoldierAnimation.IsAiming, ConditionMode.False).Over(0.25f);
        upper.AddTransition(SoldierAnimation.Aiming, SoldierAnimation.Firing).When(SoldierAnimation.IsFiring, ConditionMode.Trigger).Over(0.03f);
        upper.AddTransition(SoldierAnimation.Firing, SoldierAnimation.Firing).When(SoldierAnimation.IsFiring, ConditionMode.Trigger).Over(0.03f);
        upper.AddTransition(SoldierAnimation.Firing, SoldierAnimation.Aiming).When(SoldierAnimation.IsAiming, ConditionMode.True).AfterExitTime(1f).Over(0.08f);
        upper.AddTransition(SoldierAnimation.Firing, SoldierAnimation.Empty).When(SoldierAnimation.IsAiming, ConditionMode.False).AfterExitTime(1f).Over(0.2f);
        upper.AddTransition(SoldierAnimation.Reloading, SoldierAnimation.Aiming).When(SoldierAnimation.IsAiming, ConditionMode.True).AfterExitTime(1f).Over(0.2f);
        upper.AddTransition(SoldierAnimation.Reloading, SoldierAnimation.Empty).When(SoldierAnimation.IsAiming, ConditionMode.False).AfterExitTime(1f).Over(0.25f);
        return m;
    }

    // ---- clips ---------------------------------------------------------------------------------

    /// <summary>The soldier's clips, made from formulas and keyed poses. Angles follow the bone axes: +X tips a bone forward-down (a leg back), +Z swings a right arm out.</summary>
    public sealed class SoldierClips
    {
        public required AnimationClip Idle, Walk, Run, Aim, Fire, Reload, HitFront, HitBack, HitSide, DeathBackward, DeathBackwardMirror, DeathForward, DeathForwardMirror;

        public static SoldierClips Create() => new()
        {
            Idle = IdleClip(),
            Walk = Gait("Walk", 1.1f, legSwing: 24f, knee: 40f, armSwing: 16f, bob: 0.018f, lean: 3f, drop: 0.01f),
            Run = Gait("Run", 0.68f, legSwing: 42f, knee: 95f, armSwing: 34f, bob: 0.035f, lean: 12f, drop: 0.05f),
            Aim = AimClip(),
            Fire = FireClip(),
            Reload = ReloadClip(),
            HitFront = Flinch("HitFront", -1f),
            HitBack = Flinch("HitBack", 1f),
            HitSide = Flinch("HitSide", -0.5f, twist: 1f),
            DeathBackward = FallBackward(mirror: false),
            DeathBackwardMirror = FallBackward(mirror: true),
            DeathForward = CrumpleForward(mirror: false),
            DeathForwardMirror = CrumpleForward(mirror: true),
        };
    }

    internal const float Tau = MathF.PI * 2f;

    private static AnimationClip IdleClip()
    {
        const float len = 3f;
        var clip = new AnimationClip("Idle", len, WrapMode.Loop);
        float B(float t) => MathF.Sin(t / len * Tau);
        SetPos(clip, Hips, t => HipsAt + new Vector3(0f, -0.004f * (1f - MathF.Cos(t / len * Tau)), 0f));
        SetEuler(clip, Spine, t => new Vector3(0.8f * B(t), 0f, 0f));
        SetEuler(clip, Chest, t => new Vector3(-1.5f * B(t), 0f, 0f));
        SetEuler(clip, Head, t => new Vector3(1f * B(t), 3f * MathF.Sin(t / len * Tau * 0.5f), 0f));
        CarryArms(clip, _ => 0f);
        Stand(clip);
        SetRifle(clip, LowReady, Vector3.Zero, t => new Vector3(-1.5f * B(t), 0f, 0f));
        return clip;
    }

    /// <summary>A walking or running cycle: legs swing with the knee bending through the swing, arms counter-swing, the hips bob twice a cycle.</summary>
    private static AnimationClip Gait(string name, float len, float legSwing, float knee, float armSwing, float bob, float lean, float drop)
    {
        var clip = new AnimationClip(name, len, WrapMode.Loop);
        float P(float t) => t / len * Tau;
        // The left leg is forward (negative X) in the first half of the cycle.
        float Hip(float t, float side) => -legSwing * MathF.Sin(P(t) + (side > 0 ? MathF.PI : 0f));
        float Knee(float t, float side)
        {
            float swing = MathF.Cos(P(t) + (side > 0 ? MathF.PI : 0f)); // positive while the leg travels forward
            return 6f + knee * MathF.Pow(MathF.Max(0f, swing), 1.5f);
        }
        SetPos(clip, Hips, t => HipsAt + new Vector3(0f, -drop + bob * MathF.Cos(2f * P(t)), 0f));
        SetEuler(clip, Hips, t => new Vector3(lean * 0.3f, -5f * MathF.Sin(P(t)), 0f));
        SetEuler(clip, Spine, t => new Vector3(lean * 0.5f, 7f * MathF.Sin(P(t)), 0f));
        SetEuler(clip, Chest, t => new Vector3(lean * 0.3f, 0f, 0f));
        SetEuler(clip, Head, t => new Vector3(-lean * 0.6f, -2f * MathF.Sin(P(t)), 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            float sd = side;
            SetEuler(clip, Hips + "/" + s + "UpperLeg", t => new Vector3(Hip(t, sd), 0f, 0f));
            SetEuler(clip, Hips + "/" + s + "UpperLeg/" + s + "LowerLeg", t => new Vector3(Knee(t, sd), 0f, 0f));
            SetEuler(clip, Hips + "/" + s + "UpperLeg/" + s + "LowerLeg/" + s + "Foot", t => new Vector3(-0.6f * (Hip(t, sd) + Knee(t, sd)), 0f, 0f));
        }
        CarryArms(clip, t => armSwing * MathF.Sin(P(t)));
        SetRifle(clip, LowReady, new Vector3(0f, -0.01f, 0f), t => new Vector3(lean * 0.3f, 0f, 2f * MathF.Sin(P(t))));
        return clip;
    }

    private static AnimationClip AimClip()
    {
        const float len = 2.5f;
        var clip = new AnimationClip("Aim", len, WrapMode.Loop);
        float Sway(float t) => MathF.Sin(t / len * Tau);
        SetEuler(clip, Spine, _ => AimSpine);
        SetEuler(clip, Chest, t => AimChest + new Vector3(-0.6f * Sway(t), 0f, 0f));
        SetEuler(clip, Neck, _ => Vector3.Zero);
        SetEuler(clip, Head, _ => AimHead);
        AimArms(clip);
        SetRifle(clip, Shouldered, Vector3.Zero, t => new Vector3(0.3f * Sway(t), 0.2f * MathF.Cos(t / len * Tau), 0f), AimSpine, AimChest);
        return clip;
    }

    private static AnimationClip FireClip()
    {
        const float len = 0.25f;
        var clip = new AnimationClip("Fire", len, WrapMode.Once);
        // A sharp kick back and up that settles over the rest of the shot.
        float Kick(float t) => t < 0.03f ? t / 0.03f : MathF.Exp(-(t - 0.03f) * 18f);
        SetEuler(clip, Spine, _ => AimSpine);
        SetEuler(clip, Chest, t => AimChest + new Vector3(-2.5f * Kick(t), 0f, 0f));
        SetEuler(clip, Neck, _ => Vector3.Zero);
        SetEuler(clip, Head, t => AimHead + new Vector3(-1.5f * Kick(t), 0f, 0f));
        AimArms(clip);
        SetRifle(clip, Shouldered, Vector3.Zero, t => new Vector3(-5f * Kick(t), 0f, 0f), AimSpine, AimChest,
            t => new Vector3(0f, 0.004f, -0.035f) * Kick(t));
        return clip;
    }

    private static AnimationClip ReloadClip()
    {
        const float len = 2f;
        var clip = new AnimationClip("Reload", len, WrapMode.Once);
        SetEuler(clip, Spine, _ => new Vector3(4f, 8f, 0f));
        SetEuler(clip, Chest, t => ReloadChest + new Vector3(3f * Bump(t, 0.3f, 1.6f), 0f, 0f));
        SetEuler(clip, Head, t => new Vector3(18f + 6f * Bump(t, 0.5f, 1.3f), -15f, 0f));
        CarryArms(clip, _ => 0f);
        // The rifle comes down and cants over so the magazine well faces the support hand, then goes back up.
        SetRifle(clip, ReloadHold, Vector3.Zero, t => new Vector3(0f, 0f, -8f * Bump(t, 1.45f, 1.75f)), new Vector3(4f, 8f, 0f), ReloadChest);

        // The support hand, in the rifle's axes: to the magazine, down to the vest pouch, back with a fresh one, slaps it home, back to the handguard.
        var hand = new (float T, Vector3 P)[]
        {
            (0f, SupportAt),
            (0.35f, MagazineAt + new Vector3(-0.03f, -0.1f, -0.02f)),
            (0.75f, MagazineAt + new Vector3(-0.12f, -0.3f, -0.22f)),
            (1.05f, MagazineAt + new Vector3(-0.13f, -0.33f, -0.25f)),
            (1.45f, MagazineAt + new Vector3(-0.03f, -0.12f, -0.02f)),
            (1.6f, MagazineAt + new Vector3(-0.03f, -0.07f, -0.02f)),
            (1.75f, MagazineAt + new Vector3(-0.03f, -0.1f, 0f)),
            (2f, SupportAt),
        };
        SetKeys(clip, RifleSupportHand, hand);
        // The magazine rides in the hand from the pull until it is seated.
        var grabbed = hand[1].P;
        var mag = new List<(float T, Vector3 P)> { (0f, MagazineAt), (0.35f, MagazineAt) };
        for (int i = 2; i <= 5; i++) mag.Add((hand[i].T, MagazineAt + (hand[i].P - grabbed)));
        mag.Add((1.6f, MagazineAt));
        mag.Add((2f, MagazineAt));
        SetKeys(clip, RifleMagazine, mag.ToArray(), smooth: false);
        return clip;
    }

    /// <summary>
    /// A flinch: <paramref name="direction"/> -1 rocks back, +1 forward; <paramref name="twist"/> 1 also wrenches the
    /// upper body round to the right, as from a blow to the shoulder.
    /// </summary>
    private static AnimationClip Flinch(string name, float direction, float twist = 0f)
    {
        const float len = 0.4f;
        var clip = new AnimationClip(name, len, WrapMode.Once);
        float Pulse(float t) => MathF.Sin(MathF.Min(1f, t / 0.1f) * MathF.PI / 2f) * MathF.Exp(-MathF.Max(0f, t - 0.1f) * 9f) * (1f - t / len);
        SetPos(clip, Hips, t => HipsAt + new Vector3(0f, -0.03f * Pulse(t), 0.05f * direction * Pulse(t)));
        SetEuler(clip, Hips, t => new Vector3(4f * direction * Pulse(t), 6f * twist * Pulse(t), 0f));
        SetEuler(clip, Spine, t => new Vector3(10f * direction * Pulse(t), (4f + 14f * twist) * Pulse(t), 0f));
        SetEuler(clip, Chest, t => new Vector3(12f * direction * Pulse(t), 12f * twist * Pulse(t), (3f + 6f * twist) * Pulse(t)));
        SetEuler(clip, Head, t => new Vector3(16f * direction * Pulse(t), -10f * twist * Pulse(t), -4f * Pulse(t)));
        foreach (var s in new[] { "Left", "Right" })
        {
            SetEuler(clip, Hips + "/" + s + "UpperLeg", t => new Vector3(-8f * Pulse(t), 0f, 0f));
            SetEuler(clip, Hips + "/" + s + "UpperLeg/" + s + "LowerLeg", t => new Vector3(14f * Pulse(t), 0f, 0f));
            SetEuler(clip, Hips + "/" + s + "UpperLeg/" + s + "LowerLeg/" + s + "Foot", t => new Vector3(-6f * Pulse(t), 0f, 0f));
        }
        CarryArms(clip, _ => 0f);
        SetRifle(clip, LowReady, Vector3.Zero, t => new Vector3(-8f * Pulse(t), 0f, 0f));
        return clip;
    }

    /// <summary>
    /// Mirrors the pose of a bone on the body's middle across the body: turns and sideways tilts change sign. The rifle
    /// still lands on the right, where the hands can stay on it.
    /// </summary>
    private static Vector3 Mirrored(Vector3 euler, bool mirror) => mirror ? new Vector3(euler.X, -euler.Y, -euler.Z) : euler;

    /// <summary>Falling on the back; <paramref name="mirror"/> twists the fall the other way.</summary>
    internal static AnimationClip FallBackward(bool mirror)
    {
        var clip = new AnimationClip(mirror ? "DeathBackwardMirror" : "DeathBackward", 1.2f, WrapMode.Once);
        Vector3 M(Vector3 e) => Mirrored(e, mirror);
        SetKeys(clip, Hips, new (float, Vector3)[]
        {
            (0f, HipsAt), (0.25f, new Vector3(0f, 0.86f, -0.05f)), (0.6f, new Vector3(0f, 0.55f, -0.28f)),
            (0.95f, new Vector3(0f, 0.21f, -0.52f)), (1.1f, new Vector3(0f, 0.16f, -0.56f)), (1.2f, SupineHips),
        });
        SetEulerKeys(clip, Hips, (0f, Vector3.Zero), (0.25f, new Vector3(-8f, 0f, 0f)), (0.6f, M(new Vector3(-40f, 5f, 0f))),
            (0.95f, M(new Vector3(-82f, 8f, 0f))), (1.1f, M(new Vector3(-92f, 8f, 0f))), (1.2f, M(SupineHipsEuler)));
        SetEulerKeys(clip, Spine, (0f, Vector3.Zero), (0.4f, new Vector3(-10f, 0f, 0f)), (1.0f, new Vector3(-4f, 0f, 0f)), (1.2f, Vector3.Zero));
        SetEulerKeys(clip, Chest, (0f, Vector3.Zero), (0.4f, new Vector3(-12f, 0f, 0f)), (1.2f, SupineChest));
        SetEulerKeys(clip, Head, (0f, Vector3.Zero), (0.3f, new Vector3(25f, 0f, 0f)), (0.9f, new Vector3(15f, 0f, 0f)), (1.05f, new Vector3(-6f, 0f, 0f)), (1.2f, M(new Vector3(12f, 20f, 0f))));
        foreach (var s in new[] { "Left", "Right" })
        {
            float side = s == "Left" ? -1f : 1f;
            string leg = Hips + "/" + s + "UpperLeg";
            SetEulerKeys(clip, leg, (0f, Vector3.Zero), (0.25f, new Vector3(-30f, 0f, 0f)), (0.6f, new Vector3(-55f, 0f, side * 6f)),
                (0.95f, new Vector3(-20f, 0f, side * 10f)), (1.2f, new Vector3(-8f, 0f, side * 12f)));
            SetEulerKeys(clip, leg + "/" + s + "LowerLeg", (0f, Vector3.Zero), (0.25f, new Vector3(45f, 0f, 0f)), (0.6f, new Vector3(70f, 0f, 0f)),
                (0.95f, new Vector3(25f, 0f, 0f)), (1.2f, new Vector3(8f, 0f, 0f)));
            SetEulerKeys(clip, leg + "/" + s + "LowerLeg/" + s + "Foot", (0f, Vector3.Zero), (0.6f, new Vector3(-15f, 0f, 0f)), (1.2f, new Vector3(30f, 0f, 0f)));
        }
        CarryArms(clip, _ => 0f);
        DropRifle(clip, 0.35f, 1.1f, SupineHips, M(SupineHipsEuler), Vector3.Zero, SupineChest,
            (new Vector3(0.18f, 0.3f, -0.85f), new Vector3(0f, -60f, 90f)));
        return clip;
    }

    /// <summary>Crumpling on the face; <paramref name="mirror"/> twists the fall the other way.</summary>
    internal static AnimationClip CrumpleForward(bool mirror)
    {
        var clip = new AnimationClip(mirror ? "DeathForwardMirror" : "DeathForward", 1.2f, WrapMode.Once);
        Vector3 M(Vector3 e) => Mirrored(e, mirror);
        SetKeys(clip, Hips, new (float, Vector3)[]
        {
            (0f, HipsAt), (0.3f, new Vector3(0f, 0.72f, 0.04f)), (0.6f, new Vector3(0f, 0.52f, 0.1f)),
            (0.9f, new Vector3(0f, 0.3f, 0.28f)), (1.1f, new Vector3(0f, 0.19f, 0.42f)), (1.2f, ProneHips),
        });
        SetEulerKeys(clip, Hips, (0f, Vector3.Zero), (0.3f, new Vector3(10f, 0f, 0f)), (0.6f, M(new Vector3(22f, -6f, 0f))),
            (0.9f, M(new Vector3(55f, -10f, 4f))), (1.1f, M(new Vector3(92f, -12f, 5f))), (1.2f, M(ProneHipsEuler)));
        SetEulerKeys(clip, Spine, (0f, Vector3.Zero), (0.6f, new Vector3(22f, 0f, 0f)), (0.9f, new Vector3(15f, 0f, 0f)), (1.2f, ProneSpine));
        SetEulerKeys(clip, Chest, (0f, Vector3.Zero), (0.6f, new Vector3(15f, 0f, 0f)), (1.2f, Vector3.Zero));
        SetEulerKeys(clip, Head, (0f, Vector3.Zero), (0.6f, new Vector3(25f, 0f, 0f)), (1.0f, new Vector3(-20f, 0f, 0f)), (1.2f, M(new Vector3(-30f, -40f, 0f))));
        foreach (var s in new[] { "Left", "Right" })
        {
            float side = s == "Left" ? -1f : 1f;
            string leg = Hips + "/" + s + "UpperLeg";
            SetEulerKeys(clip, leg, (0f, Vector3.Zero), (0.3f, new Vector3(-45f, 0f, 0f)), (0.6f, new Vector3(-80f, 0f, side * 5f)),
                (0.9f, new Vector3(-50f, 0f, side * 6f)), (1.2f, new Vector3(-2f, 0f, side * 8f)));
            SetEulerKeys(clip, leg + "/" + s + "LowerLeg", (0f, Vector3.Zero), (0.3f, new Vector3(85f, 0f, 0f)), (0.6f, new Vector3(110f, 0f, 0f)),
                (0.9f, new Vector3(70f, 0f, 0f)), (1.2f, new Vector3(10f, 0f, 0f)));
            SetEulerKeys(clip, leg + "/" + s + "LowerLeg/" + s + "Foot", (0f, Vector3.Zero), (0.6f, new Vector3(-30f, 0f, 0f)), (1.2f, new Vector3(-40f, 0f, 0f)));
        }
        CarryArms(clip, _ => 0f);
        // Rolled the other way the body lies nearer the rifle: it lands a little further out, clear of the arms.
        DropRifle(clip, 0.5f, 1.15f, ProneHips, M(ProneHipsEuler), ProneSpine, Vector3.Zero,
            (new Vector3(mirror ? 0.5f : 0.42f, mirror ? 0.065f : 0.05f, 0.62f), new Vector3(0f, 12f, 90f)));
        return clip;
    }

    private static readonly Vector3 ProneHips = new(0f, 0.17f, 0.44f);
    private static readonly Vector3 ProneHipsEuler = new(90f, -12f, 5f);
    private static readonly Vector3 ProneSpine = new(2f, 0f, 0f);
    private static readonly Vector3 SupineHips = new(0f, 0.15f, -0.57f);
    private static readonly Vector3 SupineHipsEuler = new(-90f, 8f, 0f);
    private static readonly Vector3 SupineChest = new(-2f, 0f, 0f);

    /// <summary>
    /// Keys the rifle from low ready (held until <paramref name="release"/>) to lying on the ground at
    /// <paramref name="dropped"/> (figure axes) by <paramref name="landed"/>, given where the body ends up.
    /// </summary>
    private static void DropRifle(AnimationClip clip, float release, float landed, Vector3 hipsAt, Vector3 hipsEuler, Vector3 spine, Vector3 chest,
        (Vector3 At, Vector3 Euler) dropped)
    {
        var (start, startRot) = RifleInChest(LowReady, Vector3.Zero, Vector3.Zero);
        var (end, endRot) = RifleInChest(dropped, hipsAt, hipsEuler, spine, chest);
        var a = MathUtil.ToEuler(startRot);
        var b = MathUtil.ToEuler(endRot);
        var endEuler = a + new Vector3(MathUtil.DeltaAngle(a.X, b.X), MathUtil.DeltaAngle(a.Y, b.Y), MathUtil.DeltaAngle(a.Z, b.Z));
        SetKeys(clip, Rifle, new[] { (0f, start), (release, start), (landed, end), (clip.Length, end) });
        SetEulerKeys(clip, Rifle, (0f, a), (release, a), (landed, endEuler), (clip.Length, endEuler));
    }

    /// <summary>Legs straight and still (for clips that leave the legs alone).</summary>
    internal static void Stand(AnimationClip clip)
    {
        foreach (var s in new[] { "Left", "Right" })
        {
            SetEuler(clip, Hips + "/" + s + "UpperLeg", _ => Vector3.Zero);
            SetEuler(clip, Hips + "/" + s + "UpperLeg/" + s + "LowerLeg", _ => Vector3.Zero);
            SetEuler(clip, Hips + "/" + s + "UpperLeg/" + s + "LowerLeg/" + s + "Foot", _ => Vector3.Zero);
        }
    }

    /// <summary>Arms carrying a rifle at low ready, swinging by <paramref name="swing"/> degrees (shown when the hands are off the rifle).</summary>
    private static void CarryArms(AnimationClip clip, Func<float, float> swing)
    {
        SetEuler(clip, LeftUpperArm, t => new Vector3(-35f + swing(t), 0f, 12f));
        SetEuler(clip, LeftLowerArm, t => new Vector3(-55f, 0f, 0f));
        SetEuler(clip, RightUpperArm, t => new Vector3(-10f - swing(t) * 0.4f, 0f, 10f));
        SetEuler(clip, RightLowerArm, t => new Vector3(-70f, 0f, 0f));
        SetEuler(clip, LeftHand, _ => Vector3.Zero);
        SetEuler(clip, RightHand, _ => Vector3.Zero);
    }

    private static void AimArms(AnimationClip clip)
    {
        SetEuler(clip, LeftUpperArm, _ => new Vector3(-65f, 0f, 25f));
        SetEuler(clip, LeftLowerArm, _ => new Vector3(-30f, 0f, 0f));
        SetEuler(clip, RightUpperArm, _ => new Vector3(-40f, 0f, 45f));
        SetEuler(clip, RightLowerArm, _ => new Vector3(-90f, 0f, 0f));
        SetEuler(clip, LeftHand, _ => Vector3.Zero);
        SetEuler(clip, RightHand, _ => Vector3.Zero);
    }

    /// <summary>
    /// Keys the rifle bone so the grip sits at <paramref name="hold"/> (figure axes) when the spine and chest
    /// lean by the given angles; <paramref name="wobble"/> adds Euler degrees and <paramref name="nudge"/> a
    /// shift in the rifle's own axes.
    /// </summary>
    private static void SetRifle(AnimationClip clip, (Vector3 At, Vector3 Euler) hold, Vector3 shift, Func<float, Vector3> wobble,
        Vector3 spine = default, Vector3 chest = default, Func<float, Vector3>? nudge = null)
    {
        var (at, rot) = RifleInChest((hold.At + shift, hold.Euler), spine, chest);
        SetPos(clip, Rifle, t => at + (nudge == null ? Vector3.Zero : Vector3.Transform(nudge(t), rot)));
        var baseEuler = MathUtil.ToEuler(rot);
        SetEuler(clip, Rifle, t =>
        {
            var e = baseEuler + wobble(t);
            return new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
        });
    }

    /// <summary>The rifle bone's local place in the chest for a grip pose given in the figure's axes, with the hips at rest.</summary>
    private static (Vector3 At, Quaternion Rotation) RifleInChest((Vector3 At, Vector3 Euler) hold, Vector3 spineEuler, Vector3 chestEuler) =>
        RifleInChest(hold, HipsAt, Vector3.Zero, spineEuler, chestEuler);

    private static (Vector3 At, Quaternion Rotation) RifleInChest((Vector3 At, Vector3 Euler) hold, Vector3 hipsAt, Vector3 hipsEuler, Vector3 spineEuler, Vector3 chestEuler)
    {
        var hipsRot = MathUtil.Euler(hipsEuler);
        var spineRot = hipsRot * MathUtil.Euler(spineEuler);
        var chestRot = spineRot * MathUtil.Euler(chestEuler);
        var chestPos = hipsAt + Vector3.Transform(SpineAt + Vector3.Transform(ChestAt, MathUtil.Euler(spineEuler)), hipsRot);
        var inverse = Quaternion.Inverse(chestRot);
        var rifleRot = MathUtil.Euler(hold.Euler);
        // The grip point is not the bone's origin: place the origin so the grip lands on the hold.
        var origin = hold.At - Vector3.Transform(GripAt, rifleRot);
        return (Vector3.Transform(origin - chestPos, inverse), Quaternion.Normalize(inverse * rifleRot));
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>0 outside [a, b], rising to 1 and back smoothly inside.</summary>
    internal static float Bump(float t, float a, float b) => t <= a || t >= b ? 0f : MathF.Sin((t - a) / (b - a) * MathF.PI);

    internal static void SetPos(AnimationClip clip, string path, Func<float, Vector3> f)
    {
        clip.SetCurve(path, ClipProperty.PositionX, t => f(t).X);
        clip.SetCurve(path, ClipProperty.PositionY, t => f(t).Y);
        clip.SetCurve(path, ClipProperty.PositionZ, t => f(t).Z);
    }

    internal static void SetEuler(AnimationClip clip, string path, Func<float, Vector3> f)
    {
        clip.SetCurve(path, ClipProperty.EulerX, t => f(t).X);
        clip.SetCurve(path, ClipProperty.EulerY, t => f(t).Y);
        clip.SetCurve(path, ClipProperty.EulerZ, t => f(t).Z);
    }

    /// <summary>Position keys through the given poses; smooth keys pass through with Catmull-Rom slopes, flat at the ends.</summary>
    internal static void SetKeys(AnimationClip clip, string path, (float T, Vector3 P)[] keys, bool smooth = true)
    {
        clip.SetCurve(path, ClipProperty.PositionX, Through(keys, p => p.X, smooth));
        clip.SetCurve(path, ClipProperty.PositionY, Through(keys, p => p.Y, smooth));
        clip.SetCurve(path, ClipProperty.PositionZ, Through(keys, p => p.Z, smooth));
    }

    internal static void SetEulerKeys(AnimationClip clip, string path, params (float T, Vector3 E)[] keys)
    {
        clip.SetCurve(path, ClipProperty.EulerX, Through(keys, e => e.X, true));
        clip.SetCurve(path, ClipProperty.EulerY, Through(keys, e => e.Y, true));
        clip.SetCurve(path, ClipProperty.EulerZ, Through(keys, e => e.Z, true));
    }

    private static Curve Through((float T, Vector3 V)[] keys, Func<Vector3, float> pick, bool smooth)
    {
        var k = new CurveKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float slope = 0f;
            if (smooth && i > 0 && i < keys.Length - 1)
                slope = (pick(keys[i + 1].V) - pick(keys[i - 1].V)) / (keys[i + 1].T - keys[i - 1].T);
            k[i] = new CurveKey(keys[i].T, pick(keys[i].V), slope, slope);
        }
        return new Curve(k);
    }

    // ---- meshes --------------------------------------------------------------------------------

    /// <summary>A box with chamfered, softened edges (pouches, plates, soles), placed and turned in a part being built.</summary>
    internal static MeshBuilder Bevelled(MeshBuilder b, Vector3 center, Vector3 size, float bevel, Quaternion? rotation = null) =>
        b.Add(new RifleShapes().Block(Vector3.Zero, size, bevel).Build("bevelled"),
            Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center));

    /// <summary>A flat strap from <paramref name="from"/> to <paramref name="to"/>, its broad face turned towards <paramref name="facing"/>.</summary>
    internal static MeshBuilder Strap(MeshBuilder b, Vector3 from, Vector3 to, float width, float thickness, Vector3 facing)
    {
        var along = Vector3.Normalize(to - from);
        var across = Vector3.Normalize(Vector3.Cross(along, facing));
        var face = Vector3.Cross(across, along);
        var turn = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            across.X, across.Y, across.Z, 0f, along.X, along.Y, along.Z, 0f, face.X, face.Y, face.Z, 0f, 0f, 0f, 0f, 1f));
        return b.Box((from + to) / 2f, new Vector3(width, Vector3.Distance(from, to), thickness), turn);
    }

    private static Color Shade(Color c, float darker) => Color.Lerp(c, Color.Black, darker);

    private static Quaternion TurnX(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);
    private static Quaternion TurnY(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);

    /// <summary>One colour set's meshes, each in its bone's axes, shared by every figure in those colours.</summary>
    private sealed class BodyMeshes
    {
        public readonly Mesh Hips, Spine, Chest, Neck, Head, LeftShoulder, RightShoulder, UpperArm, LowerArm, Hand, UpperLeg, LowerLeg, Foot, Rifle, Magazine;

        private static readonly Color Eyes = Color.Hex("#1b1612");

        public BodyMeshes(HumanoidColors c)
        {
            var pouch = Shade(c.Vest, 0.1f);
            var sole = Shade(c.Boots, 0.45f);

            // Pelvis and seat, the belt round the waist with its buckle, pouches on the hips and a pack at the back.
            var hips = new MeshBuilder()
                .WithColor(c.Uniform).Turned(Vector3.Zero, new[] { (0.10f, 0f), (0.10f, 0.14f), (0.04f, 0.155f), (-0.05f, 0.15f), (-0.085f, 0.128f), (-0.11f, 0.07f), (-0.12f, 0f) },
                    14, scale: new Vector3(1f, 1f, 0.68f))
                .WithColor(c.Gear).Turned(Vector3.Zero, new[] { (0.098f, 0.146f), (0.098f, 0.164f), (0.046f, 0.166f), (0.046f, 0.152f) }, 14, scale: new Vector3(1f, 1f, 0.72f))
                .WithColor(Color.Lerp(c.Gear, Color.White, 0.25f));
            hips.Box(new Vector3(0f, 0.072f, 0.121f), new Vector3(0.05f, 0.036f, 0.012f));
            hips.WithColor(pouch);
            foreach (var side in new[] { -1f, 1f })
                Bevelled(hips, new Vector3(side * 0.115f, 0.05f, 0.094f), new Vector3(0.065f, 0.085f, 0.045f), 0.012f, TurnY(side * 0.7f));
            Bevelled(hips, new Vector3(0f, 0.045f, -0.118f), new Vector3(0.14f, 0.085f, 0.05f), 0.014f);
            Bevelled(hips, new Vector3(-0.158f, 0.035f, -0.03f), new Vector3(0.05f, 0.1f, 0.085f), 0.014f);
            Hips = hips.Build("humanoid_hips");

            // The waist, narrower than the chest.
            Spine = new MeshBuilder()
                .WithColor(c.Uniform).Turned(Vector3.Zero, new[] { (0.22f, 0f), (0.22f, 0.15f), (0.12f, 0.143f), (0.03f, 0.138f), (-0.03f, 0.142f), (-0.03f, 0f) },
                    14, scale: new Vector3(1f, 1f, 0.66f))
                .Build("humanoid_spine");

            // The chest with its shoulders, under a plate carrier: plates front and back, the band round the sides,
            // straps over the shoulders, three magazine pouches on the front and a radio at the back.
            var chest = new MeshBuilder()
                .WithColor(c.Uniform).Turned(Vector3.Zero, new[] { (0.25f, 0f), (0.25f, 0.06f), (0.235f, 0.125f), (0.2f, 0.178f), (0.14f, 0.19f), (0.05f, 0.18f), (-0.04f, 0.155f), (-0.04f, 0f) },
                    14, scale: new Vector3(1f, 1f, 0.6f))
                .WithColor(c.Vest).Turned(new Vector3(0f, 0f, -0.004f), new[] { (0.07f, 0.172f), (0.07f, 0.19f), (-0.1f, 0.174f), (-0.1f, 0.156f) }, 14, scale: new Vector3(1f, 1f, 0.66f));
            Bevelled(chest, new Vector3(0f, 0.06f, 0.1f), new Vector3(0.28f, 0.3f, 0.05f), 0.016f);
            Bevelled(chest, new Vector3(0f, 0.07f, -0.1f), new Vector3(0.29f, 0.31f, 0.05f), 0.016f);
            foreach (var side in new[] { -1f, 1f })
            {
                Strap(chest, new Vector3(side * 0.1f, 0.2f, 0.115f), new Vector3(side * 0.1f, 0.235f, 0.0f), 0.06f, 0.022f, Vector3.UnitY);
                Strap(chest, new Vector3(side * 0.1f, 0.235f, 0.0f), new Vector3(side * 0.1f, 0.215f, -0.115f), 0.06f, 0.022f, Vector3.UnitY);
            }
            chest.WithColor(pouch);
            for (int k = -1; k <= 1; k++)
                Bevelled(chest, new Vector3(k * 0.082f, -0.005f, 0.142f), new Vector3(0.074f, 0.12f, 0.045f), 0.01f);
            chest.WithColor(c.Gear);
            for (int k = -1; k <= 1; k++)
                chest.Box(new Vector3(k * 0.082f, 0.066f, 0.142f), new Vector3(0.05f, 0.03f, 0.028f));
            Bevelled(chest, new Vector3(-0.1f, 0.09f, -0.14f), new Vector3(0.07f, 0.15f, 0.045f), 0.012f);
            chest.Cylinder(new Vector3(-0.115f, 0.29f, -0.14f), 0.005f, 0.25f, 5);
            Chest = chest.Build("humanoid_chest");

            Neck = new MeshBuilder()
                .WithColor(c.Skin).Turned(Vector3.Zero, new[] { (0.1f, 0f), (0.1f, 0.046f), (0.04f, 0.049f), (-0.01f, 0.056f), (-0.035f, 0.066f), (-0.035f, 0f) }, 10)
                .Build("humanoid_neck");

            // The face under the helmet's brim: jaw, brow, eyes, nose, mouth and ears; the strap under the chin.
            var head = new MeshBuilder()
                .WithColor(c.Skin).Ellipsoid(new Vector3(0f, 0.1f, 0.01f), new Vector3(0.088f, 0.11f, 0.1f), 12, 8)
                .Ellipsoid(new Vector3(0f, 0.032f, 0.035f), new Vector3(0.074f, 0.045f, 0.07f), 10, 5);
            foreach (var side in new[] { -1f, 1f })
                head.Ellipsoid(new Vector3(side * 0.088f, 0.098f, 0f), new Vector3(0.013f, 0.03f, 0.021f), 8, 4);
            Bevelled(head, new Vector3(0f, 0.082f, 0.106f), new Vector3(0.02f, 0.04f, 0.026f), 0.007f, TurnX(-0.3f));
            head.WithColor(Shade(c.Skin, 0.12f));
            Bevelled(head, new Vector3(0f, 0.124f, 0.1f), new Vector3(0.1f, 0.02f, 0.022f), 0.007f);
            head.WithColor(Shade(c.Skin, 0.3f));
            head.Box(new Vector3(0f, 0.044f, 0.1f), new Vector3(0.036f, 0.008f, 0.008f));
            head.WithColor(Eyes);
            foreach (var side in new[] { -1f, 1f })
                head.Ellipsoid(new Vector3(side * 0.033f, 0.104f, 0.1f), new Vector3(0.013f, 0.008f, 0.007f), 8, 4);
            // The helmet: a dome with a flared brim, its band, a mount at the front.
            head.WithColor(c.Helmet).Turned(new Vector3(0f, 0f, -0.005f), new[]
                {
                    (0.285f, 0f), (0.282f, 0.04f), (0.27f, 0.08f), (0.245f, 0.112f), (0.21f, 0.13f), (0.17f, 0.136f), (0.145f, 0.137f),
                    (0.145f, 0.137f), (0.128f, 0.152f), (0.128f, 0.152f), (0.124f, 0.146f), (0.124f, 0.146f), (0.14f, 0.128f), (0.16f, 0f),
                }, 16, scale: new Vector3(1f, 1f, 1.1f));
            head.WithColor(c.Gear).Turned(new Vector3(0f, 0f, -0.005f), new[] { (0.182f, 0.1355f), (0.182f, 0.1395f), (0.162f, 0.1405f), (0.162f, 0.1375f) },
                16, scale: new Vector3(1f, 1f, 1.1f));
            Bevelled(head, new Vector3(0f, 0.205f, 0.135f), new Vector3(0.04f, 0.032f, 0.02f), 0.006f, TurnX(-0.45f));
            foreach (var side in new[] { -1f, 1f })
                Strap(head, new Vector3(side * 0.097f, 0.135f, 0.02f), new Vector3(side * 0.052f, -0.006f, 0.05f), 0.014f, 0.006f, new Vector3(side, 0f, 0.3f));
            head.Box(new Vector3(0f, -0.012f, 0.055f), new Vector3(0.075f, 0.01f, 0.03f));
            Head = head.Build("humanoid_head");

            LeftShoulder = Shoulder(c, -1f);
            RightShoulder = Shoulder(c, 1f);

            // Arms: the sleeve tapers to the elbow with the armband round the upper arm, the forearm to the glove's cuff.
            UpperArm = new MeshBuilder()
                .WithColor(c.Uniform).TaperedCapsule(new Vector3(0f, -0.14f, 0f), 0.056f, 0.046f, 0.36f, 10)
                .WithColor(c.Armband).Turned(Vector3.Zero, new[] { (-0.065f, 0.05f), (-0.065f, 0.0595f), (-0.115f, 0.0575f), (-0.115f, 0.048f) }, 10)
                .Build("humanoid_upper_arm");
            LowerArm = new MeshBuilder()
                .WithColor(c.Uniform).TaperedCapsule(new Vector3(0f, -0.12f, 0f), 0.047f, 0.036f, 0.28f, 10)
                .Turned(Vector3.Zero, new[] { (0.0f, 0.046f), (0.0f, 0.052f), (-0.03f, 0.05f), (-0.03f, 0.044f) }, 10)
                .WithColor(c.Gloves).Turned(Vector3.Zero, new[] { (-0.2f, 0.036f), (-0.2f, 0.042f), (-0.275f, 0.039f), (-0.275f, 0f) }, 10)
                .Build("humanoid_lower_arm");

            // A gloved hand: palm, curled fingers, and the thumb along the front.
            var hand = new MeshBuilder().WithColor(c.Gloves);
            Bevelled(hand, new Vector3(0f, -0.04f, 0.008f), new Vector3(0.052f, 0.072f, 0.038f), 0.01f);
            Bevelled(hand, new Vector3(0f, -0.088f, 0.016f), new Vector3(0.05f, 0.042f, 0.03f), 0.009f, TurnX(0.35f));
            hand.TaperedCapsule(new Vector3(0f, -0.05f, 0.036f), 0.012f, 0.01f, 0.055f, 6, TurnX(0.55f), 2);
            Hand = hand.Build("humanoid_hand");

            // Legs: the thigh with a pocket on the front, the shin with its calf, a knee pad, the boot's shaft.
            var upperLeg = new MeshBuilder()
                .WithColor(c.Uniform).TaperedCapsule(new Vector3(0f, -0.2f, 0f), 0.086f, 0.062f, 0.52f, 10)
                .WithColor(Shade(c.Uniform, 0.12f));
            Bevelled(upperLeg, new Vector3(0f, -0.2f, 0.068f), new Vector3(0.09f, 0.11f, 0.035f), 0.01f, TurnX(-0.06f));
            UpperLeg = upperLeg.Build("humanoid_upper_leg");
            LowerLeg = new MeshBuilder()
                .WithColor(c.Uniform).Turned(Vector3.Zero, new[] { (0.05f, 0f), (0.045f, 0.05f), (0.0f, 0.062f), (-0.1f, 0.065f), (-0.2f, 0.055f), (-0.26f, 0.05f), (-0.26f, 0f) }, 10)
                .WithColor(c.Boots).Turned(Vector3.Zero, new[] { (-0.215f, 0.05f), (-0.215f, 0.06f), (-0.24f, 0.059f), (-0.40f, 0.055f), (-0.43f, 0f) }, 10)
                .WithColor(c.Gear).Ellipsoid(new Vector3(0f, -0.005f, 0.05f), new Vector3(0.054f, 0.062f, 0.03f), 10, 6)
                .Turned(Vector3.Zero, new[] { (0.012f, 0.061f), (0.012f, 0.067f), (-0.012f, 0.067f), (-0.012f, 0.061f) }, 10)
                .Build("humanoid_lower_leg");

            // A boot: the upper, the rounded toe, a sole with its heel.
            var foot = new MeshBuilder().WithColor(c.Boots).TaperedCapsule(new Vector3(0f, -0.02f, -0.005f), 0.056f, 0.05f, 0.1f, 10, rings: 2);
            Bevelled(foot, new Vector3(0f, -0.032f, 0.035f), new Vector3(0.104f, 0.082f, 0.2f), 0.022f);
            foot.Ellipsoid(new Vector3(0f, -0.04f, 0.12f), new Vector3(0.052f, 0.04f, 0.062f), 10, 5);
            foot.WithColor(sole);
            Bevelled(foot, new Vector3(0f, -0.066f, 0.04f), new Vector3(0.112f, 0.018f, 0.26f), 0.006f);
            Bevelled(foot, new Vector3(0f, -0.06f, -0.05f), new Vector3(0.104f, 0.03f, 0.085f), 0.006f);
            Foot = foot.Build("humanoid_foot");

            Rifle = new MeshBuilder()
                .WithColor(c.Gear).Box(new Vector3(0f, 0.02f, 0.06f), new Vector3(0.045f, 0.07f, 0.34f))
                .Box(new Vector3(0f, 0.02f, 0.33f), new Vector3(0.05f, 0.055f, 0.22f))
                .Cylinder(new Vector3(0f, 0.025f, 0.53f), 0.011f, 0.22f, 10, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f))
                .Box(new Vector3(0f, 0.0f, -0.22f), new Vector3(0.04f, 0.085f, 0.24f))
                .Box(new Vector3(0f, -0.045f, -0.01f), new Vector3(0.03f, 0.09f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f))
                .Box(new Vector3(0f, 0.075f, 0.06f), new Vector3(0.026f, 0.035f, 0.09f))
                .Build("humanoid_rifle");
            Magazine = new MeshBuilder()
                .WithColor(c.Gear).Box(new Vector3(0f, -0.06f, 0f), new Vector3(0.028f, 0.14f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f))
                .Build("humanoid_magazine");
        }

        // The shoulder's round: a deltoid under the sleeve.
        private static Mesh Shoulder(HumanoidColors c, float side) => new MeshBuilder()
            .WithColor(c.Uniform).Ellipsoid(new Vector3(side * 0.125f, -0.02f, 0f), new Vector3(0.066f, 0.068f, 0.07f), 10, 6)
            .Build(side < 0 ? "humanoid_left_shoulder" : "humanoid_right_shoulder");
    }
}
