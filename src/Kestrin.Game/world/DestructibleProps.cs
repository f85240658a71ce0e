using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A crate, barrel or piece of furniture that breaks when shot, cut or blown up. Its root carries the collider
/// that takes the hits; its pieces are the renderers below it, each with its own collider switched off until the
/// prop breaks. Shot or cut to zero health it throws the pieces apart, plays its effect and sound, drops what it
/// holds and, after a while, fades the pieces out and goes. A blast breaks it at once, silently and without drops.
/// It breaks only once, whichever way is first.
/// </summary>
public sealed class DestructibleProps : Component, IDamageReceiver, IContactEvents
{
    public int Health = 100;
    public float _destructionForce = 10f;
    public float range = 5f;
    public bool fadeMesh = true;
    public float fadeMeshDelay = 5f;
    public float fadeMeshDuration = 0.5f;
    public Template? destructionFX;
    public AudioClip? destructionSFX;
    /// <summary>How long a copy of the break effect lives.</summary>
    public float destructionFXLifetime = 2f;
    public List<MeshRenderer> childRenderers = new();
    public Healthbar? healthBar;
    public bool hasExploded;
    /// <summary>A moving body striking the prop faster than this (m/s) breaks it as a hit would; 0 never.</summary>
    public float breakImpactSpeed = 14f;
    /// <summary>The blast's push on the pieces when the hit brings no force of its own.</summary>
    public float blastForce = 14f;
    public float blastRadius = 6f;

    /// <summary>Broken, by damage, blast or impact: nothing reaches it any more.</summary>
    public bool isDestroyed { get; private set; }

    public HitKind Kind => HitKind.Prop;

    private Collider? _rootCollider;

    protected override void OnCreate()
    {
        _rootCollider = GetComponent<Collider>();
        childRenderers.Clear();
        // The pieces: every renderer of the prop, but for its health bar's, which is no piece of it.
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Object.GetComponentInParent<Healthbar>(includeInactive: true) == null) childRenderers.Add(r);
    }

    public void TakeDamage(in DamageHit hit)
    {
        if (hit.Source == DamageSource.Blast) OnExplosion(blastForce, hit.Point, blastRadius);
        else OnDamage(hit.Amount);
    }

    /// <summary>A bullet or a blade: the bar eases to the new health; at zero the prop breaks.</summary>
    public void OnDamage(int amount)
    {
        if (isDestroyed) return;
        if (healthBar.Exists()) healthBar.StartLerp();
        Health -= amount;
        if (Health <= 0) DestroyObject();
    }

    void IContactEvents.OnContactEnter(Contact contact)
    {
        if (isDestroyed || breakImpactSpeed <= 0f) return;
        if (contact.RelativeVelocity.Length() >= breakImpactSpeed) DestroyObject();
    }

    /// <summary>Shot or cut to pieces: the kill line, the pieces thrown, the effect, the sound, the drops and the fade.</summary>
    public void DestroyObject()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        gc_PlayerDialoguesManager.Of(Runtime)?.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Kills);
        if (_rootCollider.Exists()) _rootCollider.Enabled = false;
        var centre = Transform.Position;
        foreach (var piece in childRenderers)
        {
            if (!piece.Exists() || piece.Object == Object) continue;
            var body = LoosenPiece(piece.Object);
            body.AddExplosionForce(_destructionForce, centre, range, 0.6f, ForceMode.Impulse);
            body.AngularVelocity = Tumble(Runtime.Random);
            body.ContinuousCollision = false;
        }
        if (destructionFX != null)
        {
            var fx = Instantiate(destructionFX, null, null, Transform);
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalEulerAngles = Vector3.Zero;
            foreach (var e in fx.GetComponentsInChildren<ParticleEmitter>()) e.Play();
            fx.Transform.SetParent(null, keepWorld: true);
            Destroy(fx, destructionFXLifetime);
        }
        if (destructionSFX != null) Runtime.Audio.PlayAt(destructionSFX, centre);
        GetComponent<DropItems>()?.Drop(fadeMeshDelay);
        if (healthBar.Exists()) Destroy(healthBar.Object);
        if (fadeMesh) StartRoutine(FadeMesh());
    }

    /// <summary>A grenade's blast: the pieces come loose and fly; no effect, sound, drops or kill line.</summary>
    public void OnExplosion(float forceAmt, Vector3 pos, float radius)
    {
        if (isDestroyed || hasExploded) return;
        hasExploded = true;
        isDestroyed = true;
        if (_rootCollider.Exists()) _rootCollider.Enabled = false;
        foreach (var piece in childRenderers)
        {
            if (!piece.Exists() || piece.Object == Object) continue;
            bool hadBody = piece.GetComponent<RigidBody>() != null;
            piece.Transform.SetParent(null, keepWorld: true);
            var body = LoosenPiece(piece.Object);
            if (hadBody) continue;
            body.AddExplosionForce(forceAmt, pos, radius, 0.6f, ForceMode.Impulse);
            body.AngularVelocity = Tumble(Runtime.Random);
        }
        if (healthBar.Exists()) Destroy(healthBar.Object);
        if (fadeMesh) StartRoutine(FadeMesh());
    }

    /// <summary>A random spin, a few turns a second, so the pieces tumble rather than sail flat.</summary>
    private static Vector3 Tumble(Random random) =>
        new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 12f;

    /// <summary>Switches the piece's collider on and gives it a body of its own (a present one is kept).</summary>
    private static RigidBody LoosenPiece(SceneObject piece)
    {
        var collider = piece.GetComponent<Collider>();
        if (collider != null) collider.Enabled = true;
        return piece.GetComponent<RigidBody>() ?? piece.AddComponent<RigidBody>(b => { b.Mass = 2f; b.AngularDrag = 0.3f; });
    }

    public IEnumerator FadeMesh()
    {
        yield return Wait.Seconds(fadeMeshDelay);
        var materials = new List<Material>(childRenderers.Count);
        foreach (var piece in childRenderers)
        {
            if (!piece.Exists() || piece.Material == null) continue;
            // Each piece fades on its own copy: the crates of a level share their materials.
            var m = piece.Material.Clone(piece.Material.Name + "Fade");
            m.Transparent = true;
            piece.Material = m;
            piece.CastShadows = false;
            materials.Add(m);
        }
        var c = Color.White;
        for (float t = 0f; t < fadeMeshDuration; t += Time.DeltaTime)
        {
            c = c with { A = MathUtil.Lerp(c.A, 0f, t / fadeMeshDuration) };
            foreach (var m in materials) m.Color = m.Color with { A = c.A };
            yield return null;
        }
        foreach (var piece in childRenderers)
            if (piece.Exists()) Destroy(piece.Object);
        yield return Wait.EndOfFrame;
        Destroy(Object);
    }
}
