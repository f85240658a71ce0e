using System.Collections;
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The soldier's health: the one way anything hurts a soldier. A hit takes health off and plays a flinch that holds
/// the soldier still for a moment; the hit that takes it to zero runs the death.
/// </summary>
public sealed class ShooterAIHealth
{
    public int Health = 100;
    /// <summary>Number of flinch variants the hits cycle through.</summary>
    public int hitReactionsAvailable = 2;
    /// <summary>Which fall at death: 0 at random, 1 backward, 2 forward.</summary>
    public int DeathID;
    /// <summary>Seconds the soldier stays frozen after the flinch itself.</summary>
    public float _cooldownTimer = 0.85f;
    /// <summary>On a hit, turn to the attacker (the player when nobody is targeted yet).</summary>
    public bool lookAtCameraOnHit = true;
    public AudioClip? DeathSound;
    public List<AudioClip> HitSound = new();
    /// <summary>The body fades out before it is cleared away; off, it is cleared at once after a short while.</summary>
    public bool FadeMesh = true;
    public List<MeshRenderer> allRenderers = new();
    /// <summary>Seconds the body lies before it fades (or is cleared away).</summary>
    public float fadeDelay = 3f;
    public float fadeDuration = 1.5f;
    /// <summary>True while a flinch holds the soldier still.</summary>
    public bool DisableMotion;
    /// <summary>Set by the flinch's animator hook.</summary>
    public bool motionLocked;
    /// <summary>The freeze after a flinch is running.</summary>
    public bool cooldown;
    public float _timer;
    /// <summary>The longest a flinch may hold the soldier, seconds.</summary>
    public float maxMotionLock = 2f;
    private float _lockedFor;
    public Healthbar? healthBar;
    /// <summary>The flinch variant of the next hit, 1 to <see cref="hitReactionsAvailable"/>.</summary>
    public int i = 1;

    public ShooterAIStateManager? _stateManager;
    public Animator? _animator;
    public NavAgent? _shooterAIAgent;

    public void Initialize(ShooterAIStateManager mgr, NavAgent? nav, Animator? anim)
    {
        _stateManager = mgr;
        _shooterAIAgent = nav;
        _animator = anim;
    }

    public void onDamage(int amt)
    {
        var m = _stateManager;
        if (m == null) return;
        if (m._AIType == AIType.Enemy || m.CompanionBehaviour.AllowDamageFromPlayer) Health -= amt;
        if (healthBar.Exists()) healthBar.StartLerp();
        if (m.currentShooterState == ShooterAIStates.Die) return;
        if (Health > 0) HitReaction();
        else m.Die();
    }

    public void HitReaction()
    {
        var m = _stateManager;
        if (m == null) return;
        var audio = m._audioManager;
        if (HitSound.Count > 0 && !audio.IsPlaying) audio.PlayAudioClip(HitSound[m.Runtime.Random.Next(HitSound.Count)]);

        Vector3? look = null;
        if (lookAtCameraOnHit)
        {
            var target = m.AttackBehaviour.TargetObject;
            if (target != null) look = target.Transform.Position;
            else if (m._AIType == AIType.Enemy && m.PlayerInScene is { } player) look = player.Transform.Position;
        }
        // Flinch back when struck from the front, forward when struck from behind; without a known attacker the variants take turns.
        int type = (i - 1) % 2;
        if (look is Vector3 at)
        {
            var flat = ShooterAIStateManager.Flat(at - m.Transform.Position);
            type = Vector3.Dot(flat, ShooterAIStateManager.Flat(m.Transform.Forward)) >= 0f ? 0 : 1;
            m.Transform.LookAt(new Vector3(at.X, m.Transform.Position.Y, at.Z));
        }
        _animator?.SetInteger(SoldierAnimation.HitType, type);
        _animator?.SetTrigger(SoldierAnimation.Hit);
        // The flinch starts with this frame's animation: hold still from now, so no step runs in between.
        motionLocked = true;
        _lockedFor = 0f;
        cooldown = false;
        i = i < hitReactionsAvailable ? i + 1 : 1;
    }

    /// <summary>Every physics step: hold the soldier still through the flinch and for a moment after it.</summary>
    public void AIGotHit()
    {
        var m = _stateManager;
        if (m == null || _shooterAIAgent == null || m.currentShooterState == ShooterAIStates.Die) return;
        // A flinch that never reaches the animator (none, or switched off) must not hold the soldier for ever.
        if (motionLocked)
        {
            _lockedFor += m.Time.DeltaTime;
            if (_animator == null || !_animator.IsActiveAndEnabled || _lockedFor > maxMotionLock) motionLocked = false;
        }
        else _lockedFor = 0f;
        DisableMotion = motionLocked;
        if (DisableMotion)
        {
            _shooterAIAgent.IsStopped = true;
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

    /// <summary>After the death: the body lies, fades out, and is removed.</summary>
    public IEnumerator FadeOnDeath()
    {
        var m = _stateManager;
        if (m == null) yield break;
        yield return Wait.Seconds(fadeDelay);
        var materials = allRenderers.Where(r => r.Exists() && r.Material != null).Select(r => r.Material!).Distinct().ToList();
        var start = materials.Select(mat => mat.Color).ToList();
        foreach (var mat in materials) mat.Transparent = true;
        for (float elapsed = 0f; elapsed < fadeDuration; elapsed += m.Time.DeltaTime)
        {
            float alpha = 1f - elapsed / fadeDuration;
            for (int k = 0; k < materials.Count; k++) materials[k].Color = start[k].WithAlpha(start[k].A * alpha);
            yield return null;
        }
        m.Destroy(m.Object);
    }
}
