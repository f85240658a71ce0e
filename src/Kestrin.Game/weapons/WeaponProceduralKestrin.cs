using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>Clip names and speeds of a clip-driven weapon bob, one pair per locomotion state.</summary>
public sealed class AnimatedBob
{
    public IWeaponClipPlayer? WeaponAnimation;
    public string IdleAnimation = "";
    public float IdleAnimationSpeed;
    public string WalkAnimation = "";
    public float WalkAnimationSpeed;
    public string RunAnimation = "";
    public float RunAnimationSpeed;
    public string CrouchAnimation = "";
    public float CrouchAnimationSpeed;
}

/// <summary>
/// The motion settings of one carried weapon: look sway, bob, reload and the equip swing. Every physics step it
/// sways and bobs the weapon by the player's locomotion state, in code or from clips.
/// </summary>
public sealed class WeaponProceduralKestrin : Component
{
    public WeaponType weaponType = WeaponType.Shooter;
    /// <summary>Stops the bob so the weapon can be placed by hand.</summary>
    public bool DebugTransform;
    public WeaponSway _weaponSway = new();
    public UniversalBob _weaponBob = new();
    public AnimationType _weaponBobType = AnimationType.Procedural;
    public AnimatedBob _animatedBob = new();
    public ProceduralReload _weaponReload = new();
    public ProceduralEquipSway _equipSway = new();

    private WeaponShooter? _shooter;

    protected override void OnCreate() => _shooter = GetComponent<WeaponShooter>();

    protected override void OnStart() => _weaponBob.curveTime = _weaponBob.animationCurve.LastTime;

    protected override void OnPhysicsStep()
    {
        if (DebugTransform) return;
        WeaponBob(Runtime.Instances.Get<gc_StateManager>()?.currentPlayerState ?? PlayerStates.Idle);
    }

    // A reload cut short (the weapon hidden, or its motion switched off at the player's death) stops moving the
    // weapon, and must not leave the switch and the trigger blocked for good.
    protected override void OnDisable()
    {
        StopAllRoutines();
        _weaponReload.Abandon();
    }

    public void WeaponBob(PlayerStates state)
    {
        if (_weaponBobType == AnimationType.Procedural) ProceduralWeaponBob(state);
        else AnimatedWeaponBob(state);
    }

    public void ProceduralWeaponBob(PlayerStates state)
    {
        if (weaponType == WeaponType.Shooter && _shooter != null && !_shooter.ironSightProperties.canTween)
        {
            _bobOffset = Vector3.Zero; // the sights own the pose now
            return;
        }
        // The sway eases the weapon itself, not the weapon plus last step's bob: fed back through the easing, the
        // bob would build up to many times its settings.
        Transform.LocalPosition -= _bobOffset;
        _bobOffset = Vector3.Zero;
        var p = _weaponSway.Sway(Transform);
        if (!_weaponBob.enableBobbing) return;
        string name = state.ToString();
        float dt = Time.DeltaTime;
        foreach (var b in _weaponBob.bobStates)
            if (b.headBobStateName == name) _bobOffset = _weaponBob.Offset(b.speed, b, dt);
        if (state == PlayerStates.Idle)
            foreach (var b in _weaponBob.bobStates)
                if (b.headBobStateName == "Idle") _bobOffset = _weaponBob.Offset(1f, b, dt);
        Transform.LocalPosition = p + _bobOffset;
    }

    private Vector3 _bobOffset;

    public void AnimatedWeaponBob(PlayerStates state)
    {
        var clips = _animatedBob.WeaponAnimation;
        if (clips == null) return;
        if (weaponType == WeaponType.Shooter && _shooter != null)
        {
            if (_shooter.weaponState is WeaponState.Firing or WeaponState.Reloading) return;
            if (_shooter.Inputs?.ironsightInput == true)
            {
                if (_animatedBob.IdleAnimation.Length > 0) clips.CrossFade(_animatedBob.IdleAnimation, DefaultFade);
                return;
            }
        }
        _weaponSway.Sway(Transform);
        var (clip, speed) = state switch
        {
            PlayerStates.Idle => (_animatedBob.IdleAnimation, _animatedBob.IdleAnimationSpeed),
            PlayerStates.Walking => (_animatedBob.WalkAnimation, _animatedBob.WalkAnimationSpeed),
            PlayerStates.Running => (_animatedBob.RunAnimation, _animatedBob.RunAnimationSpeed),
            PlayerStates.Crouching => (_animatedBob.CrouchAnimation, _animatedBob.CrouchAnimationSpeed),
            _ => ("", 0f),
        };
        if (string.IsNullOrEmpty(clip)) return;
        clips.SetClipSpeed(clip, speed);
        clips.CrossFade(clip, DefaultFade);
    }

    /// <summary>The fade of a bob clip change.</summary>
    public const float DefaultFade = 0.3f;

    /// <summary>Starts the weapon's reload motion, in code or from its clip (nothing for a melee weapon).</summary>
    public void StartProceduralReloadKestrin(Transform weaponTransform)
    {
        if (weaponType == WeaponType.Melee) return;
        if (!IsActiveAndEnabled) return;
        if (_weaponReload._ReloadType == AnimationType.Animation) StartRoutine(_weaponReload.StartAnimationReloading(weaponTransform));
        else StartRoutine(_weaponReload.StartProceduralReloading(weaponTransform, _weaponSway));
    }
}
