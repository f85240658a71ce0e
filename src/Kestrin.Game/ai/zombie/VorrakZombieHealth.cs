using System.Collections;
using System.Numerics;
using Kestrin;
using Kestrin.Platform;

namespace Vorrak;

/// <summary>
/// The zombie's health: the one way anything hurts a zombie. A hit takes health off, plays a hit reaction and
/// freezes the zombie for a moment; the hit that takes it to zero runs the death, animated or as a ragdoll.
/// </summary>
public sealed class VorrakZombieHealth : ZombieBehaviour, IDamageReceiver
{
    public int Health = 100;
    /// <summary>"HitID" cycles from 1 up to this.</summary>
    public int hitReactionsAvailable = 3;
    public DeathType _DeathType = DeathType.Animation;
    public int DeathID = 1;
    /// <summary>Seconds the zombie stays frozen after the hit reaction itself.</summary>
    public float _cooldownTimer = 0.85f;
    public bool lookAtCameraOnHit = true;
    public bool fadeZombieMesh;
    public List<MeshRenderer> allRenderers = new();
    public float fadeDelay = 0.5f;
    public float fadeDuration = 0.5f;
    public int CurrentHealth = 100;
    public bool DisableMotion;
    public bool cooldown;
    public float _timer;
    public Healthbar? healthBar;
    public int i = 1;
    /// <summary>The longest a hit reaction may hold the zombie, seconds (a reaction that never reaches the animator must not hold it for ever).</summary>
    public float maxMotionLock = 2f;
    /// <summary>Set by the hit reaction's animator hook while it plays.</summary>
    public bool motionLocked;
    private float _lockedFor;

    protected override void OnInitialize() => CurrentHealth = Health;

    HitKind IDamageReceiver.Kind => HitKind.Zombie;

    void IDamageReceiver.TakeDamage(in DamageHit hit)
    {
        if (hit.Amount != 0) onDamage(hit.Amount);
    }

    /// <summary>A hit of <paramref name="amt"/> points. A dead zombie takes no more.</summary>
    public void onDamage(int amt)
    {
        var m = _stateManager;
        if (m == null || m.IsDead) return;
        CurrentHealth -= amt;
        if (healthBar.Exists()) healthBar!.StartLerp();
        // A meal ends before anything else, so the death that may follow is the last word on the state.
        if (m.eatingBehaviour.isEating || m.currentZombieState == ZombieStates.Eating) m.eatingBehaviour.ExitEatBehaviour();
        if (CurrentHealth <= 0)
        {
            if (_DeathType == DeathType.Ragdoll)
            {
                var chest = m.Transform.Find(Kestrin.Content.Humanoid.Chest);
                m.PerformRagdollDeath(500f, chest?.Position ?? m.Transform.Position + Vector3.UnitY, 10f);
            }
            else m.Die();
        }
        else HitReaction();
        if (m.ZombieSFX._hurtSFX.Count > 0) m.ZombieSFX.PlaySFX(m.ZombieSFX._hurtSFX[m.Runtime.Random.Next(m.ZombieSFX._hurtSFX.Count)]);
    }

    public void HitReaction()
    {
        var m = _stateManager!;
        _animator?.SetTrigger(ZombieAnimation.HitReaction);
        _animator?.SetInteger(ZombieAnimation.HitID, i);
        if (lookAtCameraOnHit && m.Runtime.FindWithTag(GameTags.MainCamera) is { } cam)
        {
            var to = Sight.Flat(cam.Transform.Position - m.Transform.Position);
            if (to.LengthSquared() > 1e-6f) m.Transform.Rotation = MathUtil.LookRotation(to);
        }
        // The reaction starts with this frame's animation: hold still from now.
        if (_animator != null) { motionLocked = true; _lockedFor = 0f; }
        cooldown = false;
        i = i < hitReactionsAvailable ? i + 1 : 1;
    }

    /// <summary>Every physics step: hold the zombie still through the hit reaction and for <see cref="_cooldownTimer"/> after it.</summary>
    public void ZombieGotHit()
    {
        var m = _stateManager;
        if (m == null || !HasAgent || m.IsDead) return;
        bool hooked = _animator != null && _animator.GetBool(ZombieAnimation.DisableMotion);
        if (motionLocked)
        {
            // Held from the hit until the reaction's own hook takes over (or it never comes).
            _lockedFor += m.Time.DeltaTime;
            if (hooked || _animator == null || !_animator.IsActiveAndEnabled || _lockedFor > maxMotionLock) motionLocked = false;
        }
        DisableMotion = motionLocked || hooked;
        if (DisableMotion)
        {
            _VorrakAgent!.IsStopped = true;
            m.EaseWalk(0f, 5f);
            _timer = 0f;
            cooldown = true;
        }
        if (!cooldown || (!DisableMotion && _timer >= _cooldownTimer))
        {
            cooldown = false;
            _timer = 0f;
        }
        else _timer += m.Time.DeltaTime;
    }

    /// <summary>After the death: wait, fade the renderers out, then remove <paramref name="remove"/> (the zombie unless given).</summary>
    public IEnumerator FadeOnDeath(SceneObject? remove = null, IReadOnlyList<MeshRenderer>? renderers = null)
    {
        var m = _stateManager;
        if (m == null) yield break;
        var runtime = m.Runtime;
        var target = remove ?? m.Object;
        yield return Wait.Seconds(fadeDelay);
        if (_animator != null && !_animator.IsDestroyed && remove == null) _animator.Enabled = false;
        var list = renderers ?? allRenderers;
        var materials = list.Where(r => r.Exists() && r.Material != null).Select(r => r.Material!).Distinct().ToList();
        foreach (var mat in materials) mat.Transparent = true;
        var c = Color.White;
        for (float elapsed = 0f; elapsed < fadeDuration; elapsed += runtime.Time.DeltaTime)
        {
            c = c.WithAlpha(MathUtil.Lerp(c.A, 0f, elapsed / fadeDuration));
            foreach (var mat in materials) mat.Color = c;
            yield return null;
        }
        if (!target.IsDestroyed) runtime.Destroy(target);
        if (remove != null && !m.Object.IsDestroyed) runtime.Destroy(m.Object);
    }
}

/// <summary>The zombie's sounds: hurt and attack clips, played on a source of its own.</summary>
public sealed class VorrakZombieSFX
{
    public List<AudioClip> _hurtSFX = new();
    public List<AudioClip> _attackSFX = new();
    public Transform? _Vorrak;
    public AudioSource? _source;

    public void Initialize(Transform t)
    {
        _Vorrak = t;
        _source = t.Owner.AddComponent<AudioSource>(s => s.Spatial = true);
    }

    public void PlaySFX(AudioClip? clip)
    {
        if (clip == null || _source == null || _source.IsDestroyed) return;
        _source.PlayOneShot(clip, 1f);
    }
}
