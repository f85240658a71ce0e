using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A turret's health. A hit turns the turret on whoever dealt it; the hit that takes the last of it destroys the
/// turret: the gun goes, the death effect and sound play, and the rest stays in the level as a wreck.
/// </summary>
public sealed class TurretHealth
{
    public int Health = 100;
    public Template? deathExplosionFX;
    public AudioClip? deathSFX;
    /// <summary>The bar floating over the turret; it fills this in at its start.</summary>
    public Healthbar? healthBar;
    public SceneObject? TurretGun;
    /// <summary>The death effect copy: made at the gun, then kept on the turret's root so it outlives the gun.</summary>
    public SceneObject? deathFx;
    public Turret? turret;
    /// <summary>The colour the wreck is left in; none leaves it as it was.</summary>
    public Color? wreckColor;

    public void InitializeTurretHealth(SceneObject? gun, Turret owner)
    {
        TurretGun = gun;
        turret = owner;
        if (deathExplosionFX == null || gun == null) return;
        deathFx = owner.Runtime.Instantiate(deathExplosionFX, gun.Transform.Position, gun.Transform.Rotation, gun.Transform);
        deathFx.Transform.LocalPosition = Vector3.Zero;
        deathFx.Transform.LocalRotation = Quaternion.Identity;
        foreach (var e in deathFx.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.Stop(clear: true);
        deathFx.Transform.SetParent(owner.Transform, keepWorld: true);
    }

    /// <summary>A hit of <paramref name="amt"/> from <paramref name="target"/>, the attacker: the turret remembers it and fires back.</summary>
    public void onDamage(int amt, Transform? target)
    {
        var t = turret;
        if (t == null || t.IsDestroyed) return;
        if (target != null && !target.Owner.IsDestroyed && !target.IsChildOf(t.Transform)) t.cachedTarget = target;
        if (Health < 1) return;
        Health -= amt;
        // The bar eases to the health after the hit.
        if (healthBar.Exists()) healthBar!.StartLerp();
        if (Health > 0) return;
        KillTurret();
    }

    /// <summary>The gun goes, the death effect and sound play, listeners hear of it, and the wreck is left.</summary>
    public void KillTurret()
    {
        var t = turret;
        if (t == null || t.IsDestroyed) return;
        var runtime = t.Runtime;
        gc_PlayerDialoguesManager.Of(runtime)?.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Kills);
        if (gc_Minimap.Of(runtime) is { } minimap && minimap.IconOf(t.Object) is { } icon) minimap.RemoveMinimapIcon(icon);
        if (TurretGun.Exists()) TurretGun!.SetActive(false);
        if (deathFx.Exists())
            foreach (var e in deathFx!.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.Play();
        var source = t._shooterProperties.source;
        if (deathSFX != null && source.Exists()) source!.PlayOneShot(deathSFX, 1f);
        if (wreckColor is Color burnt)
            foreach (var r in t.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Material == null || (healthBar.Exists() && r.Transform.IsChildOf(healthBar!.Transform))) continue;
                var m = r.Material.Clone(r.Material.Name + " (burnt)");
                m.Color = Color.Lerp(m.Color, burnt, 0.75f);
                m.Emission = Color.Black;
                r.Material = m;
            }
        t.RaiseDestroyed();
        var collider = t.GetComponent<Collider>();
        if (collider != null) runtime.Destroy(collider);
        runtime.Destroy(t);
    }
}
