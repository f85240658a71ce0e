using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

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

    private bool _dead;

    public virtual bool ApplyDamage(int damage, Vector3 velosity, SceneObject? hit, float distance)
    {
        if (hp <= 0) return true;
        hitvelocity = velosity;
        hitobject = hit;
        SendMessage("OnHit");
        distancedamage = distance;
        hp -= damage;
        return hp < 1;
    }

    public virtual bool ApplyDamage(int damage, Vector3 velosity, SceneObject? hit, float distance, int suffix)
    {
        if (hp <= 0) return true;
        deadsuffix = suffix;
        return ApplyDamage(damage, velosity, hit, distance);
    }

    protected override void OnFrame()
    {
        if (hp <= 0 && !_dead) Dead(deadsuffix);
    }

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
        var score = Runtime.FindComponent<ScoreManager>();
        score?.AddScore(GiveScore, distancedamage, suffix);
    }

    public void CopyTransformsRecurse(Transform src, SceneObject dst)
    {
        dst.Transform.Rotation = src.Rotation;
        dst.Transform.Position = src.Position;
        foreach (var c in dst.Transform.Children.ToArray())
        {
            var match = src.Children.FirstOrDefault(s => s.Owner.Name == c.Owner.Name);
            if (match == null) continue;
            var fx = src.Children.FirstOrDefault(s => s.Owner.Name == "FX");
            fx?.SetParent(dst.Transform, keepWorld: true);
            CopyTransformsRecurse(match, c.Owner);
        }
        if (hitobject != null && dst.Name == hitobject.Name)
        {
            if (AS_SniperKit.ActionCam.Exists()) AS_SniperKit.ActionCam!.ObjectLookAt = dst;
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
        return float.IsFinite(v.X + v.Y + v.Z) ? v : Vector3.Zero;
    }
}
