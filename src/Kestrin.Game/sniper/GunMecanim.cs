/*
 * Swaps Gun's clip player for an Animator but keeps the same gunState numbers, so the inherited
 * Shoot, Reload and zoom methods work unchanged. UpdateGun sends a trigger when a stage begins,
 * then waits for layer 0 to report the matching state and progress before it chambers a round or
 * refills. The state names must equal BoltPose and ReloadPose, while the trigger names are fixed
 * in the code.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>
/// A rifle animated by a state machine instead of a clip player: the action cycle fires the triggers
/// "Shoot", "Bolt" and "Reload" and watches the machine's first layer to know when the bolt and the
/// reload are done. Everything else (fire, zoom, sway, the scope) is the plain rifle's.
/// </summary>
public class GunMecanim : Gun
{
    public Animator? animator;

    protected override void OnStart()
    {
        base.OnStart();
        animator ??= GetComponent<Animator>();
    }

    public override void UpdateGun()
    {
        if (HideGunWhileZooming && FPSmotor != null && NormalCamera != null && NormalCamera.Enabled) FPSmotor.HideGun(!Zooming);
        if (animator == null || !Active) return;
        // Read once, before any trigger is set, so a trigger sent in this pass shows up in a later
        // one at the earliest.
        var state = animator.GetCurrentStateInfo(0);
        float now = (float)Time.Time;
        switch (gunState)
        {
            case 0:
                if (AmmoIn < 1)
                {
                    if (Clip < 1) gunState = 3;
                    else
                    {
                        animator.SetTrigger("Bolt");
                        gunState = 2;
                        if (Zooming && FPSmotor != null)
                        {
                            FPSmotor.localCameraRotationOffset = new Vector3(0, 0, 20);
                            FPSmotor.stunY = 0.2f;
                        }
                        PlaySound(SoundBoltStart);
                        Clip -= 1;
                    }
                }
                break;
            case 1:
                if (now >= cooldowntime + CooldownTime) gunState = 0;
                break;
            case 2:
                // Until the machine has entered the bolt state, the progress belongs to another
                // state and could end the cycle too early.
                if (state.Name != BoltPose) break;
                if (state.NormalizedTime > BoltTime && !boltout)
                {
                    EjectShell();
                    boltout = true;
                    if (Zooming && FPSmotor != null)
                    {
                        FPSmotor.localCameraRotationOffset = new Vector3(0, 0, -5);
                        FPSmotor.stunY = 0.1f;
                    }
                }
                if (state.NormalizedTime > 0.9f)
                {
                    AmmoIn = 1;
                    gunState = 0;
                    PlaySound(SoundBoltEnd);
                }
                break;
            case 3:
                if (AmmoPack < 1 && !InfinityAmmo) gunState = 0;
                else
                {
                    animator.SetTrigger("Reload");
                    Zooming = false;
                    gunState = 4;
                    PlaySound(SoundReloadStart);
                }
                break;
            case 4:
                animator.SetTrigger("Reload");
                // Refill comes last because it moves rounds and sets gunState to 0; the tests
                // before it hold it back until the reload state has passed 80%.
                if (state.Name == ReloadPose && state.NormalizedTime > 0.8f && Refill())
                {
                    // The trigger is set on every pass through state 4, so one may be left over;
                    // clearing it stops a second reload animation.
                    animator.ResetTrigger("Reload");
                    PlaySound(SoundReloadEnd);
                }
                break;
        }
        ApplyScope();
    }

    public override void ShootAnimation()
    {
        animator?.SetTrigger("Shoot");
    }
}
