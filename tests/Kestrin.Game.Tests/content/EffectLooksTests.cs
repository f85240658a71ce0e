/*
 * Builds muzzle flashes and blood effects from their looks in a bare runtime and checks which
 * parts, names and layers come out. The theory rows carry a look as a short string, which a switch
 * turns into the real look object before ImpactEffects builds the template and the runtime
 * instantiates it. Two further tests cover the sniper flash over time and the table of layer
 * names.
 */
using Kestrin.Content;
using Kestrin.Platform;
using Xunit;

namespace Kestrin.Tests.Content;

/// <summary>The one muzzle flash and the one blood effect keep each gun's own look, on its own layer.</summary>
public sealed class EffectLooksTests
{
    public static TheoryData<string, bool, bool, bool, int> Flashes => new()
    {
        // look, particles, star, light and flame, layer
        { "gun", true, true, false, GameLayers.Default },
        { "soldier", true, false, false, GameLayers.Default },
        { "sniper", false, false, true, GameLayers.Weapon },
    };

    /// <summary>
    /// The last arm takes "sniper" and also any string not listed, so a mistyped row would silently
    /// test the sniper rifle's flash.
    /// </summary>
    private static MuzzleFlashLook FlashLook(string look) => look switch
    {
        "gun" => MuzzleFlashLook.Gun(1.5f),
        "soldier" => MuzzleFlashLook.Soldier,
        _ => MuzzleFlashLook.SniperRifle,
    };

    [Theory, MemberData(nameof(Flashes))]
    public void A_muzzle_flash_has_the_parts_of_its_look_all_on_one_layer(string look, bool particles, bool star, bool lightAndFlame, int layer)
    {
        var runtime = new SceneRuntime();
        var flash = runtime.Instantiate(ImpactEffects.MuzzleFlash(FlashLook(look)));
        Assert.Equal(particles, flash.GetComponent<ParticleEmitter>() != null);
        // A missing Glow child and a Glow without FlashGlow both end as null here, so either one
        // counts as having no star.
        Assert.Equal(star, flash.FindDescendant("Glow")?.GetComponent<FlashGlow>() != null);
        Assert.Equal(lightAndFlame, flash.GetComponent<Light>() != null);
        Assert.Equal(lightAndFlame, flash.FindDescendant("Flame") != null);
        Assert.Equal(layer, flash.Layer);
        Assert.All(flash.Transform.Children, c => Assert.Equal(layer, c.Owner.Layer));
    }

    [Fact]
    public void The_sniper_rifles_flash_fades_its_light_and_shrinks_its_flame()
    {
        var runtime = new SceneRuntime();
        var flash = runtime.Instantiate(ImpactEffects.MuzzleFlash(MuzzleFlashLook.SniperRifle));
        var light = flash.GetComponent<Light>()!;
        var flame = flash.FindDescendant("Flame")!.Transform;
        // Ten steps of 1/60 s, about 0.17 s, after which both values must have dropped below the
        // bounds.
        runtime.Run(10, 1f / 60f);
        Assert.True(light.Intensity < 3f);
        Assert.True(flame.LocalScale.X < 0.5f);
    }

    public static TheoryData<string, string, bool, bool, int> Bloods => new()
    {
        // look, object name, spray, drop, layer
        { "gunshot", "Impact_Blood", true, false, GameLayers.Default },
        { "soldier", "BloodPuff", true, false, GameLayers.Default },
        { "sniper", "Blood", false, true, GameLayers.Effects },
    };

    [Theory, MemberData(nameof(Bloods))]
    public void Blood_has_the_name_parts_and_layer_of_its_look(string look, string name, bool spray, bool drop, int layer)
    {
        var runtime = new SceneRuntime();
        var blood = runtime.Instantiate(ImpactEffects.Blood(look switch
        {
            "gunshot" => BloodLook.Gunshot,
            "soldier" => BloodLook.SoldierShot,
            _ => BloodLook.SniperHit,
        }));
        Assert.Equal(name, blood.Name);
        // The pattern is false for a missing emitter and for one that does not play on creation,
        // so a true row needs a spray that starts by itself.
        Assert.Equal(spray, blood.GetComponent<ParticleEmitter>() is { PlayOnCreate: true });
        Assert.Equal(drop, blood.GetComponent<MeshRenderer>() != null);
        Assert.Equal(layer, blood.Layer);
    }

    [Fact]
    public void Every_layer_name_finds_its_layer_once_the_layers_are_defined()
    {
        // Defined here so that the lookup does not depend on another test having run first.
        GameLayers.Define();
        foreach (var field in typeof(GameLayers.Names).GetFields())
        {
            // Names and numbers are paired by field name through reflection: a constant in Names
            // needs a field of the same name in GameLayers, or the null result throws. A newly
            // added layer is therefore checked without touching this test.
            int number = (int)typeof(GameLayers).GetField(field.Name)!.GetValue(null)!;
            Assert.Equal(number, Layers.NameToLayer((string)field.GetValue(null)!));
        }
    }
}
