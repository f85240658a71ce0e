using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A thrown item in the world: a grenade on a fuse, a sticky one that holds to the first thing it hits and arms
/// then, or a sound attractor that starts calling at its first impact. Its blast pushes loose bodies, and kills (or
/// damages) every enemy and the player in its radius that it has a clear line to. Whatever its mix of fuse, stick and
/// sound, it goes off once.
/// </summary>
public sealed class ThrowableItem : Component, IContactEvents
{
    public string ItemName = "";
    public float affectRadius = 15f;
    public int _hitMask = LayerMask.DefaultQuery;
    public int _obstacleMask = LayerMask.DefaultQuery;
    public Template? DetonateFX;
    public AudioClip? DetonateSFX;
    public AudioClip? AttractSoundSFX;
    public float DetonateDelay = 5f;
    public float forceAmtOnRigidbodies = 25f;
    public int damage = 100;
    public bool KillAllNearby = true;
    public bool isSticky;
    public bool isSoundAttractor;
    public bool shouldDetonate = true;
    public bool destroyObjectOnDetonate;
    public bool canHitOurself = true;
    public KestrinFPSController? _myController;
    public event Action? OnDetonateEvent;
    public bool hasStucked;
    public bool hasMadeSound;
    public Transform? collidedWith;
    /// <summary>The weld that holds a stuck item to what it hit.</summary>
    public FixedJoint? _cj;

    /// <summary>Damage that kills anyone outright.</summary>
    public const int KillAmount = 1_000_000;
    /// <summary>Seconds the blast effect stays.</summary>
    public const float EffectSeconds = 2f;
    /// <summary>Seconds after launch the item is cleared away, beyond its fuse.</summary>
    public const float Linger = 20f;

    private bool _detonated;
    private SceneObject? _noise;
    private readonly List<Collider> _found = new();

    /// <summary>Whether it has gone off.</summary>
    public bool HasDetonated => _detonated;

    /// <summary>How many times it went off (never more than once).</summary>
    public int Detonations { get; private set; }

    /// <summary>The characters the last blast reached: killed or hurt, each once.</summary>
    public List<SceneObject> LastBlastVictims { get; } = new();

    protected override void OnStart()
    {
        if (!isSticky && shouldDetonate) CallAfter(nameof(OnDetonate), DetonateDelay);
        Destroy(Object, DetonateDelay + Linger);
        if (GetComponent<DontGoThroughThings>() == null)
            Object.AddComponent<DontGoThroughThings>(d => d.layerMask = LayerMask.AllExcept(GameLayers.Player, GameLayers.Weapon, GameLayers.Thrown));
    }

    void IContactEvents.OnContactEnter(Contact contact)
    {
        if (_detonated) return;
        if (isSticky) StickyItem(contact);
        if (isSoundAttractor) SoundAttractorItem(contact);
    }

    private static bool IsPlayer(SceneObject o) => o.CompareTag(GameTags.Player);

    /// <summary>What a contact struck, as a thing to hold to: its body's object, or the collider's own.</summary>
    private static Transform Struck(in Contact c) => (c.OtherBody?.Object ?? c.OtherObject).Transform;

    public void StickyItem(Contact collision)
    {
        var body = GetComponent<RigidBody>();
        if (hasStucked)
        {
            if (body != null) body.IsKinematic = false;
            return;
        }
        var struck = Struck(collision);
        if (!IsPlayer(struck.Owner)) collidedWith = struck;
        if (collidedWith == null) return;
        if (body != null) body.IsKinematic = true;
        if (GetComponent<Collider>() is { } own) own.IsTrigger = true;
        // A thing with no body of its own gets a still one to be held to.
        var target = collision.OtherBody ?? collidedWith.Owner.GetComponent<RigidBody>() ?? collidedWith.Owner.AddComponent<RigidBody>(b => b.IsKinematic = true);
        AddConfigurableJoint(target);
        if (body != null) body.IsKinematic = false;
        if (shouldDetonate) CallAfter(nameof(OnDetonate), DetonateDelay);
        hasStucked = true;
        SetLayer(Object, GameLayers.Default);
        if (_noise.Exists()) SetLayer(_noise!, _noise!.Layer == GameLayers.Default ? NoiseLayer : _noise.Layer);
        StopTrail();
    }

