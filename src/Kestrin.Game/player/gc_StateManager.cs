using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Publishes the player's locomotion and weapon states for the rest of the level, and keeps the player's
/// awareness sensor: a trigger sphere on the player that grows while the player runs or fires, heard by enemies.
/// </summary>
public sealed class gc_StateManager : Component
{
    /// <summary>The current runtime's one (see <see cref="SceneRuntime.Current"/>); null when its scene has none.</summary>
    public static gc_StateManager? Instance => SceneRuntime.Current?.Instances.Get<gc_StateManager>();

    public PlayerStates currentPlayerState = PlayerStates.Idle;
    public WeaponState currentWeaponState = WeaponState.Idle;
    public SceneObject? Player;
    public SceneObject? sensorCollider;
    public float sensorRadius = 5.0f;
    public float radiusWhileRunning = 3.0f;
    public float radiusWhileShooting = 10.0f;

    private SphereCollider? _sphere;

    protected override void OnCreate()
    {
        Player = Runtime.FindWithTag(GameTags.Player);
        Runtime.Instances.Set(this);
        AddTriggerToPlayer();
    }

    public void AddTriggerToPlayer()
    {
        var sensor = new SceneObject("Awareness Sensor") { Layer = GameLayers.PlayerSensor, Tag = GameTags.AwarenessTrigger };
        _sphere = sensor.AddComponent<SphereCollider>(s => { s.Radius = 0f; s.IsTrigger = true; });
        if (Player != null) sensor.Transform.SetParent(Player.Transform, keepWorld: false);
        else Runtime.Add(sensor);
        sensorCollider = sensor;
    }

    public void SetTriggerRadius(float radius)
    {
        sensorRadius = radius;
        if (_sphere != null) _sphere.Radius = radius;
    }

    protected override void OnPhysicsStep()
    {
        SetTriggerRadius(0f);
        if (currentPlayerState == PlayerStates.Running && currentWeaponState != WeaponState.Firing)
        {
            SetTriggerRadius(radiusWhileRunning);
            return;
        }
        // Shots are heard only while a weapon is in the hands and neither reloading nor swinging in or out.
        var ammo = Runtime.Instances.Get<gc_AmmoManager>();
        if (ammo != null && (ammo.isReloading || ammo.isEquipping || ammo._currentWeapon == null)) return;
        if (currentWeaponState == WeaponState.Firing) SetTriggerRadius(radiusWhileShooting);
    }

    protected override void OnDestroyed()
    {
        Runtime.Instances.Remove(this);
    }
}
