using System.Collections;
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>Where the camera goes when the player dies.</summary>
public sealed class DeathKestrin
{
    public Vector3 cameraPositionOffset = Vector3.Zero;
    public Vector3 cameraRotationOffset = new(0f, 0f, 30f);
    public float deathDuration = 2f;
    public bool dismemberWeapon;
    public float WeaponDismembermentForce = 5f;
    public bool insideCoroutine;

    /// <summary>Sinks and rolls the camera towards the offsets over <see cref="deathDuration"/> seconds.</summary>
    public IEnumerator DeathKestrinCoroutine(Transform cam)
    {
        insideCoroutine = true;
        float elapsed = 0f;
        while (elapsed < deathDuration)
        {
            if (cam.Owner.IsDestroyed) break;
            float t = elapsed / deathDuration;
            cam.LocalPosition = Vector3.Lerp(cam.LocalPosition, cameraPositionOffset, t);
            var from = cam.LocalEulerAngles;
            // Turn by the shortest way round, so a view looking a little left does not spin all the way back.
            cam.LocalEulerAngles = new Vector3(
                MathUtil.LerpAngle(from.X, cameraRotationOffset.X, t),
                MathUtil.LerpAngle(from.Y, cameraRotationOffset.Y, t),
                MathUtil.LerpAngle(from.Z, cameraRotationOffset.Z, t));
            elapsed += cam.Owner.Runtime?.Time.DeltaTime ?? 0f;
            yield return null;
        }
        insideCoroutine = false;
    }
}

/// <summary>The player's health; owned by <see cref="KestrinFPSController"/>. Every damage source calls <see cref="OnDamage"/>.</summary>
public sealed class PlayerHealth
{
    public int Health = 100;
    public float fallDamageTimer = 2.0f;
    public float fallDamagePerSecond = 25.0f;
    public float ShakeDuration = 0.1f;
    public float ShakeAmount = 0.25f;
    public float DamageVignetteDuration = 0.35f;
    public CanvasGroup? DamageVignette;
    public List<AudioClip> HitSounds = new();
    public List<AudioClip> DeathSounds = new();
    public AudioSource? source;
    public DeathKestrin deathKestrin = new();
    public KestrinFPSController? _controller;
    public int currentHealth;

    public void Initialize(KestrinFPSController controller)
    {
        _controller = controller;
        if (currentHealth == 0) currentHealth = Health;
        DamageVignette = controller.Runtime.Find("DamageVignett")?.GetComponent<CanvasGroup>();
        source = controller.Object.AddComponent<AudioSource>();
    }

    /// <summary>Falls of at least <see cref="fallDamageTimer"/> seconds hurt by the second.</summary>
    public void CalculateFallDamage(float _timer)
    {
        if (_timer < fallDamageTimer) return;
        int damage = (int)(fallDamagePerSecond * _timer);
        Log.Debug("Fall Damage : " + damage);
        OnDamage(damage);
    }

    public void OnDamage(int amount)
    {
        if (_controller == null) return;
        // Invincible, the hit is still felt and heard but takes no health.
        if (!(amount > 0 && PowerupEffects.Of(_controller.Object.Runtime).Invincible)) currentHealth -= amount;
        if (currentHealth > 0) _controller.TakeDamageEffect();
        else _controller.Die();
    }

    /// <summary>Flashes the red vignette: up over a third of the duration, hold, down over a third.</summary>
    public IEnumerator ShowDamageVignette()
    {
        var v = DamageVignette;
        if (v == null || _controller == null) yield break;
        var time = _controller.Runtime.Time;
        float third = DamageVignetteDuration / 3f;
        for (float e = 0f; e < third; e += time.DeltaTime)
        {
            v.Alpha = MathUtil.Lerp(v.Alpha, 1.1f, e / third);
            yield return null;
        }
        for (float e = 0f; e < DamageVignetteDuration; e += time.DeltaTime) yield return null;
        for (float e = 0f; e < third; e += time.DeltaTime)
        {
            v.Alpha = MathUtil.Lerp(v.Alpha, 0f, e / third);
            yield return null;
        }
        v.Alpha = 0f;
    }

    /// <summary>A random clip of the list, unless the source is already playing one.</summary>
    public void PlaySound(List<AudioClip> clips)
    {
        if (source == null || clips.Count == 0) return;
        source.Pitch = 1f + Random.Shared.NextSingle() * 0.2f;
        var clip = clips[Random.Shared.Next(clips.Count)];
        if (!source.IsPlaying)
        {
            source.Clip = clip;
            source.Play();
        }
    }
}
