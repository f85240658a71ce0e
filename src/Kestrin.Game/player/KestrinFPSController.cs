using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// The player's first-person body in the combat levels. Every frame it reads the input record and classifies the
/// locomotion state; after every frame it moves the character capsule (walk, run, crouch, jump, gravity).
/// Movement is integrated with the frame time, so speed, jump height and fall time are the same at any frame
/// rate and follow the time scale.
/// </summary>
public sealed class KestrinFPSController : Component, IDamageReceiver
{
    /// <summary>The current runtime's one (see <see cref="SceneRuntime.Current"/>); null when its scene has none.</summary>
    public static KestrinFPSController? Instance => SceneRuntime.Current?.Instances.Get<KestrinFPSController>();

    public KestrinFPSInputs Inputs = new();
    public Locomotion Locomotion = new();
    public PlayerHealth Health = new();
    public bool lockMovement;
    public CameraController? camController;
    public Camera? _camera;
    public Vector3 moveDir;
    public bool wasGrounded;
    public bool Walking = true;
    public bool Jumping;
    public float fallTimer;
    public CharacterCapsule? charController;

    /// <summary>Eye height above the feet while standing and while crouched.</summary>
    public float standingEyeHeight = 1.7f;
    public float crouchingEyeHeight = 0.85f;
    /// <summary>How quickly the eye moves between the two heights, in metres per second.</summary>
    public float eyeHeightSpeed = 4f;
    /// <summary>Layers that can stop the player standing up.</summary>
    public int headroomMask = -1;

    /// <summary>True while crouched, whether by the input or because there is no room to stand.</summary>
    public bool IsCrouched { get; private set; }

    protected override void OnCreate() => Runtime.Instances.Set(this);

    protected override void OnStart() => Initialize();

    public void Initialize()
    {
        charController = GetComponent<CharacterCapsule>();
        _camera = GetComponentInChildren<Camera>(includeInactive: true) is { } cam && cam.CompareTag(GameTags.MainCamera) ? cam : Camera.Main(Runtime);
        camController = GetComponentInChildren<CameraController>(includeInactive: true);
        Locomotion.CurrentPlayerState = PlayerStates.Idle;
        Locomotion._controller = this;
        Locomotion.footStepSource = Object.AddComponent<AudioSource>();
        StartRoutine(Locomotion.PlayFootSound());
        fallTimer = 0f;
        var state = Runtime.Instances.Get<gc_StateManager>();
        if (state != null) state.radiusWhileRunning = Locomotion.HearRange;
        Inputs.camController = camController;
        Inputs.source = Input;
        // With the cursor free, a click on an on-screen control is not also a shot.
        Inputs.pointerOnWidget = () => !Runtime.Display.CursorLocked && Runtime.Widgets.IsPointerOverWidget();
        Health.Initialize(this);
        Runtime.Instances.Get<gc_PlayerHealthManager>()?.Initialize(Health.Health, Health.currentHealth);
        if (charController != null)
        {
            charController.Height = Locomotion.normalHeight;
            charController.Center = new Vector3(0f, Locomotion.normalHeight / 2f, 0f);
        }
        camController?.SetRestHeight(standingEyeHeight);
    }

    protected override void OnFrame()
    {
        Inputs.HandleInputs();
        ManagePlayerStates();
    }

    protected override void OnAfterFrame() => HandleKestrin();

    public void ManagePlayerStates()
    {
        var capsule = charController;
        if (capsule == null) return;
        bool grounded = capsule.IsGrounded;
        if (!grounded) fallTimer += Time.DeltaTime;

        if (!wasGrounded && grounded)
        {
            Health.CalculateFallDamage(fallTimer);
            Locomotion.PlayJumpNLandSound(false);
            Jumping = false;
            moveDir.Y = 0f;
            Locomotion.CurrentPlayerState = PlayerStates.Landing;
            fallTimer = 0f;
        }
        else
        {
            float speedSq = capsule.Velocity.LengthSquared();
            bool crouching = IsCrouched;
            if (!grounded) Locomotion.CurrentPlayerState = PlayerStates.Jumping;
            else if (speedSq < 0.01f) Locomotion.CurrentPlayerState = PlayerStates.Idle;
            else if (crouching) Locomotion.CurrentPlayerState = PlayerStates.Crouching;
            else if (Walking) Locomotion.CurrentPlayerState = PlayerStates.Walking;
            else Locomotion.CurrentPlayerState = PlayerStates.Running;
        }
        wasGrounded = grounded;
        var state = Runtime.Instances.Get<gc_StateManager>();
        if (state != null) state.currentPlayerState = Locomotion.CurrentPlayerState;
    }

