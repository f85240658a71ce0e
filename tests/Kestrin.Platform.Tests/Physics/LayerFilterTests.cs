/*
 * Checks that physics queries limited by a layer mask and a trigger choice give the same answers
 * as an unfiltered reference. A seeded scatter supplies the world and seeded probes supply the
 * rays. Rays and overlaps are compared with testing the colliders one by one and filtering
 * afterwards, while sweeps are compared with a second world built from only the colliders that
 * pass. Both rest on the seed giving the same objects and names each time. The last two tests use
 * small scenes built by hand: one changes a wall's layer or trigger flag between queries, the
 * other counts what a trigger volume hears under the layer matrix.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Physics;

/// <summary>
/// Queries walk only the trees of the layers they ask for. Whatever they skip, they must find what a query over
/// every layer finds once the other layers (and, if asked, the triggers) are struck off afterwards.
/// </summary>
public sealed class LayerFilterTests
{
    /// <summary>
    /// Layer 31 puts the sign bit of the mask into play. Layer 2, which a query with no mask passes
    /// over, is absent, so the reference queries with -1 can be held to the full collider list.
    /// </summary>
    private static readonly int[] SceneLayers = [0, 3, 8, 14, 31];

    /// <summary>A seeded scatter of boxes and spheres on several layers, some of them triggers, packed so rays pass through many.</summary>
    private static PhysicsScene Scatter(int seed, Func<int, bool, bool>? keep = null)
    {
        var s = new PhysicsScene();
        var random = new Random(seed);
        for (int i = 0; i < 200; i++)
        {
            // The random values for an object are drawn before keep can reject it. A rejected
            // object therefore uses up the same draws as a kept one, and the survivors have the
            // same index, name, place and size as in the full scatter. Drawing after the test
            // would shift what follows, and the two worlds of the sweep test would no longer
            // match.
            int layer = SceneLayers[random.Next(SceneLayers.Length)];
            bool trigger = random.Next(4) == 0;
            var at = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 3f - 1.5f, random.NextSingle() * 20f - 10f);
            bool box = random.Next(2) == 0;
            float size = 0.3f + random.NextSingle() * 1.5f;
            var turn = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle() * 6f, 0f);
            if (keep != null && !keep(layer, trigger)) continue;
            if (box) s.Box($"B{i}", at, new Vector3(size, size * 0.7f, size * 1.3f), layer, trigger, turn);
            else s.Sphere($"S{i}", at, size * 0.6f, layer, trigger);
        }
        return s;
    }

    private static IEnumerable<(Vector3 From, Vector3 Direction)> Probes(int seed)
    {
        // A seed derived from the scatter's, so that the probes repeat from run to run without
        // replaying the numbers that placed the objects.
        var random = new Random(seed * 31 + 7);
        for (int i = 0; i < 60; i++)
        {
            // Starts reach 12 sideways while centres stay within 10, so some rays begin outside
            // the scatter and others in the thick of it.
            var from = new Vector3(random.NextSingle() * 24f - 12f, random.NextSingle() * 3f - 1.5f, random.NextSingle() * 24f - 12f);
            // The vertical part stays within 0.15 either way, which keeps rays nearly level and
            // inside the low slab of objects. The small Z offset guards Normalize against a draw
            // at or next to the zero vector.
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() * 2f - 1f, (random.NextSingle() - 0.5f) * 0.3f, random.NextSingle() * 2f - 1f) + new Vector3(0f, 0f, 1e-3f));
            yield return (from, dir);
        }
    }

    /// <summary>
    /// Compares with != 0 rather than &gt; 0 because 1 &lt;&lt; 31 is negative: an object on layer
    /// 31 would fail a &gt; 0 test.
    /// </summary>
    private static bool Passes(Collider c, int mask, QueryTriggers triggers) =>
        (mask & (1 << c.Object.Layer)) != 0 && (triggers == QueryTriggers.Collide || !c.IsTrigger);

    /// <summary>
    /// Seed, mask and trigger choice. The masks run from one layer through several, including the
    /// sign bit, to an empty mask and -1, which the tests treat as LayerMask.DefaultQuery.
    /// </summary>
    public static TheoryData<int, int, QueryTriggers> Filters => new()
    {
        { 1, 1 << 0, QueryTriggers.Ignore },
        { 2, 1 << 0, QueryTriggers.Collide },
        { 3, 1 << 8, QueryTriggers.Ignore },
        { 4, 1 << 3 | 1 << 31, QueryTriggers.Collide },
        { 5, 1 << 14, QueryTriggers.Collide },
        { 6, 1 << 0 | 1 << 3 | 1 << 8 | 1 << 14, QueryTriggers.Ignore },
        { 7, 1 << 5, QueryTriggers.Collide }, // a layer nothing is on
        { 8, 0, QueryTriggers.Collide },
        { 9, -1, QueryTriggers.Ignore },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Rays_and_overlaps_on_some_layers_find_what_testing_every_collider_finds_once_filtered(int seed, int mask, QueryTriggers triggers)
    {
        var s = Scatter(seed);
        var world = s.World;
        world.Step(PhysicsScene.Frame);
        var colliders = s.Runtime.AllObjects().Select(o => o.GetComponent<Collider>()!).ToList();
        // The reference filter needs real bits, so -1 is replaced by the default query mask; the
        // queries themselves are still handed the raw mask.
        int effective = mask == -1 ? LayerMask.DefaultQuery : mask;
        // These lists are reused for each probe, so the comparisons also require a query to
        // replace what the list held before.
        var all = new List<RayHit>();
        var some = new List<RayHit>();
        var allTouching = new List<Collider>();
        var someTouching = new List<Collider>();
        int hits = 0;
        foreach (var (from, dir) in Probes(seed))
        {
            // Every collider on its own, then the filter: what the trees must give, whichever they skip.
            var struck = colliders
                .Select(c => (Collider: c, Hit: PhysicsWorld.RayCollider(c, from, dir, 30f, out float t, out _), Distance: t))
                .Where(x => x.Hit).OrderBy(x => x.Distance).ToList();
            var touching = colliders.Where(c => PhysicsWorld.ShapeOverlapsCollider(ShapeRef.Sphere(from, 4f), c)).ToList();

            world.RaycastAll(from, dir, all, 30f, -1, QueryTriggers.Collide);
            // Compares order as well as content: the hits must come nearest first, as struck is
            // sorted.
            Assert.Equal(struck.Select(x => x.Collider), all.Select(h => h.Collider));
            world.RaycastAll(from, dir, some, 30f, mask, triggers);
            var expected = struck.Where(x => Passes(x.Collider, effective, triggers)).ToList();
            // The filtered query is held to the one-by-one reference here, and on the next line to
            // the unfiltered query cut down afterwards.
            Assert.Equal(expected.Select(x => x.Collider), some.Select(h => h.Collider));
            Assert.Equal(all.Where(h => Passes(h.Collider, effective, triggers)).Select(h => h.Collider), some.Select(h => h.Collider));

            bool hit = world.Raycast(from, dir, out var nearest, 30f, mask, triggers);
            Assert.Equal(expected.Count > 0, hit);
            if (hit)
            {
                hits++;
                // Only the distance is compared, so if two colliders are struck equally far away
                // either may be reported.
                Assert.Equal(expected[0].Distance, nearest.Distance, 3);
            }

            world.OverlapSphere(from, 4f, allTouching, -1, QueryTriggers.Collide);
            // Overlap order is not part of the check. Names carry the object's index and are
            // unique, so sorting by name gives both sides one definite order.
            Assert.Equal(touching.OrderBy(c => c.Name), allTouching.OrderBy(c => c.Name));
            world.OverlapSphere(from, 4f, someTouching, mask, triggers);
            Assert.Equal(touching.Where(c => Passes(c, effective, triggers)).OrderBy(c => c.Name), someTouching.OrderBy(c => c.Name));
            Assert.Equal(someTouching.Count > 0, world.CheckSphere(from, 4f, mask, triggers));
        }
        // Keeps the comparisons from passing on empty results. Mask 0 and layer 5 are exempt
        // because nothing in the scatter can match them.
        if (effective != 0 && mask != 1 << 5) Assert.True(hits > 5, $"only {hits} of 60 rays struck anything: the scatter is too thin to test");
    }

    [Theory]
    [MemberData(nameof(Filters))]
    public void Sweeps_on_some_layers_stop_where_they_would_in_a_world_holding_only_those_layers(int seed, int mask, QueryTriggers triggers)
    {
        int effective = mask == -1 ? LayerMask.DefaultQuery : mask;
        var full = Scatter(seed).World;
        // Applies the rule of Passes while building, so this world can be swept with -1 and
        // triggers included and still hold just the permitted colliders.
        var only = Scatter(seed, (layer, trigger) => (effective & (1 << layer)) != 0 && (triggers == QueryTriggers.Collide || !trigger)).World;
        foreach (var (from, dir) in Probes(seed))
        {
            bool a = full.SphereCast(from, 0.4f, dir, out var ha, 30f, mask, triggers);
            bool b = only.SphereCast(from, 0.4f, dir, out var hb, 30f, -1, QueryTriggers.Collide);
            Assert.Equal(b, a);
            if (!a) continue;
            // The two worlds hold different collider objects, so the match is made by name.
            Assert.Equal(hb.Collider.Name, ha.Collider.Name);
            Assert.Equal(hb.Distance, ha.Distance, 5);
        }
    }

    [Theory]
    [InlineData("layer", 8, false, 1 << 8, QueryTriggers.Ignore, true)]
    [InlineData("layer", 8, false, 1 << 0, QueryTriggers.Collide, false)]
    [InlineData("trigger", 0, true, 1 << 0, QueryTriggers.Ignore, false)]
    [InlineData("trigger", 0, true, 1 << 0, QueryTriggers.Collide, true)]
    [InlineData("both", 14, true, 1 << 14, QueryTriggers.Collide, true)]
    [InlineData("both", 14, true, 1 << 0 | 1 << 14, QueryTriggers.Ignore, false)]
    public void A_collider_that_changes_layer_or_becomes_a_trigger_is_found_on_its_new_terms_at_once(string change, int layer, bool trigger, int mask, QueryTriggers triggers, bool found)
    {
        var s = new PhysicsScene();
        var wall = s.Box("Wall", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 1f));
        // Has the world find the wall as a solid on layer 0 before the change, so the later
        // queries show that old terms are not kept.
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, 1 << 0));
        // A "layer" row leaves its trigger argument unused and a "trigger" row its layer argument;
        // "both" applies the two.
        if (change is "layer" or "both") wall.Layer = layer;
        if (change is "trigger" or "both") wall.GetComponent<BoxCollider>()!.IsTrigger = trigger;
        // Asked before a step, then again after one: the answer must not depend on the simulation
        // having run. In the last row layer 14 is in the mask, yet the wall is missed because it
        // is now a trigger and triggers are ignored.
        Assert.Equal(found, s.World.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, mask, triggers));
        Assert.Equal(found, s.World.CheckSphere(new Vector3(0f, 0f, 5f), 0.5f, mask, triggers));
        s.Step();
        Assert.Equal(found, s.World.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, mask, triggers));
    }

    [Theory]
    [InlineData(false, new[] { "enter Near0", "enter Near8" })]
    [InlineData(true, new[] { "enter Near0" })]
    public void A_volume_hears_only_the_layers_the_matrix_lets_it_meet_even_from_a_crowd_of_others(bool ignoreLayer8, string[] expected)
    {
        var s = new PhysicsScene();
        if (ignoreLayer8) s.World.IgnoreLayerCollision(12, 8);
        // Without this pair the volume would also log its 30 neighbours, whose centres lie at most
        // about 4.5 away while the radii add up to 6.
        s.World.IgnoreLayerCollision(12, 12);
        var volume = s.Sphere("Volume", Vector3.Zero, 3f, layer: 12, trigger: true);
        var log = volume.AddComponent<VolumeLog>();
        // Other volumes of its own layer (which it ignores) all around it, and one solid on each of two layers.
        for (int i = 0; i < 30; i++) s.Sphere($"Other{i}", new Vector3(i % 6 - 4f, 0f, i / 6 - 2f), 3f, layer: 12, trigger: true);
        s.Box("Near0", new Vector3(1f, 0f, 0f), Vector3.One, layer: 0);
        s.Box("Near8", new Vector3(-1f, 0f, 0f), Vector3.One, layer: 8);
        s.Step();
        // Sorted because the order of callbacks within one step is not what is tested.
        Assert.Equal(expected.OrderBy(e => e), log.Take().OrderBy(e => e));
        Assert.Empty(s.Exceptions);
    }
}
