/*
 * Breaks a crate in a soldier arena that has no player and checks what the break leaves in the
 * scene. Arena builds and configures the crate before adding it to the runtime, then steps twice
 * and hands over both arena and prop. Enter delivers damage in one named way, either through
 * BulletHits.GiveDamage or by calling the contact handler directly. The tests then advance the
 * arena and read the prop's public state, or count live objects by the start of their names, so
 * renaming the splinters or the drops breaks the counts. Each test builds its own arena.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Soldiers;

namespace Kestrin.Tests.World;

/// <summary>
/// Props breaking: once only, whichever way comes first (a hit, a blast, a heavy knock); what they drop and when it
/// shows; the fade and the removal; the bar over a damaged prop.
/// </summary>
public sealed class DestructiblePropsTests
{
    /// <summary>
    /// The factory makes a new bare object on each call, so several drops from this one template
    /// are separate objects. Count and the drop filter find them by this name.
    /// </summary>
    private static readonly Template DropTemplate = new("Drop", () => new SceneObject("Drop"));

    /// <summary>
    /// The configure callback and the optional root mesh are applied before the crate joins the
    /// runtime, so the prop's first step already sees them. The drops list holds the same template
    /// repeated, two by default, which is where the expected count of two comes from.
    /// </summary>
    private static (SoldierArena Arena, DestructibleProps Prop) Arena(Action<DestructibleProps>? configure = null, bool rootRenderer = false, int drops = 2)
    {
        var a = new SoldierArena(withPlayer: false);
        var crate = WorldTemplates.BuildCrate("Crate", 1f, Enumerable.Repeat(DropTemplate, drops).ToList());
        if (rootRenderer)
        {
            // A prop whose root shows a mesh of its own: the root is among its renderers too.
            crate.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.CreateBox("Lid", new Vector3(0.2f, 0.2f, 0.2f)); r.Material = new Material("Lid", Color.White); });
        }
        var prop = crate.GetComponent<DestructibleProps>()!;
        configure?.Invoke(prop);
        a.Runtime.Add(crate, new Vector3(0, 0, 0));
        a.Step(2);
        return (a, prop);
    }

    /// <summary>
    /// Matches by prefix and case, so any live object whose name merely begins with the given text
    /// is counted too. Destroyed objects are filtered out because they would otherwise inflate the
    /// totals.
    /// </summary>
    private static int Count(SoldierArena a, string name) => a.Runtime.AllObjects().Count(o => o.Name.StartsWith(name, StringComparison.Ordinal) && !o.IsDestroyed);

    /// <summary>
    /// An unknown way matches no case and does nothing, so a misspelt name shows up only as a prop
    /// that did not break.
    /// </summary>
    private static void Enter(DestructibleProps prop, string way)
    {
        var hit = prop.Transform.Position + new Vector3(0, 0.5f, -0.6f);
        switch (way)
        {
            case "bullet":
                BulletHits.GiveDamage(prop.Object, new DamageHit(500, null, null, DamageSource.Bullet, hit, Vector3.UnitZ));
                break;
            case "melee":
                BulletHits.GiveDamage(prop.Object, new DamageHit(500, null, null, DamageSource.Melee, hit, Vector3.UnitZ));
                break;
            case "blast":
                BulletHits.GiveDamage(prop.Object, new DamageHit(100, null, null, DamageSource.Blast, hit, Vector3.Zero));
                break;
            case "impact":
                // The contact handler is called directly, so no second body has to be thrown at
                // the prop. The root collider fills both sides of the contact, and the last
                // vector, 30 long, is what makes the knock a heavy one.
                var root = prop.GetComponent<Collider>()!;
                ((IContactEvents)prop).OnContactEnter(new Contact(root, root, hit, Vector3.UnitY, new Vector3(0, 0, 30f)));
                break;
        }
    }

    /// <summary>
    /// Pairs three first breaks with four second hits, twelve cases in all; melee appears only as
    /// the second.
    /// </summary>
    public static TheoryData<string, string> FirstThenAgain()
    {
        var data = new TheoryData<string, string>();
        foreach (var first in new[] { "bullet", "blast", "impact" })
            foreach (var again in new[] { "bullet", "melee", "blast", "impact" })
                data.Add(first, again);
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstThenAgain))]
    public void A_broken_prop_takes_nothing_more_through_any_way_in(string first, string again)
    {
        // With the fade off the pieces are not removed, so a changed count further down points to
        // the second hit and not to the clean-up.
        var (a, prop) = Arena(p => p.fadeMesh = false, rootRenderer: true);
        var root = prop.GetComponent<Collider>()!;
        Enter(prop, first);
        a.Step(2);
        Assert.True(prop.isDestroyed);
        // Taken after the first break has settled in, so the effects and drops it made are already
        // part of the figures that must not change.
        int health = prop.Health, effects = Count(a, "PropSplinters"), drops = Count(a, "Drop");
        var poses = prop.childRenderers.Where(r => r.Exists()).Select(r => r.Transform.Position).ToList();

        Enter(prop, again);
        a.Step(30);

        Assert.Equal(health, prop.Health);
        Assert.Equal(effects, Count(a, "PropSplinters"));
        Assert.Equal(drops, Count(a, "Drop"));
        // The root's collider stays off, its own renderer among the pieces notwithstanding, so no hit can land on it.
        Assert.False(root.Enabled);
        // A broken prop still answers as a prop, although the single point of damage is not taken
        // from its health.
        Assert.Equal(HitKind.Prop, BulletHits.GiveDamage(prop.Object, new DamageHit(1, null, null, DamageSource.Bullet, Vector3.Zero, Vector3.Zero)));
        Assert.Equal(health, prop.Health);
        // Compares how many pieces exist, not where they lie, since loose pieces may still be
        // moving.
        Assert.Equal(poses.Count, prop.childRenderers.Count(r => r.Exists()));
        Assert.Empty(a.Exceptions);
    }

    [Theory]
    [InlineData("bullet", true)]
    [InlineData("melee", true)]
    [InlineData("impact", true)]
    [InlineData("blast", false)]
    public void A_hit_breaks_with_its_effect_and_drops_a_blast_breaks_it_silently(string way, bool effects)
    {
        var (a, prop) = Arena();
        // Six panels, and nothing of the bar floating over the crate.
        Assert.Equal(6, prop.childRenderers.Count);
        Enter(prop, way);
        // One step is enough for the break, its splinters and its drops to be in the scene.
        a.Step(1);
        Assert.True(prop.isDestroyed);
        Assert.Equal(way == "blast", prop.hasExploded);
        Assert.Equal(effects ? 1 : 0, Count(a, "PropSplinters"));
        Assert.Equal(effects ? 2 : 0, Count(a, "Drop"));
        // Every piece comes loose with a body of its own and its collider on.
        foreach (var piece in prop.childRenderers)
        {
            Assert.NotNull(piece.GetComponent<RigidBody>());
            Assert.True(piece.GetComponent<Collider>()!.Enabled);
        }
        // After a blast the pieces must also be detached from the prop, with no parent left.
        if (way == "blast") Assert.All(prop.childRenderers, p => Assert.Null(p.Transform.Parent));
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void The_pieces_fly_settle_then_fade_and_the_prop_goes()
    {
        var (a, prop) = Arena();
        // Copied before the break, because the pieces are still checked after the prop itself is
        // destroyed. The start positions below share this order, which is how a piece finds its
        // own start through its index.
        var pieces = prop.childRenderers.ToList();
        var start = pieces.Select(p => p.Transform.Position).ToList();
        Enter(prop, "bullet");
        a.RunFor(0.4f);
        Assert.Contains(pieces, p => Vector3.Distance(p.Transform.Position, start[pieces.IndexOf(p)]) > 0.3f);
        // Stops halfway through the fade, counting the 0.4 s already run. With a delay of 5 s and
        // a fade of 0.5 s this would run 4.85 s more, ending 5.25 s after the hit.
        a.RunFor(prop.fadeMeshDelay - 0.4f + prop.fadeMeshDuration * 0.5f);
        Assert.All(pieces.Where(p => p.Exists()), p => Assert.True(p.Material!.Color.A < 1f));
        a.RunFor(1f);
        Assert.All(pieces, p => Assert.False(p.Exists()));
        Assert.True(prop.Object.IsDestroyed);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void Without_the_fade_the_pieces_stay_for_good()
    {
        var (a, prop) = Arena(p => p.fadeMesh = false);
        Enter(prop, "bullet");
        a.RunFor(12f);
        Assert.All(prop.childRenderers, p => Assert.True(p.Exists()));
    }

    [Theory]
    [InlineData(5f, 0.5f)]
    [InlineData(0.5f, 0.05f)] // a fade shorter than the drops' growth: they still grow to full size
    public void Drops_wait_unseen_a_metre_up_within_range_then_grow_to_full_size(float delay, float fade)
    {
        var (a, prop) = Arena(p => { p.fadeMeshDelay = delay; p.fadeMeshDuration = fade; }, drops: 3);
        Enter(prop, "bullet");
        a.Step(1);
        // The name prefix also catches helper objects, so those carrying the runner or named with
        // the ending "Drops" are left out and only the dropped items remain.
        var drops = a.Runtime.AllObjects().Where(o => o.Name.StartsWith("Drop", StringComparison.Ordinal) && o.GetComponent<DropItemsRunner>() == null && !o.Name.EndsWith("Drops", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, drops.Count);
        foreach (var d in drops)
        {
            Assert.Equal(1f, d.Transform.Position.Y, 3);
            // The crate stands at the origin, so the flat length is the distance from it; the
            // small extra absorbs rounding at the 3 m limit.
            Assert.True(new Vector2(d.Transform.Position.X, d.Transform.Position.Z).Length() <= 3f + 1e-3f);
            Assert.Equal(Vector3.Zero, d.Transform.LocalScale);
        }
        a.RunFor(delay - 0.1f);
        Assert.All(drops, d => Assert.Equal(Vector3.Zero, d.Transform.LocalScale));
        // Ends about 0.5 s after the delay. In the short case the fade is over at 0.55 s and this
        // check comes at about 1 s, so the drops must go on growing after the fade has ended.
        a.RunFor(0.6f);
        Assert.All(drops, d => Assert.True(d.Transform.LocalScale.X > 0.9f, $"scale {d.Transform.LocalScale.X}"));
        a.RunFor(1f);
        Assert.True(prop.Object.IsDestroyed);
        Assert.All(drops, d => Assert.True(d.Exists()));
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void The_bar_shows_after_the_first_hit_slides_to_the_health_and_goes_with_the_prop()
    {
        var (a, prop) = Arena();
        var camera = a.Runtime.CreateObject("Eye", new Vector3(0, 1.5f, -6f));
        camera.Tag = GameTags.MainCamera;
        camera.AddComponent<Camera>();
        a.Step(2);
        var bar = prop.healthBar!;
        Assert.NotNull(bar);
        Assert.All(bar.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        prop.OnDamage(24);
        a.RunFor(0.25f);
        // Taking 24 leaves 36, so the crate began with 60. The quarter second before this gives
        // the bar time to slide there.
        Assert.Equal(36f, bar.value, 2);
        Assert.All(bar.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
        // Takes exactly what is left, so reaching zero is enough to break the prop.
        prop.OnDamage(36);
        a.Step(2);
        Assert.True(bar.Object.IsDestroyed);
        Assert.True(prop.isDestroyed);
        Assert.Empty(a.Exceptions);
    }
}