    public void HandleKestrin()
    {
        if (lockMovement) return;
        Move();
        Crouch();
    }

    public void Move()
    {
        var capsule = charController;
        if (capsule == null) return;
        float dt = Time.DeltaTime;
        Walking = !Inputs.runInput;
        float speed = Inputs.runInput ? Locomotion.runSpeed : Locomotion.walkSpeed;
        if (IsCrouched) speed = Locomotion.crouchSpeed;
        speed += Locomotion.SpeedBoostEnabled();

        // Move along the ground whatever the pitch of the view.
        var view = _camera != null && _camera.Exists() ? _camera.Transform : Transform;
        var forward = MathUtil.NormalizeOrZero(new Vector3(view.Forward.X, 0f, view.Forward.Z));
        var right = MathUtil.NormalizeOrZero(new Vector3(view.Right.X, 0f, view.Right.Z));
        var direction = forward * Inputs.inputVector.Y + right * Inputs.inputVector.X;
        moveDir.X = speed * direction.X;
        moveDir.Z = speed * direction.Z;

        // Airborne, gravity is integrated over the frame exactly (the average of the speeds before and after),
        // so a jump reaches the same height at any frame rate.
        var gravity = Runtime.Physics.Gravity * Locomotion.gravityEffector * dt;
        float verticalBefore = moveDir.Y;
        if (!capsule.IsGrounded) moveDir += gravity;
        else
        {
            bool jumped = Jump();
            verticalBefore = moveDir.Y;
            if (jumped) moveDir += gravity; // the take-off frame is the first frame in the air
        }

        if (capsule.Enabled)
        {
            var step = new Vector3(moveDir.X, (verticalBefore + moveDir.Y) * 0.5f, moveDir.Z) * dt;
            var flags = capsule.Move(step);
            // Bumping the head ends the rise.
            if ((flags & CollisionFlags.Above) != 0 && moveDir.Y > 0f) moveDir.Y = 0f;
        }
        Locomotion.footSoundDelay = speed > 0f ? 1f / speed : float.PositiveInfinity;
    }

    /// <summary>
    /// On the ground: holds the capsule down, or takes off when a jump is asked for. A crouched player does not
    /// take off, but the request is used up all the same: it does not wait to fire on standing up. Returns
    /// whether it jumped.
    /// </summary>
    public bool Jump()
    {
        moveDir.Y = -Locomotion.fallSpeed;
        if (!Inputs.jumpInput) return false;
        Inputs.jumpInput = false;
        if (IsCrouched) return false;
        moveDir.Y = Locomotion.jumpSpeed;
        Jumping = true;
        Locomotion.PlayJumpNLandSound(true);
        return true;
    }

    /// <summary>
    /// Sets the capsule's height from the crouch input, keeping the feet where they are. Standing up waits
    /// until there is room above the head. The eye follows smoothly.
    /// </summary>
    public void Crouch()
    {
        var capsule = charController;
        if (capsule == null) return;
        bool wantCrouch = Inputs.crouchInput;
        if (!wantCrouch && IsCrouched && !HasHeadroom(capsule)) wantCrouch = true;
        IsCrouched = wantCrouch;
        float height = wantCrouch ? Locomotion.crouchHeight : Locomotion.normalHeight;
        if (capsule.Height != height)
        {
            capsule.Height = height;
            capsule.Center = new Vector3(capsule.Center.X, height / 2f, capsule.Center.Z);
        }
        if (camController != null)
        {
            float target = wantCrouch ? crouchingEyeHeight : standingEyeHeight;
            float eye = MathUtil.MoveTowards(camController.camPos.Y, target, eyeHeightSpeed * Time.DeltaTime);
            camController.SetRestHeight(eye);
        }
    }

    private bool HasHeadroom(CharacterCapsule capsule)
    {
        float r = capsule.Radius * 0.95f;
        var feet = Transform.Position;
        // From just above the crouched top to the standing top.
        var bottom = feet + new Vector3(0f, Locomotion.crouchHeight - r + 0.05f, 0f);
        var top = feet + new Vector3(0f, Locomotion.normalHeight - r, 0f);
        if (top.Y <= bottom.Y) return true;
        int mask = headroomMask & ~(1 << Object.Layer);
        return !Runtime.Physics.CheckCapsule(bottom, top, r, mask, QueryTriggers.Ignore);
    }

    // ---- health -------------------------------------------------------------------------------