    /// <summary>Welds this item to <paramref name="target"/>.</summary>
    public void AddConfigurableJoint(RigidBody target)
    {
        if (_cj.Exists()) Destroy(_cj!);
        _cj = Object.AddComponent<FixedJoint>(j => j.ConnectedBody = target);
    }

    public void SoundAttractorItem(Contact collision)
    {
        if (hasMadeSound) return;
        var struck = Struck(collision);
        if (!IsPlayer(struck.Owner)) collidedWith = struck;
        if (collidedWith == null) return;
        hasMadeSound = true;
        SetLayer(Object, GameLayers.Default);
        MakeNoise(); // after the layer change: the noise sphere keeps its own layer
        if (shouldDetonate) CallAfter(nameof(OnDetonate), DetonateDelay);
        StopTrail();
    }

    /// <summary>
    /// The call: a zombie sound target of <see cref="affectRadius"/> on the item — a noise that soldiers and zombies
    /// in reach hear and come to, which then stays as the spot where their search ends — and the beeping.
    /// </summary>
    private void MakeNoise()
    {
        var target = Object.AddComponent<Vorrak.AudioTarget>(t => t.AudioRange = affectRadius); // the beeping below is its sound
        _noise = target.EnableAudioTarget();
        if (AttractSoundSFX != null) CallRepeating(nameof(Beep), 0f, MathF.Max(0.2f, AttractSoundSFX.Length));
    }

    private static int NoiseLayer => Layers.NameToLayer(GameLayers.Names.AwarenessTrigger) is var l && l >= 0 ? l : GameLayers.AwarenessTrigger;

    private void Beep()
    {
        if (AttractSoundSFX != null && !_detonated) Runtime.Audio.PlayAt(AttractSoundSFX, Transform.Position);
    }

    /// <summary>The noise sphere it calls with, once it has landed.</summary>
    public SceneObject? Noise => _noise.Exists() ? _noise : null;

    private void StopTrail()
    {
        foreach (var e in GetComponentsInChildren<ParticleEmitter>())
        {
            e.Stop();
            break;
        }
    }

    protected override void OnPhysicsStep()
    {
        // What it held to is gone: the weld goes with it and the item drops, still armed.
        if (_cj != null && (_cj.IsDestroyed || _cj.ConnectedBody is not { IsDestroyed: false } || collidedWith == null || collidedWith.Owner.IsDestroyed))
            Release();
    }

    /// <summary>Lets go of what it was stuck to: no weld, a solid collider, a falling body.</summary>
    public void Release()
    {
        if (_cj.Exists()) Destroy(_cj!);
        _cj = null;
        if (GetComponent<Collider>() is { } own) own.IsTrigger = false;
        if (GetComponent<RigidBody>() is { } body) body.IsKinematic = false;
    }

    /// <summary>The blast, once: pushes, breaks, kills or hurts what it reaches.</summary>
    public void OnDetonate()
    {
        if (_detonated || Object.IsDestroyed) return;
        _detonated = true;
        Detonations++;
        CancelCall(nameof(OnDetonate));
        CancelCall(nameof(Beep));
        var p = Transform.Position;
        var rotation = Transform.Rotation;
        if (collidedWith != null && !collidedWith.Owner.IsDestroyed && Holds(collidedWith.Owner))
        {
            Transform.SetParent(null, keepWorld: true);
            Release();
        }
        if (_noise.Exists()) Destroy(_noise!);

        SceneObject? effect = DetonateFX != null ? Instantiate(DetonateFX, p, rotation) : null;
        if (DetonateSFX != null) Runtime.Audio.PlayAt(DetonateSFX, p, 1f);

        Blast(p);

        OnDetonateEvent?.Invoke();
        if (effect != null) Destroy(effect, EffectSeconds);
        if (destroyObjectOnDetonate) Destroy(Object);
    }

