/*
 * Assembles a complete zombie in code: Build takes a bare figure from Figure, then attaches the
 * animator, agent, collider, brain and health bar and returns the object for the caller to place.
 * The animator runs one state machine shared by all zombies, built on first use from clips that
 * are computed from sine and pulse formulas. Meshes are cached per look and shared too, while the
 * material belongs to each figure. Bone names tie the parts together: Figure creates the
 * hierarchy, the clips address it by path, and BuildRagdoll copies a pose across by the same
 * paths.
 */
using System.Numerics;
using Kestrin.Platform;
using Vorrak;
using static Kestrin.Content.Humanoid;

namespace Kestrin.Content;

/// <summary>
/// The zombies: gaunt figures on the humanoid skeleton, pale-green skin showing through torn shirts and trousers,
/// hunched, with their own clips (a dragging shuffle, a lurching run with the arms out, a two-handed swipe, a crouch
/// over food, turns, flinches, crossings), a navigation agent, a body collider, the brain with its settings, sounds
/// and a health bar. A dying ragdoll zombie falls as a copy of its figure with bodies and joints.
/// </summary>
public static class ZombieTemplate
{
    /// <summary>
    /// The agent, the collider and the health bar all derive from this height: the capsule's centre
    /// lies at 0.875 and the bar at 2.05 above the root.
    /// </summary>
    public const float BodyHeight = 1.75f;
    public const float BodyRadius = 0.32f;

    /// <summary>The three looks, by shirt and trouser colour.</summary>
    public static readonly ZombieLook[] Looks =
    {
        new("#6b6450", "#3a3f4c", "#8fa27a"),
        new("#7a4a3c", "#4a4234", "#98a982"),
        new("#4f5b5e", "#2f3338", "#869a72"),
    };

    /// <summary>
    /// The delay matters for correctness. Static fields are initialised in the order they are
    /// written, so building the machine right here would make the clips while the Hunch vectors
    /// further down are still zero. With Lazy, BuildMachine runs at the first read of Machine,
    /// after the class is initialised, and runs once even if several threads ask together.
    /// </summary>
    private static readonly Lazy<StateMachine> SharedMachine = new(BuildMachine);
    /// <summary>
    /// ZombieLook is a record, so keys compare by their three colour strings: two separate looks
    /// with equal strings share one set of meshes. Entries are never removed, and access has to go
    /// through the lock in Figure.
    /// </summary>
    private static readonly Dictionary<ZombieLook, Meshes> MeshCache = new();

    public static StateMachine Machine => SharedMachine.Value;

    /// <summary>What a placed zombie is told: its route, whether it runs, how it dies, whether it starts hungry.</summary>
    public sealed record Options(IReadOnlyList<Transform>? Patrol = null, bool Runner = false, bool Ragdoll = false, bool Hungry = false, int Look = 0);

    /// <summary>
    /// Gives back a configured zombie that isn't in a scene yet. Leaving out the options means a
    /// walking zombie with the first look, no route and an animated death.
    /// </summary>
    public static SceneObject Build(string name, Options? options = null)
    {
        var o = options ?? new Options();
        // An index outside the table falls back to the nearest look: with three looks, 7 gives the
        // last one and -1 the first.
        var look = Looks[Math.Clamp(o.Look, 0, Looks.Length - 1)];
        var figure = Figure(name, look);
        figure.Tag = GameTags.VorrakZombie;
        figure.Layer = GameLayers.Default;

        var animator = figure.AddComponent<Animator>();
        animator.Machine = Machine;
        animator.ReduceFarDetail = true;
        // One hook object serves all three flinch states of this zombie, so whatever it stores
        // carries over between them. It is created per zombie, because the machine itself is
        // shared and must not hold one zombie's state.
        var motion = new ToggleZombieMotion();
        foreach (var s in new[] { ZombieAnimation.HitA, ZombieAnimation.HitB, ZombieAnimation.HitC }) animator.AddStateHook(s, motion, 0);
        var turn = new ZombieTurnOnSpot();
        animator.AddStateHook(ZombieAnimation.TurnLeft, turn, 0);
        animator.AddStateHook(ZombieAnimation.TurnRight, turn, 0);
        // The hit window has to stay inside the downward swing, which AttackClip plays from 0.32
        // to 0.75. That clip is one second long, so a time in seconds and a fraction of the clip
        // are the same number; changing its length means revisiting these two values.
        var attack = new ZombieAttack { attackStartTime = 0.38f, attackEndTime = 0.58f };
        animator.AddStateHook(ZombieAnimation.AttackRight, attack, 0);
        animator.AddStateHook(ZombieAnimation.AttackLeft, attack, 0);

        figure.AddComponent<NavAgent>(a =>
        {
            // Slightly wider than the collider, 0.37 against 0.32, so paths leave a small gap
            // between the body and walls.
            a.Radius = BodyRadius + 0.05f;
            a.Height = BodyHeight;
            // The agent starts with no speed of its own; movement needs another component to set
            // it or to move the figure.
            a.Speed = 0f;
            a.Acceleration = 10f;
            a.AngularSpeed = 300f;
            // Kept below the brain's AttackDistance of 1.7, so a zombie that has walked up to its
            // target stands within reach. Raising it past 1.7 would make it halt too far away to
            // strike.
            a.StoppingDistance = 1.1f;
            a.AvoidancePriority = 60;
        });
        figure.AddComponent<CapsuleCollider>(c =>
        {
            // Half the height, so the capsule stands on the root's origin, which is at the feet,
            // instead of being centred on it.
            c.Center = new Vector3(0f, BodyHeight / 2f, 0f);
            c.Height = BodyHeight;
            c.Radius = BodyRadius;
        });

        // The masks hold one bit per layer, built by shifting 1 by the layer's number and combined
        // with the | operator.
        int world = 1 << GameLayers.Default;
        int player = 1 << GameLayers.Player;
        int food = 1 << GameLayers.Food;
        figure.AddComponent<VorrakZombieStateManager>(m =>
        {
            m.Locomotion.mirrorLocomotion = o.Look == 1;
            m.idleBehaviour.idleAnimation = o.Look;
            m.sightBehaviour.Range = 14f;
            m.dropItems = o.Runner ? new() { WorldTemplates.AmmoBoxDrop, WorldTemplates.HealthKitDrop } : new() { WorldTemplates.AmmoBoxDrop };
            m.sightBehaviour.Angle = 150f;
            // Food is part of the sight mask but not of the attack mask below, so it can be
            // noticed without being something to strike. Only the world layer counts as an
            // obstacle, so players and food don't block the view of each other.
            m.sightBehaviour.targetMask = world | player | food;
            m.sightBehaviour.obstacleMask = world;
            // The tags rank from the player at 4 down to food at 1. Tags and layers are separate
            // filters: a new kind of target needs an entry here and also a layer that targetMask
            // covers.
            m.sightBehaviour.targetsToDetect.AddRange(new[]
            {
                new TargetsToDetect { targetTag = GameTags.Player, targetDetectionPriority = 4 },
                new TargetsToDetect { targetTag = GameTags.ShooterAI, targetDetectionPriority = 3 },
                new TargetsToDetect { targetTag = GameTags.Barricades, targetDetectionPriority = 2 },
                new TargetsToDetect { targetTag = GameTags.Food, targetDetectionPriority = 1 },
            });
            // The values fit the scale of the Locomotion blend tree, where 1 is the shuffle and 2
            // the run: a runner gets the pure run, while 1.55 lies 55 % of the way from shuffle to
            // run.
            m.chaseBehaviour.chaseAnimation = o.Runner ? 2f : 1.55f;
            m.attackBehaviour.AttackDistance = 1.7f;
            m.attackBehaviour.Angle = 100f;
            m.attackBehaviour.targetMask = world | player;
            m.attackBehaviour.obstacleMask = world;
            m.attackBehaviour.AttackDelay = 1.0f;
            m.ZombieHealthStats.Health = 60;
            m.ZombieHealthStats._DeathType = o.Ragdoll ? DeathType.Ragdoll : DeathType.Animation;
            m.ZombieHealthStats.DeathID = 1;
            m.ZombieHealthStats._cooldownTimer = 0.5f;
            m.ZombieHealthStats.fadeZombieMesh = true;
            m.ZombieHealthStats.fadeDelay = 4f;
            m.ZombieHealthStats.fadeDuration = 1.5f;
            // AddRange copies the entries into this zombie's own list, so changing that list later
            // leaves the shared sound bank as it was.
            m.ZombieSFX._hurtSFX.AddRange(SoundBank.ZombieHurt);
            m.ZombieSFX._attackSFX.AddRange(SoundBank.ZombieAttack);
            if (o.Hungry) m.eatingBehaviour.bellyFilledDuration = 1f;
            m.offmeshBehaviour.OffMeshAreas.AddRange(CrossingAreas());
            // The lambda keeps the clamped look chosen above, so the fallen copy has the same
            // colours as the zombie it replaces. It is set whatever the death type, and nothing is
            // built until it is called.
            m.ragdollFactory = z => BuildRagdoll(z, look);
            // The pattern fails for both a null and an empty route, which leaves PatrolPath
            // untouched. RouteOf relies on this, since it reads the first waypoint without
            // checking.
            if (o.Patrol is { Count: > 0 } route) m.patrolBehaviour.PatrolPath = RouteOf(figure, route);
        });
        var bar = figure.AddChild("HealthBar", new Vector3(0f, BodyHeight + 0.3f, 0f));
        bar.AddComponent<Healthbar>(h => h.fullColor = new Color(0.55f, 0.75f, 0.25f));
        return figure;
    }

