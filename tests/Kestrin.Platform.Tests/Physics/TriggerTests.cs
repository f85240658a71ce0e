/*
 * Checks the enter, stay and exit callbacks that trigger colliders bring to components on both
 * sides of an overlap. Most tests start from Overlapping, which puts a small sphere inside a
 * trigger sphere with a VolumeLog on each; they then change one thing, step the scene and compare
 * the logged strings in order. Changes to radius, layer, tag or enabled state show up in the
 * events of the next Step. The remaining tests build their own scenes for a body with a child
 * collider, a sphere resized every step and a walking character.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Physics;

public sealed class TriggerTests
{
    private sealed class Pair
    {
        public required PhysicsScene Scene;
        public required SceneObject Volume;
        public required SceneObject Visitor;
        public required VolumeLog VolumeLog;
        public required VolumeLog VisitorLog;
    }

    /// <summary>A trigger sphere of radius 3 at the origin and a small solid sphere two metres from its centre.</summary>
    private static Pair Overlapping()
    {
        // The centres are 2 apart and the radii add up to 3.5, so the spheres overlap from the
        // first step.
        var s = new PhysicsScene();
        var volume = s.Sphere("Volume", Vector3.Zero, 3f, trigger: true);
        var visitor = s.Sphere("Visitor", new Vector3(2, 0, 0), 0.5f);
        return new Pair
        {
            Scene = s,
            Volume = volume,
            Visitor = visitor,
            VolumeLog = volume.AddComponent<VolumeLog>(),
            VisitorLog = visitor.AddComponent<VolumeLog>(),
        };
    }

    [Fact]
    public void Both_sides_hear_enter_then_stay_each_step()
    {
        var p = Overlapping();
        p.Scene.Step();
        // Take hands over the events and empties the log, which is why the later Take sees only
        // stays.
        Assert.Equal(new[] { "enter Visitor" }, p.VolumeLog.Take());
        Assert.Equal(new[] { "enter Volume" }, p.VisitorLog.Take());
        p.Scene.Step(3);
        Assert.Equal(Enumerable.Repeat("stay Visitor", 3), p.VolumeLog.Take());
        Assert.Equal(Enumerable.Repeat("stay Volume", 3), p.VisitorLog.Take());
        Assert.Empty(p.Scene.Exceptions);
    }

    [Theory]
    // the tags the volume listens to, the visitor's tag, whether the volume hears it
    [InlineData(null, "Untagged", true)]
    [InlineData(new[] { "Player" }, "Player", true)]
    [InlineData(new[] { "Player" }, "Enemy", false)]
    [InlineData(new[] { "Enemy", "Player" }, "Player", true)]
    [InlineData(new string[0], "Player", false)]
    public void A_volume_with_a_tag_filter_hears_only_the_tags_it_names_every_step(string[]? tags, string visitorTag, bool heard)
    {
        var p = Overlapping();
        // Null means no filter, while an empty array is a filter that nothing passes, so the two
        // give opposite results.
        p.VolumeLog.Tags = tags;
        p.Visitor.Tag = visitorTag;
        p.Scene.Step(3);
        var expected = heard ? new[] { "enter Visitor", "stay Visitor", "stay Visitor" } : Array.Empty<string>();
        Assert.Equal(expected, p.VolumeLog.Take());
        Assert.Equal(3, p.VisitorLog.Take().Count); // the visitor, with no filter, hears the volume either way
    }

    [Fact]
    public void A_visitor_that_takes_a_listened_tag_while_inside_is_heard_from_the_next_step()
    {
        var p = Overlapping();
        p.VolumeLog.Tags = new[] { "Player" };
        p.Visitor.Tag = "Enemy";
        p.Scene.Step(2);
        Assert.Empty(p.VolumeLog.Take());
        p.Visitor.Tag = "Player";
        p.Scene.Step();
        // Single checks that one event arrived but not which, so the test holds whether the first
        // one heard is an enter or a stay.
        Assert.Single(p.VolumeLog.Take());
    }

    [Theory]
    [InlineData("shrink the volume")]
    [InlineData("move the visitor out")]
    [InlineData("put the visitor on a layer the volume ignores")]
    [InlineData("make the volume solid")]
    [InlineData("disable the volume's collider")]
    [InlineData("disable the visitor's collider")]
    public void A_change_that_ends_the_overlap_brings_one_exit_to_both_sides(string change)
    {
        var p = Overlapping();
        // Set up for every case, but it matters only once the visitor is moved to layer 12; until
        // then the pair overlaps as usual.
        p.Scene.World.IgnoreLayerCollision(0, 12);
        p.Scene.Step(2);
        // Drops the enter and the stay from the first two steps, so that the exit stands alone in
        // the comparison below.
        p.VolumeLog.Take();
        p.VisitorLog.Take();

        Apply(p, change);
        p.Scene.Step();
        Assert.Equal(new[] { "exit Visitor" }, p.VolumeLog.Take());
        Assert.Equal(new[] { "exit Volume" }, p.VisitorLog.Take());
        // Further steps must stay silent: an exit is reported once and no stay follows it.
        p.Scene.Step(3);
        Assert.Empty(p.VolumeLog.Events);
        Assert.Empty(p.VisitorLog.Events);
        Assert.Empty(p.Scene.Exceptions);
    }

    /// <summary>
    /// Turns the case's text into one change that ends the trigger overlap. Shrinking leaves radii
    /// of 1 + 0.5 against a distance of 2, and moving out leaves 3 + 0.5 against 6. The texts must
    /// match the InlineData strings exactly, as an unknown one throws.
    /// </summary>
    private static void Apply(Pair p, string change)
    {
        switch (change)
        {
            case "shrink the volume": p.Volume.GetComponent<SphereCollider>()!.Radius = 1f; break;
            case "move the visitor out": p.Visitor.Transform.Position = new Vector3(6, 0, 0); break;
            case "put the visitor on a layer the volume ignores": p.Visitor.Layer = 12; break;
            case "make the volume solid": p.Volume.GetComponent<SphereCollider>()!.IsTrigger = false; break;
            case "disable the volume's collider": p.Volume.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "disable the visitor's collider": p.Visitor.GetComponent<SphereCollider>()!.Enabled = false; break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_or_deactivating_one_side_exits_the_other(bool destroy)
    {
        var p = Overlapping();
        p.Scene.Step(2);
        p.VolumeLog.Take();
        if (destroy) p.Scene.Runtime.Destroy(p.Visitor);
        else p.Visitor.SetActive(false);
        p.Scene.Step();
        Assert.Equal(new[] { "exit Visitor" }, p.VolumeLog.Take());
        // Skipping one exit lets the removed visitor hear either none or one; only a second exit
        // fails. Its log was not emptied before, hence the filter on the prefix.
        Assert.Empty(p.VisitorLog.Events.Where(e => e.StartsWith("exit")).Skip(1));
        p.Scene.Step(2);
        Assert.Empty(p.VolumeLog.Events);
        Assert.Empty(p.Scene.Exceptions);
    }

    [Fact]
    public void Growing_back_or_re_enabling_enters_again()
    {
        var p = Overlapping();
        var sphere = p.Volume.GetComponent<SphereCollider>()!;
        p.Scene.Step();
        // A zero radius ends the overlap as disabling does: the visitor's surface is still 1.5
        // away from the centre.
        sphere.Radius = 0f;
        p.Scene.Step();
        // 2.6 + 0.5 exceeds the distance of 2, so the pair meets again and gets a new enter, not a
        // stay.
        sphere.Radius = 2.6f;
        p.Scene.Step();
        sphere.Enabled = false;
        p.Scene.Step();
        sphere.Enabled = true;
        p.Scene.Step();
        // One event per step, because each step follows a change that flips the overlap; the log
        // is never emptied, so this is the whole history.
        Assert.Equal(new[] { "enter Visitor", "exit Visitor", "enter Visitor", "exit Visitor", "enter Visitor" }, p.VolumeLog.Events);
    }

    /// <summary>
    /// Reads the tag inside the callback, so the log shows which tag a listener would see at that
    /// moment.
    /// </summary>
    private sealed class TagReader : Component, IVolumeEvents
    {
        public readonly List<string> Seen = new();
        public void OnVolumeEnter(Collider other) => Seen.Add("enter " + other.Tag);
        public void OnVolumeStay(Collider other) => Seen.Add("stay " + other.Tag);
        public void OnVolumeExit(Collider other) => Seen.Add("exit " + other.Tag);
    }

    [Fact]
    public void A_tag_change_keeps_the_pair_and_the_next_callbacks_read_the_new_tag()
    {
        var p = Overlapping();
        var reader = p.Volume.AddComponent<TagReader>();
        p.Scene.Step();
        p.Visitor.Tag = "Player";
        p.Scene.Step(2);
        // A stay straight after the change, with no exit and enter between, shows that the pair
        // survived it.
        Assert.Equal(new[] { "enter Untagged", "stay Player", "stay Player" }, reader.Seen);
    }

    [Fact]
    public void A_body_that_starts_inside_a_volume_is_told_on_the_first_step_on_its_body_object()
    {
        var s = new PhysicsScene();
        var volume = s.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var crate = new SceneObject("Crate");
        // The body sits on the parent and the collider on its child, so the test can tell which of
        // the two objects hears the event. Both do, while the zone is given the child that holds
        // the collider.
        crate.AddComponent<RigidBody>(b => b.UseGravity = false);
        var bodyLog = crate.AddComponent<VolumeLog>();
        var part = crate.AddChild("Part");
        part.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
        var partLog = part.AddComponent<VolumeLog>();
        s.Runtime.Add(crate, new Vector3(0.5f, 0, 0));
        // Added after the crate is in the scene but before the first step, which is early enough
        // to hear the enter.
        var zoneLog = volume.AddComponent<VolumeLog>();

        s.Step();
        Assert.Equal(new[] { "enter Zone" }, bodyLog.Events);
        Assert.Equal(new[] { "enter Zone" }, partLog.Events);
        Assert.Equal(new[] { "enter Part" }, zoneLog.Events);
    }

    private sealed class NoiseDriver : Component
    {
        public SphereCollider? Noise;
        public float Speed = 3f;
        public readonly List<(float X, float Radius)> Steps = new();

        /// <summary>
        /// Moves the object, resizes its sphere and records both values, so the test can work out
        /// the overlap from exactly what this step used. Steps.Count is read before the new entry
        /// is added, so the first radius is 5 + 5 * sin 0 = 5 and the second about 6.8.
        /// </summary>
        protected internal override void OnPhysicsStep()
        {
            Transform.Position += Vector3.UnitX * Speed * Time.DeltaTime;
            float r = 5f + 5f * MathF.Sin(Steps.Count * 0.37f); // 0 to 10, a new radius every step
            Noise!.Radius = r;
            Steps.Add((Transform.Position.X, r));
        }
    }

    [Fact]
    public void A_moving_noise_sphere_resized_every_step_is_heard_by_a_sensor_exactly_while_they_overlap()
    {
        var s = new PhysicsScene();
        var player = new SceneObject("Player");
        var driver = player.AddComponent<NoiseDriver>();
        var noise = player.AddChild("Noise", new Vector3(0, 1, 0));
        noise.Layer = 13;
        driver.Noise = noise.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0f; });
        s.Runtime.Add(player, new Vector3(-12, 0, 0));
        var soldier = s.Sphere("Soldier", new Vector3(4, 1, 3), 1f, layer: 14, trigger: true);
        var heard = soldier.AddComponent<VolumeLog>();

        var expected = new List<string>();
        bool inside = false;
        for (int i = 0; i < 600; i++)
        {
            s.Step();
            // Read after Step, when the driver has added its entry for this step; the events must
            // already reflect that new position and radius.
            var (x, r) = driver.Steps[^1];
            // The noise sphere and the soldier share height 1, so the closest they come is 3, at x
            // = 4. There a radius of 1.9 gives 2.9 and misses, while 2.5 gives 3.5 and overlaps. A
            // radius of practically zero counts as no overlap at any distance.
            bool now = r > 1e-6f && Vector3.Distance(new Vector3(x, 1, 0), new Vector3(4, 1, 3)) <= r + 1f;
            if (now) expected.Add(inside ? "stay Noise" : "enter Noise");
            else if (inside) expected.Add("exit Noise");
            inside = now;
        }
        // Guards against an expectation with no crossings, which would let the comparison below
        // pass without testing much.
        Assert.Contains("enter Noise", expected);
        Assert.Contains("exit Noise", expected);
        Assert.Equal(expected, heard.Events);
        Assert.Empty(s.Exceptions);
    }

    [Fact]
    public void A_walking_capsule_enters_and_leaves_a_volume()
    {
        var s = new PhysicsScene();
        s.Floor();
        var zone = s.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<VolumeLog>();
        var player = s.Character(new Vector3(-4, 0, 0));
        for (int i = 0; i < 240; i++)
        {
            // 240 moves of 4/60 ask for 16 m in all, from x = -4 to well past the zone around 0.
            // The small downward part presses the capsule to the floor.
            player.Move(new Vector3(4f / 60f, -0.1f, 0));
            s.Step();
        }
        Assert.Equal(1, log.Count("enter Player"));
        Assert.Equal(1, log.Count("exit Player"));
        // Everything besides the one enter and the one exit must be a stay, so no other name or
        // event has slipped in.
        Assert.Equal(log.Events.Count - 2, log.Count("stay Player"));
    }
}