    private static bool Holds(SceneObject o) => o.GetComponent<ShooterAIStateManager>() != null || BulletHits.ReceiverOf(o, HitKind.Zombie) != null
        || BulletHits.ReceiverOf(o, HitKind.Prop) != null;

    /// <summary>
    /// What the blast at <paramref name="p"/> does: every loose body in reach is thrown once; every character (or
    /// prop) in reach with a clear line from the blast to its middle is hit once, however many colliders it has.
    /// Other throwables are left alone.
    /// </summary>
    public void Blast(Vector3 p)
    {
        LastBlastVictims.Clear();
        Runtime.Physics.OverlapSphere(p, affectRadius, _found, _hitMask, QueryTriggers.Ignore);
        var pushed = new HashSet<RigidBody>();
        var reached = new HashSet<SceneObject>();
        var candidates = _found.ToArray();
        _found.Clear();
        foreach (var c in candidates)
        {
            if (c.IsDestroyed || c.Object.GetComponentInParent<ThrowableItem>(includeInactive: true) != null) continue;
            if (c.AttachedBody is { IsKinematic: false, IsDestroyed: false } body && pushed.Add(body))
                body.AddExplosionForce(forceAmtOnRigidbodies, p, affectRadius, 0f, ForceMode.Impulse);
            var target = Sight.TargetOf(c);
            // One hit for each thing that takes damage, however many of its colliders are in reach.
            var owner = target == null || target.IsDestroyed ? null : ReceiverOwner(target);
            if (owner == null || !reached.Add(owner)) continue;
            if (!Sight.ClearLine(Runtime.Physics, p, Sight.AimPoint(owner), owner, _obstacleMask, Transform)) continue;
            HitTarget(owner, p);
        }
    }

    /// <summary>The object that takes damage for <paramref name="o"/>: the nearest up its parents with a receiver; null when none does.</summary>
    private static SceneObject? ReceiverOwner(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            foreach (var c in t.Owner.Components)
                if (c is IDamageReceiver && !c.IsDestroyed) return t.Owner;
        return null;
    }

    private void HitTarget(SceneObject target, Vector3 p)
    {
        var player = target.GetComponent<KestrinFPSController>();
        if (player != null)
        {
            if (player == _myController && !canHitOurself) return;
            // Nothing more to do to a player already down, or one the invincibility powerup keeps safe.
            if (player.IsDead || PowerupEffects.Of(Object.Runtime).Invincible) return;
        }
        else if (target.GetComponent<ShooterAIStateManager>() is { IsDead: true }) return;
        int amount = KillAllNearby ? KillAmount : damage;
        var attacker = _myController.Exists() ? _myController!.Object : Object;
        var way = target.Transform.Position - p;
        way = way.LengthSquared() > 1e-8f ? Vector3.Normalize(way) : Vector3.Zero;
        if (BulletHits.GiveDamage(target, new DamageHit(amount, attacker, Object, DamageSource.Blast, target.Transform.Position, way)) != HitKind.None)
            LastBlastVictims.Add(target);
    }

    /// <summary>Puts an object and everything under it on <paramref name="layer"/>.</summary>
    public static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children) SetLayer(child.Owner, layer);
    }
}

/// <summary>A throwable lying in the level: walking into it adds one to that kind's stack.</summary>
public sealed class ThrowableItem_Pickup : Component, IVolumeEvents
{
    public string itemName = "";
    public AudioClip? pickupSound;
    public bool isAdded;

    void IVolumeEvents.OnVolumeEnter(Collider other)
    {
        if (isAdded || other.IsDestroyed) return;
        var o = other.AttachedBody?.Object ?? other.Object;
        if (!o.CompareTag(GameTags.Player)) return;
        AddItemToThrowablesHandler();
    }

    public void AddItemToThrowablesHandler()
    {
        if (isAdded) return;
        isAdded = true;
        ThrowablesHandler.Of(Object.Runtime)?.AddItemOnPickup(itemName);
        if (pickupSound != null) Runtime.Audio.PlayAt(pickupSound, Transform.Position);
        Destroy(Object);
    }
}
