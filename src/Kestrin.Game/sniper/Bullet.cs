/*
 * Carries a sniper shot from the muzzle to the dead body. AS_Bullet sweeps its path and passes
 * each accepted hit to the struck collider's AS_BulletHiter. The DamageZone kinds scale the damage
 * and give it, with momentum and distance, to the DamageManager under their root; Hit_Normal only
 * adds sound and effects. DamageManager lowers hp at once but handles death in its OnFrame, where
 * it spawns a body, copies the living pose to it, pushes the struck bone and reports the score.
 * Its fields hold the fatal hit's values between those two moments.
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
    /// Three stages of the shot: firsthited means the launch sweep struck something and mutes
    /// further detection and hit reports to the preset, hited means a later sweep did and stops the
    /// look-ahead, and destroyed stops the sweeps made by the physics step.
    /// </summary>
    public bool hited, firsthited, destroyed;
    public AS_ActionPreset? actionPreset;
    public Vector3 pointShoot;
    public Vector3 initialPosition, initialVelocity, initialDirection;
    /// <summary>
    /// Remembers struck colliders for the whole flight, since a sweep is at least 2 m long and can
    /// cover ground the one before it covered.
    /// </summary>
    public List<Collider> hittedList = new();
    public SceneObject? targetLocked;
    /// <summary>
    /// Added to the locked zone's position while homing, so the bullet heads for the predicted
    /// impact point as the zone moves.
    /// </summary>
    public Vector3 targetLockedOffset;
    public RigidBody? rigidBodyComp;
    public float runningmMagnitude;
    public Vector3 latestPosition;
    public int hitcount;
    public bool targetdetected;

    /// <summary>
    /// One buffer for all casts. Where a loop continues after calling zones or the preset, it runs
    /// over a copy, as those calls could lead to another cast.
    /// </summary>
    private readonly List<RayHit> _hits = new();

    public Vector3 Forward => Transform.Forward;

    protected override void OnCreate()
    {
        if (AS_SniperKit.Environment.Exists()) WindSpeed = AS_SniperKit.Environment.WindSpeed;
        // With no camera in the registry, actionPreset stays null and the calls to it below are
        // skipped.
        if (AS_SniperKit.ActionCam.Exists())
        {
            actionPreset = AS_SniperKit.ActionCam.GetPresets();
            actionPreset?.Shoot(Object);
        }
    }

    protected override void OnStart()
    {
        destroyed = hited = firsthited = false;
        targetLocked = null;
        // Launch values come first, as the launch sweep and the curve trace both read them.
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
        // The look-ahead runs only if nothing was struck within the launch sweep. Only the curve
        // trace, used when the body falls under gravity, can set a homing lock.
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
            // The velocity is rebuilt towards the locked spot on each step, which cancels the drop
            // from gravity. The wind is added after it and so still acts.
            if (Homing && targetLocked.Exists())
                rigidBodyComp.Velocity = MathUtil.NormalizeOrZero(targetLocked.Transform.Position + targetLockedOffset - Transform.Position) * MuzzleVelocity;
            rigidBodyComp.Velocity += WindSpeed * Time.DeltaTime;
            // Skipped when the bullet hardly moves, because a zero vector has no direction to turn
            // to.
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
        // Must follow the sweep: moved earlier, the measured travel would be zero and part of the
        // path would go unswept.
        latestPosition = Transform.Position;
    }

    protected override void OnFrame()
    {
        runningmMagnitude = Vector3.Distance(Transform.Position, latestPosition);
        if (runningmMagnitude <= 0f) runningmMagnitude = 0.2f;
    }

    /// <summary>
    /// True means the tag may be hit; a tag listed in IgnoreTag gives false.
    /// </summary>
    public bool tagCheck(string tag) => Array.IndexOf(IgnoreTag, tag) < 0;
    public bool tagDestroyerCheck(string tag) => Array.IndexOf(DestroyerTag, tag) >= 0;

    /// <summary>
    /// Changes the list as well as testing it, so a second call for the same collider gives false.
    /// RayShoot puts it last in its filter so that only accepted colliders are recorded.
    /// </summary>
    public bool hitedCheck(Collider ob)
    {
        if (hittedList.Contains(ob)) return false;
        hittedList.Add(ob);
        return true;
    }

    private Vector3 Velocity => rigidBodyComp?.Velocity ?? Transform.Forward * MuzzleVelocity;

    /// <summary>
    /// Applies hits along one ray and returns whether any was accepted. The launch ray runs forward
    /// from the muzzle for FirstRaylength; a later ray covers the travel up to the present
    /// position, at least 2 m. A bullet that moved 0.5 m therefore still sweeps 2 m, starting 2 m
    /// behind itself.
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
            var toHit = MathUtil.NormalizeOrZero(hit.Point - initialPosition);
            // A product above 0.5 means less than 60 degrees off the launch direction. This drops
            // what lies behind the muzzle, which the backward ray can reach early in the flight,
            // and also a hit exactly on the launch point, whose direction is zero.
            if (!(Vector3.Dot(toHit, initialDirection) > 0.5f)) continue;
            if (!tagCheck(col.Tag) || col.Object == Object || !hitedCheck(col)) continue;

            // Comes before the preset is consulted, so a launch hit reaches the zone but not
            // TargetHited.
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
            // The zone's OnHit ran just before and may have destroyed the collider, hence the
            // second look.
            if (!col.IsDestroyed) col.Object.SendMessageUpwards(DamageMethodName, (float)Damage);
            Object.SendMessageUpwards(DoHitMethodName);
            hitcount++;
            // By default the first accepted hit ends the bullet. With DestroyWhenHit off it passes
            // through until HitCountMax hits or a tag in DestroyerTag. Other hits of the same
            // sweep are still handled.
            if (DestroyWhenHit || hitcount >= HitCountMax || tagDestroyerCheck(col.Tag)) destroyed = true;
            result = true;
        }
        if (destroyed)
        {
            // The physics step stops sweeping once destroyed is set, so its sweeps report the end
            // a single time. The object itself stays for DestroyDuration seconds.
            actionPreset?.OnBulletDestroy();
            Destroy(Object, DestroyDuration);
        }
        return result;
    }

    /// <summary>
    /// Traces the coming flight with one short cast per step. Since dt is 1 divided by the launch
    /// speed, a step is about 1 m, and DetectorLength serves as the number of steps. At 790 m/s,
    /// 100 steps cover about 0.127 s.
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
            // The velocity changes after the position is worked out, so wind shifts the path from
            // the following step on.
            v = v + g * dt + WindSpeed * dt;
            bool found = RayPrediction(p, next, initialPosition, dt);
            p = next;
            if (found) break;
        }
    }

    /// <summary>
    /// The 1 m cast matches the step length set by PredictionTrajectory. A step too short to have a
    /// direction is skipped. An acting zone sets the lock, but only a report to the preset gives
    /// true and stops the trace.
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
    /// Called each step until a hit. The first acting zone ahead is reported once and clears the
    /// lock, so homing ends there and wind and gravity shape the rest of the flight.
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
    /// Returns the zone only if the collider may be hit, isn't the bullet's own, and its zone has
    /// HasAction on; otherwise null.
    /// </summary>
    private AS_BulletHiter? Detectable(RayHit hit)
    {
        var col = hit.Collider;
        if (col == null || !tagCheck(col.Tag) || col.Object == Object) return null;
        var zone = col.GetComponent<AS_BulletHiter>();
        return zone != null && zone.HasAction ? zone : null;
    }
}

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
            // The small downward part makes the effect dip: a level shot points it about 11
            // degrees below the horizon.
            d.Transform.Rotation = MathUtil.LookRotation(bullet.Forward - 0.2f * Vector3.UnitY);
            Destroy(d, DecayDuration);
        }
        if (ParticleHit != null)
        {
            var p = Instantiate(ParticleHit, hit.Point, hit.Transform.Rotation);
            p.Transform.Rotation = MathUtil.LookRotation(hit.Normal);
            if (ParticleSticky)
            {
                p.Transform.SetParent(Transform, keepWorld: true);
                // CopyTransformsRecurse finds sticky effects by this name, so the two must stay
                // the same.
                p.Name = "FX";
            }
            Destroy(p, ParticleLifeTime);
        }
        if (ParticleFlow != null)
        {
            var f = Instantiate(ParticleFlow, Transform.Position, hit.Transform.Rotation);
            // The bullet is the parent here, not the zone, so the effect follows the bullet after
            // the hit.
            f.Transform.SetParent(bullet.Transform, keepWorld: true);
            Destroy(f, ParticleParticleFlowLifeTime);
        }
    }

    public void AddAudio(Vector3 point)
    {
        var sound = new SceneObject("SoundHit");
        sound.AddComponent<AudioSource>();
        // Sounds must be set before the component starts, because its clip is chosen in OnStart.
        sound.AddComponent<AS_SoundOnHit>(s => s.Sounds = Sounds);
        Runtime.Add(sound, point);
        Destroy(sound, 3f);
    }
}

/// <summary>A hit zone that forwards damage, times its factor, to the target's health.</summary>
public abstract class DamageZone : AS_BulletHiter
{
    public float DamageMult = 1f;
    public DamageManager? damageManage;

    protected override void OnStart()
    {
        // Searches from the root object down, so a zone on any bone finds the target's health; one
        // already assigned is kept.
        damageManage ??= Transform.Root.Owner.GetComponentInChildren<DamageManager>();
    }

    /// <summary>
    /// Works without a DamageManager too, giving only sound and effects. Distance is measured from
    /// the launch point, and the scaled damage is cut to a whole number: 0.25 times 10 gives 2.
    /// </summary>
    public override void OnHit(RayHit hit, AS_Bullet bullet)
    {
        float distance = Vector3.Distance(bullet.pointShoot, hit.Point);
        if (damageManage.Exists())
        {
            // Once hp has run out the point is left alone, so the dead body is pushed where the
            // fatal shot struck.
            if (damageManage.hp > 0) damageManage.hitpoint = hit.Point;
            damageManage.ApplyDamage((int)(DamageMult * bullet.Damage), Momentum(bullet), Object, distance, Suffix);
        }
        AddAudio(hit.Point);
        base.OnHit(hit, bullet);
    }

    /// <summary>The bullet's momentum (N·s): its velocity times its mass, or its muzzle speed along its heading before it flies.</summary>
    public static Vector3 Momentum(AS_Bullet bullet)
    {
        var rb = bullet.rigidBodyComp;
        // A bullet at 790 m/s with mass 1 gives 790 N·s. A missing body counts as mass 1.
        var v = rb != null && rb.Velocity.LengthSquared() > 1e-6f ? rb.Velocity : bullet.Forward * bullet.MuzzleVelocity;
        return v * (rb?.Mass ?? 1f);
    }
}

public sealed class Hit_Head : DamageZone
{
    /// <summary>
    /// With the bullet's default damage of 10, a head hit takes 30, so 100 hp is gone on the
    /// fourth. The suffix reaches the score if this hit is the fatal one.
    /// </summary>
    public Hit_Head() { DamageMult = 3f; Suffix = 1; }
}

/// <summary>
/// Keeps the base factor of 1 and suffix of 0, so the bullet's damage passes unscaled.
/// </summary>
public sealed class Hit_Body : DamageZone { }

public sealed class Hit_Box : DamageZone { }

/// <summary>A zone that rings and sparks but takes no damage.</summary>
public sealed class Hit_Normal : AS_BulletHiter
{
    public override void OnHit(RayHit hit, AS_Bullet bullet)
    {
        AddAudio(hit.Point);
        base.OnHit(hit, bullet);
    }
}

/// <summary>A short-lived sound object that plays one of its clips.</summary>
public sealed class AS_SoundOnHit : Component
{
    public AudioSource? audiosource;
    public AudioClip[] Sounds = Array.Empty<AudioClip>();

    protected override void OnStart()
    {
        audiosource = GetComponent<AudioSource>();
        if (audiosource == null || Sounds.Length == 0) return;
        // The pitch follows slow motion down to a floor of 0.5, so a time scale of 0.1 still plays
        // at half pitch.
        audiosource.Pitch = MathF.Max(0.5f, Time.TimeScale);
        audiosource.Spatial = true;
        var clip = Sounds[Runtime.Random.Next(Sounds.Length)];
        if (clip != null) audiosource.PlayOneShot(clip, 1f);
    }

    protected override void OnFrame()
    {
        if (audiosource != null && Sounds.Length > 0) audiosource.Pitch = MathF.Max(0.5f, Time.TimeScale);
    }
}

/// <summary>Health of a sniper target or of the sniper player; swaps the target for a dead body when it runs out.</summary>
public class DamageManager : Component
{
    public Template[] deadbody = Array.Empty<Template>();
    public float DeadBodyLifeTime = 60f;
    public AudioClip[] hitsound = Array.Empty<AudioClip>();
    public int hp = 100;
    public int GiveScore = 10;
    public float distancedamage;
    public bool IsPlayer;
    public int deadsuffix;
    /// <summary>The last hit's push: the bullet's momentum (N·s) along its flight.</summary>
    public Vector3 hitvelocity;
    public SceneObject? hitobject;
    public Vector3 hitpoint;

    /// <summary>How much of the bullet's momentum the dead body's hit bone takes (more than real life: a sniper's kill shows).</summary>
    public float RagdollPush = 0.08f;

    /// <summary>
    /// Keeps OnFrame from running Dead again.
    /// </summary>
    private bool _dead;

    /// <summary>
    /// Returns true when the target is dead, whether from this hit or before it. Hits on a target
    /// with no hp left change nothing, so the fatal hit's push, object and distance are kept for
    /// Dead.
    /// </summary>
    public virtual bool ApplyDamage(int damage, Vector3 velosity, SceneObject? hit, float distance)
    {
        if (hp <= 0) return true;
        hitvelocity = velosity;
        hitobject = hit;
        // Sent before hp is lowered, so a receiver that reads hp sees the value from before this
        // hit.
        SendMessage("OnHit");
        distancedamage = distance;
        hp -= damage;
        return hp < 1;
    }

    /// <summary>
    /// The same hp test is needed here, or a late hit would overwrite the suffix of the fatal one.
    /// </summary>
    public virtual bool ApplyDamage(int damage, Vector3 velosity, SceneObject? hit, float distance, int suffix)
    {
        if (hp <= 0) return true;
        deadsuffix = suffix;
        return ApplyDamage(damage, velosity, hit, distance);
    }

    protected override void OnFrame()
    {
        // Death waits for a frame instead of happening inside ApplyDamage, so the living object is
        // still in place while the bullet finishes its sweep. It also covers hp lowered by other
        // means.
        if (hp <= 0 && !_dead) Dead(deadsuffix);
    }

    /// <summary>
    /// Speed and pose are read from the living object before it is switched off. With no templates
    /// the target just disappears. It is hidden at once and removed a second later.
    /// </summary>
    public void Dead(int suffix)
    {
        _dead = true;
        if (deadbody.Length > 0)
        {
            var template = deadbody[Runtime.Random.Next(deadbody.Length)];
            if (template != null)
            {
                var body = Instantiate(template, Transform.Position, Transform.Rotation);
                // The dead body falls on from how the living one stood and moved.
                var velocity = LivingVelocity();
                var ragdoll = body.GetComponent<Ragdoll>();
                if (ragdoll != null) ragdoll.StartVelocity = velocity;
                var force = body.GetComponent<RagdollForce>();
                // Must be set before RagdollForce starts, because its OnStart hands this velocity
                // to the bodies.
                if (force != null) force.startingVelocity = velocity;
                CopyTransformsRecurse(Transform, body);
                Destroy(body, DeadBodyLifeTime);
            }
        }
        Destroy(Object, 1f);
        Object.SetActive(false);
        if (!IsPlayer) AfterDead(suffix);
    }

    public virtual void AfterDead(int suffix)
    {
        // Uses the distance and suffix stored by the fatal hit. Without a ScoreManager in the
        // scene nothing is scored.
        var score = Runtime.FindComponent<ScoreManager>();
        score?.AddScore(GiveScore, distancedamage, suffix);
    }

    /// <summary>
    /// Gives each bone of the copy the world pose of the living bone with the same name, parents
    /// before children. A child without a match is skipped along with everything below it, and
    /// keeps its template pose.
    /// </summary>
    public void CopyTransformsRecurse(Transform src, SceneObject dst)
    {
        dst.Transform.Rotation = src.Rotation;
        dst.Transform.Position = src.Position;
        // Runs over a copy of the child list, since moving an effect below adds a child to this
        // same transform.
        foreach (var c in dst.Transform.Children.ToArray())
        {
            var match = src.Children.FirstOrDefault(s => s.Owner.Name == c.Owner.Name);
            if (match == null) continue;
            var fx = src.Children.FirstOrDefault(s => s.Owner.Name == "FX");
            // Takes a stuck hit effect along to the dead body, as the living one is about to be
            // hidden.
            fx?.SetParent(dst.Transform, keepWorld: true);
            CopyTransformsRecurse(match, c.Owner);
        }
        // The struck zone is found again on the copy by name, so matching names in the template
        // are what make the push land.
        if (hitobject != null && dst.Name == hitobject.Name)
        {
            if (AS_SniperKit.ActionCam.Exists()) AS_SniperKit.ActionCam.ObjectLookAt = dst;
            // At 790 N·s the push is 790 times 0.08, about 63 N·s.
            var push = hitvelocity * RagdollPush;
            var ragdoll = dst.Transform.Root.Owner.GetComponent<Ragdoll>();
            // The push lands where the bullet struck the living body, which is where that spot is on the copy.
            if (ragdoll != null) ragdoll.Push(dst.Transform, push, hitpoint != Vector3.Zero ? hitpoint : null);
            else dst.GetComponent<RigidBody>()?.AddForce(push, ForceMode.Impulse);
        }
    }

    /// <summary>How fast the living target was moving: its walking capsule's speed, or its body's.</summary>
    public Vector3 LivingVelocity()
    {
        var v = GetComponent<CharacterCapsule>()?.Velocity ?? GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        // One NaN or infinite part makes the sum non-finite, so a single test covers all three and
        // a bad speed never reaches the dead body.
        return float.IsFinite(v.X + v.Y + v.Z) ? v : Vector3.Zero;
    }
}

/// <summary>Starts every body below it with one velocity.</summary>
public sealed class RagdollForce : Component
{
    public Vector3 startingVelocity;

    protected override void OnStart()
    {
        // Runs once at start, so a velocity set on this component later has no effect.
        foreach (var b in GetComponentsInChildren<RigidBody>()) b.Velocity = startingVelocity;
    }
}

public sealed class AS_RagdollReplace : Component
{
    public SceneObject? LootAtObject;

    /// <summary>
    /// An object assigned beforehand is kept; otherwise the root object is used.
    /// </summary>
    protected override void OnStart() => LootAtObject ??= Transform.Root.Owner;
}
