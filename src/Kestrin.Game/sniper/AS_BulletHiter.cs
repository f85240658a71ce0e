/*
 * Shows what a bullet does to the surface it strikes. The bullet calls OnHit for each accepted
 * hit, which spawns whichever effect templates are set, each with its own lifetime; AddAudio is
 * separate, and derived zones call it when they want sound.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>A collider that a sniper bullet reports its hits to: impact effects, and in the derived zones, damage.</summary>
public class AS_BulletHiter : Component
{
    public bool ParticleSticky = true;
    public Template? ParticleHit;
    public Template? ParticleFlow;
    public float ParticleLifeTime = 5f;
    public float ParticleParticleFlowLifeTime = 5f;
    public SceneObject? RootObject;
    public Template? DecayFX;
    public float DecayDuration = 10f;
    public int Suffix;
    public AudioClip[] Sounds = Array.Empty<AudioClip>();
    public bool HasAction = true;
    public float BaseActionDistance;

    protected override void OnCreate()
    {
        RootObject ??= Transform.Root.Owner;
    }

    public virtual void OnHit(RayHit hit, AS_Bullet bullet)
    {
        if (DecayFX != null)
        {
            var d = Instantiate(DecayFX, hit.Point);
            // Tilts the effect a little below the bullet's heading: for a level shot, 0.2 down
            // against 1 forward is about 11 degrees.
            d.Transform.Rotation = MathUtil.LookRotation(bullet.Forward - 0.2f * Vector3.UnitY);
            Destroy(d, DecayDuration);
        }
        if (ParticleHit != null)
        {
            var p = Instantiate(ParticleHit, hit.Point, hit.Transform.Rotation);
            p.Transform.Rotation = MathUtil.LookRotation(hit.Normal);
            if (ParticleSticky)
            {
                // Parented to the zone so it moves with the target. DamageManager looks for the
                // name "FX" when it moves effects to the dead body.
                p.Transform.SetParent(Transform, keepWorld: true);
                p.Name = "FX";
            }
            Destroy(p, ParticleLifeTime);
        }
        if (ParticleFlow != null)
        {
            var f = Instantiate(ParticleFlow, Transform.Position, hit.Transform.Rotation);
            // Starts at the zone but is parented to the bullet, so it travels on with it.
            f.Transform.SetParent(bullet.Transform, keepWorld: true);
            Destroy(f, ParticleParticleFlowLifeTime);
        }
    }

    public void AddAudio(Vector3 point)
    {
        var sound = new SceneObject("SoundHit");
        sound.AddComponent<AudioSource>();
        // The clips are handed over before the object joins the scene, because AS_SoundOnHit picks
        // one in its OnStart.
        sound.AddComponent<AS_SoundOnHit>(s => s.Sounds = Sounds);
        Runtime.Add(sound, point);
        Destroy(sound, 3f);
    }
}