    /// <summary>The crossings: a vault over a low wall, a drop down a ledge and a climb up one, each with its height over the crossing.</summary>
    public static IEnumerable<OffmeshLinksAreas> CrossingAreas()
    {
        // The curve runs over the crossing's progress from 0 to 1 and starts and ends at 0, so the
        // figure leaves and lands on the link's own line; here it peaks at 0.75 halfway, after
        // 0.55 s. TransitDuration equals the length of the matching CrossClip (1.1, 0.8 and 1.6 s
        // for the three), so that one crossing plays the clip exactly once. Change the two
        // together.
        yield return new OffmeshLinksAreas { AnimatorBool = ZombieAnimation.Vault, TransitDuration = 1.1f, offmeshCurve = new Curve(new CurveKey(0f, 0f, 0f, 3f), new CurveKey(0.5f, 0.75f), new CurveKey(1f, 0f, -3f, 0f)) };
        // A short hop, 0.3 high at 30 % of the way (0.24 s), followed by the long part of the
        // descent.
        yield return new OffmeshLinksAreas { AnimatorBool = ZombieAnimation.JumpDown, TransitDuration = 0.8f, offmeshCurve = new Curve(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(0.3f, 0.3f), new CurveKey(1f, 0f)) };
        // The peak comes late, at 55 % of the way (0.88 s), so the body rises slowly while the
        // arms reach up.
        yield return new OffmeshLinksAreas { AnimatorBool = ZombieAnimation.Climb, TransitDuration = 1.6f, offmeshCurve = new Curve(new CurveKey(0f, 0f), new CurveKey(0.55f, 0.55f), new CurveKey(1f, 0f)) };
    }

    /// <summary>The route's root keeps the zombie's waypoints; a route shared with others gets one root, made once.</summary>
    private static WaypointsPath RouteOf(SceneObject figure, IReadOnlyList<Transform> route)
    {
        // The waypoints' common parent identifies the route. It is looked up through the first
        // waypoint only, so all waypoints of a route should sit under one parent.
        var holder = route[0].Parent?.Owner;
        var path = holder?.GetComponent<WaypointsPath>();
        // An existing path is returned as it is and the list passed in isn't compared with it: the
        // first zombie built on a route decides its waypoints for those that follow.
        if (path != null) return path;
        // Waypoints without a parent have nowhere to keep a shared path, so the zombie gets its
        // own "Route" child to hold it. The waypoints are only listed there, not moved under the
        // zombie.
        var host = holder ?? figure.AddChild("Route");
        return host.AddComponent<WaypointsPath>(p => p.waypoints.AddRange(route));
    }

    // ---- the figure ----------------------------------------------------------------------------

