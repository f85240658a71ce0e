using System.Collections;
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The soldier's health: the one way anything hurts a soldier. A hit takes health off and plays a flinch that holds
/// the soldier still for a moment; the hit that takes it to zero runs the death.
/// </summary>
public sealed class ShooterAIHealth : ShooterAIBehaviour
{
    public int Health = 100;
    /// <summary>Number of flinch clips; the hits take them in turn, "HitID" 1 to this.</summary>
    public int hitReactionsAvailable = 3;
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
    /// <summary>True while a flinch holds the soldier still: the animator's "DisableMotion", which the flinch hook keeps.</summary>
    public bool DisableMotion;
    /// <summary>The freeze after a flinch is running.</summary>
    public bool cooldown;
    public float _timer;
    /// <summary>The longest a flinch may hold the soldier, seconds.</summary>
    public float maxMotionLock = 2f;
    private float _lockedFor;
    public Healthbar? healthBar;
    /// <summary>The flinch variant of the next hit, 1 to <see cref="hitReactionsAvailable"/>.</summary>
    public int i = 1;

    /// <summary>A hit from a source not known.</summary>
    public void onDamage(int amt) => onDamage(amt, null);

    /// <summary>
    /// A hit from <paramref name="attacker"/>: health drops, then the flinch or the death. A companion that does not
    /// take the player's fire still flinches at it; everyone else's fire hurts it.
    /// </summary>
    public void onDamage(int amt, SceneObject? attacker)
    {
        var m = _stateManager;
        if (m == null) return;
        if (!IgnoresFireFrom(m, attacker)) Health -= amt;
        if (healthBar.Exists()) healthBar.StartLerp();
        if (m.currentShooterState == ShooterAIStates.Die) return;
        if (Health > 0) HitReaction();
        else m.Die();
    }

    private static bool IgnoresFireFrom(ShooterAIStateManager m, SceneObject? attacker) =>
        m._AIType == AIType.Companion && !m.CompanionBehaviour.AllowDamageFromPlayer
        && attacker.Exists() && attacker.GetComponent<KestrinFPSController>() != null;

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
        if (look is Vector3 at) m.Transform.LookAt(new Vector3(at.X, m.Transform.Position.Y, at.Z));
        // The flinches take turns, so a soldier under fire does not jerk the same way every time.
        _animator?.SetInteger(SoldierAnimation.HitID, i);
        _animator?.SetTrigger(SoldierAnimation.HitReaction);
        // The flinch starts with this frame's animation: hold still from now, so no step runs in between.
        if (m.MotionHook.disableMotionWhileHit) _animator?.SetBool(SoldierAnimation.DisableMotion, true);
        _lockedFor = 0f;
        cooldown = false;
        i = i < hitReactionsAvailable ? i + 1 : 1;
    }

    /// <summary>Every physics step: hold the soldier still through the flinch and for a moment after it.</summary>
    public void AIGotHit()
    {
        var m = _stateManager;
        if (m == null || _shooterAIAgent == null || m.currentShooterState == ShooterAIStates.Die) return;
        bool locked = _animator != null && _animator.GetBool(SoldierAnimation.DisableMotion);
        // A flinch that never plays (the animator switched off) must not hold the soldier for ever.
        if (locked)
        {
            _lockedFor += m.Time.DeltaTime;
            if (!_animator!.IsActiveAndEnabled || _lockedFor > maxMotionLock)
            {
                _animator.SetBool(SoldierAnimation.DisableMotion, false);
                locked = false;
            }
        }
        else _lockedFor = 0f;
        DisableMotion = locked;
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
