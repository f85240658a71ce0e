/*
 * Kills a walker in a stepped sniper world and checks the ragdoll that replaces it: its starting
 * pose, the bullet's push, how it settles, the speed it inherits and its removal. Most tests build
 * the target with Walker, kill it with a flying round through Shoot or directly with ApplyDamage,
 * then fetch the ragdoll with DeadBody. The world has to be stepped between the kill and the
 * fetch, and what a test needs from the living figure is mostly read before the kill. Each test
 * makes its own world, so no state passes between them. The last two tests check RagdollForce and
 * AS_RagdollReplace on small hand-built trees without a target.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;
using Xunit;

namespace Kestrin.Tests.Sniper;

public sealed class RagdollDeathTests
{
    /// <summary>A standing wanderer that does not wander, on a flat floor (or the sniper terrain), at the origin.</summary>
    private static (SceneObject Walker, DamageManager Health) Walker(SniperWorld w, bool terrain = false)
    {
        // The settling test recognises the floor by this name in its raycast hits.
        var ground = new SceneObject("Ground");
        if (terrain) ground.AddComponent<MeshCollider>(m => m.Mesh = SniperScene.TerrainMesh(140));
        else ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(100f, 1f, 100f));
        // The box is 1 m thick, so a centre at y = -0.5 puts its top face at y = 0, where the
        // walker stands. The terrain mesh carries its own heights and stays at the origin.
        w.Runtime.Add(ground, terrain ? Vector3.Zero : new Vector3(0f, -0.5f, 0f));
        var walker = SniperScene.BuildWalker(soldier: false);
        walker.GetComponent<Enemy>()!.Enabled = false;
        w.Runtime.Add(walker, new Vector3(0f, terrain ? SniperScene.Height(0f, 0f) : 0f, 0f));
        w.Step(10); // the idle clip poses it
        return (walker, walker.GetComponent<DamageManager>()!);
    }

    /// <summary>Fires from behind along +Z at a height and runs until the target's body has replaced it.</summary>
    private static void Shoot(SniperWorld w, DamageManager health, float height)
    {
        // Without gravity the round flies level, so the launch height is also the height at which
        // it strikes.
        w.Fire(new Vector3(0f, height, -30f), Vector3.UnitZ, gravity: false).Damage = 100; // the rifle's round
        // Stops at the first step that shows a ragdoll, so callers read positions close to the
        // start of the fall. The cap of 30 steps ends the loop after a miss, and the hp check then
        // fails.
        for (int i = 0; i < 30 && w.Runtime.FindComponent<Ragdoll>() == null; i++) w.Step();
        Assert.True(health.hp <= 0, "the shot kills");
    }

    private static Ragdoll DeadBody(SniperWorld w) => w.Runtime.FindComponent<Ragdoll>() ?? throw new Xunit.Sdk.XunitException("no dead body");

    [Fact]
    public void The_dead_body_starts_posed_like_the_living_target_and_the_living_one_goes()
    {
        var w = new SniperWorld();
        var (walker, health) = Walker(w);
        var living = Humanoid.BodyBones.ToDictionary(b => b, b => walker.Transform.Find(b)!);
        // Positions and rotations are copied as values before the kill, so later changes to the
        // living figure cannot alter the reference pose.
        var pose = living.ToDictionary(kv => kv.Key, kv => (kv.Value.Position, kv.Value.Rotation));
        // A zero vector and no struck object keep a bullet's push out of the pose comparison.
        health.ApplyDamage(1000, Vector3.Zero, null, 50f, 0);
        w.Step();
        var body = DeadBody(w);
        Assert.False(walker.ActiveInHierarchy);
        foreach (var (bone, (pos, rot)) in pose)
        {
            var t = body.Transform.Find(bone)!;
            Assert.True(Vector3.Distance(pos, t.Position) < 0.03f, $"{bone} is {Vector3.Distance(pos, t.Position)} m off the living pose");
            Assert.True(MathUtil.Angle(rot, t.Rotation) < 4f, $"{bone} is turned {MathUtil.Angle(rot, t.Rotation)} degrees off");
        }
        Assert.Empty(w.Exceptions);
    }

    [Theory]
    [InlineData(1.70f, Humanoid.Head)]
    [InlineData(1.36f, Humanoid.Chest)]
    [InlineData(0.97f, Humanoid.Hips)]
    public void The_bone_a_killing_shot_strikes_is_pushed_along_the_bullet(float height, string bone)
    {
        var w = new SniperWorld();
        var (walker, health) = Walker(w);
        // From behind, along +Z: nothing of the figure is in front of the bone.
        Shoot(w, health, height);
        Assert.Equal(walker.Transform.Find(bone)!.Owner.Name, health.hitobject?.Name);
        var body = DeadBody(w);
        var hit = body.Transform.Find(bone)!;
        var feet = body.Transform.Find(Humanoid.LeftFoot)!;
        // Both starts are taken before the run, since only the distance covered is compared.
        var hitStart = hit.Position;
        var feetStart = feet.Position;
        w.RunFor(0.25f);
        float pushed = hit.Position.Z - hitStart.Z;
        Assert.True(pushed > 0.15f, $"{bone} moved {pushed} m along the bullet");
        // The lead is relative: if the feet slid 0.08 m, the struck bone must have moved more than
        // 0.18 m.
        Assert.True(pushed > feet.Position.Z - feetStart.Z + 0.1f, "the struck part leads, the feet lag");
        Assert.Empty(w.Exceptions);
    }

    [Fact]
    public void A_head_shot_pushes_the_head_harder_than_the_body_follows()
    {
        var w = new SniperWorld();
        var (_, health) = Walker(w);
        Shoot(w, health, 1.70f);
        Assert.Equal(1, health.deadsuffix);
        var body = DeadBody(w);
        var head = body.BodyFor(body.Transform.Find(Humanoid.Head))!;
        var hips = body.BodyFor(body.Transform.Find(Humanoid.Hips))!;
        // Velocities are read only two steps after the body appears, while the head's lead over
        // the hips can still be seen.
        w.Step(2);
        Assert.True(head.Velocity.Z > 1f, "head at " + head.Velocity);
        Assert.True(head.Velocity.Z > hips.Velocity.Z + 0.5f, $"head {head.Velocity.Z}, hips {hips.Velocity.Z}");
    }

    [Theory]
    [InlineData(false, 1.36f)]
    [InlineData(true, 1.36f)]
    [InlineData(true, 1.70f)]
    public void The_dead_body_comes_to_rest_on_the_ground_within_seconds_and_never_passes_through_it(bool terrain, float height)
    {
        var w = new SniperWorld();
        var (walker, health) = Walker(w, terrain);
        // On the terrain the ground at the origin need not be at zero, so the shot height and the
        // resting height are both measured from here.
        float ground = walker.Transform.Position.Y;
        Shoot(w, health, ground + height);
        var body = DeadBody(w);
        float lowest = float.MaxValue;
        // Judged by simulated physics steps, never by how long the machine took. A body usually sleeps after 2.5 to
        // 4 s of simulation (contact order, and so the last limb to settle, differs from run to run); 15 s is the ceiling.
        var physics = w.Runtime.Physics;
        long first = physics.StepCount;
        // The 15 s ceiling turned into steps and rounded up; a step of 0.02 s would give 750.
        long limit = (long)MathF.Ceiling(15f / w.Runtime.Time.PhysicsStep);
        // Sleep counts only after more than 20 steps, so a body reported asleep just after it
        // appears does not end the loop before it has fallen.
        while (physics.StepCount - first < limit && !(physics.StepCount - first > 20 && body.IsAsleep))
        {
            w.Step();
            foreach (var p in body.Parts)
            {
                // Straight under every part's centre is the ground's top face: nothing fell through it.
                var c = p.Body.WorldCenterOfMass;
                // The ray starts 50 m above the part's centre and ends 50 m below it. The mask
                // clears the BulletThrough bit, so objects on that layer cannot hide the ground.
                Assert.True(w.Runtime.Physics.Raycast(c + Vector3.UnitY * 50f, -Vector3.UnitY, out var hit, 100f, ~(1 << GameLayers.BulletThrough)), "ground under " + c);
                Assert.True(hit.Object.Name == "Ground" && hit.Point.Y < c.Y + 0.05f, $"{p.Bone.Owner.Name} at {c} is under the ground at {hit.Point.Y}");
                // Measured from the ground height where the walker stood, while the raycast above
                // checks the ground under each part.
                lowest = MathF.Min(lowest, c.Y - ground);
            }
        }
        Assert.True(body.IsAsleep, $"at rest within {limit} physics steps; " + string.Join(", ", body.Parts.Select(p => $"{p.Bone.Owner.Name} {p.Body.Velocity.Length():0.000}/{p.Body.AngularVelocity.Length():0.000}")));
        Assert.True(lowest > -0.05f, "a part's centre went " + lowest + " m under the ground");
        Assert.InRange(body.Parts[0].Bone.Position.Y - ground, -0.05f, 0.5f);
        Assert.False(body.IsStopped);
        Assert.Empty(w.Exceptions);
    }

    [Fact]
    public void The_action_camera_looks_at_the_struck_bone_of_the_dead_body()
    {
        var f = new ActionFixture();
        var (walker, health) = Walker(f.World);
        var head = walker.Transform.Find(Humanoid.Head)!.Owner;
        // No bullet flies here, so the strike point has to be filled in by hand before the damage
        // is applied.
        health.hitpoint = head.Transform.Position;
        health.ApplyDamage(1000, new Vector3(0f, 0f, 790f), head, 50f, 1);
        f.World.Step();
        var body = DeadBody(f.World);
        // The living figure has a head of the same name, so the check is by reference: the camera
        // must hold the ragdoll's bone.
        Assert.Same(body.Transform.Find(Humanoid.Head)!.Owner, f.Cam.ObjectLookAt);
    }

    [Fact]
    public void The_dead_body_keeps_the_living_targets_speed_and_is_removed_after_its_lifetime()
    {
        var w = new SniperWorld();
        var (walker, health) = Walker(w);
        // Walker switches the Enemy off; this test needs it running. The fixed seed and the preset
        // target far along +Z make the run repeatable.
        walker.GetComponent<Enemy>()!.Enabled = true;
        var enemy = walker.GetComponent<Enemy>()!;
        enemy.random = new Random(3);
        enemy.timethink = 5f;
        enemy.state = 0;
        enemy.targetPosition = new Vector3(0f, 0f, 100f);
        w.RunFor(1f);
        var speed = walker.GetComponent<CharacterCapsule>()!.Velocity;
        Assert.True(speed.Z > 1f, "running at " + speed);
        // Set before the kill, so that it is in place when the body is created; the 2.2 s run
        // below then outlasts it.
        health.DeadBodyLifeTime = 2f;
        health.ApplyDamage(1000, Vector3.Zero, null, 50f, 0);
        w.Step();
        var body = DeadBody(w);
        Assert.Equal(speed, body.StartVelocity);
        Assert.Equal(speed, body.GetComponent<RagdollForce>()!.startingVelocity);
        w.Step();
        Assert.True(body.BodyFor(body.Transform.Find(Humanoid.Hips))!.Velocity.Z > 0.5f, "carries on forward");
        w.RunFor(2.2f);
        Assert.False(body.Object.Exists());
        Assert.Empty(w.Exceptions);
    }

    [Fact]
    public void Ragdoll_force_starts_every_body_below_it_with_its_velocity()
    {
        var w = new SniperWorld();
        // Gravity would spoil the comparison: at 9.81 m/s² a single 0.02 s step adds about 0.2
        // m/s, far beyond the 0.01 tolerance.
        w.Runtime.Physics.Gravity = Vector3.Zero;
        var root = new SceneObject("Root");
        var start = new Vector3(1f, 2f, -3f);
        root.AddComponent<RagdollForce>(r => r.startingVelocity = start);
        var a = root.AddChild("A");
        a.AddComponent<SphereCollider>();
        a.AddComponent<RigidBody>();
        // C hangs under B, which has no rigid body, and both lie below A, which has one. The
        // velocity must therefore reach bodies at any depth, across gaps.
        var b = a.AddChild("B", new Vector3(3f, 0f, 0f)).AddChild("C");
        b.AddComponent<SphereCollider>();
        b.AddComponent<RigidBody>();
        w.Runtime.Add(root, new Vector3(0f, 10f, 0f));
        w.Step();
        Assert.All(root.GetComponentsInChildren<RigidBody>(), rb => Assert.True(Vector3.Distance(rb.Velocity, start) < 0.01f, rb.Name + " at " + rb.Velocity));
    }

    [Fact]
    public void Ragdoll_replace_looks_at_its_root_unless_told_otherwise()
    {
        var w = new SniperWorld();
        var root = new SceneObject("Root");
        var own = root.AddChild("Body").AddComponent<AS_RagdollReplace>();
        var other = new SceneObject("Elsewhere");
        // Set while the component is being added, so the default must leave a value that is
        // already there.
        var told = root.AddChild("Told").AddComponent<AS_RagdollReplace>(r => r.LootAtObject = other);
        w.Runtime.Add(root);
        w.Runtime.Add(other);
        w.Step();
        Assert.Same(root, own.LootAtObject);
        Assert.Same(other, told.LootAtObject);
    }
}
