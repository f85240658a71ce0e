using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The crosshair in the middle of the screen. At rest it has its rest size; walking or crouching it is the rest
/// size × <see cref="scalingFactor"/> × 1.25, running × 2, and firing (in red) × 1. With a factor between 0.8 and 1
/// it opens up as the player walks and more as the player runs, and closes in while firing. It hides while aiming,
/// without a firearm in the hands or during a throw.
/// The bars are laid out on the edges of its rectangle, so resizing the rectangle spreads them.
/// </summary>
public sealed class CrosshairProceduralKestrin : Component
{
    /// <summary>The size factor of the moving and firing sizes: rest × this × 1.25 walking or crouching, × 2 running, × 1 firing.</summary>
    public float scalingFactor = 0.2f;
    /// <summary>Seconds of a size change.</summary>
    public float cooldown = 0.1f;
    public Vector2 defWidthHeight;
    public bool disableCrosshair;
    public WidgetRect? rectTransform;
    public PlayerStates lastPlayerState;
    public WeaponState lastWeaponState;
    public Color firingColor = new(1f, 0.15f, 0.1f);

    private CanvasGroup? _group;

    protected override void OnStart()
    {
        rectTransform = GetComponent<WidgetRect>();
        _group = GetComponent<CanvasGroup>() ?? Object.AddComponent<CanvasGroup>(g => g.BlocksPointer = false);
        defWidthHeight = rectTransform?.SizeDelta ?? Vector2.Zero;
        var state = Runtime.Instances.Get<gc_StateManager>();
        lastPlayerState = state?.currentPlayerState ?? PlayerStates.Idle;
        lastWeaponState = state?.currentWeaponState ?? WeaponState.Idle;
    }

    protected override void OnPhysicsStep()
    {
        if (disableCrosshair)
        {
            SetAlpha(0f);
            return;
        }
        AnimateCrosshairViaPlayer();
        AnimateCrosshairViaWeapon();
    }

    /// <summary>The rest size × <see cref="scalingFactor"/> × <paramref name="multiple"/>: 1.25 walking or crouching, 2 running, 1 firing.</summary>
    public Vector2 SizeFor(float multiple) => defWidthHeight * scalingFactor * multiple;

    public void AnimateCrosshairViaPlayer()
    {
        var state = Runtime.Instances.Get<gc_StateManager>();
        if (state == null) return;
        var player = state.currentPlayerState;
        var weapon = state.currentWeaponState;
        if ((player == lastPlayerState && weapon == lastWeaponState) || weapon == WeaponState.Firing) return;
        lastPlayerState = player;
        Vector2? to = player switch
        {
            PlayerStates.Idle => defWidthHeight,
            PlayerStates.Walking or PlayerStates.Crouching => SizeFor(1.25f),
            PlayerStates.Running => SizeFor(2f),
            _ => null,
        };
        if (to is not { } size) return;
        StopAllRoutines();
        StartRoutine(tweenScale(size, Color.White));
    }

    public void AnimateCrosshairViaWeapon()
    {
        var ammo = Runtime.Instances.Get<gc_AmmoManager>();
        var shooter = ammo?.CurrentShooter;
        if (shooter == null)
        {
            SetAlpha(0f);
            return;
        }
        var inputs = shooter.Inputs;
        bool aiming = inputs != null && (inputs.ironsightInput || inputs.inventoryInput);
        bool carries = shooter._weaponHandler is { Weapons.Count: > 0 };
        SetAlpha(aiming || !carries || ammo!.isThrowing ? 0f : 1f);

        var weapon = Runtime.Instances.Get<gc_StateManager>()?.currentWeaponState ?? WeaponState.Idle;
        if (weapon == lastWeaponState) return;
        lastWeaponState = weapon;
        if (weapon != WeaponState.Firing) return;
        StopAllRoutines();
        StartRoutine(tweenScale(SizeFor(1f), firingColor));
    }

    /// <summary>Colours every image of the crosshair, then eases its size to <paramref name="to"/> over <see cref="cooldown"/>.</summary>
    public IEnumerator tweenScale(Vector2 to, Color c)
    {
        foreach (var image in GetComponentsInChildren<Image>(includeInactive: true)) image.Color = c with { A = image.Color.A };
        var rect = rectTransform;
        if (rect == null) yield break;
        for (float e = 0f; e < cooldown; e += Time.FrameDelta)
        {
            rect.SizeDelta = Vector2.Lerp(rect.SizeDelta, to, MathUtil.Clamp01(e / cooldown));
            yield return null;
        }
        rect.SizeDelta = to;
    }

    private void SetAlpha(float a)
    {
        if (_group != null) _group.Alpha = a;
    }
}
