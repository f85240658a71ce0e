using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Weapons;

/// <summary>
/// What each shot leaves besides the bullet: a spent case from the port that lands and goes back to its pool, a
/// tracer on the automatic guns only, a glow on the gun and hands for the flash, and a dust puff coloured by the
/// surface struck.
/// </summary>
public sealed class ShotEffectsTests
{
    private static ObjectPool? CasePool(WeaponFixture f) =>
        f.Runtime.AllObjects().Select(o => f.Runtime.Pools.PoolOf(o)).FirstOrDefault(p => p?.Name.StartsWith("SpentCases_", StringComparison.Ordinal) == true);

    public static TheoryData<int, bool> Guns => new()
    {
        // gun, tracers
        { 0, false }, { 1, true }, { 2, true }, { 3, false },
    };

    [Theory, MemberData(nameof(Guns))]
    public void Each_shot_throws_a_case_from_the_pool_that_lands_on_the_floor_and_goes_back(int gun, bool tracers)
    {
        var f = new WeaponFixture(guns: new[] { gun }, addBlocks: WeaponFixture.WallAhead(distance: 20f)).Ready();
        int before = f.Ammo.currentWeaponCurrentAmmo;
        f.Hold(ButtonType.Shoot);
        f.RunFor(0.5f);
        f.Release(ButtonType.Shoot);
        int shots = before - f.Ammo.currentWeaponCurrentAmmo;
        Assert.True(shots >= 2, $"only {shots} shots");

        var pool = CasePool(f);
        Assert.NotNull(pool);
        Assert.Equal(shots, pool!.Lent);
        var cases = f.Runtime.FindComponents<SpentCase>().Where(c => c.IsActiveAndEnabled).ToList();
        Assert.Equal(shots, cases.Count);
        // Out to the right of the player, and after a second lying on the floor.
        f.RunFor(1.2f);
        foreach (var c in cases)
        {
            Assert.True(c.Transform.Position.X > 0.05f, $"a case at {c.Transform.Position} did not go out to the right");
            Assert.InRange(c.Transform.Position.Y, 0f, 0.02f);
        }
        // Then they go back to the pool, and no new copies were ever made.
        f.RunFor(4f);
        Assert.Equal(0, pool.Lent);
        Assert.Equal(pool.Size, pool.Available);

        var tracerPool = f.Runtime.Pools.Find("Tracers");
        Assert.Equal(tracers, tracerPool != null);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_tracer_flies_from_the_gun_to_the_wall_and_goes_back_to_its_pool()
    {
        var f = new WeaponFixture(guns: new[] { 2 }, addBlocks: WeaponFixture.WallAhead(distance: 20f)).Ready();
        f.Hold(ButtonType.Shoot);
        Assert.True(f.RunUntil(() => f.Runtime.FindComponents<Tracer>().Any(t => t.IsActiveAndEnabled), maxSeconds: 1f), "no tracer flew");
        f.Release(ButtonType.Shoot);
        var pool = f.Runtime.Pools.Find("Tracers");
        Assert.NotNull(pool);
        // Every streak lies along the line of fire, starts out from the muzzle and never reaches past the wall's face.
        foreach (var line in f.Runtime.FindComponents<Tracer>().Where(t => t.IsActiveAndEnabled).Select(t => t.GetComponent<LineRenderer>()!))
            Assert.All(line.Points, p =>
            {
                Assert.InRange(p.Z, Tracer.Ignition * 0.9f, 20.05f);
                Assert.InRange(MathF.Abs(p.X), 0f, 0.3f);
            });
        f.RunFor(0.5f);
        Assert.Equal(0, pool!.Lent);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void The_flash_lights_the_gun_and_the_hands_and_the_light_goes_out_with_it()
    {
        var f = new WeaponFixture(guns: new[] { 3 }, addBlocks: WeaponFixture.WallAhead()).Ready();
        var materials = f.Weapon(0).GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.Object.Name is "Model" or "Wood" or "Hands").Select(r => r.Material!).ToList();
        Assert.Equal(3, materials.Count); // the battle rifle's finish, its wood and the hands
        f.Hold(ButtonType.Shoot);
        f.Step();
        f.Step();
        f.Release(ButtonType.Shoot);
        Assert.All(materials, m => Assert.True(m.Emission.R > 0.05f, "the flash did not light the gun"));
        f.RunFor(0.3f);
        Assert.All(materials, m => Assert.True(m.Emission.R < 0.01f, "the gun still glows after the flash"));
    }

    public static TheoryData<Surface> Surfaces => new() { Surface.Concrete, Surface.Brick, Surface.Wood, Surface.Grass, Surface.Painted, Surface.Hazard };

    [Theory, MemberData(nameof(Surfaces))]
    public void A_bullet_s_puff_takes_the_colour_of_the_surface_it_strikes(Surface surface)
    {
        var runtime = new SceneRuntime();
        var wall = LevelBuilder.BlockObject(new Block("Wall", Vector3.Zero, new Vector3(2, 2, 0.5f), surface));
        runtime.Add(wall);
        Assert.Equal(surface, SurfacePuff.SurfaceOf(wall));
        var puff = runtime.Instantiate(ImpactEffects.Dust, new Vector3(0, 0, -0.25f), Quaternion.Identity, wall.Transform);
        runtime.Run(1, 1f / 60f);
        var look = SurfacePuff.For(surface);
        var emitters = puff.GetComponents<ParticleEmitter>();
        Assert.Equal(look.Dust, emitters[0].StartColor);
        Assert.Equal(look.Chips, emitters[1].StartColor);
        Assert.True(emitters[1].ParticleCount > 0);
    }

    [Fact]
    public void The_gun_and_hand_meshes_are_built_once_and_shared_by_every_copy()
    {
        for (int gun = 0; gun < GunCatalog.Guns.Count; gun++)
        {
            Mesh Part(SceneObject weapon, string name) => weapon.Transform.Find(name)!.Owner.GetComponent<MeshRenderer>()!.Mesh!;
            var a = WeaponTemplates.Build(gun);
            var b = WeaponTemplates.Build(gun);
            Assert.Same(Part(a, "Model"), Part(b, "Model"));
            Assert.Same(Part(a, "Hands"), Part(b, "Hands"));
            Assert.Same(GunCatalog.Parts(gun).Finish, Part(a, "Model"));
        }
    }
}
