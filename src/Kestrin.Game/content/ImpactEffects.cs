/*
 * Builds in code the scene objects for gunfire and blasts, out of particle emitters, small meshes
 * and helper components. Impacts, blood and muzzle flashes are templates wrapping a factory, while
 * Explosion hands back a finished object. PlayerHits ties each tag to a template and a sound, and
 * the dust and spark factories call AddHole for the mark on the surface. Pictures and meshes that
 * depend on no look sit in Lazy fields, made at first use and shared from then on. Impact and
 * blood emitters are set to play when created; the muzzle flash sets no such flag, and an
 * explosion leaves the choice to its caller.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The effects guns make, for every gun in the game: the muzzle flash, blood, and what a player's bullet leaves by
/// the tag of the thing hit — dust and a hole on walls and floors, sparks and a bright scar on metal, blood on
/// soldiers and zombies.
/// </summary>
public static class ImpactEffects
{
    private static readonly Lazy<TextureData> HolePicture = new(() => TextureData.Generate("bullet_hole", 32, 32, (x, y) =>
    {
        // Pixel centres are mapped to -1..1 around the middle of the picture: column 0 gives 0.5 /
        // 16 - 1 = -0.97 and column 31 gives 0.97. The distance d therefore passes 1 only towards
        // the corners.
        float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // A dark core with a ragged, lighter rim that fades out.
        float core = 1f - MathUtil.SmoothStep(0.28f, 0.42f, d);
        // The rim holds 0.55 out to d = 0.5 and reaches 0 at d = 1, so the corners are clear and
        // the square mesh does not show.
        float rim = (1f - MathUtil.SmoothStep(0.5f, 1f, d)) * 0.55f;
        // The larger of the two is taken, not the sum, so alpha is 1 in the core and settles at
        // the rim's 0.55 around it. Halfway through the core's edge, at d = 0.35, the core is 0.5
        // and the rim's 0.55 wins.
        float a = MathF.Max(core, rim);
        // Grey runs against the core: 0 where the core is full, 0.55 where it has ended, and 0.275
        // at d = 0.35.
        float g = MathUtil.Lerp(0.55f, 0f, core);
        return new Color(g, g, g, a);
    }));

    /// <summary>Bare metal where paint was chipped off: bright in the middle, fading out.</summary>
    private static readonly Lazy<TextureData> ScarPicture = new(() => TextureData.Generate("bullet_scar", 32, 32, (x, y) =>
    {
        float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // One falloff drives both opacity and brightness: full up to d = 0.15, gone from 0.9.
        // Halfway, at d = 0.525, alpha is 0.5 and the grey below is 0.775.
        float a = 1f - MathUtil.SmoothStep(0.15f, 0.9f, d);
        float g = MathUtil.Lerp(0.55f, 1f, a);
        return new Color(g, g, g, a);
    }));

    /// <summary>
    /// One unit wide and high, so the scale set in AddHole is the mark's width. The box sits 0.004
    /// along +Z, which keeps it off the surface as long as the effect's +Z points out of that
    /// surface.
    /// </summary>
    private static readonly Lazy<Mesh> HoleMesh = new(() => new MeshBuilder().Box(new Vector3(0, 0, 0.004f), new Vector3(1f, 1f, 0.0005f)).Build("bullet_hole"));

    /// <summary>The impact entries every player gun carries.</summary>
    public static List<hitInfo> PlayerHits() => new()
    {
        new hitInfo { hitTag = GameTags.Untagged, hitParticle = Dust, hitAudioClip = { SoundBank.ImpactHard } },
        new hitInfo { hitTag = GameTags.Metal, hitParticle = Sparks, hitAudioClip = { SoundBank.ImpactMetal } },
        new hitInfo { hitTag = GameTags.Turret, hitParticle = Sparks, hitAudioClip = { SoundBank.ImpactMetal } },
        new hitInfo { hitTag = GameTags.ShooterAI, hitParticle = GunshotBlood, hitAudioClip = { SoundBank.ImpactFlesh } },
        new hitInfo { hitTag = GameTags.VorrakZombie, hitParticle = GunshotBlood, hitAudioClip = { SoundBank.ImpactFlesh } },
        new hitInfo { hitTag = GameTags.Destructible, hitParticle = Dust, hitAudioClip = { SoundBank.ImpactHard } },
    };

    /// <summary>
    /// Two emitters make the hit: a pale puff that swells to 2.2 times its size and is soon braked
    /// by drag, and small darker chips that leave faster and fall under full gravity.
    /// </summary>
    public static readonly Template Dust = new("Impact_Dust", () =>
    {
        var o = new SceneObject("Impact_Dust");
        o.AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnCreate = true;
            e.BurstCount = 14;
            e.LifetimeMin = 0.25f; e.LifetimeMax = 0.7f;
            e.SpeedMin = 0.6f; e.SpeedMax = 2.2f;
            e.SpreadAngle = 55f;
            e.SizeMin = 0.03f; e.SizeMax = 0.08f;
            e.EndSizeFactor = 2.2f;
            e.StartColor = new Color(0.62f, 0.58f, 0.52f, 0.8f);
            e.EndColor = new Color(0.62f, 0.58f, 0.52f, 0f);
            e.GravityFactor = 0.25f;
            e.Drag = 3f;
            e.Blend = ParticleBlend.Alpha;
            // Sits above the burst of 14, so the whole puff fits.
            e.MaxParticles = 20;
        });
        o.AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnCreate = true;
            e.BurstCount = 6;
            e.LifetimeMin = 0.2f; e.LifetimeMax = 0.45f;
            e.SpeedMin = 2f; e.SpeedMax = 4.5f;
            e.SpreadAngle = 40f;
            e.SizeMin = 0.01f; e.SizeMax = 0.02f;
            e.StartColor = new Color(0.35f, 0.32f, 0.28f);
            e.EndColor = new Color(0.35f, 0.32f, 0.28f, 0f);
            e.GravityFactor = 1f;
            e.Drag = 0.5f;
            e.Blend = ParticleBlend.Alpha;
            e.MaxParticles = 14; // room for the extra chips some surfaces throw
        });
        // The picture supplies the shape and its own alpha; this near-black colour and its 0.92
        // alpha are the material's share of the look.
        AddHole(o, 0.045f, new Color(0.05f, 0.045f, 0.04f, 0.92f), HolePicture.Value);
        o.AddComponent<SurfacePuff>();
        return o;
    });

    /// <summary>
    /// A single additive burst that shrinks and cools from yellow to orange as it fades, with a
    /// brief flash of light colour at the start.
    /// </summary>
    public static readonly Template Sparks = new("Impact_Sparks", () =>
    {
        var o = new SceneObject("Impact_Sparks");
        o.AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnCreate = true;
            e.BurstCount = 16;
            e.LifetimeMin = 0.12f; e.LifetimeMax = 0.4f;
            e.SpeedMin = 3f; e.SpeedMax = 8f;
            e.SpreadAngle = 60f;
            e.SizeMin = 0.008f; e.SizeMax = 0.02f;
            e.EndSizeFactor = 0.4f;
            e.StartColor = new Color(1f, 0.9f, 0.55f);
            e.EndColor = new Color(1f, 0.4f, 0.05f, 0f);
            e.GravityFactor = 1.2f;
            e.Drag = 0.8f;
            e.Blend = ParticleBlend.Additive;
            e.FlashSeconds = 0.05f;
            e.FlashColor = new Color(1f, 0.8f, 0.45f);
            e.MaxParticles = 20;
        });
        // The scar uses the same mesh as the hole but a bright picture, and the shine adds
        // emission so it still reads as bare metal in poor light.
        AddHole(o, 0.04f, new Color(0.85f, 0.85f, 0.88f, 0.9f), ScarPicture.Value, shine: new Color(0.35f, 0.35f, 0.36f));
        return o;
    });

    /// <summary>
    /// Built once from the gunshot look, so the soldier and zombie entries in PlayerHits share one
    /// template. Only the wrapper is made here; the object is built when the factory runs.
    /// </summary>
    private static readonly Template GunshotBlood = Blood(BloodLook.Gunshot);

    /// <summary>Blood where a shot strikes, in one of its looks.</summary>
    public static Template Blood(BloodLook look) => new(look.Name, () =>
    {
        var o = new SceneObject(look.Name);
        // A look with no layer leaves the object on the one it was created with.
        if (look.Layer is int layer) o.Layer = layer;
        // Burst and Drop are independent switches: a look may give spray, a solid drop, both, or
        // neither, and a zero leaves that part out altogether.
        if (look.Burst > 0)
            o.AddComponent<ParticleEmitter>(e =>
            {
                e.PlayOnCreate = true;
                e.BurstCount = look.Burst;
                e.Duration = look.Duration;
                e.LifetimeMin = look.LifetimeMin; e.LifetimeMax = look.LifetimeMax;
                e.SpeedMin = look.SpeedMin; e.SpeedMax = look.SpeedMax;
                e.SpreadAngle = look.Spread;
                e.SizeMin = look.SizeMin; e.SizeMax = look.SizeMax;
                e.EndSizeFactor = look.EndSize;
                e.StartColor = look.StartColor;
                e.EndColor = look.EndColor;
                e.GravityFactor = look.Gravity;
                e.Drag = look.Drag;
                e.Blend = ParticleBlend.Alpha;
                e.MaxParticles = look.MaxParticles;
            });
        // The sphere and its material are built inside the factory because their size and colour
        // come from the look, unlike the shared hole mesh.
        if (look.Drop > 0f)
            o.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.CreateSphere("Blood", look.Drop); r.Material = new Material("Blood", look.DropColor); r.CastShadows = false; });
        return o;
    });

    /// <summary>
    /// Hangs the mark on the effect as a child, with its own scale, turn and BulletHole timer, so
    /// the emitters on the parent are not scaled with it.
    /// </summary>
    private static void AddHole(SceneObject effect, float size, Color color, TextureData picture, Color? shine = null)
    {
        var hole = effect.AddChild("BulletHole");
        // Z stays at 1 on purpose: scaling it by 0.045 too would shrink the mesh's 0.004 offset to
        // 0.00018 and bring the mark almost into the surface.
        hole.Transform.LocalScale = new Vector3(size, size, 1f);
        // Z is the box's thin axis, so a turn from 0 to just under 360 degrees spins the mark in
        // its own plane and keeps it flat.
        hole.Transform.LocalRotation = MathUtil.Euler(0, 0, Random.Shared.NextSingle() * 360f);
        hole.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = HoleMesh.Value;
            // Mesh and picture are shared, but each call makes its own material, since colour and
            // emission differ by caller. With no shine the emission is black, which adds no light.
            r.Material = new Material("bullet_hole", color, picture) { Transparent = true, Emission = shine ?? Color.Black };
            r.CastShadows = false;
        });
        hole.AddComponent<BulletHole>(h => { h.lifetime = 8f; h.fadeSeconds = 2.5f; });
    }

    // ---- the muzzle flash ----------------------------------------------------------------------

    /// <summary>A muzzle flash in one of its looks, made for each gun that fires one.</summary>
    public static Template MuzzleFlash(MuzzleFlashLook look) => new("MuzzleFlash", () =>
    {
        var o = new SceneObject("MuzzleFlash");
        if (look.Layer is int layer) o.Layer = layer;
        if (look.Burst > 0)
            o.AddComponent<ParticleEmitter>(e =>
            {
                // PlayOnCreate is not set here, unlike in the impact effects, so the flash is not
                // told to go off merely by being made.
                e.BurstCount = look.Burst;
                e.Duration = look.Duration;
                e.LifetimeMin = 0.03f; e.LifetimeMax = 0.07f;
                e.SpeedMin = look.SpeedMin; e.SpeedMax = look.SpeedMax;
                e.SpreadAngle = look.Spread;
                e.SizeMin = look.SizeMin; e.SizeMax = look.SizeMax;
                e.EndSizeFactor = look.EndSize;
                e.StartColor = new Color(1f, 0.85f, 0.45f);
                e.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
                e.Drag = look.Drag;
                e.Blend = ParticleBlend.Additive;
                e.FlashSeconds = 0.05f;
                // Without a colour in the look, the emitter keeps its own default flash colour.
                if (look.FlashColor is Color flash) e.FlashColor = flash;
                e.MaxParticles = look.MaxParticles;
            });
        if (look.Star > 0f)
        {
            // A bright star shown for the spurt's flash.
            var glow = o.AddChild("Glow");
            // The renderer sits on this child, not on the parent, so the child needs the look's
            // layer as well. The flame below does the same.
            if (look.Layer is int starLayer) glow.Layer = starLayer;
            glow.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = FlashMesh.Value;
                r.Material = new Material("muzzle_flash", new Color(1f, 0.72f, 0.35f, 0.95f), FlashPicture.Value)
                {
                    Unlit = true,
                    Transparent = true,
                    Emission = new Color(1f, 0.7f, 0.3f),
                };
                r.CastShadows = false;
            });
            glow.AddComponent<FlashGlow>(g => g.size = look.Star);
        }
        if (look.LightIntensity > 0f)
        {
            o.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.75f, 0.4f); l.Intensity = look.LightIntensity; l.Range = look.LightRange; l.CastShadows = false; });
            // Added only along with the light, so a look with no light intensity gets neither,
            // whatever its LightFade.
            o.AddComponent<Sniper.MuzzleFlash>(m => m.Speed = look.LightFade);
        }
        // Any one of the three is enough to add the component, which receives the whole look and
        // not just the value that was set.
        if (look.Glow > 0f || look.CaseLength > 0f || look.TracerEvery > 0)
            o.AddComponent<ShotEffects>(e => e.look = look);
        // The flame's radius comes from the look, so its coarse sphere is built per object and not
        // kept in a Lazy field.
        if (look.Flame > 0f)
        {
            var flame = o.AddChild("Flame");
            if (look.Layer is int flameLayer) flame.Layer = flameLayer;
            flame.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Sphere(Vector3.Zero, look.Flame, 8, 6).Build("Flame"); r.Material = new Material("Flame", new Color(1f, 0.8f, 0.4f)) { Unlit = true, Emission = new Color(1f, 0.7f, 0.3f) }; r.CastShadows = false; });
            flame.AddComponent<Sniper.MuzzleFlameShrink>();
        }
        return o;
    });

    /// <summary>Three crossed cards: a star facing back along the barrel and two flames along it.</summary>
    private static readonly Lazy<Mesh> FlashMesh = new(() =>
    {
        var b = new MeshBuilder();
        // Here s is half the star's width, making it 0.2 across, and len is how far the side cards
        // reach along +Z.
        float s = 0.1f, len = 0.26f;
        // Facing the shooter (towards -Z) and, for the side views, both faces of two long cards.
        b.Quad(new Vector3(-s, -s, 0.01f), new Vector3(-s, s, 0.01f), new Vector3(s, s, 0.01f), new Vector3(s, -s, 0.01f));
        // The same four corners in reverse order, so the star can be seen from the other side too
        // when back faces are culled.
        b.Quad(new Vector3(s, -s, 0.01f), new Vector3(s, s, 0.01f), new Vector3(-s, s, 0.01f), new Vector3(-s, -s, 0.01f));
        // Here u is the card's width direction and v its length, giving one card lying in the XZ
        // plane and one in the YZ plane, crossing on the barrel's axis.
        foreach (var (u, v) in new[] { (Vector3.UnitX, Vector3.UnitZ), (Vector3.UnitY, Vector3.UnitZ) })
        {
            // The side cards are narrower than the star: 0.1 * 0.6 puts the edges at -0.06 and
            // 0.06, so each is 0.12 wide and 0.26 long.
            var a0 = -u * s * 0.6f; var a1 = u * s * 0.6f;
            var far = v * len;
            b.Quad(a0, a0 + far, a1 + far, a1);
            b.Quad(a1, a1 + far, a0 + far, a0);
        }
        return b.Build("muzzle_flash");
    });

    private static readonly Lazy<TextureData> FlashPicture = new(() => TextureData.Generate("muzzle_flash", 64, 64, (x, y) =>
    {
        float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // The absolute cosine of 2.5 times the angle peaks every 72 degrees, at 0, 72 and 144
        // either way, which gives five points. At 180 and -180 it is 0 on both sides, so no seam
        // shows where Atan2 wraps.
        float angle = MathF.Atan2(dy, dx);
        // A hot core with five soft points.
        float points = 0.55f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 2.5f)), 3f);
        // Brightness falls to 0 at a distance of 1 along a point but already at 0.55 between two.
        // At d = 0.275 that leaves 0.725 on a point and 0.5 between them.
        float a = MathUtil.Clamp01(1f - d / points);
        // Squaring softens the edge and must follow the clamp: outside the star the raw value is
        // negative, and -1 squared would come out fully opaque.
        a *= a;
        // Blue follows a squared again, so it drops before green does and the colour goes from
        // near white to orange. At a = 0.5 green is 0.775 and blue 0.375.
        return new Color(1f, MathUtil.Lerp(0.55f, 1f, a), MathUtil.Lerp(0.2f, 0.9f, a * a), a);
    }));

    /// <summary>
    /// A blast of <paramref name="size"/> (1 a rocket's): a fireball with a flash, flying sparks, smoke that rolls up and
    /// thins (and keeps rising for <paramref name="lingering"/> seconds), and above 1.2 torn plates thrown out. With
    /// <paramref name="playOnCreate"/> it goes off as it is made; else whoever makes it plays it.
    /// </summary>
    public static SceneObject Explosion(string name, float size, float lingering, bool playOnCreate = false)
    {
        var o = new SceneObject(name);
        o.AddComponent<ParticleEmitter>(e =>
        {
            // The cast drops the fraction, so size 1.5 gives 39 particles. MaxParticles does not
            // grow with size; 48 holds the full burst up to about size 1.8, which gives 46.
            e.BurstCount = (int)(26 * size); e.LifetimeMin = 0.2f; e.LifetimeMax = 0.55f; e.SpeedMin = 1f * size; e.SpeedMax = 4.5f * size;
            e.SpreadAngle = 180f; e.SizeMin = 0.22f * size; e.SizeMax = 0.45f * size; e.EndSizeFactor = 2f;
            e.StartColor = new Color(1f, 0.78f, 0.35f); e.EndColor = new Color(0.85f, 0.2f, 0.04f, 0f); e.Drag = 4f;
            e.Blend = ParticleBlend.Additive; e.FlashSeconds = 0.15f; e.FlashColor = new Color(1f, 0.7f, 0.35f); e.MaxParticles = 48;
        });
        o.AddComponent<ParticleEmitter>(e =>
        {
            // Size raises the number and speed of the sparks but not their width, so a bigger
            // blast throws them further without making them look like lumps.
            e.BurstCount = (int)(22 * size); e.LifetimeMin = 0.3f; e.LifetimeMax = 0.9f; e.SpeedMin = 4f * size; e.SpeedMax = 11f * size;
            e.SpreadAngle = 180f; e.SizeMin = 0.015f; e.SizeMax = 0.035f; e.EndSizeFactor = 0.4f;
            e.StartColor = new Color(1f, 0.9f, 0.55f); e.EndColor = new Color(1f, 0.4f, 0.05f, 0f); e.GravityFactor = 1.2f; e.Drag = 0.6f;
            e.Blend = ParticleBlend.Additive; e.MaxParticles = 40;
        });
        o.AddComponent<ParticleEmitter>(e =>
        {
            // Negative gravity makes the smoke rise, and its long life lets it outlast the
            // fireball, whose particles are gone after 0.55 seconds.
            e.BurstCount = (int)(14 * size); e.LifetimeMin = 1f; e.LifetimeMax = 2.2f; e.SpeedMin = 0.5f; e.SpeedMax = 1.8f * size;
            e.SpreadAngle = 180f; e.SizeMin = 0.3f * size; e.SizeMax = 0.55f * size; e.EndSizeFactor = 2.8f;
            e.StartColor = new Color(0.3f, 0.28f, 0.26f, 0.8f); e.EndColor = new Color(0.45f, 0.44f, 0.42f, 0f); e.GravityFactor = -0.12f; e.Drag = 1.6f;
            e.Blend = ParticleBlend.Alpha; e.MaxParticles = 32;
            // Must come after the lines above, as it replaces the cap of 32. At size 1 the burst
            // of 14 plus up to about 20 from the steady rate (9 a second, living up to 2.2
            // seconds) would pass that cap.
            if (lingering > 0f) { e.Rate = 9f; e.Duration = lingering; e.MaxParticles = 80; }
        });
        // The test is strict, so a size of exactly 1.2 throws no plates. Above it their number,
        // size and speed are fixed.
        if (size > 1.2f)
            o.AddComponent<ParticleEmitter>(e =>
            {
                // Torn plates thrown out and falling back.
                e.BurstCount = 12; e.LifetimeMin = 0.8f; e.LifetimeMax = 1.5f; e.SpeedMin = 3f; e.SpeedMax = 6.5f; e.SpreadAngle = 180f;
                e.SizeMin = 0.04f; e.SizeMax = 0.09f; e.EndSizeFactor = 1f; e.StartColor = new Color(0.12f, 0.12f, 0.11f);
                e.EndColor = new Color(0.12f, 0.12f, 0.11f, 0f); e.GravityFactor = 1f; e.Drag = 0.3f; e.Blend = ParticleBlend.Alpha; e.MaxParticles = 12;
            });
        // Runs last so that it reaches every emitter added above, the optional plates included.
        if (playOnCreate) foreach (var e in o.GetComponents<ParticleEmitter>()) e.PlayOnCreate = true;
        return o;
    }
}
