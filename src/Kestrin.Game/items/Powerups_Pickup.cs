using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A powerup lying in the level. The player walking into it takes one charge of its type into the inventory,
/// sees "Picked" and the type, hears it, and the pickup goes. Over it hangs the label "Pickup" and the type,
/// turned to the view.
/// </summary>
public sealed class Powerups_Pickup : Component, IVolumeEvents
{
    /// <summary>Only the player takes it: the volume hears nothing else.</summary>
    public IReadOnlyList<string>? VolumeTags => PlayerOnly;
    private static readonly string[] PlayerOnly = { GameTags.Player };

    public PowerupType _PowerupType = PowerupType.Healthkit;
    public AudioClip? pickupSound;
    public Template? PickupTextPrefab;
    public int healthAmount = 50;
    public float InvincibilityDuration = 10f;
    public float SpeedBoostAmount = 5f;
    public float SpeedBoostDuration = 10f;
    public int DamageMultiplierAmount = 2;
    public float DamageMultiplierDuration = 10f;
    public float InfiniteAmmoDuration = 10f;
    public Transform? PickupHUD;
    private bool _taken;
    public SceneObject? PickupMessagesContainer;

    /// <summary>The label's text: "Pickup", a line break and the type's name.</summary>
    public string LabelText => "Pickup\n" + _PowerupType;

    protected override void OnCreate() => PickupMessagesContainer = Runtime.Find(PickupMessages.ContainerName);

    protected override void OnStart()
    {
        if (GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
        SetChildUI();
    }

    public void SetChildUI()
    {
        PickupHUD = Transform.Find("PickupHUD");
        if (GetComponentInChildren<WorldLabel>(includeInactive: true) is { } label) label.Content = LabelText;
        if (Transform.Find("PickupHUD/Container/Icon")?.Owner.GetComponent<Image>() is { } icon)
            icon.Picture = Runtime.Instances.Get<PowerupsManager>()?.Record(_PowerupType)?.icon;
        if (PickupHUD != null)
        {
            var s = PickupHUD.LocalScale;
            PickupHUD.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        }
        StartRoutine(SetLookAt());
    }

    /// <summary>Keeps the label turned to the view camera for as long as the pickup lives.</summary>
    public IEnumerator SetLookAt()
    {
        while (true)
        {
            if (PickupHUD != null && !PickupHUD.Owner.IsDestroyed && Camera.Main(Runtime) is { } cam)
            {
                var to = cam.Transform.Position - PickupHUD.Position;
                if (to.LengthSquared() > 1e-6f) PickupHUD.Rotation = MathUtil.LookRotation(to);
            }
            yield return null;
        }
    }

    public void OnVolumeEnter(Collider other) => OnVolumeStay(other);

    public void OnVolumeStay(Collider other)
    {
        if (_taken || !other.Object.CompareTag(GameTags.Player)) return;
        // Still growing out of a broken crate: not there to take yet.
        if (Transform.LocalScale.X < 0.5f) return;
        var manager = Runtime.Instances.Get<PowerupsManager>();
        if (manager == null) return; // a level without the manager cannot take powerups
        _taken = true;
        manager.InitializePowerup(_PowerupType, this);
        ShowPickupMessage();
        if (pickupSound != null) Runtime.Audio.PlayAt(pickupSound, Transform.Position);
        gc_PlayerDialoguesManager.Of(Runtime)?.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Pickup);
        Object.SetActive(false);
    }

    public void ShowPickupMessage() =>
        PickupMessages.Show(Runtime, PickupTextPrefab, PickupMessagesContainer, "Picked " + _PowerupType);
}