    /// <summary>A detached zombie figure in its bind pose (no animator): the humanoid skeleton with the zombie's meshes.</summary>
    public static SceneObject Figure(string name, ZombieLook look, bool rifleSlot = true)
    {
        Meshes meshes;
        // The lock covers both the lookup and the construction, so two threads asking for the same
        // look get one set of meshes and never build it twice.
        lock (MeshCache)
            if (!MeshCache.TryGetValue(look, out meshes!)) MeshCache[look] = meshes = new Meshes(look);
        // All bones of this figure use this one material, but no other figure does, so altering
        // it, as a fade would, changes just this zombie. The colours themselves come from the
        // shared meshes.
        var material = new Material(name + " body", Color.White);
        var root = new SceneObject(name);
        // Parents are made before their children, and the names and nesting given here form the
        // paths that the clips and BuildRagdoll look up. Renaming a bone or moving it to another
        // parent cuts it off from its animation.
        var hips = Bone(root, "Hips", HipsAt, meshes.Hips, material);
        var spine = Bone(hips, "Spine", SpineAt, meshes.Spine, material);
        var chest = Bone(spine, "Chest", ChestAt, meshes.Chest, material);
        var neck = Bone(chest, "Neck", NeckAt, meshes.Neck, material);
        Bone(neck, "Head", HeadAt, meshes.Head, material);
        // An empty slot where a soldier carries the rifle: the falls shared with the soldiers key it.
        if (rifleSlot) Bone(chest, "Rifle", Vector3.Zero, null, material);
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            // Multiplying by this flips only X, so one set of right-hand offsets serves both
            // sides: (x, y, z) becomes (-x, y, z) on the left.
            var mirror = new Vector3(side, 1f, 1f);
            var shoulder = Bone(chest, s + "Shoulder", ShoulderAt * mirror, side < 0 ? meshes.LeftShoulder : meshes.RightShoulder, material);
            var upperArm = Bone(shoulder, s + "UpperArm", UpperArmAt * mirror, side < 0 ? meshes.LeftUpperArm : meshes.RightUpperArm, material);
            // From here down the limb, each bone sits one segment length below its parent along
            // -Y, just where the parent's mesh ends. Meshes with torn clothing differ between the
            // sides; the remaining ones are shared.
            var lowerArm = Bone(upperArm, s + "LowerArm", new Vector3(0f, -UpperArmLength, 0f), meshes.LowerArm, material);
            Bone(lowerArm, s + "Hand", new Vector3(0f, -LowerArmLength, 0f), meshes.Hand, material);
            var upperLeg = Bone(hips, s + "UpperLeg", UpperLegAt * mirror, meshes.UpperLeg, material);
            var lowerLeg = Bone(upperLeg, s + "LowerLeg", new Vector3(0f, -UpperLegLength, 0f), side < 0 ? meshes.LeftLowerLeg : meshes.RightLowerLeg, material);
            Bone(lowerLeg, s + "Foot", new Vector3(0f, -LowerLegLength, 0f), meshes.Foot, material);
        }
        return root;
    }

    /// <summary>The ragdoll a zombie falls as: a copy of its figure in the pose it died in, with bodies and joints.</summary>
    public static SceneObject? BuildRagdoll(VorrakZombieStateManager zombie, ZombieLook look)
    {
        var source = zombie.Transform;
        var copy = Figure(zombie.Name + " (fallen)", look, rifleSlot: false);
        // Bodies and joints are added while the copy is still in its bind pose, and the death pose
        // is applied afterwards. The copy enters the world last, so it never appears there in the
        // bind pose.
        HumanoidRagdoll.Add(copy);
        foreach (var path in BodyBones)
        {
            // Only local values are copied, since the root's own place in the world is passed to
            // Runtime.Add below. A bone that is missing on either side is skipped and keeps its
            // bind pose.
            var from = source.Find(path);
            var to = copy.Transform.Find(path);
            if (from == null || to == null) continue;
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
        }
        copy.Tag = GameTags.VorrakZombie;
        zombie.Runtime.Add(copy, source.Position, source.Rotation);
        return copy;
    }

    // ---- the machine ---------------------------------------------------------------------------

    private static StateMachine BuildMachine()
    {
        // Parameters are declared before the transitions that test them. Their names are the
        // ZombieAnimation constants, which the code that sets them must use as well.
        var m = new StateMachine()
            .AddFloat(ZombieAnimation.Vertical)
            .AddFloat(ZombieAnimation.IdleAnimation)
            .AddBool(ZombieAnimation.LocomotionMirror)
            .AddInt(ZombieAnimation.ZombieTurn)
            .AddBool(ZombieAnimation.ZombieIsTurning)
            .AddBool(ZombieAnimation.DisableMotion)
            .AddTrigger(ZombieAnimation.HitReaction)
            .AddInt(ZombieAnimation.HitID)
            .AddTrigger(ZombieAnimation.Death)
            .AddBool(ZombieAnimation.DeathMirror)
            .AddInt(ZombieAnimation.DeathID)
            .AddTrigger(ZombieAnimation.Attack)
            .AddBool(ZombieAnimation.AttackMirror)
            .AddBool(ZombieAnimation.IsAttacking)
            .AddBool(ZombieAnimation.Eating)
            .AddBool(ZombieAnimation.Vault)
            .AddBool(ZombieAnimation.JumpDown)
            .AddBool(ZombieAnimation.Climb);

        var l = m.AddLayer("Base");
        // Vertical selects the gait on a continuous scale: 0 stands, 1 shuffles, 2 runs, and 1.5
        // mixes shuffle and run in equal parts.
        l.AddState(ZombieAnimation.Locomotion, new BlendTree1D("Locomotion", ZombieAnimation.Vertical)
            .Add(0f, Clips.Idle).Add(1f, Clips.Shuffle).Add(2f, Clips.Run));
        l.AddState(ZombieAnimation.TurnLeft, Clips.TurnLeft);
        l.AddState(ZombieAnimation.TurnRight, Clips.TurnRight);
        l.AddState(ZombieAnimation.HitA, Clips.HitA);
        l.AddState(ZombieAnimation.HitB, Clips.HitB);
        l.AddState(ZombieAnimation.HitC, Clips.HitC);
        l.AddState(ZombieAnimation.AttackRight, Clips.AttackRight);
        l.AddState(ZombieAnimation.AttackLeft, Clips.AttackLeft);
        l.AddState(ZombieAnimation.BitingLoop, Clips.Biting);
        l.AddState(ZombieAnimation.VaultState, Clips.Vault);
        l.AddState(ZombieAnimation.JumpDownState, Clips.JumpDown);
        l.AddState(ZombieAnimation.ClimbState, Clips.Climb);
        // Any-state transitions can't pull the figure out of either death state, and no ordinary
        // transition leaves them, so a hit that arrives during the fall can't bring the zombie
        // back to its feet.
        l.AddState(ZombieAnimation.DeathBackward, Clips.DeathBackward).IgnoresAnyState = true;
        l.AddState(ZombieAnimation.DeathForward, Clips.DeathForward).IgnoresAnyState = true;

        // Both falls wait for the same trigger and DeathMirror chooses between them: false falls
        // backward, true forward. As any-state transitions they cut short whatever is playing, an
        // attack or a crossing included.
        l.AddAnyStateTransition(ZombieAnimation.DeathBackward).When(ZombieAnimation.Death, ConditionMode.Trigger).When(ZombieAnimation.DeathMirror, ConditionMode.False).Over(0.1f);
        l.AddAnyStateTransition(ZombieAnimation.DeathForward).When(ZombieAnimation.Death, ConditionMode.Trigger).When(ZombieAnimation.DeathMirror, ConditionMode.True).Over(0.1f);
        string[] hits = { ZombieAnimation.HitA, ZombieAnimation.HitB, ZombieAnimation.HitC };
        for (int i = 0; i < hits.Length; i++)
        {
            // HitID counts from 1, so 1, 2 and 3 pick HitA, HitB and HitC, and 0 matches none of
            // them. ToSelf lets a second hit with the same number restart the flinch instead of
            // being lost while the first still plays.
            l.AddAnyStateTransition(hits[i]).When(ZombieAnimation.HitReaction, ConditionMode.Trigger).When(ZombieAnimation.HitID, ConditionMode.Equals, i + 1).Over(0.06f).ToSelf();
            // Leaves at 92 % of the 0.55 s clip, about 0.51 s, when the flinch has all but faded
            // and the pose is close to the hunch again.
            l.AddTransition(hits[i], ZombieAnimation.Locomotion).AfterExitTime(0.92f).Over(0.15f);
        }
        // ZombieTurn is 1 for right and -1 for left, the same signs TurnClip takes as its
        // direction; 0 starts no turn. Turns begin only from Locomotion, so they can't interrupt
        // an attack or a flinch.
        l.AddTransition(ZombieAnimation.Locomotion, ZombieAnimation.TurnRight).When(ZombieAnimation.ZombieTurn, ConditionMode.Equals, 1f).Over(0.12f);
        l.AddTransition(ZombieAnimation.Locomotion, ZombieAnimation.TurnLeft).When(ZombieAnimation.ZombieTurn, ConditionMode.Equals, -1f).Over(0.12f);
        l.AddTransition(ZombieAnimation.TurnRight, ZombieAnimation.Locomotion).AfterExitTime(0.95f).Over(0.15f);
        l.AddTransition(ZombieAnimation.TurnLeft, ZombieAnimation.Locomotion).AfterExitTime(0.95f).Over(0.15f);
        // Attacks also start only from Locomotion. AttackMirror picks the side, so it has to be
        // set by the time the trigger fires.
        l.AddTransition(ZombieAnimation.Locomotion, ZombieAnimation.AttackRight).When(ZombieAnimation.Attack, ConditionMode.Trigger).When(ZombieAnimation.AttackMirror, ConditionMode.False).Over(0.1f);
        l.AddTransition(ZombieAnimation.Locomotion, ZombieAnimation.AttackLeft).When(ZombieAnimation.Attack, ConditionMode.Trigger).When(ZombieAnimation.AttackMirror, ConditionMode.True).Over(0.1f);
        // The whole clip plays before the way back begins, because the strike's recovery is part
        // of it.
        l.AddTransition(ZombieAnimation.AttackRight, ZombieAnimation.Locomotion).AfterExitTime(1f).Over(0.15f);
        l.AddTransition(ZombieAnimation.AttackLeft, ZombieAnimation.Locomotion).AfterExitTime(1f).Over(0.15f);
        // Eating is a flag, not a trigger: the biting clip loops for as long as it is true, and
        // clearing it is what lets the zombie stand up.
        l.AddTransition(ZombieAnimation.Locomotion, ZombieAnimation.BitingLoop).When(ZombieAnimation.Eating, ConditionMode.True).Over(0.3f);
        l.AddTransition(ZombieAnimation.BitingLoop, ZombieAnimation.Locomotion).When(ZombieAnimation.Eating, ConditionMode.False).Over(0.3f);
        // Each crossing lasts as long as its own flag stays true; no exit time ends it. Whoever
        // raises a flag must lower it again, or the zombie remains in the crossing pose.
        foreach (var (flag, state) in new[] { (ZombieAnimation.Vault, ZombieAnimation.VaultState), (ZombieAnimation.JumpDown, ZombieAnimation.JumpDownState), (ZombieAnimation.Climb, ZombieAnimation.ClimbState) })
        {
            l.AddTransition(ZombieAnimation.Locomotion, state).When(flag, ConditionMode.True).Over(0.1f);
            l.AddTransition(state, ZombieAnimation.Locomotion).When(flag, ConditionMode.False).Over(0.15f);
        }
        return m;
    }

    // ---- clips ---------------------------------------------------------------------------------

    /// <summary>The zombie's clips, made from formulas. Angles follow the bone axes: +X tips a bone forward-down (a leg back, an arm back), -X raises an arm forward.</summary>
    private static class Clips
    {
        /// <summary>
        /// These fields are filled the first time the class is used, which happens inside
        /// BuildMachine, so the formulas are worked through once however many zombies there are.
        /// </summary>
        public static readonly AnimationClip Idle = IdleClip();
        public static readonly AnimationClip Shuffle = ShuffleClip();
        public static readonly AnimationClip Run = RunClip();
        public static readonly AnimationClip TurnLeft = TurnClip("TurnLeft", -1f);
        public static readonly AnimationClip TurnRight = TurnClip("TurnRight", 1f);
        /// <summary>
        /// The two numbers are the strength of the backward snap and the direction of the sideways
        /// twist: HitA goes straight back, HitB and HitC go back less and twist to opposite sides.
        /// </summary>
        public static readonly AnimationClip HitA = HitClip("Hit1", 1f, 0f);
        public static readonly AnimationClip HitB = HitClip("Hit2", 0.6f, -1f);
        public static readonly AnimationClip HitC = HitClip("Hit3", 0.6f, 1f);
        public static readonly AnimationClip AttackRight = AttackClip("AttackRight", 1f);
        public static readonly AnimationClip AttackLeft = AttackClip("AttackLeft", -1f);
        public static readonly AnimationClip Biting = BitingClip();
        /// <summary>
        /// The lengths of the three crossings repeat the TransitDuration values in CrossingAreas
        /// and must be kept equal to them.
        /// </summary>
        public static readonly AnimationClip Vault = CrossClip("Vault", 1.1f, tuck: 70f, reach: -95f);
        public static readonly AnimationClip JumpDown = CrossClip("JumpDown", 0.8f, tuck: 40f, reach: -60f);
        public static readonly AnimationClip Climb = CrossClip("Climb", 1.6f, tuck: 85f, reach: -150f);
        public static readonly AnimationClip DeathBackward = FallBackward(false);
        public static readonly AnimationClip DeathForward = CrumpleForward(false);
    }

    // The hunch every clip starts from: bent at the waist and chest, the head thrust forward and up.
    private static readonly Vector3 HunchSpine = new(18f, 0f, 3f);
    private static readonly Vector3 HunchChest = new(14f, 0f, -2f);
    private static readonly Vector3 HunchNeck = new(12f, 0f, 0f);
    /// <summary>
    /// The head tilts back against the bend below it: spine, chest and neck add up to about 44
    /// degrees forward, and -24 leaves about 20, so the zombie looks ahead and not at the ground.
    /// </summary>
    private static readonly Vector3 HunchHead = new(-24f, 0f, 8f);

    /// <summary>
    /// These helpers build bone paths by extending one another, so Knee("Left") is the hips' path
    /// followed by "/LeftUpperLeg/LeftLowerLeg". They must match the nesting in Figure, and the
    /// side has to be spelled "Left" or "Right".
    /// </summary>
    private static string Leg(string s) => Hips + "/" + s + "UpperLeg";
    private static string Knee(string s) => Leg(s) + "/" + s + "LowerLeg";
    private static string Ankle(string s) => Knee(s) + "/" + s + "Foot";
    private static string Arm(string s) => Chest + "/" + s + "Shoulder/" + s + "UpperArm";
    private static string Forearm(string s) => Arm(s) + "/" + s + "LowerArm";
    private static string Wrist(string s) => Forearm(s) + "/" + s + "Hand";

    /// <summary>
    /// Keys the four trunk bones around the hunch. sway is expected to run between -1 and 1, and
    /// extra leans further forward in degrees, partly undone at the head: 4 gives the spine 4, the
    /// chest 2 and the head -2.4 more.
    /// </summary>
    private static void Hunch(AnimationClip clip, Func<float, float> sway, float extra = 0f)
    {
        SetEuler(clip, Spine, t => HunchSpine + new Vector3(extra, 2f * sway(t), 0f));
        SetEuler(clip, Chest, t => HunchChest + new Vector3(extra * 0.5f, 3f * sway(t), 2f * sway(t)));
        SetEuler(clip, Neck, _ => HunchNeck);
        SetEuler(clip, Head, t => HunchHead + new Vector3(-extra * 0.6f, 6f * sway(t), 5f * sway(t)));
    }

    private static AnimationClip IdleClip()
    {
        const float len = 3.4f;
        var clip = new AnimationClip("ZombieIdle", len, WrapMode.Loop);
        // One full sine over the clip's length, so the last pose equals the first and the loop has
        // no jump. Any other rate used in a looping clip has to be a whole multiple of it, like
        // the doubled one for the forearms.
        float S(float t) => MathF.Sin(t / len * Tau);
        SetPos(clip, Hips, t => HipsAt + new Vector3(0.02f * S(t), -0.05f, 0f));
        SetEuler(clip, Hips, t => new Vector3(6f, 4f * S(t), 3f * S(t)));
        Hunch(clip, S);
        foreach (var s in new[] { "Left", "Right" })
        {
            float side = s == "Left" ? -1f : 1f;
            // Shifts the two arms by 0.7 radians in opposite directions, so they drift out of step
            // and don't swing as a pair.
            float phase = side * 0.7f;
            SetEuler(clip, Arm(s), t => new Vector3(-18f + 6f * MathF.Sin(t / len * Tau + phase), 0f, side * (8f + 3f * S(t))));
            SetEuler(clip, Forearm(s), t => new Vector3(-22f + 5f * MathF.Sin(t / len * Tau * 2f + phase), 0f, 0f));
            SetEuler(clip, Wrist(s), _ => new Vector3(15f, 0f, side * 10f));
            SetEuler(clip, Leg(s), _ => new Vector3(-12f, 0f, side * 4f));
            SetEuler(clip, Knee(s), _ => new Vector3(20f, 0f, 0f));
            SetEuler(clip, Ankle(s), _ => new Vector3(-4f, 0f, 0f));
        }
        return clip;
    }

    /// <summary>The shuffle: a slow, lopsided walk; the right leg drags behind on a stiff knee, the hips roll, the arms hang and swing loosely.</summary>
    private static AnimationClip ShuffleClip()
    {
        const float len = 1.5f;
        var clip = new AnimationClip("Shuffle", len, WrapMode.Loop);
        float P(float t) => t / len * Tau;
        float S(float t) => MathF.Sin(P(t));
        // The sideways roll follows the cycle once, but the height follows it twice, because the
        // body rises and sinks once for each of the two steps.
        SetPos(clip, Hips, t => HipsAt + new Vector3(0.035f * S(t), -0.06f + 0.025f * MathF.Cos(2f * P(t)), 0f));
        SetEuler(clip, Hips, t => new Vector3(8f, -8f * S(t), 7f * S(t)));
        Hunch(clip, S, 4f);
        foreach (var s in new[] { "Left", "Right" })
        {
            float side = s == "Left" ? -1f : 1f;
            bool drag = side > 0;
            // Half a cycle apart, so one leg goes forward while the other goes back.
            float offset = drag ? MathF.PI : 0f;
            // The swing sets the stride around a thigh angle of -12: the left leg moves between
            // -38 and 14, the dragged right one only between -26 and 2.
            float swing = drag ? 14f : 26f;
            float Hip(float t) => -12f - swing * MathF.Sin(P(t) + offset);
            // The knee bends only in the half of the cycle when its leg moves forward and keeps
            // its base angle in the other: 18 to 63 for the left, 10 to 22 for the stiff right.
            // Max has to come before Pow, since a negative number raised to 1.5 is not a number
            // and would spoil the pose.
            float KneeAt(float t) => (drag ? 10f : 18f) + (drag ? 12f : 45f) * MathF.Pow(MathF.Max(0f, MathF.Cos(P(t) + offset)), 1.5f);
            SetEuler(clip, Leg(s), t => new Vector3(Hip(t), drag ? 10f : 0f, side * 4f));
            SetEuler(clip, Knee(s), t => new Vector3(KneeAt(t), 0f, 0f));
            // The dragged foot scuffs the ground turned in.
            SetEuler(clip, Ankle(s), t => new Vector3(drag ? 18f : -0.5f * (Hip(t) + KneeAt(t)), drag ? -15f : 0f, 0f));
            // The arms hang unevenly, the right around -40 and the left raised further to about
            // -70; the added 0.6 makes them lag or lead the legs instead of moving in strict time.
            SetEuler(clip, Arm(s), t => new Vector3((drag ? -40f : -70f) + 12f * MathF.Sin(P(t) + offset + 0.6f), 0f, side * 10f));
            SetEuler(clip, Forearm(s), t => new Vector3(-25f + 10f * MathF.Sin(P(t) * 2f + side), 0f, 0f));
            SetEuler(clip, Wrist(s), _ => new Vector3(20f, 0f, side * 12f));
        }
        return clip;
    }

    /// <summary>The run: a lurching sprint bent far forward, knees high, both arms thrust out ahead, grasping.</summary>
    private static AnimationClip RunClip()
    {
        const float len = 0.64f;
        var clip = new AnimationClip("ZombieRun", len, WrapMode.Loop);
        float P(float t) => t / len * Tau;
        float S(float t) => MathF.Sin(P(t));
        // The constant 0.05 on Z holds the hips ahead of the feet for the lunge of the sprint, and
        // the bounce is nearly twice that of the shuffle.
        SetPos(clip, Hips, t => HipsAt + new Vector3(0.03f * S(t), -0.07f + 0.045f * MathF.Cos(2f * P(t)), 0.05f));
        SetEuler(clip, Hips, t => new Vector3(10f, -10f * S(t), 6f * S(t)));
        Hunch(clip, S, 2f);
        foreach (var s in new[] { "Left", "Right" })
        {
            float side = s == "Left" ? -1f : 1f;
            float offset = side > 0 ? MathF.PI : 0f;
            // Both legs use the same stride here, from -62 to 22 degrees, unlike the shuffle with
            // its dragged leg.
            float Hip(float t) => -20f - 42f * MathF.Sin(P(t) + offset);
            // The bend peaks while the leg passes forward, at 20 + 95 = 115 degrees, which lifts
            // the heel high. As in the shuffle, the cut at zero is needed because of the
            // fractional power.
            float KneeAt(float t) => 20f + 95f * MathF.Pow(MathF.Max(0f, MathF.Cos(P(t) + offset)), 1.4f);
            SetEuler(clip, Leg(s), t => new Vector3(Hip(t), 0f, side * 5f));
            SetEuler(clip, Knee(s), t => new Vector3(KneeAt(t), 0f, 0f));
            // Takes back half of the leg's combined tilt, so the foot follows the shin without
            // pointing straight down. With the hip at -20 and the knee at 115 the ankle gets
            // -47.5.
            SetEuler(clip, Ankle(s), t => new Vector3(-0.5f * (Hip(t) + KneeAt(t)), 0f, 0f));
            // The arms stay between -132 and -104 degrees, raised in front throughout, and only
            // pump a little with the stride.
            SetEuler(clip, Arm(s), t => new Vector3(-118f + 14f * MathF.Sin(P(t) + offset), side * -8f, side * 10f));
            SetEuler(clip, Forearm(s), t => new Vector3(-12f - 10f * MathF.Sin(P(t) * 2f), 0f, 0f));
            SetEuler(clip, Wrist(s), t => new Vector3(-10f + 20f * MathF.Sin(P(t) * 2f + side), 0f, side * 8f));
        }
        return clip;
    }

    /// <summary>
    /// Poses a turn to one side and back. direction must be exactly 1 or -1: it scales each yaw and
    /// is also compared with the leg's side. The pose ends in the hunch it began with, so the clip
    /// by itself leaves the figure facing as before.
    /// </summary>
    private static AnimationClip TurnClip(string name, float direction)
    {
        const float len = 0.7f;
        var clip = new AnimationClip(name, len, WrapMode.Once);
        // Half a sine: 0 at the start, 1 at 0.35 s and 0 again at 0.7 s. The cap at 1 holds the
        // end pose if a later time is asked for.
        float B(float t) => MathF.Sin(MathF.Min(1f, t / len) * MathF.PI);
        SetPos(clip, Hips, t => HipsAt + new Vector3(0f, -0.06f - 0.03f * B(t), 0f));
        SetEuler(clip, Hips, t => new Vector3(8f, direction * 18f * B(t), 0f));
        SetEuler(clip, Spine, t => HunchSpine + new Vector3(0f, direction * 12f * B(t), 0f));
        SetEuler(clip, Chest, t => HunchChest + new Vector3(0f, direction * 10f * B(t), 0f));
        SetEuler(clip, Neck, _ => HunchNeck);
        // The head turns furthest, 20 degrees on top of 18 in the hips, 12 in the spine and 10 in
        // the chest, so the gaze leads the body by up to about 60.
        SetEuler(clip, Head, t => HunchHead + new Vector3(0f, direction * 20f * B(t), 0f));
        foreach (var s in new[] { "Left", "Right" })
        {
            float side = s == "Left" ? -1f : 1f;
            // The leg on the turning side steps round first.
            bool lead = side == direction;
            // The leading leg is in the air until 0.385 s and the other from 0.28 s to the end, so
            // the steps overlap briefly and the movement doesn't stall between them.
            float Lift(float t) => lead ? Bump(t, 0f, len * 0.55f) : Bump(t, len * 0.4f, len);
            SetEuler(clip, Leg(s), t => new Vector3(-12f - 30f * Lift(t), 0f, side * (4f + 8f * Lift(t))));
            SetEuler(clip, Knee(s), t => new Vector3(20f + 45f * Lift(t), 0f, 0f));
            SetEuler(clip, Ankle(s), t => new Vector3(-4f, 0f, 0f));
            SetEuler(clip, Arm(s), t => new Vector3(-30f - 10f * B(t), 0f, side * (10f + 12f * B(t))));
            SetEuler(clip, Forearm(s), _ => new Vector3(-25f, 0f, 0f));
            SetEuler(clip, Wrist(s), _ => new Vector3(15f, 0f, 0f));
        }
        return clip;
    }

    /// <summary>A flinch: the head and shoulders snap back (or to one side), the arms fly up, and the hunch comes back.</summary>
    private static AnimationClip HitClip(string name, float back, float side)
    {
        const float len = 0.55f;
        var clip = new AnimationClip(name, len, WrapMode.Once);
        // Three factors shape the flinch: a quick rise over 0.08 s, an exponential decay after it,
        // and a straight line that forces exactly 0 at the clip's end. The product peaks near
        // 0.86, not 1, and has dropped to about 0.1 by 0.3 s, so the angles below are never
        // reached in full.
        float Pulse(float t) => MathF.Sin(MathF.Min(1f, t / 0.08f) * MathF.PI / 2f) * MathF.Exp(-MathF.Max(0f, t - 0.08f) * 7f) * (1f - t / len);
        SetPos(clip, Hips, t => HipsAt + new Vector3(0.04f * side * Pulse(t), -0.06f, -0.07f * back * Pulse(t)));
        SetEuler(clip, Hips, t => new Vector3(8f - 8f * back * Pulse(t), 0f, 0f));
        // With back at 1 the spine loses about 17 of its 18 degrees of hunch at the peak, so a
        // frontal hit almost straightens it.
        SetEuler(clip, Spine, t => HunchSpine + new Vector3(-20f * back * Pulse(t), 12f * side * Pulse(t), 10f * side * Pulse(t)));
        SetEuler(clip, Chest, t => HunchChest + new Vector3(-18f * back * Pulse(t), 8f * side * Pulse(t), 0f));
        SetEuler(clip, Neck, _ => HunchNeck);
        SetEuler(clip, Head, t => HunchHead + new Vector3(-30f * back * Pulse(t), 20f * side * Pulse(t), 0f));
        foreach (var s in new[] { "Left", "Right" })
        {
            // Named apart from the side parameter, which is the direction of the hit; this one is
            // the side of the limb.
            float sd = s == "Left" ? -1f : 1f;
            SetEuler(clip, Arm(s), t => new Vector3(-25f - 35f * Pulse(t), 0f, sd * (10f + 30f * Pulse(t))));
            SetEuler(clip, Forearm(s), t => new Vector3(-25f - 30f * Pulse(t), 0f, 0f));
            SetEuler(clip, Wrist(s), _ => new Vector3(15f, 0f, 0f));
            SetEuler(clip, Leg(s), t => new Vector3(-12f + 10f * Pulse(t), 0f, sd * 4f));
            SetEuler(clip, Knee(s), t => new Vector3(20f + 10f * Pulse(t), 0f, 0f));
            SetEuler(clip, Ankle(s), _ => new Vector3(-4f, 0f, 0f));
        }
        return clip;
    }

    /// <summary>The attack: both arms rear up over the head, the body lunges and the arms rake down across; <paramref name="hand"/> picks the leading arm.</summary>
    private static AnimationClip AttackClip(string name, float hand)
    {
        const float len = 1.0f;
        var clip = new AnimationClip(name, len, WrapMode.Once);
        // Raising the arms lasts from 0.05 to 0.45 s and the strike from 0.32 to 0.75 s. The
        // overlap carries one into the other without a pause at the top, and the rest of the
        // second is recovery.
        float Rear(float t) => Bump(t, 0.05f, 0.45f);
        float Rake(float t) => Bump(t, 0.32f, 0.75f);
        SetPos(clip, Hips, t => HipsAt + new Vector3(0f, -0.06f - 0.05f * Rake(t), 0.18f * Rake(t)));
        SetEuler(clip, Hips, t => new Vector3(8f + 10f * Rake(t), hand * 12f * (Rake(t) - Rear(t)), 0f));
        // The difference of the two pulses winds the trunk away first and then swings it through
        // to the other side; hand mirrors the movement for the left attack.
        SetEuler(clip, Spine, t => HunchSpine + new Vector3(-14f * Rear(t) + 22f * Rake(t), hand * 15f * (Rake(t) - Rear(t)), 0f));
        SetEuler(clip, Chest, t => HunchChest + new Vector3(-10f * Rear(t) + 12f * Rake(t), hand * 10f * (Rake(t) - Rear(t)), 0f));
        SetEuler(clip, Neck, _ => HunchNeck);
        SetEuler(clip, Head, t => HunchHead + new Vector3(-12f * Rear(t) - 10f * Rake(t), 0f, 0f));
        foreach (var s in new[] { "Left", "Right" })
        {
            float side = s == "Left" ? -1f : 1f;
            bool lead = side == hand;
            // The second arm runs 0.08 s late, so the claws land one after the other. Its strike
            // ends at 0.83 s, still within the clip, and the Max below keeps the delayed time from
            // falling under zero.
            float lag = lead ? 0f : 0.08f;
            float R(float t) => Rear(MathF.Max(0f, t - lag));
            float K(float t) => Rake(MathF.Max(0f, t - lag));
            // Taken singly, a full rear brings the arm to -150 degrees, over the head, and a full
            // rake to 40, down past the body. Where the pulses overlap the two contributions add
            // up.
            SetEuler(clip, Arm(s), t => new Vector3(-30f - 120f * R(t) + 70f * K(t), 0f, side * (12f + 25f * R(t) - 10f * K(t))));
            SetEuler(clip, Forearm(s), t => new Vector3(-25f - 40f * R(t) + 10f * K(t), 0f, 0f));
            SetEuler(clip, Wrist(s), t => new Vector3(-20f * R(t) + 30f * K(t), 0f, side * 10f));
            // The leg on the leading arm's side steps forward into the lunge, from -12 to -40
            // degrees, while the other pushes back to 2.
            SetEuler(clip, Leg(s), t => new Vector3(lead ? -12f - 28f * Rake(t) : -12f + 14f * Rake(t), 0f, side * 5f));
            SetEuler(clip, Knee(s), t => new Vector3(lead ? 20f + 25f * Rake(t) : 20f + 10f * Rake(t), 0f, 0f));
            SetEuler(clip, Ankle(s), _ => new Vector3(-4f, 0f, 0f));
        }
        return clip;
    }

    /// <summary>Eating: down on one knee over the food, bent double, the head tearing at it, the hands pulling at it.</summary>
    private static AnimationClip BitingClip()
    {
        const float len = 0.9f;
        var clip = new AnimationClip("Biting Loop", len, WrapMode.Loop);
        float P(float t) => t / len * Tau;
        // Here the hips get an absolute height of about 0.5 instead of an offset from HipsAt,
        // because the body is down on the ground. The trunk angles are absolute too and don't
        // build on the hunch.
        SetPos(clip, Hips, t => new Vector3(0f, 0.5f + 0.02f * MathF.Sin(P(t)), -0.1f));
        SetEuler(clip, Hips, _ => new Vector3(25f, 0f, 0f));
        SetEuler(clip, Spine, t => new Vector3(30f + 6f * MathF.Sin(P(t)), 0f, 0f));
        SetEuler(clip, Chest, t => new Vector3(20f + 5f * MathF.Sin(P(t)), 0f, 0f));
        SetEuler(clip, Neck, _ => new Vector3(10f, 0f, 0f));
        // The head dips twice per loop, from -30 to -8 degrees; cutting the sine at zero puts a
        // short rest between the bites.
        SetEuler(clip, Head, t => new Vector3(-30f + 22f * MathF.Max(0f, MathF.Sin(P(t) * 2f)), 10f * MathF.Sin(P(t)), 0f));
        foreach (var s in new[] { "Left", "Right" })
        {
            float side = s == "Left" ? -1f : 1f;
            // The right leg kneels, with its shin folded back under the thigh, while the left
            // thigh points forward with the foot on the ground.
            bool kneel = side > 0;
            SetEuler(clip, Leg(s), _ => new Vector3(kneel ? -25f : -95f, 0f, side * 8f));
            SetEuler(clip, Knee(s), _ => new Vector3(kneel ? 110f : 100f, 0f, 0f));
            SetEuler(clip, Ankle(s), _ => new Vector3(kneel ? 40f : -5f, 0f, 0f));
            SetEuler(clip, Arm(s), t => new Vector3(-55f + 15f * MathF.Sin(P(t) + side), 0f, side * 12f));
            SetEuler(clip, Forearm(s), t => new Vector3(-45f + 20f * MathF.Sin(P(t) + side), 0f, 0f));
            SetEuler(clip, Wrist(s), _ => new Vector3(35f, 0f, 0f));
        }
        return clip;
    }

    /// <summary>A crossing: the knees tuck up and the arms reach out over (or up to) the obstacle, then the body lands hunched.</summary>
    private static AnimationClip CrossClip(string name, float len, float tuck, float reach)
    {
        var clip = new AnimationClip(name, len, WrapMode.Loop);
        // The pulse spans the whole clip, and the remainder brings times past the end back into
        // it, so a crossing that lasts longer than the clip repeats the tuck.
        float B(float t) => Bump(t % len, 0f, len);
        // The hips only sink here. The climb over the obstacle comes from the crossing's height
        // curve, not from this clip, and adding height in both would lift the figure twice.
        SetPos(clip, Hips, t => HipsAt + new Vector3(0f, -0.06f - 0.12f * B(t), 0f));
        SetEuler(clip, Hips, t => new Vector3(8f + 15f * B(t), 0f, 0f));
        SetEuler(clip, Spine, t => HunchSpine + new Vector3(10f * B(t), 0f, 0f));
        SetEuler(clip, Chest, _ => HunchChest);
        SetEuler(clip, Neck, _ => HunchNeck);
        SetEuler(clip, Head, _ => HunchHead);
        foreach (var s in new[] { "Left", "Right" })
        {
            float side = s == "Left" ? -1f : 1f;
            SetEuler(clip, Leg(s), t => new Vector3(-12f - tuck * B(t), 0f, side * 6f));
            // The knee folds 1.3 times as far as the thigh rises: a tuck of 70 takes the thigh to
            // -82 and the knee to 111, which draws the foot up under the body.
            SetEuler(clip, Knee(s), t => new Vector3(20f + tuck * 1.3f * B(t), 0f, 0f));
            SetEuler(clip, Ankle(s), _ => new Vector3(-4f, 0f, 0f));
            // Blends from the resting -25 to exactly reach at the pulse's peak, so the vault's -95
            // is the final angle and not an addition to the rest pose.
            SetEuler(clip, Arm(s), t => new Vector3(-25f + (reach + 25f) * B(t), 0f, side * 14f));
            SetEuler(clip, Forearm(s), t => new Vector3(-25f + 15f * B(t), 0f, 0f));
            SetEuler(clip, Wrist(s), _ => new Vector3(10f, 0f, 0f));
        }
        return clip;
    }

    // ---- meshes --------------------------------------------------------------------------------

    /// <summary>One look's meshes, each in its bone's axes: thin, bony limbs, a narrow chest, rags for clothes.</summary>
    private sealed class Meshes
    {
        public readonly Mesh Hips, Spine, Chest, Neck, Head, LeftShoulder, RightShoulder, LeftUpperArm, RightUpperArm, LowerArm, Hand, UpperLeg, LeftLowerLeg, RightLowerLeg, Foot;

        public Meshes(ZombieLook look)
        {
            var skin = Color.Hex(look.Skin);
            // Darker tones are derived from the look's own colours, so a new look needs only its
            // three hex values; blood, bone and the dark of mouth and eye sockets are the same for
            // all looks.
            var shadow = KitShade(skin, 0.72f);
            var shirt = Color.Hex(look.Shirt);
            var rag = KitShade(shirt, 0.8f);
            var pants = Color.Hex(look.Trousers);
            var blood = Color.Hex("#5c1712");
            var dark = Color.Hex("#1a1512");
            var bone = Color.Hex("#d8d2bc");
            // A colour stays in force for the shapes that follow until the next WithColor, so the
            // order of the calls matters. Boxes are given by centre and full size, in the bone's
            // own axes.
            Hips = new MeshBuilder()
                .WithColor(pants).Box(new Vector3(0f, -0.02f, 0f), new Vector3(0.28f, 0.16f, 0.18f))
                .WithColor(KitShade(pants, 0.7f)).Box(new Vector3(0f, 0.06f, 0f), new Vector3(0.29f, 0.03f, 0.19f))
                .WithColor(rag).Box(new Vector3(0.09f, -0.08f, 0.092f), new Vector3(0.08f, 0.1f, 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f))
                .Build("zombie_hips_" + look.Shirt);
            // The shirt box covers X from -0.125 to 0.005 only, and the rib strips lie at 0.01 to
            // 0.11, on the bare side. Moving the shirt's edge to the right would bury them.
            Spine = new MeshBuilder()
                .WithColor(skin).Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.22f, 0.22f, 0.14f))
                // The shirt hangs in strips over the belly; ribs show through the gap.
                .WithColor(shirt).Box(new Vector3(-0.06f, 0.11f, 0.005f), new Vector3(0.13f, 0.2f, 0.155f))
                .WithColor(rag).Box(new Vector3(-0.1f, -0.02f, 0.075f), new Vector3(0.05f, 0.1f, 0.012f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.2f))
                .WithColor(shadow).Box(new Vector3(0.06f, 0.14f, 0.07f), new Vector3(0.1f, 0.015f, 0.01f))
                .Box(new Vector3(0.06f, 0.1f, 0.07f), new Vector3(0.1f, 0.015f, 0.01f))
                .Box(new Vector3(0.06f, 0.06f, 0.07f), new Vector3(0.09f, 0.015f, 0.01f))
                .WithColor(blood).Box(new Vector3(0.04f, 0.02f, 0.072f), new Vector3(0.06f, 0.05f, 0.01f))
                .Build("zombie_spine_" + look.Shirt);
            // Patches must stand out from the surface beneath or they vanish in it: the shirt's
            // front is at Z 0.085 and the blood box reaches 0.092. The rip in the back works the
            // same way on the negative side, at -0.091 against -0.085.
            Chest = new MeshBuilder()
                .WithColor(shirt).Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.32f, 0.24f, 0.17f))
                .WithColor(rag).Box(new Vector3(0.1f, -0.03f, 0.06f), new Vector3(0.09f, 0.08f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f))
                .Box(new Vector3(-0.12f, -0.04f, -0.05f), new Vector3(0.07f, 0.1f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f))
                // A torn collar open to the collarbone, and a rip across the back.
                .WithColor(skin).Box(new Vector3(0f, 0.2f, 0.05f), new Vector3(0.14f, 0.05f, 0.08f))
                .WithColor(bone).Box(new Vector3(0f, 0.215f, 0.085f), new Vector3(0.12f, 0.012f, 0.012f))
                .WithColor(skin).Box(new Vector3(0.04f, 0.1f, -0.086f), new Vector3(0.12f, 0.05f, 0.01f))
                .WithColor(blood).Box(new Vector3(-0.07f, 0.13f, 0.087f), new Vector3(0.07f, 0.09f, 0.01f))
                .Build("zombie_chest_" + look.Shirt);
            Neck = new MeshBuilder().WithColor(skin).Cylinder(new Vector3(0f, 0.04f, 0f), 0.038f, 0.11f, 8)
                .WithColor(shadow).Box(new Vector3(0f, 0.03f, 0.03f), new Vector3(0.03f, 0.08f, 0.02f))
                .Build("zombie_neck_" + look.Skin);
            // +Z is the face. The details are stacked outward from the skull, and the sphere's
            // last two numbers, its subdivisions, shrink with its size, from 12 and 9 for the
            // skull to 6 and 4 for the pupils.
            Head = new MeshBuilder()
                // A long bony skull with hollow cheeks, a slack jaw, sunken eyes and thin, clumped hair.
                .WithColor(skin).Sphere(new Vector3(0f, 0.12f, 0.0f), 0.095f, 12, 9)
                .Box(new Vector3(0f, 0.045f, 0.045f), new Vector3(0.1f, 0.06f, 0.08f))
                .WithColor(shadow).Box(new Vector3(0f, 0.02f, 0.06f), new Vector3(0.09f, 0.035f, 0.07f))
                .WithColor(dark).Box(new Vector3(0f, 0.04f, 0.087f), new Vector3(0.06f, 0.022f, 0.01f))
                .WithColor(Color.Hex("#c9c3a1")).Box(new Vector3(0f, 0.055f, 0.088f), new Vector3(0.055f, 0.01f, 0.008f))
                .WithColor(dark).Sphere(new Vector3(-0.035f, 0.13f, 0.078f), 0.022f, 8, 6)
                .Sphere(new Vector3(0.035f, 0.13f, 0.078f), 0.022f, 8, 6)
                .WithColor(Color.Hex("#d6d28a")).Sphere(new Vector3(-0.035f, 0.13f, 0.092f), 0.008f, 6, 4)
                .Sphere(new Vector3(0.035f, 0.13f, 0.092f), 0.008f, 6, 4)
                .WithColor(shadow).Box(new Vector3(0f, 0.155f, 0.085f), new Vector3(0.1f, 0.018f, 0.02f))
                .WithColor(Color.Hex("#2b2620")).Box(new Vector3(-0.03f, 0.205f, -0.01f), new Vector3(0.07f, 0.02f, 0.1f))
                .Box(new Vector3(0.05f, 0.19f, -0.04f), new Vector3(0.04f, 0.025f, 0.08f))
                .Box(new Vector3(-0.07f, 0.15f, -0.06f), new Vector3(0.02f, 0.09f, 0.04f))
                .WithColor(blood).Box(new Vector3(0.06f, 0.17f, 0.04f), new Vector3(0.03f, 0.04f, 0.05f))
                .Build("zombie_head_" + look.Skin);
            LeftShoulder = Shoulder(shirt, skin, -1f, look);
            RightShoulder = Shoulder(shirt, skin, 1f, look);
            // One sleeve torn off at the shoulder, the other hanging in rags to the elbow.
            LeftUpperArm = new MeshBuilder()
                .WithColor(skin).Capsule(new Vector3(0f, -UpperArmLength / 2f, 0f), 0.034f, UpperArmLength + 0.05f, 8)
                .WithColor(shirt).Cylinder(new Vector3(0f, -0.05f, 0f), 0.046f, 0.1f, 8)
                .WithColor(rag).Box(new Vector3(0.02f, -0.13f, 0.03f), new Vector3(0.03f, 0.08f, 0.01f))
                .Build("zombie_left_upper_arm_" + look.Shirt);
            // Limb meshes start at the joint and hang along -Y, as Figure places the next bone.
            // The capsule is 0.05 longer than the segment, so it overlaps its neighbours and
            // leaves no gap when the joint bends.
            RightUpperArm = new MeshBuilder()
                .WithColor(skin).Capsule(new Vector3(0f, -UpperArmLength / 2f, 0f), 0.034f, UpperArmLength + 0.05f, 8)
                .WithColor(blood).Box(new Vector3(0f, -0.16f, 0.032f), new Vector3(0.03f, 0.06f, 0.01f))
                .WithColor(shadow).Sphere(new Vector3(0f, -UpperArmLength, 0f), 0.038f, 8, 6)
                .Build("zombie_right_upper_arm_" + look.Skin);
            // Both arms use this mesh, and the hand's is shared as well, so their shapes are kept
            // symmetrical in X; a detail off to one side would sit on the outside of one arm and
            // the inside of the other.
            LowerArm = new MeshBuilder()
                .WithColor(skin).Capsule(new Vector3(0f, -LowerArmLength / 2f + 0.01f, 0f), 0.029f, LowerArmLength, 8)
                .WithColor(shadow).Box(new Vector3(0f, -0.08f, 0.026f), new Vector3(0.02f, 0.09f, 0.01f))
                .Build("zombie_lower_arm_" + look.Skin);
            Hand = new MeshBuilder()
                .WithColor(skin).Box(new Vector3(0f, -0.04f, 0.01f), new Vector3(0.05f, 0.07f, 0.025f))
                // Long, clawed fingers.
                .WithColor(shadow).Box(new Vector3(-0.015f, -0.1f, 0.02f), new Vector3(0.01f, 0.06f, 0.01f))
                .Box(new Vector3(0f, -0.105f, 0.02f), new Vector3(0.01f, 0.065f, 0.01f))
                .Box(new Vector3(0.015f, -0.1f, 0.02f), new Vector3(0.01f, 0.06f, 0.01f))
                .Build("zombie_hand_" + look.Skin);
            UpperLeg = new MeshBuilder()
                .WithColor(pants).Capsule(new Vector3(0f, -UpperLegLength / 2f, 0f), 0.058f, UpperLegLength + 0.06f, 8)
                .WithColor(KitShade(pants, 0.75f)).Box(new Vector3(0.03f, -0.25f, 0.05f), new Vector3(0.04f, 0.12f, 0.02f))
                .Build("zombie_upper_leg_" + look.Trousers);
            // The trousers end in rags: one leg torn off at the knee showing the shin, the other ripped open.
            LeftLowerLeg = new MeshBuilder()
                .WithColor(skin).Capsule(new Vector3(0f, -LowerLegLength / 2f + 0.02f, 0f), 0.04f, LowerLegLength, 8)
                .WithColor(pants).Cylinder(new Vector3(0f, -0.04f, 0f), 0.055f, 0.1f, 8)
                .WithColor(KitShade(pants, 0.7f)).Box(new Vector3(0.03f, -0.11f, 0.03f), new Vector3(0.03f, 0.06f, 0.01f))
                .WithColor(blood).Box(new Vector3(0f, -0.2f, 0.04f), new Vector3(0.03f, 0.05f, 0.01f))
                .Build("zombie_left_lower_leg_" + look.Trousers);
            // The bare strip over the shin reaches Z 0.053, just past the trouser leg's radius of
            // 0.052; a wider leg needs the strip moved forward with it.
            RightLowerLeg = new MeshBuilder()
                .WithColor(pants).Capsule(new Vector3(0f, -LowerLegLength / 2f + 0.02f, 0f), 0.052f, LowerLegLength, 8)
                .WithColor(skin).Box(new Vector3(0f, -0.18f, 0.048f), new Vector3(0.05f, 0.14f, 0.01f))
                .WithColor(KitShade(pants, 0.6f)).Cylinder(new Vector3(0f, -LowerLegLength + 0.07f, 0f), 0.057f, 0.05f, 8)
                .Build("zombie_right_lower_leg_" + look.Trousers);
            // The shoe extends further to the front than to the back of the ankle, from -0.075 to
            // 0.165, and the toes reach 0.17, so they poke out through the tip.
            Foot = new MeshBuilder()
                .WithColor(Color.Hex("#2a241e")).Box(new Vector3(0f, -0.035f, 0.045f), new Vector3(0.09f, 0.07f, 0.24f))
                .WithColor(skin).Box(new Vector3(0f, -0.01f, 0.15f), new Vector3(0.07f, 0.04f, 0.04f))
                .Build("zombie_foot_" + look.Skin);
        }

        /// <summary>
        /// side places the shapes left or right by its sign and also picks the ball's colour: cloth
        /// on the left, where the sleeve survives, skin on the right, where it is torn off. This
        /// has to agree with the two upper arm meshes.
        /// </summary>
        private static Mesh Shoulder(Color shirt, Color skin, float side, ZombieLook look) => new MeshBuilder()
            .WithColor(side < 0 ? shirt : skin).Sphere(new Vector3(side * 0.11f, -0.01f, 0f), 0.048f, 8, 6)
            .WithColor(shirt).Box(new Vector3(side * 0.045f, 0.0f, 0f), new Vector3(0.1f, 0.05f, 0.13f))
            .Build((side < 0 ? "zombie_left_shoulder_" : "zombie_right_shoulder_") + look.Shirt);
    }

    /// <summary>
    /// Scales each channel and caps it at 1, so a factor above 1 would lighten without leaving the
    /// colour range. A channel of 0.5 with factor 0.72 becomes 0.36. Only red, green and blue are
    /// passed on.
    /// </summary>
    private static Color KitShade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k));
}

/// <summary>A zombie's colours: shirt, trousers and skin, as hex colours.</summary>
public sealed record ZombieLook(string Shirt, string Trousers, string Skin);
