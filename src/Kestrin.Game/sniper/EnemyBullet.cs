/*
 * Scans ahead of the projectile instead of waiting for contact: Cast runs once at start and then
 * each frame, sending a ray from the current position until something other than the shooter is
 * hit. That hit takes the damage, gets an effect and ends the projectile, so a target up to 1000
 * units ahead is struck before the body reaches it.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>A soldier's shot: a ray along its flight that damages the first thing with a health component.</summary>
public sealed class EnemyBullet : Component
{
    public float Raysize = 3f;
    public RigidBody? rigidBody;
    public Vector3 positionTmp;
    public Template? GroundHitFX, BodyHitFX;

    /// <summary>The soldier that fired it; its own body never stops the shot.</summary>
    public Transform? Shooter;

    /// <summary>
    /// Set on the first accepted hit, so a later Cast cannot deal damage twice if the object
    /// outlives its Destroy call.
    /// </summary>
    private bool _done;

    protected override void OnStart()
    {
        positionTmp = Transform.Position;
        rigidBody = GetComponent<RigidBody>();
        Cast();
    }

    protected override void OnFrame() => Cast();

    private void Cast()
    {
        if (_done) return;
        // A body that is missing or not yet moving has no flight direction to normalize, so the
        // facing stands in.
        var dir = rigidBody != null && rigidBody.Velocity.LengthSquared() > 1e-8f ? Vector3.Normalize(rigidBody.Velocity) : Transform.Forward;
        foreach (var hit in Runtime.Physics.RaycastAll(Transform.Position, dir, 1000f))
        {
            if (Shooter != null && !Shooter.Owner.IsDestroyed && hit.Transform.IsChildOf(Shooter)) continue;
            var dm = hit.Collider.GetComponent<DamageManager>();
            dm?.ApplyDamage(10, rigidBody?.Velocity ?? dir, null, Vector3.Distance(positionTmp, hit.Point));
            _done = true;
            var fx = hit.Collider.CompareTag(GameTags.Player) ? BodyHitFX : GroundHitFX;
            if (fx != null)
            {
                var o = Instantiate(fx, hit.Point, MathUtil.LookRotation(hit.Normal));
                Destroy(o, 2f);
            }
            Destroy(Object);
            return;
        }
    }
}
