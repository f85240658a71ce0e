/*
 * Turns a trigger volume into a pickup that unlocks doors. At start it resolves the names in
 * doorNames to doors and merges them into CorrespondingSwitches. While the player stands in the
 * volume, OnVolumeStay either shows the prompt or calls PickupKey, which clears needsKey on those
 * doors and destroys the key's object. The doors are only unlocked, not opened; opening stays with
 * DoorAction.
 */
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A key lying in the level, spinning: walking into it and pressing the interaction input (or just walking into it,
/// with <see cref="autoPickup"/>) takes it and unlocks the doors it belongs to.
/// </summary>
public sealed class DoorKey : Component, IVolumeEvents
{
    /// <summary>
    /// Linked doors copy only their open state to each other, not needsKey, so each locked switch
    /// of a linked set has to be in this list itself.
    /// </summary>
    public List<DoorAction> CorrespondingSwitches = new();
    /// <summary>Names of the level's objects whose doors this key unlocks, found at start (a level names them; it cannot hold them).</summary>
    public List<string> doorNames = new();
    public AudioClip? pickupSound;
    public string InteractionText = "Pickup Key";
    public bool autoPickup;
    public bool rotateKey = true;
    public float rotateSpeed = 5f;
    public Action? OnPickup;
    public bool hasPicked;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (GetComponent<Collider>() is { } own) own.IsTrigger = true;
    }

    protected override void OnStart()
    {
        foreach (var name in doorNames)
        {
            var found = Runtime.Find(name);
            // A name that finds nothing is logged and skipped, so the remaining names still get
            // their doors.
            if (found == null) { Kestrin.Platform.Diagnostics.Log.Write($"Key '{Object.Name}' names a door '{name}' the level does not have."); continue; }
            foreach (var door in found.GetComponentsInChildren<DoorAction>(includeInactive: true))
                if (!CorrespondingSwitches.Contains(door)) CorrespondingSwitches.Add(door);
        }
    }

    protected override void OnFrame()
    {
        if (rotateKey) Transform.Rotate(new System.Numerics.Vector3(0f, rotateSpeed, 0f));
    }

    void IVolumeEvents.OnVolumeStay(Collider other)
    {
        if (hasPicked || other.IsDestroyed || !other.CompareTag(GameTags.Player)) return;
        var player = other.Object.GetComponentInParent<KestrinFPSController>();
        // This reads the held input, not a fresh press, so a player who walks in with the button
        // already down takes the key at once.
        if (autoPickup || (player?.Inputs.interactionInput ?? false))
        {
            PickupKey();
            return;
        }
        ToggleInteractionText(true);
    }

    void IVolumeEvents.OnVolumeExit(Collider other)
    {
        if (other.IsDestroyed || !other.CompareTag(GameTags.Player)) return;
        ToggleInteractionText(false);
    }

    protected override void OnDestroyed() => InteractionPrompt.Of(Object.Runtime)?.Hide(this);

    public void PickupKey()
    {
        if (hasPicked) return;
        foreach (var door in CorrespondingSwitches)
            if (door.Exists()) door.needsKey = false;
        // Played at a position through the runtime, not from a source on the key, because the
        // key's object is destroyed a few lines below.
        if (pickupSound != null) Runtime.Audio.PlayAt(pickupSound, Transform.Position);
        OnPickup?.Invoke();
        ToggleInteractionText(false);
        hasPicked = true;
        gc_PlayerDialoguesManager.Of(Runtime)?.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Pickup);
        Destroy(Object);
    }

    public void ToggleInteractionText(bool showText)
    {
        var prompt = InteractionPrompt.Of(Runtime);
        if (prompt == null) return;
        if (showText && !hasPicked) prompt.Show(this, InteractionText);
        else prompt.Hide(this);
    }
}
