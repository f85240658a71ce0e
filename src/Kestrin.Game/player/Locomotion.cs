using System.Collections;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>The player's movement settings and locomotion sounds; owned by <see cref="KestrinFPSController"/>.</summary>
public sealed class Locomotion
{
    public PlayerStates CurrentPlayerState = PlayerStates.Idle;
    public float walkSpeed = 1.0f;
    public float crouchSpeed = 1.0f;
    public float runSpeed = 4.5f;
    public float jumpSpeed = 7.5f;
    public float fallSpeed = 5.0f;
    public float gravityEffector = 2.5f;
    public float crouchHeight = 1.0f;
    public float normalHeight = 2.0f;
    public float HearRange = 3.0f;
    public List<AudioClip> FootStepSounds_Slow = new();
    public List<AudioClip> FootStepSounds_Fast = new();
    public List<AudioClip> JumpSound = new();
    public List<AudioClip> LandSound = new();
    public AudioSource? footStepSource;
    public float footSoundDelay;

    internal KestrinFPSController? _controller;

    /// <summary>Plays footsteps for as long as the controller lives: two steps per 1/speed seconds.</summary>
    public IEnumerator PlayFootSound()
    {
        while (true)
        {
            var c = _controller;
            if (c != null && CurrentPlayerState != PlayerStates.Idle && c.Health.currentHealth > 0)
            {
                var list = CurrentPlayerState switch
                {
                    PlayerStates.Walking or PlayerStates.Crouching => FootStepSounds_Slow,
                    PlayerStates.Running => FootStepSounds_Fast,
                    _ => null,
                };
                if (list is { Count: > 0 } && footStepSource != null)
                {
                    footStepSource.PlayOneShot(list[Random.Shared.Next(list.Count)]);
                    footStepSource.Pitch = 1f + Random.Shared.NextSingle() * 0.2f;
                }
            }
            // A speed of zero would make the wait endless; check again shortly instead.
            float wait = float.IsFinite(footSoundDelay) && footSoundDelay > 0f ? 2f * footSoundDelay : 0.25f;
            yield return Wait.Seconds(MathF.Min(wait, 2f));
        }
    }

    /// <summary>One random jump (true) or landing (false) sound.</summary>
    public void PlayJumpNLandSound(bool isJumping)
    {
        var list = isJumping ? JumpSound : LandSound;
        if (list.Count == 0 || footStepSource == null) return;
        footStepSource.PlayOneShot(list[Random.Shared.Next(list.Count)], 1f);
    }

    /// <summary>Extra speed from the speed-boost powerup while it runs.</summary>
    public float SpeedBoostEnabled() => PowerupEffects.Of(_controller?.Object.Runtime).SpeedBoost;
}