    public void HealthkitPickup(int amount)
    {
        Health.currentHealth = Math.Clamp(Health.currentHealth + amount, 0, Health.Health);
        var bar = Runtime.Instances.Get<gc_PlayerHealthManager>();
        if (bar != null)
        {
            bar.currentHealth = Health.currentHealth;
            bar.StartRoutine(bar.LerpHealthSlider(false));
        }
    }

    /// <summary>A survived hit: shake, vignette, hit sound.</summary>
    public void TakeDamageEffect()
    {
        Log.Debug("damag");
        if (Health.deathKestrin.insideCoroutine) return;
        if (camController != null) StartRoutine(camController.ShakeCamera(Health.ShakeDuration, Health.ShakeAmount, 0.3f));
        StartRoutine(Health.ShowDamageVignette());
        Runtime.Instances.Get<gc_PlayerHealthManager>()?.LerpSliders(Health.currentHealth);
        Health.PlaySound(Health.HitSounds);
    }

    HitKind IDamageReceiver.Kind => HitKind.Player;

    /// <summary>A hit from the damage table reaches the health; a soldier firing at a player already down only shows the hit.</summary>
    void IDamageReceiver.TakeDamage(in DamageHit hit)
    {
        if (!_dead) ShowHitDirection(hit);
        if (hit.Source == DamageSource.SoldierShot && Health.currentHealth < 1) TakeDamageEffect();
        else if (hit.Amount != 0) Health.OnDamage(hit.Amount);
    }

    private HitDirectionIndicator? _hitDirection;

    /// <summary>Shows on the HUD where the hit came from, when there is a HUD to show it.</summary>
    private void ShowHitDirection(in DamageHit hit)
    {
        if (_hitDirection is not { IsDestroyed: false }) _hitDirection = Runtime.FindComponent<HitDirectionIndicator>();
        if (_hitDirection == null) return;
        if (_camera != null) _hitDirection.view ??= _camera.Transform;
        _hitDirection.Report(hit);
    }

    private bool _dead;

    /// <summary>The death sequence: view and weapon stop, the camera sinks and rolls, the controller stops.</summary>
    public void Die()
    {
        if (_dead) return; // further hits after death do nothing
        _dead = true;
        Time.TimeScale = 1f;
        Health.PlaySound(Health.DeathSounds);
        if (camController != null) camController.Enabled = false;
        StopWeapons();
        Inputs.Clear();
        Runtime.Instances.Get<gc_PlayerHealthManager>()?.LerpSliders(Math.Max(0, Health.currentHealth));
        StartRoutine(Health.ShowDamageVignette());
        var cam = _camera?.Transform ?? camController?.Transform;
        if (cam != null) StartRoutine(Health.deathKestrin.DeathKestrinCoroutine(cam));
        Runtime.Instances.Get<gc_PlayerHealthManager>()?.DisableUI();
        Enabled = false;
    }

    public bool IsDead => _dead;

    /// <summary>
    /// At death every weapon stops: the motion, the guns and the handler are switched off, and the gun in the hands
    /// is dropped into the world or put away.
    /// </summary>
    private void StopWeapons()
    {
        foreach (var motion in GetComponentsInChildren<WeaponProceduralKestrin>(includeInactive: true)) motion.Enabled = false;
        foreach (var gun in GetComponentsInChildren<WeaponShooter>(includeInactive: true)) gun.Enabled = false;
        if (GetComponent<WeaponHandler>() is { } handler)
        {
            handler.CancelSwitch(); // a switch under way brings no gun up after death
            handler.Enabled = false;
        }
        var ammo = Runtime.Instances.Get<gc_AmmoManager>();
        var held = ammo?._currentWeapon;
        if (ammo == null || held == null || held.Owner.IsDestroyed) return;
        var death = Health.deathKestrin;
        if (!death.dismemberWeapon)
        {
            held.Owner.SetActive(false);
            return;
        }
        ammo._currentWeapon = null;
        var weapon = held.Owner;
        weapon.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        var body = weapon.GetComponent<RigidBody>() ?? weapon.AddComponent<RigidBody>();
        var forward = held.Forward;
        body.AddForce(forward * death.WeaponDismembermentForce, ForceMode.Impulse);
        body.AddTorque(forward * death.WeaponDismembermentForce, ForceMode.Impulse);
        held.SetParent(null, keepWorld: true);
        SetLayerRecursively(weapon, Layers.NameToLayer(GameLayers.Names.Default));
    }

    private static void SetLayerRecursively(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children) SetLayerRecursively(child.Owner, layer);
    }

    protected override void OnDestroyed()
    {
        Runtime.Instances.Remove(this);
    }
}
