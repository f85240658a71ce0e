/*
 * Drives a barricade in a zombie arena through building, knocks and a real zombie attack. Site
 * puts the player, the zombie HUD and the barricade into one runtime and steps it, after which
 * building goes on by itself as time advances. Tests wait on BarricadeIndex, the number of planks
 * standing, then strike with Knock or a spawned zombie and compare the planks, the progress and
 * the HUD text.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;
using Kestrin.Tests.Zombies;
using Vorrak;

namespace Kestrin.Tests.World;

/// <summary>Barricades: built plank by plank by a player standing in the zone and looking at the plank target, knocked down by zombies.</summary>
public sealed class DynamicBarricadesTests
{
    /// <summary>
    /// Holds one arena with its barricade and the HUD parts the barricade writes to. The HUD is
    /// added before the barricade, and both are in place before the first steps run.
    /// </summary>
    private sealed class Site
    {
        public readonly ZombieArena Arena;
        public readonly DynamicBarricades Barricade;
        public readonly Text Status;
        public readonly CanvasGroup Panel;

        public Site(int planks = 4, float build = 2f, bool inZone = true)
        {
            Arena = new ZombieArena(playerAt: inZone ? new Vector3(0, 0, -1.4f) : new Vector3(0, 0, -10f));
            var hud = ZombieHud.Build();
            Arena.Runtime.Add(hud);
            // The build time covers the whole barricade, not one plank: 2 s for four planks is
            // about half a second each.
            var settings = new PlacementSettings { { "planks", planks }, { "build", build } };
            var placement = new Placement(TemplateCatalogue.Barricade, Vector3.Zero, 0f, "Barricade", settings);
            var made = ZombieWorld.Barricade(new PlacementContext(placement, null, new Dictionary<string, IReadOnlyList<Transform>>()));
            Arena.Runtime.Add(made, Vector3.Zero);
            Barricade = made.GetComponent<DynamicBarricades>()!;
            Barricade.cooldown = 3f;
            Status = hud.FindDescendant("BarricadeText")!.GetComponent<Text>()!;
            Panel = hud.FindDescendant("BarricadesHUD")!.GetComponent<CanvasGroup>()!;
            Arena.Step(3);
        }

        /// <summary>
        /// Carries zero damage, since the zombie attack as the source is what takes a plank down,
        /// not the amount.
        /// </summary>
        public void Knock() => BulletHits.GiveDamage(Barricade.Object, new DamageHit(0, null, null, DamageSource.ZombieAttack, Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void Standing_in_the_zone_and_looking_at_it_puts_the_planks_up_one_by_one_to_done()
    {
        var s = new Site();
        Assert.True(s.Barricade.allDequed);
        // The step is 100 shared among the planks, here 100 / 4 = 25.
        Assert.Equal(25, s.Barricade.SliderAmount);
        var standing = new List<(float Time, int Planks)>();
        var texts = new HashSet<string>();
        float t = 0f;
        // The limit of 200 steps, about 3.3 s, ends the loop if building stalls; the checks after
        // it then fail instead of the test hanging.
        for (int i = 0; i < 200 && s.Barricade.BarricadeIndex < 4; i++)
        {
            s.Arena.Step();
            t += 1f / 60f;
            texts.Add(s.Status.Content);
            // Adds an entry only when the count changes, so the list holds the moment each plank
            // was finished, and its last entry is the time of the whole build.
            if (standing.Count == 0 || standing[^1].Planks != s.Barricade.BarricadeIndex) standing.Add((t, s.Barricade.BarricadeIndex));
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, standing.Select(p => p.Planks).Distinct());
        Assert.InRange(standing[^1].Time, 1.9f, 2.4f);
        Assert.Equal("Done", s.Status.Content);
        Assert.Equal(1f, s.Panel.Alpha);
        Assert.Contains(texts, x => x.EndsWith(" %"));
        Assert.False(s.Barricade.allDequed);
        // A finished plank must have a solid collider, not a trigger, or it would block nobody.
        Assert.All(s.Barricade.ChildBarricades, p => Assert.False(p.Owner.GetComponent<Collider>()!.IsTrigger));
        Assert.Empty(s.Arena.Exceptions);
    }

    [Fact]
    public void A_knock_drops_the_newest_plank_then_building_waits_with_the_spinner_and_resumes_with_that_plank()
    {
        var s = new Site();
        Assert.True(s.Arena.RunUntil(() => s.Barricade.BarricadeIndex == 4, 4f));
        s.Knock();
        s.Arena.Step();
        Assert.Equal(3, s.Barricade.BarricadeIndex);
        // Planks are indexed from zero, so with three left standing index 3 is both the plank that
        // just fell and the next one to go up.
        var fallen = s.Barricade.ChildBarricades[3];
        Assert.False(fallen.Owner.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal("Preparing Barricades!", s.Status.Content);
        var spin = s.Barricade.BarricadeRotary!.LocalRotation;
        s.Arena.Step(3);
        Assert.NotEqual(spin, s.Barricade.BarricadeRotary.LocalRotation);
        // Long enough for the fallen plank to be hidden and returned to its start pose, yet still
        // within the 3 s cooldown, so the count has to remain 3.
        s.Arena.RunFor(1.6f);
        Assert.False(fallen.Owner.ActiveSelf);
        Assert.Equal(DynamicBarricades.StartPose(s.Barricade.cachePositions[3]), fallen.LocalPosition);
        Assert.Equal(3, s.Barricade.BarricadeIndex);
        Assert.True(s.Arena.RunUntil(() => s.Barricade.BarricadeIndex == 4, 3f), "builds again after the wait");
        Assert.Equal("Done", s.Status.Content);
        Assert.Empty(s.Arena.Exceptions);
    }

    [Fact]
    public void A_knock_while_a_plank_goes_up_takes_that_plank_back_and_keeps_the_count_of_those_standing()
    {
        var s = new Site();
        Assert.True(s.Arena.RunUntil(() => s.Barricade.BarricadeIndex == 1, 2f));
        // Ten steps are about 0.17 s, well inside the half second a plank takes, so the knock
        // lands while the second one is still moving.
        s.Arena.Step(10); // the second plank is on its way
        Assert.True(s.Barricade.isAddingBarricade);
        s.Knock();
        s.Arena.Step();
        Assert.Equal(1, s.Barricade.BarricadeIndex);
        // One plank stands, worth 25; the part gained by the interrupted plank is given back.
        Assert.Equal(25, s.Barricade.Progress);
        Assert.False(s.Barricade.ChildBarricades[1].Owner.ActiveSelf);
        Assert.True(s.Barricade.ChildBarricades[0].Owner.ActiveSelf);
        Assert.False(s.Barricade.allDequed);
        Assert.True(s.Arena.RunUntil(() => s.Barricade.BarricadeIndex == 4, 8f), "finishes after the wait");
        Assert.Empty(s.Arena.Exceptions);
    }

    /// <summary>
    /// With three planks the step is 100 / 3 cut to 33. Three steps would make only 99, yet the
    /// full barricade must read 100, and a knock brings it to 2 x 33 = 66.
    /// </summary>
    [Theory]
    [InlineData(3, 33, 66)]   // whole-number steps; the last plank makes 100
    [InlineData(4, 25, 75)]
    public void Progress_follows_the_planks_standing(int planks, int step, int afterKnock)
    {
        var s = new Site(planks);
        Assert.Equal(step, s.Barricade.SliderAmount);
        Assert.True(s.Arena.RunUntil(() => s.Barricade.BarricadeIndex == planks, 4f));
        Assert.Equal(100, s.Barricade.Progress);
        Assert.Equal(100f, s.Barricade.BarricadesSlider!.Value);
        s.Knock();
        s.Arena.Step();
        Assert.Equal(afterKnock, s.Barricade.Progress);
    }

    [Fact]
    public void A_barricade_with_no_planks_builds_nothing_and_takes_knocks_without_failing()
    {
        var s = new Site(planks: 0);
        s.Arena.RunFor(1f);
        s.Knock();
        s.Arena.RunFor(0.5f);
        // A knock with nothing standing must not take the count below zero.
        Assert.Equal(0, s.Barricade.BarricadeIndex);
        Assert.True(s.Barricade.allDequed);
        Assert.Empty(s.Arena.Exceptions);
    }

    [Fact]
    public void A_zombie_at_the_barricade_shows_under_attack_knocks_planks_off_and_its_death_frees_the_barricade()
    {
        var s = new Site();
        Assert.True(s.Arena.RunUntil(() => s.Barricade.BarricadeIndex == 4, 4f));
        // The zombie starts on the far side of the planks from the player and faces them, with its
        // sight angle set to zero.
        var z = s.Arena.Spawn(new Vector3(0, 0, 1.3f), 180f, configure: m => m.sightBehaviour.Angle = 0f);
        Assert.True(s.Arena.RunUntil(() => s.Barricade.Zombie == z, 2f), "the zombie takes the barricade on");
        Assert.True(z.attackBehaviour.isAttackingBarricades);
        s.Arena.Step(2);
        Assert.Equal("Under Attack!", s.Status.Content);
        // Waits for any count below four, because the exact number depends on how the attacks fall
        // against the steps.
        Assert.True(s.Arena.RunUntil(() => s.Barricade.BarricadeIndex < 4, 4f), "a plank is knocked off");
        z.ZombieHealthStats.onDamage(500);
        // No step runs between the killing damage and this check, so the barricade has to be
        // released within the damage call itself.
        Assert.Null(s.Barricade.Zombie);
        Assert.Empty(s.Arena.Exceptions);
    }
}
