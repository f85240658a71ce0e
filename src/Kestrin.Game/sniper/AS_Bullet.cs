/*
 * Flies one sniper shot from creation to removal. OnCreate copies the wind and gets a preset from
 * the action camera; OnStart fixes the launch values, sweeps the first metres at once and, on a
 * miss, looks down the path for a hit zone. From then on OnPhysicsStep steers the body, sweeps the
 * stretch just travelled with RayShoot, and looks a little ahead until something is hit. RayShoot
 * passes hits to AS_BulletHiter zones and, by message, to the struck object. The flags hited,
 * firsthited, targetdetected and destroyed decide which of these calls still happen.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Ray-cast bookkeeping record.</summary>
#pragma warning disable CS8981 // the record keeps its lower-case name
public struct casthit
{
    public int index;
    public float distance;
    public string name;
}
#pragma warning restore CS8981

/// <summary>
/// The sniper bullet: a rigid body under gravity and the scene's wind whose travel is swept by a ray every
/// physics step, so nothing is skipped at speed. It looks ahead for hit zones and tells its action preset.
/// </summary>
public sealed class AS_Bullet : Component
{
    /// <summary>Layers the hit sweep passes through: 2, 4, 26, 27 and 29.</summary>
    public const int ignoreWalkThru = ~((1 << GameLayers.IgnoreRaycast) | (1 << GameLayers.Water) | (1 << GameLayers.Effects) | (1 << GameLayers.Bullet) | (1 << GameLayers.BulletThrough));

    public bool Homing = true;
    public int Damage = 10;
    public string DamageMethodName = "ApplyDamage";
    public string DoHitMethodName = "DoHit";
    public float MuzzleVelocity = 790f;
    public float LifeTime = 3f;
    public float DestroyDuration = 2f;
    public int HitForce = 3000;
    public int HitCountMax = 10;
    public bool DestroyWhenHit = true;
    public float RunningRaylength = 40f;
    public float FirstRaylength = 20f;
    public float DetectorLength = 2000f;
    public string[] IgnoreTag = { GameTags.Player };
    public string[] DestroyerTag = { GameTags.Finish };
    public Vector3 WindSpeed;
    public Template? lineRenderer;
    public float HitDistance;
    /// <summary>
    /// The launch sweep sets firsthited and later sweeps set hited. A launch hit silences all
    /// detection and hit reports to the preset, while hited only stops the look-ahead. After
    /// destroyed is set the steps no longer sweep, though the object stays for DestroyDuration
    /// seconds.
    /// </summary>
    public bool hited, firsthited, destroyed;
    public AS_ActionPreset? actionPreset;
    public Vector3 pointShoot;
    public Vector3 initialPosition, initialVelocity, initialDirection;
    /// <summary>
    /// Colliders already struck. Successive sweeps can overlap, so without this list one collider
    /// could be hit again on the next step.
    /// </summary>
    public List<Collider> hittedList = new();
    public SceneObject? targetLocked;
    /// <summary>
    /// World-space offset from the zone's position to the predicted impact, so homing aims at that
    /// spot and not at the zone's origin.
    /// </summary>
    public Vector3 targetLockedOffset;
    public RigidBody? rigidBodyComp;
    public float runningmMagnitude;
    public Vector3 latestPosition;
    public int hitcount;
    public bool targetdetected;

    /// <summary>
    /// Shared by all the casts here. Loops that go on after calling out run over a copy, because a
    /// callback that led to another cast would change this list under them.
    /// </summary>
    private readonly List<RayHit> _hits = new();

    public Vector3 Forward => Transform.Forward;

    protected override void OnCreate()
    {
        if (AS_SniperKit.Environment.Exists()) WindSpeed = AS_SniperKit.Environment!.WindSpeed;
        // Without an action camera the preset stays null, and the bullet still flies and deals its
        // hits.
        if (AS_SniperKit.ActionCam.Exists())
        {
            actionPreset = AS_SniperKit.ActionCam!.GetPresets();
            actionPreset?.Shoot(Object);
        }
    }

    protected override void OnStart()
    {
        destroyed = hited = firsthited = false;
        targetLocked = null;
        // RayShoot(true) and PredictionTrajectory start from these launch values, so they must be
        // set before either runs.
        initialPosition = pointShoot = latestPosition = Transform.Position;
        initialDirection = Transform.Forward;
        initialVelocity = initialDirection * MuzzleVelocity;
        rigidBodyComp = GetComponent<RigidBody>();
        if (rigidBodyComp != null)
        {
            rigidBodyComp.Mass = 1f;
            rigidBodyComp.Drag = 0f;
            rigidBodyComp.AngularDrag = 0f;
            // The muzzle speed is the muzzle speed, whatever the frame rate.
            rigidBodyComp.Velocity = initialVelocity;
        }
        // A hit in the launch sweep needs no look-ahead. On a miss, a bullet under gravity traces
        // its curve, which can lock a target; one without gravity casts a single straight ray,
        // which only reports.
        if (!RayShoot(true))
        {
            if (rigidBodyComp != null && rigidBodyComp.UseGravity) PredictionTrajectory();
            else FirstDetectTarget();
        }
        Transform.Rotation = MathUtil.LookRotation(initialVelocity);
        Destroy(Object, LifeTime);
    }

    protected override void OnPhysicsStep()
    {
        if (rigidBodyComp != null)
        {
            // Homing replaces the whole velocity, so what gravity added since the last step is
            // dropped and the speed is MuzzleVelocity again before the wind is added.
            if (Homing && targetLocked.Exists())
                rigidBodyComp.Velocity = MathUtil.NormalizeOrZero(targetLocked!.Transform.Position + targetLockedOffset - Transform.Position) * MuzzleVelocity;
            rigidBodyComp.Velocity += WindSpeed * Time.DeltaTime;
            // A velocity near zero gives no heading to look along, so the last rotation is kept.
            if (rigidBodyComp.Velocity.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(rigidBodyComp.Velocity);
        }
        // The sweep covers exactly the travel since the last step, however many steps this frame holds.
        runningmMagnitude = Vector3.Distance(Transform.Position, latestPosition);
        if (runningmMagnitude <= 0f) runningmMagnitude = 0.2f;
        if (!destroyed)
        {
            RayShoot(false);
            if (!hited) RunningDetectTarget();
        }
        // Moved on only after the sweep, because the distance above is measured from it.
        latestPosition = Transform.Position;
    }

    protected override void OnFrame()
    {
        // Keeps the field current between physics steps. The step's own sweep does not depend on
        // it, since OnPhysicsStep measures again first.
        runningmMagnitude = Vector3.Distance(Transform.Position, latestPosition);
        if (runningmMagnitude <= 0f) runningmMagnitude = 0.2f;
    }

    /// <summary>
    /// True when the tag is not in IgnoreTag, that is, when the collider may be hit.
    /// </summary>
    public bool tagCheck(string tag) => Array.IndexOf(IgnoreTag, tag) < 0;
    public bool tagDestroyerCheck(string tag) => Array.IndexOf(DestroyerTag, tag) >= 0;

    /// <summary>
    /// Tests and records in one call: true the first time a collider is seen, false after that.
    /// Call it after the other filters, or a rejected collider would count as struck.
    /// </summary>
    public bool hitedCheck(Collider ob)
    {
        if (hittedList.Contains(ob)) return false;
        hittedList.Add(ob);
        return true;
    }

    private Vector3 Velocity => rigidBodyComp?.Velocity ?? Transform.Forward * MuzzleVelocity;

    /// <summary>
    /// The launch sweep looks forward from the muzzle; later ones start behind the bullet and end
    /// at its present position. At 790 m/s and a step of 0.02 s the travel is 15.8 m, so the ray
    /// starts 15.8 m back. Returns true if at least one collider was accepted.
    /// </summary>
    public bool RayShoot(bool first)
    {
        Vector3 origin, dir;
        float length;
        if (first)
        {
            origin = initialPosition;
            dir = initialDirection;
            length = MathF.Max(FirstRaylength, 2f);
        }
        else
        {
            dir = MathUtil.NormalizeOrZero(Velocity);
            if (dir == Vector3.Zero) dir = Transform.Forward;
            length = MathF.Max(runningmMagnitude, 2f);
            origin = Transform.Position - dir * length;
        }
        if (lineRenderer != null)
        {
            var line = Instantiate(lineRenderer);
            line.GetComponent<LineRenderer>()?.SetPoints(origin, origin + dir * length);
            Destroy(line, 10f);
        }

        bool result = false;
        Runtime.Physics.RaycastAll(origin, dir, _hits, length, ignoreWalkThru);
        foreach (var hit in _hits.ToArray())
        {
            var col = hit.Collider;
            if (col == null || col.IsDestroyed) continue;
            // Keeps only hits within 60 degrees of the launch direction as seen from the launch
            // point, because the 2 m minimum length can reach back behind the muzzle. The negated
            // test also drops a NaN product.
            var toHit = MathUtil.NormalizeOrZero(hit.Point - initialPosition);
            if (!(Vector3.Dot(toHit, initialDirection) > 0.5f)) continue;
            if (!tagCheck(col.Tag) || col.Object == Object || !hitedCheck(col)) continue;

            // Set before firsthited is tested below, so a hit in the launch sweep brings no
            // TargetHited call.
            if (first) firsthited = true; else hited = true;
            targetLocked = null;
            var body = col.GetComponent<RigidBody>();
            body?.AddForce(dir * HitForce * Time.FrameDelta, ForceMode.Force);
            var zone = col.GetComponent<AS_BulletHiter>();
            if (zone != null)
            {
                if (actionPreset != null && !firsthited && zone.HasAction)
                {
                    actionPreset.BaseDistance = zone.BaseActionDistance;
                    actionPreset.TargetHited(this, zone, hit.Point);
                }
                zone.OnHit(hit, this);
            }
            // The zone's OnHit may have destroyed the collider, so this is checked again before
            // its object is used.
            if (!col.IsDestroyed) col.Object.SendMessageUpwards(DamageMethodName, (float)Damage);
            Object.SendMessageUpwards(DoHitMethodName);
            hitcount++;
            // This only marks the end. The remaining hits of the sweep are still handled, and
            // removal is scheduled once after the loop.
            if (DestroyWhenHit || hitcount >= HitCountMax || tagDestroyerCheck(col.Tag)) destroyed = true;
            result = true;
        }
        if (destroyed)
        {
            RaiseEnd();
            Destroy(Object, DestroyDuration);
        }
        return result;
    }

    // However the bullet ends (its last hit, a wall, its lifetime, or removed), its preset hears of it once.
    protected override void OnDestroyed() => RaiseEnd();

    private bool _endRaised;

    private void RaiseEnd()
    {
        // Reached from the last hit and again from OnDestroyed; the flag is set before anything
        // else, so the second call stops here.
        if (_endRaised) return;
        _endRaised = true;
        if (!actionPreset.Exists()) return;
        // A bullet the camera no longer follows (a later shot took over) leaves that shot's action alone.
        var current = actionPreset.ActionCam.Exists() ? actionPreset.ActionCam.CurrentBullet : null;
        if (current.Exists() && current != Object) return;
        actionPreset.OnBulletDestroy();
    }

    /// <summary>
    /// Walks the expected curve in pieces of about 1 m, since dt is the time to cover 1 m at launch
    /// speed. At 790 m/s dt is about 0.00127 s, and a DetectorLength of 2000 gives 2000 steps,
    /// about 2.5 s of flight. A length below 1 or a zero launch speed traces nothing.
    /// </summary>
    public void PredictionTrajectory()
    {
        var g = rigidBodyComp != null && rigidBodyComp.UseGravity ? Runtime.Physics.Gravity : Vector3.Zero;
        int n = (int)DetectorLength;
        if (n < 1) return;
        float speed = initialVelocity.Length();
        if (!(speed > 0f)) return;
        float dt = 1f / speed;
        var p = initialPosition;
        var v = initialVelocity;
        for (int i = 1; i <= n; i++)
        {
            var next = p + v * dt + 0.5f * g * dt * dt;
            v = v + g * dt + WindSpeed * dt;
            bool found = RayPrediction(p, next, initialPosition, dt);
            p = next;
            if (found) break;
        }
    }

    /// <summary>
    /// Casts 1 m from lastpos towards currentpos and locks the homing target on an acting zone. It
    /// returns true, which ends the trace, only when the preset was told.
    /// </summary>
    public bool RayPrediction(Vector3 lastpos, Vector3 currentpos, Vector3 initialPos, float delta)
    {
        var d = currentpos - lastpos;
        if (d.LengthSquared() < 1e-12f) return false;
        Runtime.Physics.RaycastAll(lastpos, Vector3.Normalize(d), _hits, 1f);
        foreach (var hit in _hits)
        {
            var zone = hit.Collider.GetComponent<AS_BulletHiter>();
            if (zone == null || !zone.HasAction || !tagCheck(hit.Collider.Tag)) continue;
            targetLocked = zone.Object;
            targetLockedOffset = hit.Point - zone.Transform.Position;
            if (actionPreset != null && !firsthited)
            {
                actionPreset.BaseDistance = zone.BaseActionDistance;
                actionPreset.FirstDetected(this, zone, hit.Point);
                return true;
            }
        }
        return false;
    }

    public void FirstDetectTarget()
    {
        Runtime.Physics.RaycastAll(Transform.Position, Transform.Forward, _hits, DetectorLength);
        foreach (var hit in _hits.ToArray())
        {
            var zone = Detectable(hit);
            if (zone == null) continue;
            if (actionPreset != null && !firsthited)
            {
                actionPreset.BaseDistance = zone.BaseActionDistance;
                actionPreset.FirstDetected(this, zone, hit.Point);
            }
        }
    }

    /// <summary>
    /// The first acting zone in range is reported once, guarded by targetdetected, and the lock is
    /// released so the bullet flies the last stretch without homing. With no preset the lock stays.
    /// </summary>
    public void RunningDetectTarget()
    {
        Runtime.Physics.RaycastAll(Transform.Position, Transform.Forward, _hits, RunningRaylength);
        foreach (var hit in _hits.ToArray())
        {
            var zone = Detectable(hit);
            if (zone == null) continue;
            if (actionPreset != null && !firsthited && !targetdetected)
            {
                actionPreset.BaseDistance = zone.BaseActionDistance;
                actionPreset.TargetDetected(this, zone, hit.Point);
                targetLocked = null;
                targetdetected = true;
            }
        }
    }

    /// <summary>
    /// Filter for both straight look-aheads: gives null for an ignored tag, the bullet's own
    /// collider, a collider without a zone, or a zone whose HasAction is off.
    /// </summary>
    private AS_BulletHiter? Detectable(RayHit hit)
    {
        var col = hit.Collider;
        if (col == null || !tagCheck(col.Tag) || col.Object == Object) return null;
        var zone = col.GetComponent<AS_BulletHiter>();
        return zone != null && zone.HasAction ? zone : null;
    }
}
